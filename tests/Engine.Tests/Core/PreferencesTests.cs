using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Preferences.UseMemory();
        fx.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_reopening_the_file_and_kinds_do_not_mix()
    {
        string file = Path.Combine(dir, "p.db");
        Preferences.Open(file);
        Preferences.SetInt("Money", 1500);
        Preferences.SetFloat("Volume", 0.25f);
        Preferences.SetString("PPAccepted", "Yes");
        Preferences.SetString("Gone", "x");
        Preferences.DeleteKey("Gone");
        Preferences.Close();

        Preferences.Open(file);
        Assert.Equal(1500, Preferences.GetInt("Money"));
        Assert.Equal(0.25f, Preferences.GetFloat("Volume"));
        Assert.Equal("Yes", Preferences.GetString("PPAccepted"));
        Assert.False(Preferences.HasKey("Gone"));
        // A key of another kind reads as the default.
        Assert.Equal(-1, Preferences.GetInt("PPAccepted", -1));
        Assert.Equal("d", Preferences.GetString("Money", "d"));

        Preferences.DeleteAll();
        Assert.Equal(0, Preferences.Count);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "bad.db");
        File.WriteAllText(file, "this is not a database at all, just some text that is long enough to look like a header");
        Preferences.Open(file);
        Assert.Equal(0, Preferences.Count);
        Preferences.SetInt("k", 1);
        Assert.Equal(1, Preferences.GetInt("k"));
        Assert.Contains(Directory.GetFiles(dir), f => f.Contains(".corrupt-"));
        Assert.True(fx.Logs.Contains("could not be read", LogLevel.Error));
    }
}

public sealed class PreferencesDurabilityTests
{
    [Fact]
    public void A_value_set_just_before_the_process_is_killed_is_there_after()
    {
        string file = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N") + ".db");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "EngineProbe.dll"), "--store-and-wait", file, "CurrentMode", "night" })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            Assert.Equal("stored", p.StandardOutput.ReadLine());
            p.Kill(); // SIGKILL: no flush, no close
            p.WaitForExit();
        }
        try
        {
            Preferences.Open(file);
            Assert.Equal("night", Preferences.GetString("CurrentMode"));
        }
        finally
        {
            Preferences.UseMemory();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }
}
