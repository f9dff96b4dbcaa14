/*
 * Checks how CutsceneManager steps through an array of frames, whose actions play side by side,
 * and which of its two callbacks closes the scene. A test builds a Kit, makes actions, assigns
 * Scenes and then calls Start, which begins the first frame at once. From there it ends actions by
 * hand or lets time run, and reads the manager's index and the callback counts. A last frame that
 * finishes leads to the normal callback; a timeout or StopAllFrame leads to the forced one.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Map;

public sealed class CutsceneTests
{
    /// <summary>An action that ends when told to.</summary>
    public sealed class Step : Cutscene
    {
        /// <summary>
        /// Ended counts all calls of EndScene, Reported those made with isCheck true, so (1, 0)
        /// means the action was ended from outside and not through Finish.
        /// </summary>
        public int Ended, Reported;

        public override void EndScene(bool isCheck)
        {
            // Counted before the base call, so the numbers are already right for whatever the base
            // sets off.
            Ended++;
            if (isCheck) Reported++;
            base.EndScene(isCheck);
        }

        public void Finish() => EndScene(true);
    }

    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// Field initialisers run from the top down, so the fixture exists before the manager's
        /// scene object is made.
        /// </summary>
        public readonly HeadlessFixture Fx = new();
        public readonly CutsceneManager Manager = new SceneObject("Cutscene").AddComponent<CutsceneManager>();
        public int Normal, Forced;

        public Step Action(bool main = false)
        {
            var s = new SceneObject("Action").AddComponent<Step>();
            s.IsMainAction = main;
            return s;
        }

        public void Start() => Manager.Init(() => Normal++, () => Forced++);

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_frame_with_no_actions_runs_out_of_time_and_ends_the_cut_scene_forced()
    {
        using var k = new Kit();
        k.Manager.Scenes = new[] { new CutsceneManager.Frame { Time = 0.5f } };
        k.Start();
        // At 60 frames a second, 20 frames are a third of a second, short of the 0.5 limit; the
        // next 20 pass it.
        k.Fx.RunFrames(20);
        Assert.True(k.Manager.Inited);
        k.Fx.RunFrames(20);
        Assert.False(k.Manager.Inited);
        Assert.Equal((0, 1), (k.Normal, k.Forced));
    }

    [Fact]
    public void A_main_action_ends_its_frame_at_once_and_the_others_end_unreported()
    {
        using var k = new Kit();
        var main = k.Action(main: true);
        var other = k.Action();
        var next = k.Action();
        k.Manager.Scenes = new[]
        {
            new CutsceneManager.Frame { Scenes = new Cutscene[] { main, other }, EndMainAction = true },
            new CutsceneManager.Frame { Scenes = new Cutscene[] { next } },
        };
        k.Start();
        Assert.True(other.IsPlaying);
        main.Finish();
        Assert.Equal(1, k.Manager.CurrentIndex());
        // The manager ended the other action with isCheck false, so the end it caused itself does
        // not count as a report.
        Assert.Equal((1, 0), (other.Ended, other.Reported));
        Assert.False(other.IsPlaying);
        Assert.True(next.IsPlaying);
    }

    [Fact]
    public void The_last_frame_ending_calls_the_normal_callback_once_and_stays_the_current_frame()
    {
        using var k = new Kit();
        var a = k.Action();
        var b = k.Action();
        var c = k.Action();
        k.Manager.Scenes = new[]
        {
            new CutsceneManager.Frame { Scenes = new Cutscene[] { a, b } },
            new CutsceneManager.Frame { Scenes = new Cutscene[] { c } },
        };
        k.Start();
        a.Finish();
        // One of two still plays: the frame goes on.
        Assert.Equal(0, k.Manager.CurrentIndex());
        b.Finish();
        Assert.Equal(1, k.Manager.CurrentIndex());
        c.Finish();
        Assert.False(k.Manager.Inited);
        Assert.Equal(1, k.Manager.CurrentIndex());
        Assert.Equal((1, 0), (k.Normal, k.Forced));
        // Running on shows that no time limit closes the finished scene a second time.
        k.Fx.RunFrames(700);
        Assert.Equal((1, 0), (k.Normal, k.Forced));
    }

    [Fact]
    public void A_camera_shot_followed_by_another_leaves_the_camera_to_it_and_the_last_gives_it_back()
    {
        using var k = new Kit();
        var first = new SceneObject("Shot1").AddComponent<CustscenCameraControl>();
        var second = new SceneObject("Shot2").AddComponent<CustscenCameraControl>();
        var done = k.Action(main: true);
        k.Manager.Scenes = new[]
        {
            new CutsceneManager.Frame { Scenes = new Cutscene[] { first, done }, EndMainAction = true },
            new CutsceneManager.Frame { Scenes = new Cutscene[] { second } },
        };
        k.Start();
        // The flag depends on what follows: the first shot has another one in the next frame and
        // must leave it unset, while the second, being the last, must set it.
        Assert.False(first.isChangeMode);
        done.Finish();
        Assert.True(second.IsPlaying);
        Assert.True(second.isChangeMode);
        // Cut short in the second shot: every shot still playing ends, and the forced callback runs.
        k.Manager.StopAllFrame();
        Assert.False(second.IsPlaying);
        Assert.Equal(1, k.Forced);
    }
}
