using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The rope's settings and its members over <see cref="RopeShooter"/>, which holds the rope's state and stages. The
/// visible rope is <see cref="RopeTessaro.Rope"/>.
/// </summary>
public partial class AnimationController
{
    public enum RopeShootState
    {
        FlyStarting = 0,
        DragStarting = 1,
        Flying = 2,
        Default = 3,
    }

    /// <summary>Longest ray of a shot straight up or down, metres: a shot aimed at the sky is refused past this.</summary>
    public const float MaxRopeRayLength = 1000f;

    /// <summary>The rope works during super-flight.</summary>
    public bool UseRopeWhileFlying;

    public RopeTessaro.Rope? rope;
    public SceneObject[] ShootRopeButtons = Array.Empty<SceneObject>();
    public SceneObject? SprintButton;

    /// <summary>Surfaces the hero can fly to.</summary>
    public int WallsLayerMask;

    /// <summary>Things the rope can drag.</summary>
    public int DragLayerMask;

    /// <summary>Layers that stop the rope.</summary>
    public int DoNotShootThroughThisLayerMask;

    public float maxRopeXZDistance = 100f;
    public float ropeStartForce = 1000f;
    public float ropeForce = 800f;
    public float ropeExpandTime = 0.2f;
    public float ropeStraighteningTime = 0.2f;
    public float dragVerticalSpeedComponent = 5f;
    public float dragDelay = 0.5f;
    public float flyStartDelay = 0.4f;
    public Vector3 targetOffset = new(0f, 1f, 0f);
    public float cooldownTime = 1f;

    /// <summary>Stamina taken per successful shot.</summary>
    public float StaminaCost;

    private readonly RopeShooter ropeShooter;

    /// <summary>A rope action is under way.</summary>
    public bool ropeIsActive
    {
        get => ropeShooter.Active;
        set => ropeShooter.Active = value;
    }

    public RopeShootState ropeState
    {
        get => ropeShooter.State;
        set => ropeShooter.State = value;
    }

    public RaycastHit target
    {
        get => ropeShooter.Target;
        set => ropeShooter.Target = value;
    }

    public Vector3 movingTargetOffset
    {
        get => ropeShooter.MovingTargetOffset;
        set => ropeShooter.MovingTargetOffset = value;
    }

    public float startTime
    {
        get => ropeShooter.StartTime;
        set => ropeShooter.StartTime = value;
    }

    public float cooldownStartTime
    {
        get => ropeShooter.CooldownStartTime;
        set => ropeShooter.CooldownStartTime = value;
    }

    public float activateTimer
    {
        get => ropeShooter.ActivateTimer;
        set => ropeShooter.ActivateTimer = value;
    }

    /// <summary>From the body to the target point, unit length; zero when closer than 1e-5.</summary>
    public Vector3 targetDirection => ropeShooter.TargetDirection;

    public float targetDistance => ropeShooter.TargetDistance;

    /// <summary>The rope's step of <see cref="Move"/>.</summary>
    public void HandleRopeStage() => ropeShooter.Step();

    public void HideShowButtons() => ropeShooter.HideShowButtons();

    /// <summary>One timer for all buttons: a hidden one shows again after the delay of physics time.</summary>
    public void ActivateObjectWithDelayFunc(SceneObject o, float delay) => ropeShooter.ActivateWithDelay(o, delay);

    public bool RopeAnimationsFinishedFunc() => ropeShooter.AnimationsFinished();

    public void ShootRopeFunc() => ropeShooter.Shoot();

    public void BeginRopeFlyStageFunc() => ropeShooter.BeginFlyStage();

    public void BeginDragStageFunc() => ropeShooter.BeginDragStage();

    public void RopeFlyStartFunc() => ropeShooter.FlyStart();

    public void RopeFlyingFunc() => ropeShooter.Fly();

    public void RopeFlyFinishFunc() => ropeShooter.Finish();

    public void RopeFlyCancelFunc() => ropeShooter.Cancel();

    /// <summary>Not called in the game: drops the stage and shoots again.</summary>
    public void RopeFlyReshootFunc()
    {
        ropeState = RopeShootState.Default;
        ShootRopeFunc();
    }

    /// <summary>The pull on a dragged thing by its distance: strongest at 50 m, a push below about 1 m and beyond 99 m.</summary>
    public static float ForceScaleFunc(float distance) => distance - 0.01f * distance * distance - 1f;

    public static bool LayerInLayerMaskFunc(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    public void DragFunc() => ropeShooter.Drag();

    public void PushFunc(RigidBody body, float directionMultiplier, float upMultiplier, Vector3 offset) =>
        ropeShooter.Push(body, directionMultiplier, upMultiplier, offset);

    // The rope waits while a beam or the flame runs.
    internal bool PowerThrowRunningNow => powerThrower.BeamRunning;

    internal bool IsSkatingNow => rides.IsSkating;

    /// <summary>A car the rope drags loses its brakes first; the vehicles answer it (unset: nothing is done to the car).</summary>
    public static readonly Hook<Action<AnimationController, RigidBody>> ReleaseDraggedVehicle =
        new("AnimationController.ReleaseDraggedVehicle", "the drivable vehicles", static (_, _) => { });

    private void RopeCollision(Collision collision) => ropeShooter.OnCollision(collision);
}
