using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The five powers' settings and constants, and the driver's members over <see cref="PowerThrower"/>, which holds
/// their state and logic. The timed ends and the throw clip's event are named calls, so they stay here.
/// </summary>
public partial class AnimationController
{
    public const float BeamDuration = 4.5f;
    public const float ThrowDuration = 1.5f;
    public const float TargetSearchRadius = 30f;
    public const string ThrowTrigger = "IsWebThrow";
    public const string LaserBool = "IsLaser", FlameBool = "IsFlame";
    public const string EmptyChargeText = "Watch AD", EmptyBubbleText = "Watch Ad";
    public const int LaserIndex = 0, FlameIndex = 1, WebIndex = 2, BallonIndex = 3, BubbleIndex = 4;

    /// <summary>Seconds a thrown power that met nothing flies before it is gone.</summary>
    public const float ThrowLifeTime = 6f;

    public static readonly Color ChargeColor = new(0f, 1f, 0f, 1f);
    public static readonly Color EmptyColor = new(1f, 0f, 0f, 1f);

    private readonly PowerThrower powerThrower;

    /// <summary>The effects by index: 0 laser, 1 flame, 2 web, 3 balloon, 4 bubble.</summary>
    public SceneObject?[] Effects = Array.Empty<SceneObject?>();

    /// <summary>Where each effect starts, same indices.</summary>
    public Transform?[] SpawnPoints = Array.Empty<Transform?>();

    /// <summary>The laser (0) and flame (1) effects hang on these.</summary>
    public Transform?[] Parents = Array.Empty<Transform?>();

    /// <summary>Centre of the throws' target search.</summary>
    public Transform? overlapSpherePoint;

    public Color color = Color.White;

    public bool isLaser
    {
        get => powerThrower.IsLaser;
        set => powerThrower.IsLaser = value;
    }

    public bool isFlame
    {
        get => powerThrower.IsFlame;
        set => powerThrower.IsFlame = value;
    }

    public bool isWebthrow
    {
        get => powerThrower.IsWebthrow;
        set => powerThrower.IsWebthrow = value;
    }

    public bool isBallonthrow
    {
        get => powerThrower.IsBallonthrow;
        set => powerThrower.IsBallonthrow = value;
    }

    public bool isBubblethrow
    {
        get => powerThrower.IsBubblethrow;
        set => powerThrower.IsBubblethrow = value;
    }

    public SceneObject? particle
    {
        get => powerThrower.Particle;
        set => powerThrower.Particle = value;
    }

    public List<Collider> hitColliders => powerThrower.HitColliders;

    /// <summary>Any of the five powers runs.</summary>
    public bool PowerIsRunning => powerThrower.Running;

    public void OnLaserHandleFunc() => powerThrower.OnLaserHandleFunc();

    /// <summary>The same check as the dispatch makes for the flame; nothing calls it.</summary>
    public void OnFlameHandleFunc() => powerThrower.OnFlameHandleFunc();

    public void LaserEffectThrowFunc() => powerThrower.LaserEffectThrowFunc();

    public void FlameEffectThrowFunc() => powerThrower.FlameEffectThrowFunc();

    public void LaserActiveFlaseFunc() => powerThrower.LaserActiveFlaseFunc();

    public void FlameActiveFlaseFunc() => powerThrower.FlameActiveFlaseFunc();

    public void OnWebthrowHandleFunc() => powerThrower.OnWebthrowHandleFunc();

    public void OnBallonthrowHandleFunc() => powerThrower.OnBallonthrowHandleFunc();

    public void OnBubblethrowHandleFunc() => powerThrower.OnBubblethrowHandleFunc();

    public void WebthrowEffectThrowFunc() => powerThrower.WebthrowEffectThrowFunc();

    public void BallonthrowEffectThrowFunc() => powerThrower.BallonthrowEffectThrowFunc();

    public void BubblethrowEffectThrowFunc() => powerThrower.BubblethrowEffectThrowFunc();

    public void WebThrowActiveFlaseFunc() => powerThrower.WebThrowActiveFlaseFunc();

    public void BallonthrowActiveFlaseFunc() => powerThrower.BallonthrowActiveFlaseFunc();

    public void BubblethrowActiveFlaseFunc() => powerThrower.BubblethrowActiveFlaseFunc();

    /// <summary>
    /// Animation event of the throw clip: the running power's effect leaves the hand and flies after the nearest body
    /// tagged "Model" ahead of the hero within <see cref="TargetSearchRadius"/> (straight on without one).
    /// </summary>
    public void WebSpawnFunc() => powerThrower.WebSpawnFunc();

    /// <summary>Refreshes the web, bubble and balloon throw buttons from the throw charges.</summary>
    public void UpdatePowerUpUIFunc() => PowerThrower.ShowAllCharges();

    protected override void OnEnable() => UpdatePowerUpUIFunc();
}
