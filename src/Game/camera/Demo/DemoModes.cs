using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Input;
using CameraMath = Tessaro.Character.Utils.Math;

namespace Tessaro.Character.Modes;

/// <summary>
/// The camera kit's strategy view (demo scenes only): a point on the ground seen from above at the "Angle" pitch and
/// "Distance". A drag with the Pan input moves the ground under the pointer (and drifts on with momentum after the
/// release), the pointer at the screen's edge scrolls, the Move input pans, Rotate turns the view, Zoom comes closer;
/// the point stays inside the map's bounds.
/// </summary>
public class RTSCameraMode : CameraMode
{
    private Vector3 point;
    private Vector3 drift;
    private float heading;
    private Vector2 lastPan;
    private bool panning;

    public override Type Type => Type.RTS;

    /// <summary>The ground point the view centres on.</summary>
    public Vector3 GroundPoint => point;

    public override void Init()
    {
        base.Init();
        config = GetComponent<RTSConfig>() ?? DeadCameraMode.AddDefaultConfig<RTSConfig>(this);
    }

    public override void OnActivate()
    {
        if (RenderCamera != null) heading = MathF.Atan2(RenderCamera.Transform.Forward.X, RenderCamera.Transform.Forward.Z);
        point = Target != null ? Target.Position : cameraTarget;
        drift = Vector3.Zero;
        panning = false;
        if (config != null) targetDistance = config.GetFloat("Distance");
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null) return;
        float dt = Time.DeltaTime;
        var flatForward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var flatRight = new Vector3(flatForward.Z, 0f, -flatForward.X);
        var input = disableInput ? null : InputManager;
        // Metres of ground per pixel at the look point.
        float perPixel = 2f * targetDistance * MathF.Tan(RenderCamera.FieldOfView * 0.5f * GameMath.Deg2Rad) / MathF.Max(1f, Screen.Height);

        var pan = input?.GetInput(InputType.Pan);
        if (pan is { Valid: true, Kind: InputValueKind.Vector2 })
        {
            var at = pan.Vector2Value;
            if (panning)
            {
                var d = at - lastPan;
                var move = -(flatRight * d.X + flatForward * d.Y) * perPixel * config.GetFloat("DragSpeed");
                point += move;
                drift = dt > 0f ? move / dt : Vector3.Zero;
            }
            lastPan = at;
            panning = true;
        }
        else
        {
            panning = false;
            point += drift * dt;
            drift *= MathF.Pow(config.GetFloat("Momentum"), dt * 60f);
            if (drift.LengthSquared() < 0.01f) drift = Vector3.Zero;
            ScrollAtEdges(flatForward, flatRight, dt);
        }

        var stick = input?.GetInput(InputType.Move, Vector2.Zero) ?? Vector2.Zero;
        point += (flatRight * stick.X + flatForward * stick.Y) * config.GetFloat("MoveSpeed") * dt;
        var turn = input?.GetInput(InputType.Rotate, Vector2.Zero) ?? Vector2.Zero;
        heading += turn.X * config.GetFloat("RotationSpeed") * GameMath.Deg2Rad * dt * 10f;
        float zoom = input != null && input.GetInput(InputType.Zoom) is { Valid: true, Kind: InputValueKind.Float } z ? z.FloatValue : 0f;
        targetDistance = Math.Clamp(targetDistance - zoom * config.GetFloat("ZoomSpeed"), config.GetFloat("DistanceMin"), config.GetFloat("DistanceMax"));

        if (config.GetBool("MapBounds"))
        {
            var min = config.GetVector2("MapMin");
            var max = config.GetVector2("MapMax");
            point.X = Math.Clamp(point.X, min.X, max.X);
            point.Z = Math.Clamp(point.Z, min.Y, max.Y);
        }
        cameraTarget = point;
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        CameraMath.ToCartesian(heading, -config.GetFloat("Angle") * GameMath.Deg2Rad, out var forward);
        RenderCamera.Transform.SetPositionAndRotation(point - forward * targetDistance, Rotations.LookRotation(forward, Vectors.Up));
    }

    private void ScrollAtEdges(Vector3 forward, Vector3 right, float dt)
    {
        var p = Mouse.Position;
        float w = Screen.Width, h = Screen.Height;
        // A pointer on the window's very edge or outside it (or never moved in) scrolls nothing.
        if (p.X <= 0f || p.Y <= 0f || p.X >= w || p.Y >= h) return;
        float border = config!.GetFloat("ScreenBorder") * MathF.Max(w, h);
        var dir = Vector3.Zero;
        if (p.X < border) dir -= right;
        if (p.X > w - border) dir += right;
        if (p.Y < border) dir -= forward;
        if (p.Y > h - border) dir += forward;
        point += dir * config.GetFloat("BorderSpeed") * dt;
    }
}

