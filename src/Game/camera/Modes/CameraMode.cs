using System.Numerics;
using Engine;
using Tessaro.Character.CollisionSystem;
using Tessaro.Character.Input;

namespace Tessaro.Character.Modes;

using Config = Tessaro.Character.Config.Config;

/// <summary>
/// Base of every camera mode: a component on a child of the camera rig, selected by <see cref="CameraManager"/>,
/// which calls it only while it is current: <see cref="GameUpdate"/> in the frame step, <see cref="FixedStepUpdate"/>
/// in each physics step and <see cref="PostUpdate"/> in the late frame step (skipped while the game is paused).
/// The follow modes advance follow points in physics steps and place the camera in <see cref="PostUpdate"/>.
/// </summary>
public abstract class CameraMode : Component
{
    /// <summary>Head height above the target while it crouches.</summary>
    public const float CrouchHeadHeight = 1.2f;

    /// <summary>Head height above the target when the rig has no collision component to say.</summary>
    public const float DefaultHeadHeight = 1.6f;

    /// <summary>
    /// Finds the player's body for modes that follow it when no target was given; null until the game has a
    /// player. The hero's code sets it (for example to the player interactions manager's player).
    /// </summary>
    public static Func<Transform?>? FindPlayerTarget;

    static CameraMode() => StaticReset.Register(static () => FindPlayerTarget = null);

    /// <summary>What this mode follows; the manager's target when unset.</summary>
    public Transform? Target;

    public bool ShowTargetDummy;

    /// <summary>Copied every frame into the config's live-window switch.</summary>
    public bool EnableLiveGUI;

    /// <summary>Config mode selected when this mode is activated.</summary>
    public string DefaultConfiguration = Config.DefaultMode;

    protected CameraCollision? collision;
    [NonSerialized] public InputManager? InputManager;
    [NonSerialized] public Camera? RenderCamera;
    protected Config? config;
    protected Vector3 cameraTarget;
    protected float targetDistance;
    [NonSerialized] public bool disableInput;
    private bool warnedNoTarget;

    /// <summary>The kind this mode reports to the rig.</summary>
    public abstract Type Type { get; }

    /// <summary>The rig's collision, taken at <see cref="Init"/> or at first use when it woke after the mode.</summary>
    protected CameraCollision? Collision => collision ??= CameraCollision.Instance;

    /// <summary>The mode's parameter store, or null for a mode without one.</summary>
    public Config? Config => config;

    /// <summary>The point the camera looks at and keeps its distance from.</summary>
    public Vector3 CameraTargetPoint => cameraTarget;

    /// <summary>The current camera-to-look-point distance.</summary>
    public float TargetDistance => targetDistance;

    /// <summary>Takes the rig's camera, input store, target and collision; every mode calls this first.</summary>
    public virtual void Init()
    {
        var manager = CameraManager.Instance;
        RenderCamera = manager?.RenderCamera;
        InputManager = Input.InputManager.Instance;
        if (Target == null) Target = manager?.CameraTarget;
        if (Target != null)
        {
            cameraTarget = Target.Position;
            targetDistance = RenderCamera != null ? Vector3.Distance(RenderCamera.Transform.Position, cameraTarget) : 0f;
        }
        collision = CameraCollision.Instance;
    }

    public virtual void OnActivate()
    {
    }

    public virtual void OnDeactivate()
    {
    }

    public virtual void SetCameraTarget(Transform? target) => Target = target;

    /// <summary>Starts the config's blend to the named parameter set.</summary>
    public virtual void SetCameraConfigMode(string modeName) => config?.SetCameraMode(modeName);

    public virtual void Reset()
    {
    }

    /// <summary>The frame step: the config's blend (once per frame) and its projection switch.</summary>
    public virtual void GameUpdate()
    {
        if (Log.IsDebugBuild && Keyboard.WentDown(Key.O)) ToggleOrthographic();
        if (config == null) return;
        config.EnableLiveGUI(EnableLiveGUI);
        config.BlendStep();
        if (config.IsBool("Orthographic")) EnableOrthoCamera(config.GetBool("Orthographic"));
    }

    // A development aid: flips the selected set's "Orthographic", which the frame step then applies (the camera
    // itself when there is no config to hold it).
    private void ToggleOrthographic()
    {
        bool next = !IsOrthoCamera();
        if (config != null && config.IsBool("Orthographic")) config.SetBool(config.GetCurrentMode(), "Orthographic", next);
        else EnableOrthoCamera(next);
    }

    public virtual void FixedStepUpdate()
    {
    }

    public virtual void PostUpdate()
    {
    }

    /// <summary>Switches the projection; orthographic shows half of the distance to the look point above and below.</summary>
    public void EnableOrthoCamera(bool status)
    {
        if (RenderCamera == null || RenderCamera.Orthographic == status) return;
        if (status) RenderCamera.OrthographicSize = 0.5f * Vector3.Distance(RenderCamera.Transform.Position, cameraTarget);
        RenderCamera.Orthographic = status;
    }

    public bool IsOrthoCamera() => RenderCamera != null && RenderCamera.Orthographic;

