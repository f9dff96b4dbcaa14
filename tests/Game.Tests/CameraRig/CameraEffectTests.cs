/*
 * Plays camera effects on a rig and compares the camera's pose over the following frames with the
 * pose before Play. Effects come from EffectManager.Create, which hands back the same instance for
 * a kind each time, so a test sets the fields on that instance, calls Play and then steps frames.
 * Frames last a sixtieth of a second, which is how the frame counts match the effects' lengths.
 * One test builds a manager without a rig and must call its PostUpdate by hand.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.CameraEffects;
using Xunit;
using EffectType = Tessaro.Character.CameraEffects.Type;

namespace Game.Tests.CameraRig;

/// <summary>Camera effects: their phases, what each does to the pose, and that none ever yields a NaN.</summary>
public sealed class CameraEffectTests
{
    /// <summary>
    /// A rig at rest: the on-foot camera behind a still target (it rewrites the pose every frame, as the game's
    /// cameras do), or the empty mode, which leaves the pose alone so only the effects turn it.
    /// </summary>
    private static RigRun StillRig(bool empty = false)
    {
        var run = new RigRun();
        run.Frames(2);
        // Without an active camera mode nothing rewrites the pose, so a turn made by an effect
        // stays readable. The frames that follow let the rig settle before a test takes its
        // starting pose.
        if (empty) run.Manager.SetMode(Tessaro.Character.Modes.Type.None);
        run.Frames(80);
        return run;
    }

    /// <summary>Degrees between two camera rotations, without a dead band.</summary>
    private static float Turn(Quaternion a, Quaternion b) =>
        Vectors.Angle(Vector3.Transform(Vectors.Forward, a), Vector3.Transform(Vectors.Forward, b))
        + Vectors.Angle(Vector3.Transform(Vectors.Up, a), Vector3.Transform(Vectors.Up, b));

    [Fact]
    public void An_effect_fades_in_holds_and_fades_out_within_its_length_then_stops_or_loops()
    {
        using var run = StillRig(empty: true);
        var shake = EffectManager.Instance!.Create<SprintShake>();
        shake.Length = 1f;
        shake.FadeIn = 0.25f;
        shake.FadeOut = 0.25f;
        shake.Play();
        var phases = new List<CameraEffect.FadeState>();
        // The cap of 200 ends the loop if the effect never stops; the count check below then
        // fails.
        while (shake.Playing && phases.Count < 200)
        {
            run.Frames(1);
            phases.Add(shake.Phase);
        }
        // One second is 60 frames, with up to two more for rounding and the frame that stops it.
        // Index 30 is about 0.52 s, between the fades; index 55 is about 0.93 s, inside the last
        // quarter second.
        Assert.InRange(phases.Count, 60, 62);
        Assert.Equal(CameraEffect.FadeState.FadeIn, phases[0]);
        Assert.Equal(CameraEffect.FadeState.Full, phases[30]);
        Assert.Equal(CameraEffect.FadeState.FadeOut, phases[55]);

        // Fades longer than the effect are clamped to it, and the fade-out then covers the whole run.
        shake.FadeIn = shake.FadeOut = 5f;
        shake.Loop = true;
        shake.Play();
        Assert.Equal(1f, shake.FadeIn);
        Assert.Equal(1f, shake.FadeOut);
        run.Frames(10);
        // With both fades as long as the effect, fading in and fading out overlap from the start,
        // and the fade-out wins.
        Assert.Equal(CameraEffect.FadeState.FadeOut, shake.Phase);
        run.Frames(60);
        Assert.True(shake.Playing, "a looping effect goes on");
        // After 70 frames, about 1.17 s, a one second loop is some 0.17 s into its second pass.
        Assert.True(shake.Elapsed < 0.3f, "and starts again");
        shake.Stop();
        Assert.False(shake.Playing);
    }

    public static TheoryData<EffectType> Numbered => new()
    {
        EffectType.Explosion, EffectType.Stomp, EffectType.Earthquake, EffectType.Yes, EffectType.No, EffectType.FireKick, EffectType.SprintShake,
    };

    [Theory]
    [MemberData(nameof(Numbered))]
    public void Every_kind_moves_the_camera_and_leaves_it_finite(EffectType kind)
    {
        // These three kinds are tested in the empty mode, where no follow camera overwrites what
        // they do to the pose.
        using var run = StillRig(empty: kind is EffectType.FireKick or EffectType.Yes or EffectType.No);
        var effect = EffectManager.Instance!.Create(kind)!;
        Assert.Same(effect, EffectManager.Instance.Create(kind));
        // The blast is given a place 10 m in front of the camera; the other kinds need no position
        // here.
        if (effect is ExplosionCFX blast) blast.position = run.CameraPos + run.Forward * 10f;
        var pose = (run.CameraPos, run.Camera.Transform.Rotation);
        effect.Play();
        float moved = 0f;
        for (int i = 0; i < 120; i++)
        {
            run.Frames(1);
            Assert.True(run.CameraPos.IsFinite(), $"{kind}: position at frame {i}");
            var q = run.Camera.Transform.Rotation;
            Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W), $"{kind}: rotation at frame {i}");
            // Metres and degrees are added together, which is enough to tell movement from none.
            // The largest value is kept because an effect may be back at its starting pose by the
            // last frame.
            moved = MathF.Max(moved, Vector3.Distance(run.CameraPos, pose.Item1) + Turn(q, pose.Item2));
        }
        Assert.True(moved > 0.01f, $"{kind} did nothing");
        // A number that stands for no effect yields null instead of an exception.
        Assert.Null(EffectManager.Instance.Create((EffectType)7));
    }

    [Fact]
    public void Kinds_made_at_run_time_without_scene_values_still_work()
    {
        using var fx = new HeadlessFixture();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var manager = new SceneObject("Effects").AddComponent<EffectManager>();
        foreach (var e in new CameraEffect[] { manager.Create<Stomp>(), manager.Create<Fall>(), manager.Create<ExplosionCFX>() })
        {
            // With no camera manager the effects have no camera: they time out without touching anything.
            e.Play();
        }
        for (int i = 0; i < 90; i++)
        {
            // There is no rig to drive the manager, so each step is followed by its PostUpdate.
            // The 90 frames give the effects 1.5 s to run out.
            fx.Step();
            manager.PostUpdate();
        }
        Assert.True(cam.Transform.Position == Vector3.Zero);
        foreach (var e in manager.Effects) Assert.False(e.Playing);

        var spring = new Spring();
        // A first argument of 0 returns 1 at the first step. With 1 in its place the spring swings
        // and is damped, coming within 0.01 of zero after 500 steps of 0.02, or 10 s.
        spring.Setup(0f, 1f, 100f, 5f);
        Assert.Equal(1f, spring.Calculate(0.02f));
        spring.Setup(1f, 1f, 100f, 5f);
        float s = 0f;
        for (int i = 0; i < 500; i++) s = spring.Calculate(0.02f);
        Assert.True(MathF.Abs(s) < 0.01f, "a damped spring comes to rest");
    }

    /// <summary>
    /// A speed of zero or below gives no dip, 5 gives 1 m, and 25 is held at the 2 m cap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(25f, 2f)]
    public void A_landing_dips_the_camera_deeper_the_faster_the_fall_up_to_two_metres(float impact, float limit)
    {
        using var run = StillRig();
        var fall = EffectManager.Instance!.Create<Fall>();
        fall.Force = 40f;
        fall.ImpactVelocity = impact;
        float y0 = run.CameraPos.Y;
        fall.Play();
        // Starting from zero, only downward movement counts. For a limit of 0 the range then
        // becomes 0 to 0.0001, so the camera may not sink at all.
        float deepest = 0f;
        for (int i = 0; i < 60; i++)
        {
            run.Frames(1);
            deepest = MathF.Max(deepest, y0 - run.CameraPos.Y);
        }
        Assert.Equal(limit, fall.DistanceMax, 4);
        Assert.InRange(deepest, limit * 0.5f, limit + 1e-4f);
        run.Frames(5);
        Assert.Equal(y0, run.CameraPos.Y, 4);
    }

    [Fact]
    public void A_fire_kick_tips_the_view_up_and_settles_back()
    {
        using var run = StillRig(empty: true);
        var kick = EffectManager.Instance!.Create<FireKick>();
        kick.KickAngle = 3f;
        kick.KickTime = 0f;
        float pitch0 = Rotations.ToEuler(run.Camera.Transform.Rotation).X;
        kick.Play();
        run.Frames(1);
        // The signed difference copes with angles that wrap: from 0 to 357 it is -3. Tipping up is
        // negative, and with a kick time of 0 most of the 3 degrees is there after a single frame.
        float first = GameMath.DeltaAngle(pitch0, Rotations.ToEuler(run.Camera.Transform.Rotation).X);
        Assert.InRange(first, -3.01f, -2f);
        run.Frames(30);
        Assert.False(kick.Playing);
        Assert.Equal(0f, GameMath.DeltaAngle(pitch0, Rotations.ToEuler(run.Camera.Transform.Rotation).X), 1);
    }

    [Fact]
    public void A_nod_holds_the_camera_where_it_began_until_its_fade_out()
    {
        using var run = new RigRun();
        // The target walks at 3 m/s, so a camera that still followed would move about 1.5 m during
        // the 30 frames it must stay pinned.
        run.Mover.Velocity = new Vector3(0f, 0f, 3f);
        run.Frames(80);
        var nod = EffectManager.Instance!.Create<Yes>();
        nod.Play();
        run.Frames(1);
        // Taken one frame after Play, once the nod has fixed its position.
        var held = run.CameraPos;
        run.Frames(30);
        Assert.True(Vector3.Distance(held, run.CameraPos) < 1e-3f, "pinned while the target walks on");
        run.Frames(80);
        Assert.False(nod.Playing);
        run.Frames(2);
        Assert.True(Vector3.Distance(held, run.CameraPos) > 1f, "handed back to the follow camera");
    }
}
