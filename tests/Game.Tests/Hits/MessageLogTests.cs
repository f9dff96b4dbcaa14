/*
 * Checks InGameLogManager, which turns queued messages into label lines on the HUD. The
 * constructor builds what the log needs: a pool manager, a canvas, a line template and a start
 * position. The tests then register messages, step frames of 0.05 s and compare the shown texts
 * and the waiting count.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>The HUD's message feed: formats, colours, one line per interval, never more than three left.</summary>
public sealed class MessageLogTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly InGameLogManager log;

    public MessageLogTests()
    {
        new SceneObject("Pool").AddComponent<PoolManager>();
        var canvas = UIFactory.Canvas("Canvas");
        log = new SceneObject("Log").AddComponent<InGameLogManager>();
        var line = SceneObject.CreateTemplate("LogLine");
        line.AddComponent<Label>();
        log.TextSample = line;
        log.StartTextPosition = UIFactory.Create("Start", canvas.Transform);
        // Four frames between lines, while the life of 10 s outlasts the longest run here (60
        // frames, 3 s); lines leave by age only where a test shortens it.
        log.StartedShowTime = 0.2f;
        log.MessageLifeTime = 10f;
    }

    public void Dispose() => fx.Dispose();

    private string[] Shown() => log.ShownLines.Select(l => l.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public void Lines_show_one_by_one_in_their_format_and_never_more_than_three_stay()
    {
        log.RegisterNewMessage(MessageType.Gems, "25");
        log.RegisterNewMessage(MessageType.QuestFinished, "Race");
        for (int i = 0; i < 4; i++) log.RegisterNewMessage(MessageType.NegativeMoney, "-" + i);
        int most = 0;
        for (int f = 0; f < 40; f++)
        {
            fx.Step();
            most = Math.Max(most, log.ShownLines.Count);
            if (f == 0) Assert.Equal(new[] { "+25 Gems" }, Shown());
        }
        Assert.Equal(3, most);
        Assert.Equal(0, log.WaitingCount);
        // Six messages at 0.2 s apart are through within the 2 s run, and each line past the third
        // pushes out the oldest.
        Assert.Equal(new[] { "-1$", "-2$", "-3$" }, Shown());
        Assert.Equal(Color.White, InGameLogManager.colorPresets[MessageType.Gems]);
    }

    [Fact]
    public void The_lines_are_made_as_the_log_starts_and_a_burst_of_messages_makes_none()
    {
        fx.Step();
        var pool = PoolManager.Instance;
        int made = pool.TotalItemsCount;
        Assert.True(made >= log.PooledLines, $"{made} pooled objects made");
        // A line is taken as its message comes: a burst (a kill's money and ammunition picked up, a combo) waits in them.
        for (int i = 0; i < log.MaxMessageCount + 2; i++) log.RegisterNewMessage(MessageType.Money, "1" + i);
        fx.RunFrames(60);
        // An unchanged total means the burst reused the lines made at the start.
        Assert.Equal(made, pool.TotalItemsCount);
        Assert.Equal(0, log.WaitingCount);
        Assert.Equal(new[] { "13$", "14$", "15$" }, Shown());
    }

    [Fact]
    public void Lines_wait_while_the_log_is_hidden_and_leave_after_their_life()
    {
        log.MessageLifeTime = 0.5f;
        // Hiding the start position's object is what holds the messages back.
        log.StartTextPosition!.SceneObject.SetActive(false);
        log.RegisterNewMessage(MessageType.QuestFinished, "Race");
        fx.RunFrames(10);
        Assert.Empty(log.ShownLines);
        Assert.Equal(1, log.WaitingCount);
        log.StartTextPosition.SceneObject.SetActive(true);
        fx.Step();
        Assert.Equal(new[] { "'Race' complete!" }, Shown());
        // 12 frames are 0.6 s, just past the life of 0.5 s.
        fx.RunFrames(12);
        Assert.Empty(log.ShownLines);
    }
}
