using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>The log file: what it holds, and that writing it never stops the program (a full disk is /dev/full here).</summary>
public sealed class LogTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// Fields are initialised in order, so this is the path in use once the fixture has been built.
    /// </summary>
    private readonly string? before = Log.FilePath;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Leaving the test's file comes first, so that the log no longer holds it when the folder
        // is deleted.
        Log.OpenFile(before);
        fx.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private static string Read(string path)
    {
        // The log may still have the file open for writing, so the reader has to allow shared
        // writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// /dev/full opens but fails on writing, while /dev/null is not a folder, so a path below it
    /// fails on opening.
    /// </summary>
    [Theory]
    [InlineData("/dev/full", "could not be written")]
    [InlineData("/dev/null/log.txt", "could not be opened")]
    public void A_log_file_that_cannot_be_opened_or_written_is_dropped_with_one_line_and_the_log_goes_on_in_memory(string path, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        Log.OpenFile(path);
        Log.Warning("first after the file");
        Log.Warning("second after the file");
        Assert.Null(Log.FilePath);
        var recent = Log.RecentLines;
        Assert.Single(recent, l => l.Contains(said, StringComparison.Ordinal));
        Assert.Contains(recent, l => l.EndsWith("first after the file", StringComparison.Ordinal));
        Assert.Contains(recent, l => l.EndsWith("second after the file", StringComparison.Ordinal));
        Assert.True(fx.Logs.Contains("second after the file"));
    }

    [Fact]
    public void A_fixed_line_logged_again_builds_nothing_and_goes_out_as_before()
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Log.OpenFile(null);
            Log.Info("NPC Dead");
            // The fixture's capture of the lines grows now and then: the least of a few rounds is what a line costs.
            long least = long.MaxValue;
            for (int round = 0; round < 4; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Log.Info("NPC Dead");
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Its shape and its "[info] " line were built each time (184 B).
            Assert.Equal(0, least);
            string path = Path.Combine(dir, "repeat.txt");
            Log.OpenFile(path);
            Log.Info("a 2nd line");
            Log.Warning("NPC Dead");
            var lines = Read(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The lines kept in memory go into the file first, as they went out; five of a shape a minute: the warning
            // of the same text is counted, not written.
            Assert.Equal(new[] { "[info] NPC Dead", "[info] NPC Dead", "[info] NPC Dead", "[info] NPC Dead", "[info] NPC Dead", "[info] a 2nd line" }, lines[^6..]);
        }
        finally
        {
            Log.ToConsole = console;
        }
    }

    [Fact]
    public void Lines_logged_before_the_file_opens_are_written_into_it_first()
    {
        // With no file open the warning is held in memory, and the next file receives it ahead of
        // "after".
        Log.OpenFile(null);
        Log.Warning("BodyVariants is not valid JSON");
        string path = Path.Combine(dir, "log.txt");
        Log.OpenFile(path);
        Log.Info("after");
        Assert.Equal(path, Log.FilePath);
        string text = Read(path);
        Assert.True(text.IndexOf("BodyVariants is not valid JSON", StringComparison.Ordinal) < text.IndexOf("after", StringComparison.Ordinal), text);
    }

    [Fact]
    public void The_program_opens_its_log_before_the_game_sets_itself_up()
    {
        string path = Path.Combine(dir, "run.txt");
        SceneManager.Register("log-test-empty", -1, _ => { });
        var options = HostOptions.Parse(new[] { "--headless", "--frames", "2", "--log", path, "--prefs", ":memory:" });
        int code = GameHost.RunProgram(options, o =>
        {
            // No host exists yet at this point, so the line can be in the file just because
            // RunProgram handled --log before this callback.
            Log.Warning("a warning while the game sets itself up");
            return new HeadlessHost(o);
        }, "log-test-empty");
        Assert.Equal(0, code);
        Assert.Contains("a warning while the game sets itself up", Read(path));
    }
}
