using System.Numerics;

namespace Engine;

// Matrices and point conversions: plain maths on the camera's pose and settings, usable headless.
public sealed partial class Camera
{
    /// <summary>World to camera space (left-handed: x right, y up, z forward), from position and rotation only.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            m.Translation = Transform.Position;
            return m;
        }
    }

    /// <summary>
    /// Camera space (+Z forward) to clip space for the camera's own aspect: after the divide by w, x and y run
    /// -1..1 left to right and bottom to top, and depth -1 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    internal Matrix4x4 ProjectionFor(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        var m = default(Matrix4x4);
        if (Orthographic)
        {
            float s = OrthographicSize;
            m.M11 = 1f / (s * aspect);
            m.M22 = 1f / s;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float cot = 1f / MathF.Tan(FieldOfView * GameMath.Deg2Rad * 0.5f);
            m.M11 = cot / aspect;
            m.M22 = cot;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    // ---- viewport <-> world ----

    /// <summary>World point to viewport (x, y in 0..1 of the camera's rectangle; z = distance in front). Behind the camera z is negative.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        float z = local.Z;
        float nx, ny;
        if (Orthographic)
        {
            float s = OrthographicSize;
            nx = local.X / (s * Aspect);
            ny = local.Y / s;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * GameMath.Deg2Rad * 0.5f);
            // Same as the divide by w of the projection: a point behind the camera comes out mirrored.
            float w = MathF.Abs(z) < 1e-7f ? (z < 0f ? -1e-7f : 1e-7f) : z;
            nx = local.X / (w * t * Aspect);
            ny = local.Y / (w * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, z);
    }

    /// <summary>Viewport point (z = distance in front) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Vector3.Transform(ViewportToCamera(viewport), CameraToWorldMatrix);

    private Vector3 ViewportToCamera(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        if (Orthographic)
        {
            float s = OrthographicSize;
            return new Vector3(nx * s * Aspect, ny * s, z);
        }
        float t = MathF.Tan(FieldOfView * GameMath.Deg2Rad * 0.5f);
        return new Vector3(nx * z * t * Aspect, ny * z * t, z);
    }

    // ---- screen <-> viewport ----

    /// <summary>Screen point (pixels from the bottom-left of the target) to viewport; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var px = PixelRect;
        return new Vector3(
            px.Width > 0f ? (screen.X - px.X) / px.Width : 0f,
            px.Height > 0f ? (screen.Y - px.Y) / px.Height : 0f,
            screen.Z);
    }

    /// <summary>Viewport point to screen pixels from the bottom-left of the target; z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var px = PixelRect;
        return new Vector3(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height, viewport.Z);
    }

    /// <summary>World point to screen pixels (origin bottom-left, y up); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen point (pixels from the bottom-left; z = distance in front) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    // ---- rays ----

    /// <summary>The ray from the near plane through a viewport point (x, y; z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0f));

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ---- frustum ----

    /// <summary>Fills six planes (left, right, bottom, top, near, far) whose normals point into the view.</summary>
    public void GetFrustumPlanes(Span<GeometryPlane> planes) => Frustum.FromMatrix(ViewProjectionMatrix, planes);

    /// <summary>The six frustum planes (left, right, bottom, top, near, far); allocates, prefer the span form per frame.</summary>
    public GeometryPlane[] FrustumPlanes
    {
        get
        {
            var p = new GeometryPlane[6];
            GetFrustumPlanes(p);
            return p;
        }
    }

    /// <summary>Whether a world box touches the camera's view volume.</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<GeometryPlane> planes = stackalloc GeometryPlane[6];
        GetFrustumPlanes(planes);
        return Frustum.TestBounds(planes, bounds);
    }
}
