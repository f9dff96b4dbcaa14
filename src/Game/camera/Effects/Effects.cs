using System.Numerics;
using Engine;
using Tessaro.Character.Utils;

namespace Tessaro.Character.CameraEffects;

/// <summary>Shared step of the rotation shakes: a smooth random turn of the camera's angles, faded in and out.</summary>
public abstract class ShakeEffect : CameraEffect
{
    /// <summary>Largest turn in degrees (before the noise's own spread).</summary>
    public float Size = 1f;

    /// <summary>How fast the noise wanders.</summary>
    public float Speed = 10f;

    protected Vector3 diff;
    protected float size;

    protected override void OnPlay() => diff = Vector3.Zero;

    protected override void OnUpdate()
    {
        size = Fade(Size);
        Shake(size);
    }

    protected void Shake(float amount)
    {
        var t = renderCamera!.Transform;
        Vector3 next = SmoothRandom.GetVector3(Speed) * amount;
        t.Rotation = Rotations.Euler(Rotations.ToEuler(t.Rotation) - diff + next);
        diff = next;
    }
}

/// <summary>The wobble of a sprint, played in a loop while the hero sprints.</summary>
public class SprintShake : ShakeEffect
{
    public SprintShake()
    {
        Size = 0.6f;
        Speed = 60f;
        Length = 1f;
        FadeIn = 0.3f;
        FadeOut = 0.3f;
    }
}

/// <summary>A long, heavy shake.</summary>
public class Earthquake : ShakeEffect
{
    public Earthquake()
    {
        Size = 2f;
        Speed = 120f;
        Length = 3f;
        FadeIn = 0.5f;
        FadeOut = 1f;
    }
}

/// <summary>Shared settings of the spring pushes: the spring's mass, start displacement, stiffness and damping.</summary>
public abstract class SpringEffect : CameraEffect
{
    public float Mass = 1f;
    public float Distance;
    public float Strength = 100f;
    public float Damping = 5f;

    protected Spring? spring;

    public override void Init()
    {
        base.Init();
        spring = new Spring();
        spring.Setup(Mass, Distance, Strength, Damping);
    }

    /// <summary>Starts the spring again from the settings.</summary>
    protected Spring Restart()
    {
        spring ??= new Spring();
        spring.Setup(Mass, Distance, Strength, Damping);
        return spring;
    }
}

/// <summary>A blast: a spring push away from the blast point along the line to it, with a shake.</summary>
public class ExplosionCFX : SpringEffect
{
    /// <summary>World point of the blast.</summary>
    public Vector3 position;

    public float Size = 1f;
    public float Speed = 10f;

    protected float size;
    protected Vector3 v0;
    protected Vector3 diff;

    public ExplosionCFX()
    {
        Distance = 0.4f;
        Strength = 120f;
        Damping = 6f;
        Size = 1.5f;
        Speed = 100f;
        Length = 1.2f;
        FadeIn = 0.05f;
        FadeOut = 0.8f;
    }

    protected override void OnPlay()
    {
        Restart();
        v0 = renderCamera != null ? (position - renderCamera.Transform.Position).Normalized() : Vector3.Zero;
        diff = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        float s = spring!.Calculate(Time.DeltaTime);
        float m;
        switch (fadeState)
        {
            case FadeState.FadeIn:
                m = Interpolation.LerpS3(0f, s, 1f - fadeInNormalized);
                size = Interpolation.LerpS3(0f, Size, 1f - fadeInNormalized);
                break;
            case FadeState.FadeOut:
                m = Interpolation.LerpS2(s, 0f, fadeOutNormalized);
                size = Interpolation.LerpS2(Size, 0f, fadeOutNormalized);
                break;
            default:
                m = 1f;
                size = Size;
                break;
        }
        var t = renderCamera!.Transform;
        Vector3 next = SmoothRandom.GetVector3(Speed) * size;
        t.Rotation = Rotations.Euler(Rotations.ToEuler(t.Rotation) - diff + next);
        diff = next;
        t.Position += v0 * (m * s);
    }
}

/// <summary>A stomp: the camera bounces up and down on a spring.</summary>
public class Stomp : SpringEffect
{
    public Stomp()
    {
        Distance = 0.25f;
        Strength = 150f;
        Length = 1f;
        FadeIn = 0f;
        FadeOut = 0.5f;
    }

    protected override void OnPlay() => Restart();

    protected override void OnUpdate()
    {
        float s = spring!.Calculate(Time.DeltaTime);
        float b = Weight(s);
        renderCamera!.Transform.Position += Vectors.Up * (b * s);
    }
}

