using System.Numerics;
using Engine;
using Tessaro.Character.CameraEffects;
using Tessaro.Character.Input;
using Tessaro.Character.Modes;

namespace Tessaro.Character;

/// <summary>
/// The camera rig's single entry point: it registers the camera modes found beside it under the rig, switches
/// between them with a smoothed pose blend, and runs each frame in this order: the input refresh and the active
/// mode's frame step (frame step), the mode's physics step (physics step), then the mode's pose, the blend of a
/// running switch and the camera effects (late frame step, so effects act on the final pose).
/// Main thread only; a steady frame allocates nothing.
/// </summary>
[ExecutionOrder(-100)]
public class CameraManager : Component
{
    public delegate void OnTransitionFinished();

    /// <summary>Size of the box <see cref="IsInCameraFrustrum"/> tests around a point.</summary>
    public static readonly Vector3 PointBounds = new(0.1f, 0.1f, 0.1f);

    /// <summary>The camera the rig moves: set by the scene, else the camera on this object, else the main camera.</summary>
    public Camera? RenderCamera;

    /// <summary>Smooth time (seconds) of a normal mode switch.</summary>
    public float NormalTransitionSpeed = 0.5f;

    /// <summary>Seconds after which a normal switch is forced to land.</summary>
    public float NormalTransitionTimeMax = 1f;

    public float FastTransitionSpeed = 0.2f;
    public float FastTransitionTimeMax = 0.5f;

    /// <summary>Whether the running switch is a fast one (set by <see cref="SetMode(CameraMode, bool)"/>).</summary>
    public bool FastTranslation;

    /// <summary>Mode activated at start and by <see cref="ResetCameraMode"/>.</summary>
    public CameraMode? ActivateModeOnStart;

    /// <summary>What the modes follow.</summary>
    public Transform? CameraTarget;

    private readonly Dictionary<Modes.Type, CameraMode> cameraModes = new();
    private bool transition;
    private CameraMode? currMode;
    private CameraTransform oldModeTransform;
    private OnTransitionFinished? finishedCallbak;
    private GeometryPlane[]? frustumPlanes;

    /// <summary>The rig's manager: the one created last, else the first found in the scene; null without a rig.</summary>
    public static CameraManager? Instance => Singleton<CameraManager>.Current;

    public float TransitionSpeed => FastTranslation ? FastTransitionSpeed : NormalTransitionSpeed;

    public float TransitionTimeMax => FastTranslation ? FastTransitionTimeMax : NormalTransitionTimeMax;

    /// <summary>A pose blend of a mode switch is running.</summary>
    public bool InTransition => transition;

    /// <summary>The registered modes by kind.</summary>
    public IReadOnlyDictionary<Modes.Type, CameraMode> Modes => cameraModes;

