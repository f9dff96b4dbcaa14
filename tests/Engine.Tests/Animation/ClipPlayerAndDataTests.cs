/*
 * Tests clip playback without a controller, the loading of clips and controllers from JSON, and
 * the evaluation of curves. The ClipPlayer tests build a small rig with Worm, advance frames
 * through the fixture and read the arm's angle. The data tests feed JSON text to AnimationJson and
 * count the lines in the fixture's log, so a stray warning from elsewhere would break them. The
 * curve tests need no fixture, as they call Evaluate directly.
 */
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// "idle" is the default clip through the Clip property; "move" and "dead" are reached by name.
    /// The constant angles 10 and 50 tell which clip is playing and in what mix.
    /// </summary>
    private static (ClipPlayer Player, Transform Arm) Worm()
    {
        var root = new SceneObject("Worm");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var p = root.AddComponent<ClipPlayer>();
        p.Clip = Pose("idle", 10f);
        p.AddClip(Pose("move", 50f));
        p.AddClip(Sweep("dead", 1f, WrapMode.Once));
        return (p, arm);
    }

    private static float X(Transform t)
    {
        // Angles above 180 fold to negative ones, so 350 reads as -10.
        float x = t.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void Plays_its_default_clip_when_it_goes_live_and_switches_by_name()
    {
        var (p, arm) = Worm();
        // The first step makes the object live, which starts the default clip with no call to
        // Play.
        fx.Step();
        Assert.True(p.IsPlayingClip("idle"));
        Assert.Equal(10f, X(arm), 1);
        p.Play("move");
        fx.Step();
        Assert.False(p.IsPlayingClip("idle"));
        Assert.Equal(50f, X(arm), 1);
        // An unknown name is reported by a false result and a log line, not by an exception.
        Assert.False(p.Play("fly"));
        Assert.True(fx.Logs.Contains("no clip \"fly\""));
    }

    [Fact]
    public void A_once_clip_stops_at_its_end_and_leaves_its_last_pose()
    {
        var (p, arm) = Worm();
        // Play comes before the first step here, so going live must not put the default clip in
        // its place; the looping "idle" would keep IsPlaying true.
        p.Play("dead");
        // At speed 2 the 1 s clip ends after 0.5 s, well inside the 20 * 0.05 = 1 s that is run.
        p["dead"]!.Speed = 2f;
        fx.RunFrames(20, 0.05f);
        Assert.False(p.IsPlaying);
        Assert.Equal(90f, X(arm), 1);
    }

    [Fact]
    public void Cross_fades_blend_the_clips_by_weight_over_the_fade()
    {
        var (p, arm) = Worm();
        fx.Step();
        p.CrossFade("move", 0.5f);
        fx.Step(0.25f);
        // Half of the 0.5 s fade has passed: 0.5 * 10 + 0.5 * 50 = 30.
        Assert.Equal(30f, X(arm), 0);
        Assert.Equal(0.5f, p["move"]!.Weight, 3);
        // 0.25 + 0.3 = 0.55 s passes the end of the fade, so "idle" has stopped and "move" counts
        // alone.
        fx.Step(0.3f);
        Assert.False(p.IsPlayingClip("idle"));
        Assert.Equal(50f, X(arm), 1);
    }

    [Fact]
    public void Fires_events_of_its_clips()
    {
        var (p, _) = Worm();
        p["move"]!.Clip.AddEvent(0.5f, "Step");
        // The event names a method, which is looked for on the player's own object, so the
        // recorder has to sit there.
        var rec = p.SceneObject.AddComponent<EventRecorder>();
        p.Play("move");
        // 100 frames of 1/60 s make about 1.67 s, so the 1 s loop passes the event twice, at 0.5 s
        // and 1.5 s.
        fx.RunFrames(100, 1f / 60f);
        Assert.Equal(2, rec.Calls.Count(c => c == "Step"));
    }
}