/// <summary>The dip of a hard landing: a few frames of push into a spring, deeper the faster the fall (up to 2 m).</summary>
public class Fall : SpringEffect
{
    /// <summary>Impulse per frame while the push lasts, and how many frames it lasts.</summary>
    public float Force = 6f;

    public int ForceFrames = 2;

    /// <summary>Vertical impact speed (m/s) of the landing being shown; set by the caller before playing.</summary>
    public float ImpactVelocity;

    protected int frameCounter;

    /// <summary>Deepest dip for the current impact.</summary>
    [NonSerialized] public float DistanceMax;

    public Fall()
    {
        Distance = 0f;
        Strength = 80f;
        // Critically damped (2√(k·m)): the dip comes back without bouncing past the start.
        Damping = 18f;
        Length = 0.8f;
        FadeIn = 0f;
        FadeOut = 0.4f;
    }

    protected override void OnPlay()
    {
        frameCounter = ForceFrames;
        Restart();
    }

    protected override void OnUpdate()
    {
        while (frameCounter > 0)
        {
            spring!.AddForce(Force);
            frameCounter--;
        }
        float s = spring!.Calculate(Time.DeltaTime);
        float b = Weight(s);
        DistanceMax = 2f * GameMath.Clamp01(ImpactVelocity / 10f);
        renderCamera!.Transform.Position -= Vectors.Up * (b * MathF.Min(s, DistanceMax));
    }
}

/// <summary>The kick of a shot: the camera tips up by <see cref="KickAngle"/> degrees and settles back.</summary>
public class FireKick : CameraEffect
{
    /// <summary>Seconds to reach the full kick.</summary>
    public float KickTime = 0.04f;

    /// <summary>Degrees of the kick.</summary>
    public float KickAngle = 1.5f;

    protected float diff;
    protected float kickTimeout;

    public FireKick()
    {
        Length = 0.3f;
        FadeIn = 0f;
        FadeOut = 0f;
    }

    protected override void OnPlay()
    {
        diff = 0f;
        KickTime = GameMath.Clamp(float.IsFinite(KickTime) ? KickTime : 0f, 0f, Length);
    }

    protected override void OnUpdate()
    {
        float k = timeout < KickTime
            ? Interpolation.LerpS2(0f, KickAngle, timeout / KickTime)
            : Length > KickTime ? Interpolation.LerpS(KickAngle, 0f, GameMath.Clamp01((timeout - KickTime) / (Length - KickTime))) : 0f;
        var t = renderCamera!.Transform;
        Vector3 e = Rotations.ToEuler(t.Rotation);
        float next = -k;
        e.X = e.X - diff + next;
        t.Rotation = Rotations.Euler(e);
        diff = next;
    }
}

/// <summary>A gesture: one of the camera's angles swings while its position is held where the gesture began.</summary>
public abstract class GestureEffect : CameraEffect
{
    /// <summary>Degrees of the swing.</summary>
    public float Angle = 1f;

    public float Speed = 10f;

    protected float diff;
    protected float size;
    protected Vector3 origPos;
    protected Vector3 currPos;

    protected GestureEffect()
    {
        Angle = 4f;
        Speed = 12f;
        Length = 1.5f;
        FadeIn = 0.2f;
        FadeOut = 0.4f;
    }

    protected override void OnPlay()
    {
        diff = 0f;
        if (renderCamera != null) origPos = renderCamera.Transform.Position;
    }

    protected override void OnUpdate()
    {
        var t = renderCamera!.Transform;
        switch (fadeState)
        {
            case FadeState.FadeIn:
                size = Interpolation.LerpS3(0f, Angle, 1f - fadeInNormalized);
                currPos = origPos;
                break;
            case FadeState.FadeOut:
                size = Interpolation.LerpS2(Angle, 0f, fadeOutNormalized);
                currPos = Interpolation.LerpS2(origPos, t.Position, fadeOutNormalized);
                break;
            default:
                size = Angle;
                currPos = origPos;
                break;
        }
        float next = size * MathF.Sin(timeout * Speed);
        t.Position = currPos;
        Apply(t, next);
        diff = next;
    }

    protected abstract void Apply(Transform t, float next);
}

/// <summary>A nod: the pitch swings.</summary>
public class Yes : GestureEffect
{
    protected override void Apply(Transform t, float next)
    {
        Vector3 e = Rotations.ToEuler(t.Rotation);
        e.X = e.X - diff + next;
        t.Rotation = Rotations.Euler(e);
    }
}

/// <summary>A head shake: the yaw swings, in the camera's local angles.</summary>
public class No : GestureEffect
{
    protected override void Apply(Transform t, float next)
    {
        Vector3 e = t.LocalEulerAngles;
        e.Y = e.Y - diff + next;
        t.LocalEulerAngles = e;
    }
}