    protected override void OnCreate()
    {
        if (CameraTarget == null)
        {
            Log.Warning("Empty CameraTarget! Creating dummy one...");
            CameraTarget = new SceneObject("DummyTarget").Transform;
        }
        Singleton<CameraManager>.Register(this, SingletonRule.LastWins);
        cameraModes.Clear();
        currMode = null;
        RenderCamera ??= GetComponent<Camera>() ?? Camera.Main;
        var parent = Transform.Parent;
        if (parent != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var mode = parent.GetChild(i).SceneObject.GetComponent<CameraMode>();
                if (mode != null) RegisterMode(mode);
            }
        }
        SetMode(ActivateModeOnStart, false);
    }

    protected override void OnDestroyed() => Singleton<CameraManager>.Leave(this);

    /// <summary>
    /// Adds a mode under its kind and switches its object off until it is selected. A second mode of a kind
    /// already registered is left off with a log line; the first one stays.
    /// </summary>
    public void RegisterMode(CameraMode cameraMode)
    {
        if (cameraModes.TryGetValue(cameraMode.Type, out var first) && first != cameraMode)
        {
            Log.Warning($"CameraManager: '{cameraMode.Name}' is a second {cameraMode.Type} camera mode; '{first.Name}' is kept");
            if (cameraMode != currMode) cameraMode.SceneObject.SetActive(false);
            return;
        }
        cameraModes[cameraMode.Type] = cameraMode;
        if (cameraMode != currMode) cameraMode.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Switches to the mode (null leaves the rig without one) and blends the camera from its present pose into
    /// the new mode's; fast uses the short blend. Selecting the current mode changes nothing.
    /// </summary>
    public CameraMode? SetMode(CameraMode? cameraMode, bool fastTranslation = false)
    {
        if (cameraMode == currMode) return currMode;
        FastTranslation = fastTranslation;
        if (currMode != null)
        {
            currMode.OnDeactivate();
            currMode.SceneObject.SetActive(false);
            if (RenderCamera != null)
            {
                var t = RenderCamera.Transform;
                oldModeTransform = new CameraTransform(t.Position, t.Rotation, RenderCamera.FieldOfView);
                transition = true;
            }
        }
        currMode = cameraMode;
        if (cameraMode == null) return null;
        cameraMode.SetCameraTarget(CameraTarget);
        cameraMode.Init();
        cameraMode.SceneObject.SetActive(true);
        cameraMode.OnActivate();
        cameraMode.Reset();
        return cameraMode;
    }

    public CameraMode? SetMode(Modes.Type modeType, bool fastTranslation = false) =>
        SetMode(GetCameraModeByType(modeType), fastTranslation);

    /// <summary>The registered mode of the kind; throws when there is none.</summary>
    public CameraMode GetCameraModeByType(Modes.Type modeType)
    {
        if (cameraModes.TryGetValue(modeType, out var mode)) return mode;
        throw new InvalidOperationException("Camera Manager not contains moode for '" + modeType + "' mode type.");
    }

    public void ResetCameraMode() => SetMode(ActivateModeOnStart, false);

    /// <summary>
    /// Makes the transform what the rig follows, now and for every mode selected later. This is the one call to
    /// swap the followed body (the placeholder, the hero, a vehicle, a ragdoll).
    /// </summary>
    public void SetCameraTarget(Transform? target)
    {
        CameraTarget = target;
        currMode?.SetCameraTarget(target);
    }

    /// <summary>Switches the camera's object on or off.</summary>
    public void SetCameraStatus(bool status)
    {
        if (RenderCamera != null) RenderCamera.SceneObject.SetActive(status);
    }

    public void SetDefaultConfiguration(Modes.Type cameraMode, string configuration)
    {
        if (cameraModes.TryGetValue(cameraMode, out var mode)) mode.DefaultConfiguration = configuration;
    }

    public CameraMode? GetCurrentCameraMode() => currMode;

    public void RegisterTransitionCallback(OnTransitionFinished callback) => finishedCallbak += callback;

    public void UnregisterTransitionCallback(OnTransitionFinished callback) => finishedCallbak -= callback;

    /// <summary>Whether a small box around the point lies at least partly inside the camera's view.</summary>
    public bool IsInCameraFrustrum(Vector3 point)
    {
        if (RenderCamera == null) return false;
        frustumPlanes ??= new GeometryPlane[6];
        var m = RenderCamera.ViewProjectionMatrix;
        Frustum.FromMatrix(in m, frustumPlanes);
        return Frustum.TestBounds(frustumPlanes, new Bounds(point, PointBounds));
    }

    public void Initialize()
    {
    }

    // ---- the frame ----

    protected override void OnFrame() => FrameStep();

    protected override void OnPhysicsStep() => PhysicsStep();

    protected override void OnLateFrame() => LateFrameStep();

    /// <summary>The frame step: the input refresh, then the mode's frame step.</summary>
    internal void FrameStep()
    {
        if (currMode == null) return;
        InputManager.Instance?.GameUpdate();
        currMode.GameUpdate();
    }

    internal void PhysicsStep() => currMode?.FixedStepUpdate();

    /// <summary>The late frame step: the mode's pose, the blend of a running switch, then the effects.</summary>
    internal void LateFrameStep()
    {
        if (currMode == null) return;
        // A paused game (time scale 0) does not move the camera; the blend and the effects still run.
        if (Time.DeltaTime > 0f) currMode.PostUpdate();
        if (transition && RenderCamera != null && !oldModeTransform.Interpolate(RenderCamera, TransitionSpeed, TransitionTimeMax))
        {
            transition = false;
            finishedCallbak?.Invoke();
        }
        EffectManager.Instance?.PostUpdate();
    }
}