public sealed class AnimationDataTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The last two entries are wrong on purpose: one has no name, and "Broken" has a negative
    /// length, a track without a bone, a key of two numbers and a key time that falls from 1 to
    /// 0.5.
    /// </summary>
    private const string Clips = """
    { "clips": [
      { "name": "Idle", "length": 2, "wrap": "loop",
        "tracks": [ { "bone": "Arm", "rotation": [[0, 10, 0, 0], [1, 20, 0, 0]] } ] },
      { "name": "Walk", "length": 1, "wrap": "loop", "root": { "distance": [0, 0, 1.4] },
        "tracks": [ { "bone": "Arm", "rotation": [[0, 40, 0, 0]] } ],
        "events": [ { "time": 0.5, "function": "Hit", "float": 3 } ] },
      { "length": 1 },
      { "name": "Broken", "length": -1, "tracks": [ { "rotation": [[0, 1, 2, 3]] }, { "bone": "Arm", "rotation": [[0, 1], [1, 2, 3, 4], [0.5, 1, 1, 1]] } ] }
    ] }
    """;

    /// <summary>
    /// "Nowhere" and "Missing" name a state and a clip that do not exist; the rest of the
    /// controller must still load and run.
    /// </summary>
    private const string Controller = """
    { "name": "Walker",
      "parameters": [ { "name": "Speed", "type": "float" }, { "name": "OnGround", "type": "bool", "default": true }, { "name": "Wave", "type": "trigger" } ],
      "layers": [ { "name": "Base", "default": "Grounded", "states": [
          { "name": "Grounded", "tag": "Ground", "motion": { "tree": "1d", "parameter": "Speed",
              "children": [ { "motion": "Idle", "threshold": 0 }, { "motion": "Walk", "threshold": 1 } ] },
            "transitions": [ { "to": "Air", "conditions": [["OnGround", "ifNot"]], "duration": 0 },
                             { "to": "Nowhere" } ] },
          { "name": "Air", "motion": "Missing", "transitions": [ { "exit": true, "conditions": [["OnGround", "if"]], "duration": 0 } ] }
        ],
        "anyState": [ { "to": "Air", "conditions": [["Wave", "if"]], "duration": 0 } ] } ] }
    """;

    [Fact]
    public void Clips_and_controllers_load_from_JSON_and_play()
    {
        var clips = AnimationJson.LoadClips(Clips)!;
        // Of four entries only the nameless one is dropped. "Broken" stays, with the default
        // length 1 in place of -1.
        Assert.Equal(3, clips.Count);
        Assert.Equal(1.4f, clips["Walk"].RootDistance.Z, 4);
        Assert.Equal(1f, clips["Broken"].Length);

        var c = AnimationJson.LoadController(Controller, clips)!;
        Assert.Equal(3, c.Parameters.Count);
        var a = Rig(c);
        var rec = a.SceneObject.AddComponent<EventRecorder>();
        a.SetFloat("Speed", 1f);
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Ground"));
        // Speed 1 gives Walk the full weight, so 0.6 s of its 1 s length moves the root 0.6 * 1.4
        // = 0.84 and passes the event at 0.5 s.
        Assert.Equal(0.84f, a.Transform.Position.Z, 3);
        Assert.Equal(new[] { "Hit:3" }, rec.Calls);

        // Transitions of zero duration finish within one update. The exit transition of "Air" then
        // leads back to "Grounded", the layer's default state.
        a.SetBool("OnGround", false);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Air"));
        a.SetBool("OnGround", true);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Grounded"));

        foreach (var expected in new[] { "a clip without a name", "no positive length", "a track without a bone", "is not [time, x, y, z]",
                     "key times must rise", "unknown state 'Nowhere'", "no clip named \"Missing\"" })
            Assert.True(fx.Logs.Contains(expected), expected);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"layers\": [] }")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{ \"layers\": [ { \"name\": \"\\ud800\" } ] }")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"A\", \"motion\": \"\\udfff\" } ] } ] }")]
    [InlineData("")]
    public void Broken_controller_text_gives_null_and_one_log_line(string json)
    {
        Assert.Null(AnimationJson.LoadController(json, new Dictionary<string, AnimationClip>(), "broken.json"));
        Assert.True(fx.Logs.Contains("broken.json"));
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike a clip without a name, which is skipped alone, each of these texts makes the whole
    /// load fail.
    /// </summary>
    [Theory]
    [InlineData("{ \"clips\": [ { \"name\": \"\\ud800\" } ] }")]
    [InlineData("{ \"clips\": [ { \"name\": \"A\", \"events\": [ { \"function\": \"F\", \"string\": \"\\ud800\" } ] } ] }")]
    [InlineData("{ \"clips\": [ { \"name\": \"A\", \"tracks\": [ { \"bone\": \"\\udc00\" } ] } ] }")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void Clip_text_that_cannot_be_read_gives_null_and_one_log_line(string json)
    {
        Assert.Null(AnimationJson.LoadClips(json, "clips.json"));
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Clip_values_of_the_wrong_type_keep_their_defaults_with_a_line_each()
    {
        var clips = AnimationJson.LoadClips("""{ "clips": [ { "name": "A", "length": "long", "wrap": 3, "events": [ { "function": "F", "time": [] } ] } ] }""")!;
        Assert.Equal(1f, clips["A"].Length);
        // One warning each for the text as length, the number as wrap and the array as event time.
        Assert.Equal(3, fx.Logs.Count(LogLevel.Warning));
    }
}

public sealed class CurveTests
{
    [Fact]
    public void Keys_with_tangents_evaluate_as_Hermite_segments()
    {
        // Arguments are time, value, in tangent and out tangent: the curve leaves the first key
        // with slope 2 and reaches the second flat.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1f, c.Evaluate(1f));
        // h10 term of the out tangent: 0.125 * 2 + h01 0.5.
        Assert.Equal(0.75f, c.Evaluate(0.5f), 4);
    }

    /// <summary>
    /// On a line from 0 to 1, Loop takes 2.25 to 0.25 and -0.25 to 0.75, PingPong runs backwards
    /// after 1 and gives 2 - 1.25 = 0.75, and ClampForever holds the last value.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.ClampForever, 2.25f, 1f)]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    public void Wrap_modes_repeat_or_hold_outside_the_keys(WrapMode mode, float time, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Smooth_looping_keys_close_the_loop_with_matching_slopes()
    {
        var times = new[] { 0f, 0.25f, 0.5f, 0.75f };
        var values = new[] { 0f, 1f, 0f, -1f };
        // The keys stop at 0.75 but the loop is 1 long, so the curve must gain a last stretch from
        // -1 back to the first value, 0.
        var c = KeyCurves.Smooth(times, values, loop: true, length: 1f);
        Assert.Equal(0f, c.Evaluate(1f), 5);
        Assert.Equal(c[0].OutTangent, c[c.Length - 1].InTangent, 5);
        // The slopes are also measured from evaluated values, so the check does not rest on the
        // stored tangents alone.
        float slopeStart = (c.Evaluate(0.001f) - c.Evaluate(0f)) / 0.001f;
        float slopeEnd = (c.Evaluate(1f) - c.Evaluate(0.999f)) / 0.001f;
        Assert.Equal(slopeStart, slopeEnd, 1);
    }
}