/// <summary>
/// The camera kit's role-play view (demo scenes only): follows the target from above and behind at the "Angle" pitch,
/// easing after it by "FollowCoef"; Rotate turns the view round it and Zoom comes closer. The "Interior" set (a
/// config-mode transition) comes in closer and steeper.
/// </summary>
public class RPGCameraMode : CameraMode
{
    private float heading;
    private float zoomOffset;

    public override Type Type => Type.RPG;

    public override void Init()
    {
        base.Init();
        config = GetComponent<RPGConfig>() ?? DeadCameraMode.AddDefaultConfig<RPGConfig>(this);
    }

    public override void OnActivate()
    {
        if (RenderCamera != null) heading = MathF.Atan2(RenderCamera.Transform.Forward.X, RenderCamera.Transform.Forward.Z);
        if (Target != null) cameraTarget = Target.Position;
        zoomOffset = 0f;
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null || !EnsureTarget()) return;
        float dt = Time.DeltaTime;
        var input = disableInput ? null : InputManager;
        var turn = input?.GetInput(InputType.Rotate, Vector2.Zero) ?? Vector2.Zero;
        heading += turn.X * config.GetFloat("RotationSpeed") * GameMath.Deg2Rad * dt * 10f;
        float zoom = input != null && input.GetInput(InputType.Zoom) is { Valid: true, Kind: InputValueKind.Float } z ? z.FloatValue : 0f;
        zoomOffset -= zoom * config.GetFloat("ZoomSpeed");
        float wanted = config.GetFloat("Distance");
        float distance = Math.Clamp(wanted + zoomOffset, config.GetFloat("DistanceMin"), config.GetFloat("DistanceMax"));
        zoomOffset = distance - wanted;
        targetDistance = distance;
        cameraTarget = Vector3.Lerp(cameraTarget, Target!.Position, Math.Clamp(dt * config.GetFloat("FollowCoef"), 0f, 1f));
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        CameraMath.ToCartesian(heading, -config.GetFloat("Angle") * GameMath.Deg2Rad, out var forward);
        RenderCamera.Transform.SetPositionAndRotation(cameraTarget - forward * distance, Rotations.LookRotation(forward, Vectors.Up));
    }
}

/// <summary>
/// The camera kit's orbit view (demo scenes only): circles a point near the target; Rotate turns it (the pitch within
/// "RotationYMin".."RotationYMax"), Zoom comes closer, a drag with Pan shifts the point (within the drag limits when
/// they are on), Reset brings the point back. Each can be switched off in the set.
/// </summary>
public class OrbitCameraMode : CameraMode
{
    public const float StartDistance = 8f;

    private float rotX, rotY;
    private Vector3 offset;
    private Vector2 lastPan;
    private bool panning;

    public override Type Type => Type.Orbit;

    public override void Init()
    {
        base.Init();
        config = GetComponent<OrbitConfig>() ?? DeadCameraMode.AddDefaultConfig<OrbitConfig>(this);
    }

    public override void OnActivate()
    {
        if (RenderCamera != null) CameraMath.ToSpherical(RenderCamera.Transform.Forward, out rotX, out rotY);
        if (Target != null) cameraTarget = Target.Position + Vectors.Up;
        offset = Vector3.Zero;
        targetDistance = StartDistance;
        panning = false;
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null || !EnsureTarget()) return;
        var cam = RenderCamera.Transform;
        var input = disableInput ? null : InputManager;
        if (input != null)
        {
            if (!config.GetBool("DisableRotation"))
            {
                var r = input.GetInput(InputType.Rotate, Vector2.Zero);
                rotX += r.X * config.GetFloat("RotationSpeedX") * 0.5f;
                rotY -= r.Y * config.GetFloat("RotationSpeedY") * 0.5f;
                float pitch = rotY * GameMath.Rad2Deg;
                rotY = Math.Clamp(pitch, config.GetFloat("RotationYMin"), config.GetFloat("RotationYMax")) * GameMath.Deg2Rad;
            }
            if (!config.GetBool("DisableZoom") && input.GetInput(InputType.Zoom) is { Valid: true, Kind: InputValueKind.Float } z)
                targetDistance = MathF.Max(0.5f, targetDistance * (1f - z.FloatValue * config.GetFloat("ZoomSpeed") * 0.1f));
            var pan = input.GetInput(InputType.Pan);
            if (!config.GetBool("DisablePan") && pan is { Valid: true, Kind: InputValueKind.Vector2 })
            {
                if (panning)
                {
                    var d = pan.Vector2Value - lastPan;
                    float perPixel = targetDistance / MathF.Max(1f, Screen.Height) * config.GetFloat("PanSpeed");
                    offset -= (cam.Right * d.X + cam.Up * d.Y) * perPixel;
                }
                lastPan = pan.Vector2Value;
                panning = true;
            }
            else panning = false;
            if (input.GetInput(InputType.Reset, false)) offset = Vector3.Zero;
        }
        if (config.GetBool("DragLimits"))
        {
            var x = config.GetVector2("DragLimitX");
            var y = config.GetVector2("DragLimitY");
            var zl = config.GetVector2("DragLimitZ");
            offset = new Vector3(Math.Clamp(offset.X, x.X, x.Y), Math.Clamp(offset.Y, y.X, y.Y), Math.Clamp(offset.Z, zl.X, zl.Y));
        }
        cameraTarget = Vector3.Lerp(cameraTarget, Target!.Position + Vectors.Up + offset, config.GetFloat("TargetInterpolation"));
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        CameraMath.ToCartesian(rotX, rotY, out var forward);
        cam.SetPositionAndRotation(cameraTarget - forward * targetDistance, Rotations.LookRotation(forward, Vectors.Up));
    }
}

