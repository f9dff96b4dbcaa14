using System.Collections;

namespace WindowProbe.Scenes;

/// <summary>What the scripted probes share: waiting frames, and where their screenshots go.</summary>
internal static class ProbeScript
{
    /// <summary>Waits the given number of frames in a routine.</summary>
    public static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>The named environment variable's folder, else beside the log file ("--log FILE": FILE.shots), else a folder in the temp folder; made if missing.</summary>
    public static string ShotsFolder(string variable, string fallback)
    {
        string? named = System.Environment.GetEnvironmentVariable(variable);
        string folder;
        if (!string.IsNullOrEmpty(named)) folder = named;
        else
        {
            var args = System.Environment.GetCommandLineArgs();
            int log = Array.IndexOf(args, "--log");
            folder = log >= 0 && log + 1 < args.Length ? args[log + 1] + ".shots" : Path.Combine(Path.GetTempPath(), fallback);
        }
        Directory.CreateDirectory(folder);
        return folder;
    }
}
