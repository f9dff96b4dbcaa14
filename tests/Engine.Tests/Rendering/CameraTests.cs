/*
 * Checks the camera's conversions between world, viewport, screen pixels and rays, along with its
 * clip limits and the choice of main camera. MakeCamera builds a posed camera on its own scene
 * object, and Near compares vectors within a tolerance because projection rounds. xUnit makes a
 * new instance of the class for each test, so a fresh fixture exists before the test body runs and
 * is disposed after it. Expected pixels rest on a 1280 by 720 screen, with its middle at (640,
 * 360).
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var o = new SceneObject("Camera");
        // The position is set before LookAt, which turns the object from where it stands; moved
        // afterwards, the camera would no longer point at lookAt.
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// Errors in X, Y and Z count together as one distance, so for screen points the tolerance
    /// covers pixels and world-unit depth at once.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Straight ahead is the middle of the screen; +X is right and +Y up, in pixels from the bottom-left corner.
    [InlineData(0f, 0f, 10f, 640f, 360f, 10f)]
    [InlineData(10f, 0f, 10f, 640f + 360f, 360f, 10f)]
    [InlineData(0f, 10f, 10f, 640f, 720f, 10f)]
    [InlineData(0f, -5f, 5f, 640f, 0f, 5f)]
    [InlineData(-20f, 0f, 20f, 640f - 360f, 360f, 20f)]
    public void Points_at_a_known_pose_land_on_the_expected_pixels(float x, float y, float z, float sx, float sy, float sz)
    {
        // 90 degrees vertically: at distance d the screen's half-height spans d units.
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ, 90f);
        Near(new Vector3(sx, sy, sz), cam.WorldToScreenPoint(new Vector3(x, y, z)), 0.01f);
    }

    [Fact]
    public void A_camera_turned_toward_a_target_sees_it_in_the_middle_and_its_right_on_the_right()
    {
        var target = new Vector3(4f, 1f, 7f);
        var cam = MakeCamera(new Vector3(-6f, 5f, -3f), target);
        // Depth equals the straight distance here because the target lies on the view axis: the
        // offset (10, -4, 10) gives about 14.7.
        Near(new Vector3(640f, 360f, Vector3.Distance(cam.Transform.Position, target)), cam.WorldToScreenPoint(target), 0.01f);
        var right = cam.WorldToScreenPoint(target + cam.Transform.Right);
        var up = cam.WorldToScreenPoint(target + cam.Transform.Up);
        // At depth 14.7 a 60 degree view spans about 8.5 units from middle to top, so one unit to
        // the right lands some 42 pixels right of 640.
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 0.5f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 0.5f);
    }

    [Theory]
    [InlineData(false, 3f, -2f, 15f)]
    [InlineData(false, -40f, 12f, 90f)]
    [InlineData(true, 3f, -2f, 15f)]
    [InlineData(true, -4f, 4f, 1f)]
    public void Screen_and_viewport_conversions_round_trip(bool ortho, float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1f, 2f, -5f), new Vector3(2f, 1f, 10f));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 8f;
        // The row's x, y and z are in the camera's own space, so z is the depth in front of it
        // whatever its pose.
        var p = cam.Transform.TransformPoint(new Vector3(x, y, z));
        Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));
        Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_whatever_the_distance()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        Near(new Vector3(0.5f, 1f, 3f), cam.WorldToViewportPoint(new Vector3(0f, 5f, 3f)));
        Near(new Vector3(0.5f, 1f, 300f), cam.WorldToViewportPoint(new Vector3(0f, 5f, 300f)));
        float aspect = 1280f / 720f;
        // Half the width is 5 * 1280 / 720, about 8.89 units, so a point that far right sits on
        // the edge at X = 1.
        Near(new Vector3(1f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(5f * aspect, 0f, 10f)));
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.True(cam.WorldToViewportPoint(new Vector3(1f, 0f, -5f)).Z < 0f);
    }

    [Fact]
    public void A_corner_viewport_maps_its_middle_to_the_corner_of_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.Rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        // A quarter of 1280 by 720 is 320 by 180 pixels starting at (960, 540), which puts the
        // middle at (960 + 160, 540 + 90).
        Assert.Equal(320f / 180f, cam.Aspect, 3);
        var s = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Near(new Vector3(1120f, 630f, 10f), s, 0.01f);
        // Viewport coordinates are relative to the camera's own rectangle: pixel 1120 reads as
        // 0.5, not as 1120 / 1280 = 0.875.
        Near(new Vector3(0.5f, 0.5f, 10f), cam.ScreenToViewportPoint(s));
    }

    [Fact]
    public void A_target_texture_gives_the_camera_its_pixel_size()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(256, cam.PixelWidth);
        Assert.Equal(2f, cam.Aspect, 4);
        Near(new Vector3(128f, 64f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)), 0.01f);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 200f)]
    public void A_ray_through_a_pixel_passes_the_points_that_show_there(float sx, float sy)
    {
        var cam = MakeCamera(new Vector3(3f, 4f, -8f), new Vector3(0f, 0f, 5f));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Near(cam.ScreenToWorldPoint(new Vector3(sx, sy, cam.NearClipPlane)), ray.Origin);
        var far = cam.ScreenToWorldPoint(new Vector3(sx, sy, 50f));
        // The 50 is depth along the view axis, and a ray through an off-centre pixel travels
        // further to reach it, so the length is found by projecting onto the ray. This needs
        // Direction to be of unit length.
        var along = Vector3.Dot(far - ray.Origin, ray.Direction);
        Near(far, ray.GetPoint(along), 1e-2f);
    }

    [Fact]
    public void An_orthographic_ray_runs_along_the_view_axis()
    {
        var cam = MakeCamera(new Vector3(0f, 100f, 0f), Vector3.Zero);
        // Setting the rotation outright fixes the roll while looking down: screen right is +X and
        // screen up is +Z, which the expected bottom-left corner relies on.
        cam.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        cam.Orthographic = true;
        cam.OrthographicSize = 120f;
        var ray = cam.ScreenPointToRay(new Vector2(0f, 0f));
        Near(cam.Transform.Forward, ray.Direction);
        // Half the width is 120 * 1280 / 720, about 213.3. Y is zeroed on both sides so the height
        // of the ray's origin does not matter.
        Near(new Vector3(-120f * 1280f / 720f, 0f, -120f), new Vector3(ray.Origin.X, 0f, ray.Origin.Z), 0.05f);
    }

    [Fact]
    public void Clip_planes_and_field_of_view_change_at_run_time_and_are_kept_sane()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var b = new Bounds(new Vector3(0f, 0f, 500f), Vector3.One);
        Assert.True(cam.IsVisible(b));
        cam.FarClipPlane = 200f;
        Assert.False(cam.IsVisible(b));
        cam.NearClipPlane = -3f;
        Assert.Equal(0.01f, cam.NearClipPlane);
        cam.FieldOfView = 500f;
        Assert.Equal(179f, cam.FieldOfView);
        // The near plane stands at 0.01 by now, so a far plane of 0 would turn the range inside
        // out; the setter has to keep it beyond the near one.
        cam.FarClipPlane = 0f;
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_else_the_first()
    {
        // Camera.Main is static, so this holds only when no camera from an earlier test is still
        // in play.
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var b = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(a, Camera.Main);
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        // The tag does not help a disabled camera: the choice falls back to the first usable one.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