/// <summary>
/// The camera kit's scripted view (demo scenes only): moves the camera over a given time to look from a point (or a
/// transform) at the target, then calls the finish callback once. Without a script it swings to a point beside the
/// target. With "InterpolateTarget" the look point glides too, else the camera looks at the target all along.
/// </summary>
public class LookAtCameraMode : CameraMode
{
    /// <summary>Where the unscripted swing ends, from the target (turned with the target's heading).</summary>
    public Vector3 DefaultFrom = new(4f, 2.5f, 5f);

    public float DefaultTime = 1.5f;

    private Vector3 fromPoint, startPosition, startLook;
    private Transform? fromObject;
    private float moveTime, elapsed;
    private Action? finished;
    private bool scripted;

    public override Type Type => Type.LookAt;

    /// <summary>The move has reached its point.</summary>
    public bool Arrived => elapsed >= moveTime;

    public override void Init()
    {
        base.Init();
        config = GetComponent<LookAtConfig>() ?? DeadCameraMode.AddDefaultConfig<LookAtConfig>(this);
    }

    public override void OnActivate()
    {
        if (scripted) return;
        var from = Target != null ? Target.Position + Rotations.Euler(0f, Target.EulerAngles.Y, 0f).Rotate(DefaultFrom) : DefaultFrom;
        Begin(from, null, DefaultTime, null);
    }

    /// <summary>Looks from the point at the target after <paramref name="time"/> seconds, then calls <paramref name="onFinished"/>.</summary>
    public void LookFrom(Vector3 from, float time, Action? onFinished = null)
    {
        Begin(from, null, time, onFinished);
        scripted = true;
    }

    /// <summary>The same from a transform that may move meanwhile.</summary>
    public void LookFrom(Transform from, float time, Action? onFinished = null)
    {
        Begin(from.Position, from, time, onFinished);
        scripted = true;
    }

    public override void OnDeactivate() => scripted = false;

    private void Begin(Vector3 from, Transform? fromTransform, float time, Action? onFinished)
    {
        fromPoint = from;
        fromObject = fromTransform;
        moveTime = MathF.Max(0f, time);
        elapsed = 0f;
        finished = onFinished;
        if (RenderCamera != null)
        {
            startPosition = RenderCamera.Transform.Position;
            startLook = startPosition + RenderCamera.Transform.Forward * 5f;
        }
    }

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null || !EnsureTarget()) return;
        elapsed += Time.DeltaTime;
        float t = moveTime > 0f ? Math.Clamp(elapsed / moveTime, 0f, 1f) : 1f;
        t = t * t * (3f - 2f * t);
        if (fromObject != null && !fromObject.SceneObject.IsDestroyed) fromPoint = fromObject.Position;
        var look = Target!.Position + Vectors.Up * 1.2f;
        cameraTarget = config.GetBool("InterpolateTarget") ? Vector3.Lerp(startLook, look, t) : look;
        var position = Vector3.Lerp(startPosition, fromPoint, t);
        RenderCamera.FieldOfView = config.GetFloat("FOV");
        var dir = cameraTarget - position;
        RenderCamera.Transform.SetPositionAndRotation(position, dir.LengthSquared() > 1e-8f ? Rotations.LookRotation(dir, Vectors.Up) : RenderCamera.Transform.Rotation);
        if (t >= 1f && finished != null)
        {
            var f = finished;
            finished = null;
            f();
        }
    }
}
