/*
 * Camera modes built on CameraMode, each supplying a different way to place the render camera.
 * Init runs first and, except in the shop mode, takes the mode's config from beside it or adds a
 * default one; frames without a config are skipped. The death, debug and first-person modes read
 * yaw and pitch back from the camera's forward vector in PostUpdate, change them, and write a new
 * pose, so the camera's transform carries the view from frame to frame. The shop mode instead
 * glides toward a helper object in GameUpdate. LookAtTarget and AddDefaultConfig in DeadCameraMode
 * are shared by the other modes.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Input;
using CameraMath = Tessaro.Character.Utils.Math;

namespace Tessaro.Character.Modes;

/// <summary>Circles the fallen hero at a steady rate and a fixed pitch.</summary>
public class DeadCameraMode : CameraMode
{
    /// <summary>
    /// Yaw and pitch in radians, with pitch positive upward; both are recomputed from the camera in
    /// PostUpdate.
    /// </summary>
    protected float rotX;
    protected float rotY;

    /// <summary>Radians turned in the last frame.</summary>
    protected float angle;

    public override Type Type => Type.Dead;

    public override void Init()
    {
        base.Init();
        LookAtTarget(this);
        config = GetComponent<DeadConfig>() ?? AddDefaultConfig<DeadConfig>(this);
    }

    public override void OnActivate()
    {
        // Starts from the distance the camera already has, so taking over causes no jump in range.
        // PostUpdate changes it only through the collision branch.
        if (RenderCamera != null) targetDistance = Vector3.Distance(RenderCamera.Transform.Position, cameraTarget);
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null || !EnsureTarget()) return;
        float dt = Time.DeltaTime;
        var cam = RenderCamera.Transform;
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        // Only the yaw read here is kept: the pitch is overwritten below from "Angle", where a
        // positive number of degrees looks down.
        CameraMath.ToSpherical(cam.Forward, out rotX, out rotY);
        angle = config.GetFloat("RotationSpeed") * dt;
        rotX += angle;
        rotY = -config.GetFloat("Angle") * GameMath.Deg2Rad;
        if (config.GetBool("Collision") && Collision is { } collision)
        {
            // Runs before the turn is applied and before cameraTarget is refreshed, so it tests
            // the view direction and target point left by the previous frame.
            collision.ProcessCollision(cameraTarget, GetTargetHeadPos(), cam.Forward, config.GetFloat("Distance"), out _, out float allowed);
            // Picks one rate for pulling in and another for easing back out, used as a share of
            // the gap. With a distance of 5, 3 allowed and a rate of 0.5, the new distance is 4.
            float k = targetDistance > allowed ? collision.GetClipSpeed() : collision.GetReturnSpeed();
            targetDistance += (allowed - targetDistance) * k;
        }
        CameraMath.ToCartesian(rotX, rotY, out var forward);
        cameraTarget = Target!.Position + HorizontalOffset(config.GetVector3("TargetOffset"));
        // Stepping back from the target along the view direction keeps the target point in the
        // centre of the view at any distance.
        cam.SetPositionAndRotation(cameraTarget - forward * targetDistance, Engine.Rotations.LookRotation(forward, Vectors.Up));
    }

    internal static void LookAtTarget(CameraMode mode)
    {
        var cam = mode.RenderCamera?.Transform;
        // The squared length limit means 0.0001 units; closer than that there is no usable
        // direction to look along, so the rotation is left alone.
        if (cam != null && (mode.CameraTargetPoint - cam.Position).LengthSquared() > 1e-8f) cam.LookAt(mode.CameraTargetPoint);
    }

    internal static T AddDefaultConfig<T>(CameraMode mode) where T : Config.Config, new()
    {
        Log.Warning($"{mode.Name}: no {typeof(T).Name} beside the camera mode; one with the code defaults is added");
        return mode.SceneObject.AddComponent<T>();
    }
}

/// <summary>A free-flying development view: mouse look while the cursor is locked, W A S D to fly (debug builds).</summary>
public class DebugCameraMode : CameraMode
{
    protected float rotX;
    protected float rotY;

    public override Type Type => Type.Debug;

    public override void Init()
    {
        base.Init();
        DeadCameraMode.LookAtTarget(this);
        config = GetComponent<DebugConfig>() ?? DeadCameraMode.AddDefaultConfig<DebugConfig>(this);
    }

    public override void OnActivate()
    {
        if (Target == null || RenderCamera == null) return;
        cameraTarget = Target.Position;
        CameraMath.ToSpherical(RenderCamera.Transform.Forward, out rotX, out rotY);
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null) return;
        var cam = RenderCamera.Transform;
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        // Outside debug builds the method ends after this, having set the field of view but not
        // the pose.
        CameraMath.ToSpherical(cam.Forward, out rotX, out rotY);
        // Keys and the raw mouse are a development aid, read only in debug builds.
        if (!Log.IsDebugBuild) return;
        if (Mouse.CursorLock == CursorLockMode.Locked)
        {
            // The mouse axes: a tenth of the pixels moved, y up.
            Vector2 d = Mouse.Delta * 0.1f;
            // A move of 50 pixels gives 5 here, so a rotation speed of 1 turns the view by 0.05
            // radians.
            rotY += config.GetFloat("RotationSpeedY") * d.Y * 0.01f;
            rotX += config.GetFloat("RotationSpeedX") * d.X * 0.01f;
        }
        Vector3 move = Vector3.Zero;
        if (Keyboard.IsHeld(Key.W)) move += cam.Forward;
        if (Keyboard.IsHeld(Key.S)) move -= cam.Forward;
        if (Keyboard.IsHeld(Key.A)) move -= cam.Right;
        if (Keyboard.IsHeld(Key.D)) move += cam.Right;
        // Unit length keeps diagonal flight as fast as straight flight: W and D together would
        // otherwise give 1.41.
        move = move.Normalized();
        CameraMath.ToCartesian(rotX, rotY, out var forward);
        // The move uses the camera axes from before this frame's turn. A "MoveSpeed" of 1 flies 10
        // units per second.
        cam.SetPositionAndRotation(cam.Position + move * config.GetFloat("MoveSpeed") * Time.DeltaTime * 10f, Engine.Rotations.LookRotation(forward, Vectors.Up));
    }
}

/// <summary>The first-person view from the target's eye point; hides the target once its activation lock ends.</summary>
public class FPSCameraMode : CameraMode
{
    protected float rotX;
    protected float rotY;
    /// <summary>
    /// Remembers the visibility last applied, so PostUpdate touches the renderers only when
    /// "HideTarget" differs from it.
    /// </summary>
    protected bool targetHide;
    /// <summary>
    /// Seconds left of the lock to the target's facing. PostUpdate counts it down, and hiding waits
    /// until it is below zero.
    /// </summary>
    protected float activateTimeout;

    public override Type Type => Type.FPS;

    /// <summary>Whether the target's renderers are switched off now.</summary>
    public bool TargetHidden => targetHide;

    public override void Init()
    {
        base.Init();
        config = GetComponent<FPSConfig>() ?? DeadCameraMode.AddDefaultConfig<FPSConfig>(this);
        if (Target == null || RenderCamera == null) return;
        cameraTarget = Target.Position;
        RenderCamera.Transform.Position = EyePoint();
        if (config.IsFloat("RotationSpeedY")) Rotate(Vector2.Zero);
    }

    public override void SetCameraTarget(Transform? target)
    {
        // Must come before the base call, while Target still refers to the old body; otherwise
        // that body would stay hidden.
        if (Target != null && Target != target && targetHide) Utils.Debug.SetVisible(Target.SceneObject, true, true);
        base.SetCameraTarget(target);
        targetHide = false;
        PlaceAtTarget();
    }

    public override void OnActivate()
    {
        PlaceAtTarget();
        activateTimeout = 1f;
        targetHide = false;
    }

    public override void OnDeactivate()
    {
        if (Target != null) Utils.Debug.SetVisible(Target.SceneObject, true, true);
        targetHide = false;
    }

    public override void Reset() => activateTimeout = 0.1f;

    private void PlaceAtTarget()
    {
        if (Target == null || RenderCamera == null || config == null) return;
        cameraTarget = Target.Position;
        var cam = RenderCamera.Transform;
        cam.SetPositionAndRotation(EyePoint(), Engine.Rotations.LookRotation(Target.Forward, Vectors.Up));
        Rotate(Vector2.Zero);
    }

    private Vector3 EyePoint()
    {
        Vector3 at = Target != null ? Target.Position : cameraTarget;
        return config != null && config.IsVector3("TargetOffset") ? at + config.GetVector3("TargetOffset") : at;
    }

    /// <summary>
    /// Updates only rotX and rotY; the caller writes the pose. The limits are in degrees with down
    /// positive, hence the sign flips. From a level view, an input of 10 at speed 2 raises the
    /// pitch by 0.2 radians, or -11.5 degrees here; a "RotationYMin" of -10 holds it at -10.
    /// </summary>
    private void Rotate(Vector2 by)
    {
        if (RenderCamera == null || config == null) return;
        CameraMath.ToSpherical(RenderCamera.Transform.Forward, out rotX, out rotY);
        rotY += config.GetFloat("RotationSpeedY") * by.Y * 0.01f;
        rotX += config.GetFloat("RotationSpeedX") * by.X * 0.01f;
        float p = -rotY * GameMath.Rad2Deg;
        rotY = -GameMath.Clamp(p, config.GetFloat("RotationYMin"), config.GetFloat("RotationYMax")) * GameMath.Deg2Rad;
    }

    public override void PostUpdate()
    {
        // While input is disabled the whole step is skipped, so the camera stops following the eye
        // point and the activation lock stops counting down.
        if (disableInput || InputManager == null || config == null || RenderCamera == null || !EnsureTarget()) return;
        var cam = RenderCamera.Transform;
        if (activateTimeout < 0f)
        {
            bool hide = config.GetBool("HideTarget");
            if (hide != targetHide)
            {
                targetHide = hide;
                Utils.Debug.SetVisible(Target!.SceneObject, !hide, true);
            }
        }
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        var rotate = InputManager.GetInput(InputType.Rotate);
        if (rotate is { Valid: true, Kind: InputValueKind.Vector2 }) Rotate(rotate.Vector2Value);
        else CameraMath.ToSpherical(cam.Forward, out rotX, out rotY);
        CameraMath.ToCartesian(rotX, rotY, out var forward);
        cam.SetPositionAndRotation(EyePoint(), Engine.Rotations.LookRotation(forward, Vectors.Up));
        activateTimeout -= Time.DeltaTime;
        // Replaces the rotation just set. The next frame reads its angles from this pose, so free
        // look begins from the target's facing when the lock ends.
        if (activateTimeout > 0f) cam.Rotation = Engine.Rotations.LookRotation(Target!.Forward, Vectors.Up);
    }
}

/// <summary>Glides the camera to a fixed viewpoint beside a shop item, at the same pace at any frame rate.</summary>
public class ShopCameraMode : CameraMode
{
    /// <summary>Not read.</summary>
    public float Indent = -2f;

    /// <summary>Share of the remaining way covered per frame at 60 frames per second.</summary>
    public float CameraSpeed = 0.01f;

    /// <summary>
    /// One helper object, reused and moved under the new parent when the target changes.
    /// </summary>
    protected SceneObject? positionFinder;

    public override Type Type => Type.Shop;

    /// <summary>The viewpoint the camera glides to (none until a target with a parent is set).</summary>
    public Transform? Viewpoint => positionFinder?.Transform;

    public override void Init()
    {
        base.Init();
        PrepareViewpoint();
    }

    public override void SetCameraTarget(Transform? target)
    {
        base.SetCameraTarget(target);
        PrepareViewpoint();
    }

    public override void SetCameraConfigMode(string modeName)
    {
    }

    /// <summary>
    /// Called from Init and from SetCameraTarget, so a viewpoint is made whichever of them first
    /// sees a target. Without a target or parent, an earlier viewpoint is left as it was.
    /// </summary>
    private void PrepareViewpoint()
    {
        if (Target == null) return;
        var parent = Target.Parent;
        if (parent == null)
        {
            Log.Warning($"{Name}: the shop camera's target '{Target.Name}' has no parent; no viewpoint is made");
            return;
        }
        if (positionFinder == null || positionFinder.IsDestroyed) positionFinder = new SceneObject("Position Finder");
        var t = positionFinder.Transform;
        t.SetParent(parent, false);
        t.LocalRotation = Target.LocalRotation;
        t.LocalPosition = new Vector3(-2f, Target.LocalPosition.Y, Target.LocalPosition.Z);
        // Comes after the position is set, because the direction to the item depends on it.
        t.LookAt(Target.Position);
    }

    // Replaces the base step: the shop view has no config to blend.
    public override void GameUpdate()
    {
        if (positionFinder == null || RenderCamera == null) return;
        // The share per frame is tuned for 60 frames per second; this keeps the glide's pace at any rate.
        float k = 1f - MathF.Pow(1f - GameMath.Clamp01(CameraSpeed), Time.DeltaTime * 60f);
        var cam = RenderCamera.Transform;
        var goal = positionFinder.Transform;
        // With a CameraSpeed of 0.01 at 30 frames per second, k is 1 - 0.99² = 0.0199, the same as
        // two steps at 60.
        cam.SetPositionAndRotation(Vector3.Lerp(cam.Position, goal.Position, k), Engine.Rotations.Slerp(cam.Rotation, goal.Rotation, k));
    }
}

/// <summary>Holds still so other code (a cut-scene) can drive the camera.</summary>
public class EmptyCameraMode : CameraMode
{
    public override Type Type => Type.None;

    /// <summary>
    /// Turns the camera toward the target once; this class overrides no per-frame step, so it sets
    /// no pose of its own afterwards.
    /// </summary>
    public override void Init()
    {
        base.Init();
        DeadCameraMode.LookAtTarget(this);
        config = GetComponent<EmptyConfig>() ?? DeadCameraMode.AddDefaultConfig<EmptyConfig>(this);
    }
}
