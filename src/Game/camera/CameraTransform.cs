using System.Numerics;
using Engine;

namespace Tessaro.Character;

/// <summary>
/// The state of one pose blend of a mode switch: the blended pose and the velocities of its critically damped
/// smoothing. Each step eases the blended pose toward the pose the new mode has just given the camera and writes
/// it back. The smooth time shrinks linearly to 0 over the time limit, so a blend lands even when the new mode
/// keeps moving, and the result never rolls.
/// </summary>
public struct CameraTransform
{
    public Vector3 pos;
    public Quaternion rot;
    public float fov;
    public Vector3 posVel;
    public Vector3 rotVel;
    public float fovVel;
    public float timeout;
    public float speedRatio;

    public CameraTransform(Vector3 pos, Quaternion rot, float fov)
    {
        this.pos = pos;
        this.rot = rot;
        this.fov = fov;
        posVel = Vector3.Zero;
        rotVel = Vector3.Zero;
        fovVel = 0f;
        timeout = 0f;
        speedRatio = 1f;
    }

    /// <summary>One blend step of the frame; true while the blend goes on.</summary>
    public bool Interpolate(Camera camera, float speed, float timeMax)
    {
        float dt = Time.DeltaTime;
        var t = camera.Transform;
        Vector3 targetPos = t.Position;
        Quaternion targetRot = t.Rotation;
        float s = speedRatio * speed;

        pos = GameMath.SmoothDamp(pos, targetPos, ref posVel, s, dt);

        Vector3 cur = Rotations.ToEuler(rot);
        Vector3 goal = Rotations.ToEuler(targetRot);
        float ax = Angle(cur.X, goal.X, ref rotVel.X, s, dt);
        float ay = Angle(cur.Y, goal.Y, ref rotVel.Y, s, dt);
        float az = Angle(cur.Z, goal.Z, ref rotVel.Z, s, dt);
        if (!float.IsNaN(ax) && !float.IsNaN(ay) && !float.IsNaN(az)) rot = Rotations.Euler(ax, ay, az);
        // The three angles ease apart, which can leave a tilt: keep the view direction, level the horizon.
        rot = Rotations.LookRotation(Vector3.Transform(Vectors.Forward, rot), Vectors.Up);

        fov = GameMath.SmoothDamp(fov, camera.FieldOfView, ref fovVel, 0.05f, dt);

        bool done = Vector3.DistanceSquared(pos, targetPos) < 0.001f
            && Rotations.Angle(rot, targetRot) < 0.001f
            && MathF.Abs(fov - camera.FieldOfView) < 0.001f;

        timeout += dt;
        float r = timeMax > 0f ? timeout / timeMax : 1f;
        speedRatio = r < 0f ? 1f : 1f - MathF.Min(r, 1f);

        t.SetPositionAndRotation(pos, rot);
        camera.FieldOfView = fov;
        return !done;
    }

    private static float Angle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float delta = target - current;
        delta = GameMath.Clamp(delta - MathF.Floor(delta / 360f) * 360f, 0f, 360f);
        if (delta > 180f) delta -= 360f;
        return GameMath.SmoothDamp(current, current + delta, ref velocity, smoothTime, dt);
    }
}