    /// <summary>The target's head: its position (or the look point) raised by the crouch or the collision head height.</summary>
    public Vector3 GetTargetHeadPos()
    {
        Vector3 basePoint = Target != null ? Target.Position : cameraTarget;
        bool crouch = InputManager != null && InputManager.GetInput(InputType.Crouch) is { Valid: true, Kind: InputValueKind.Bool, BoolValue: true };
        float height = crouch ? CrouchHeadHeight : Collision is { } c ? c.GetHeadOffset() : DefaultHeadHeight;
        return basePoint + Vectors.Up * height;
    }

    /// <summary>The zoom of the camera: z / (ln z + 1) for the distance (or orthographic half height) z above 1, else z.</summary>
    public float GetZoomFactor()
    {
        if (RenderCamera == null) return 0f;
        float z = IsOrthoCamera() ? RenderCamera.OrthographicSize : Vector3.Distance(RenderCamera.Transform.Position, cameraTarget);
        return z > 1f ? z / (MathF.Log(z) + 1f) : z;
    }

    /// <summary>
    /// The target to follow, falling back to the player's body. Without either it logs once and answers false, and
    /// the mode waits (placing nothing) until a target is set.
    /// </summary>
    protected bool EnsureTarget()
    {
        if (Target == null || Target.SceneObject.IsDestroyed)
        {
            Target = FindPlayerTarget?.Invoke();
            if (Target == null)
            {
                if (!warnedNoTarget)
                {
                    warnedNoTarget = true;
                    Log.Warning($"{GetType().Name}: no camera target; the camera waits for one");
                }
                return false;
            }
        }
        warnedNoTarget = false;
        return true;
    }

    /// <summary>
    /// The collision step of the follow modes, in a physics step: asks the collision how far the camera may stand
    /// behind the look point <paramref name="lookPoint"/> when it wants <paramref name="wanted"/> metres, then
    /// eases the distance toward that (in at the clip speed, out at the return speed, fractions per step) but
    /// never lets it past the nearest solid, and smooths the look point's factor toward the head.
    /// </summary>
    protected void FollowCollisionStep(Vector3 lookPoint, float wanted, ref float collisionDistance, ref float collisionTargetDist,
        ref float currCollisionTargetDist, ref float collisionTargetVelocity)
    {
        var c = Collision;
        if (c == null || RenderCamera == null) return;
        c.ProcessCollision(lookPoint, GetTargetHeadPos(), RenderCamera.Transform.Forward, wanted, out collisionTargetDist, out collisionDistance, out float solid);
        if (wanted > 0f) collisionTargetDist = MathF.Min(collisionTargetDist, collisionDistance / wanted);
        float k = targetDistance <= collisionDistance ? c.GetReturnSpeed() : c.GetClipSpeed();
        targetDistance += (collisionDistance - targetDistance) * k;
        // The easing must not carry the camera into what it eases away from.
        if (targetDistance > solid) targetDistance = solid;
        float smooth = currCollisionTargetDist <= collisionTargetDist ? c.GetReturnTargetSpeed() : c.GetTargetClipSpeed();
        currCollisionTargetDist = GameMath.SmoothDamp(currCollisionTargetDist, collisionTargetDist, ref collisionTargetVelocity, smooth, Time.DeltaTime);
    }

    /// <summary>
    /// The dead-zone follow: the follow point stays while the followed point <paramref name="f"/> is inside the
    /// ellipse of half axes <paramref name="deadZone"/> (sideways, along the view) round it, and springs toward the
    /// ellipse's edge once it leaves.
    /// </summary>
    protected Vector3 DeadZoneFollow(Vector3 targetPos, Vector3 f, Vector2 deadZone, float spring, ref Vector3 springVelocity, float dt)
    {
        Vector3 d = f - targetPos;
        float len = d.Length();
        if ((len <= deadZone.X && len <= deadZone.Y) || len < 1e-6f) return targetPos;
        Vector3 u = RenderCamera != null ? RenderCamera.Transform.InverseTransformDirection(d / len) : d / len;
        float a = MathF.Atan2(u.X, u.Z);
        float r = MathF.Sqrt(Utils.Math.Sqr(deadZone.X * MathF.Sin(a)) + Utils.Math.Sqr(deadZone.Y * MathF.Cos(a)));
        return r < len ? GameMath.SmoothDamp(targetPos, targetPos + d / len * (len - r), ref springVelocity, spring, dt) : targetPos;
    }

    /// <summary>The last check before the camera is placed: keeps the look point and the camera out of solids.</summary>
    protected void KeepOutOfSolids(ref Vector3 look, Vector3 forward, ref float distance) =>
        Collision?.KeepOutOfSolids(GetTargetHeadPos(), ref look, forward, ref distance);

    /// <summary>A target offset turned into world space with the camera's horizontal frame (x right, y up, z forward).</summary>
    protected Vector3 HorizontalOffset(Vector3 local)
    {
        if (RenderCamera == null) return local;
        var t = RenderCamera.Transform;
        Vector3 fwd = Utils.Math.VectorXZ(t.Forward);
        Vector3 right = Utils.Math.VectorXZ(t.Right);
        return right * local.X + Vectors.Up * local.Y + fwd * local.Z;
    }
}
