using System.Diagnostics;
using Xunit;

namespace Game.Tests.Boot;

public sealed class ProgramTests
{
    [Fact]
    public void The_game_runs_headless_for_a_number_of_frames_and_exits_cleanly()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--frames", "120", "--prefs", ":memory:" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, err);
        Assert.DoesNotContain("[error]", err);
    }
}
