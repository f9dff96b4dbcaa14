/*
 * Checks the drawn picture itself by setting two independent results side by side. A test names a
 * probe scene to WindowRun.Screenshot and opens the picture it gets back as a PixelImage. Project
 * then poses a headless camera like the scene's and turns world points into screen points, and At
 * averages the pixels there for loose colour bounds. A wrong pose, a mirrored axis, a lost light
 * or a wrong draw order therefore shows up as a wrong colour at a known place. The skinning tests
 * work the same way with a camera and a sampler of their own.
 */
using System.Numerics;
using Engine.Testing;
using EngineProbe.Scenes;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Probe scenes drawn in a real window; pixels are checked where the camera pose puts things.</summary>
[Trait("Category", "Window")]
public sealed class RenderingWindowTests
{
    /// <summary>
    /// Equal to the screen the headless camera measures, so projected points serve as pixel
    /// positions unscaled. With another window size, At would need its scale argument.
    /// </summary>
    private const int W = 1280, H = 720;

    // Average colour of a 5 x 5 patch around a screen point (pixels from the bottom-left, as cameras count them).
    private static (float R, float G, float B) At(PixelImage image, Vector3 screen, int scale = 1)
    {
        // Screen y counts up from the bottom and image rows count down from the top, hence the
        // flip. In a 720 high image, y = 360 becomes row 720 - 1 - 360 = 359.
        int x = (int)MathF.Round(screen.X * scale), y = image.Height - 1 - (int)MathF.Round(screen.Y * scale);
        // Starting 2 pixels before the point centres the patch: x = 640 covers columns 638 to 642.
        // The clamp keeps all 25 pixels inside the image, so a point off the screen reads the
        // nearest edge instead of failing. An image under 5 pixels on a side makes Math.Clamp
        // throw.
        return image.Average(Math.Clamp(x - 2, 0, image.Width - 5), Math.Clamp(y - 2, 0, image.Height - 5), 5, 5);
    }

    // Where world points land, from a headless camera posed like the probe's.
    private static Vector3[] Project(Func<Camera> make, params Vector3[] points)
    {
        // The camera is made and used while the fixture lives, which is why callers pass a
        // function and not a camera. Only plain vectors leave the method.
        using var fx = new HeadlessFixture();
        var cam = make();
        return Array.ConvertAll(points, p => cam.WorldToScreenPoint(p));
    }

    /// <summary>
    /// Ten units back on the z axis and unturned, so the world origin lands in the middle of the
    /// screen.
    /// </summary>
    private static Camera AxesCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        return o.AddComponent<Camera>();
    }

    [SkippableFact]
    public void Plus_x_is_right_plus_y_is_up_and_the_outside_of_each_box_faces_the_camera()
    {
        // Skip.If throws to end the test, so no screenshot is asked for without a window. It needs
        // SkippableFact; under a plain Fact the throw would count as a failure.
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-axes", 5, W, H));
        var p = Project(AxesCamera, new Vector3(3f, 0f, -0.5f), new Vector3(0f, 3f, -0.5f), new Vector3(0f, 0f, 2.5f));
        // A point on the x axis must land over 100 pixels right of the middle (X above 740) and
        // stay within a pixel of the middle row, which rules out a tilted or swapped axis.
        Assert.True(p[0].X > W / 2 + 100 && MathF.Abs(p[0].Y - H / 2) < 1f);
        Assert.True(p[1].Y > H / 2 + 100 && MathF.Abs(p[1].X - W / 2) < 1f);
        // Lit from behind the camera, the faces toward it are bright; inner (back) faces would show ambient only.
        var red = At(image, p[0]);
        var green = At(image, p[1]);
        var blue = At(image, p[2]);
        Assert.True(red.R > 200 && red.G < 40 && red.B < 40, $"red box: {red}");
        Assert.True(green.G > 200 && green.R < 40 && green.B < 40, $"green box: {green}");
        Assert.True(blue.B > 200 && blue.R < 40 && blue.G < 40, $"blue box: {blue}");
        // The same distance to the left of the middle must hold no red, or a red area spread
        // across the whole row would pass too.
        var opposite = At(image, new Vector3(W - p[0].X, p[0].Y, 0f));
        Assert.True(opposite.R < 40, $"nothing at -x: {opposite}");
        // The sun's culling mask: a box on a layer it leaves out has the ambient light only, the one beside it full sun.
        var below = Project(AxesCamera, new Vector3(-1.5f, -3f, -0.5f), new Vector3(1.5f, -3f, -0.5f));
        var sunless = At(image, below[0]);
        var sunlit = At(image, below[1]);
        // Both ends of the band matter: 30 or less would mean the ambient light is missing as
        // well, 90 or more that the sun still reaches the box.
        Assert.True(sunless.R is > 30 and < 90 && sunlit.R > 200, $"box the sun leaves out {sunless}, lit box {sunlit}");
    }

    [SkippableFact]
    public void The_city_shows_sky_fog_road_buildings_glass_line_and_particles_where_the_camera_puts_them()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-city", 20, W, H));
        // The checks below pick these points by index, so a new point belongs at the end.
        var p = Project(RenderingProbe.CityCamera,
            RenderingProbe.RoadPoint, RenderingProbe.GlassCenter, RenderingProbe.LineMiddle, RenderingProbe.BurstCenter,
            RenderingProbe.NearBuildingFace, RenderingProbe.FarBuildingFace, new Vector3(-11f, 0f, -25f), RenderingProbe.NearPostFace);

        // Four pixels below the top edge: the patch covers rows 1 to 5, above the rooftops and the
        // horizon haze.
        var sky = At(image, new Vector3(W / 2f, H - 4f, 0f));
        Assert.True(sky.B > sky.R + 50 && sky.B > 150, $"sky: {sky}");
        var road = At(image, p[0]);
        Assert.True(road.R < 60 && road.G < 60 && road.B < 60, $"road: {road}");
        var glass = At(image, p[1]);
        // The upper bound on green tells glass from solid cyan, since the dark road behind has to
        // pull it down.
        Assert.True(glass.G > glass.R + 50 && glass.B > glass.R + 50 && glass.G < 200, $"glass (cyan over the road): {glass}");
        var line = At(image, p[2]);
        Assert.True(line.R > 200 && line.B > 200 && line.G < 60, $"line: {line}");
        var burst = At(image, p[3]);
        Assert.True(burst.R > 200 && burst.G is > 90 and < 200 && burst.B < 90, $"particles: {burst}");
        var near = At(image, p[4]);
        Assert.True(near.R > near.B + 25 && near.R > 90, $"near building: {near}");
        var far = At(image, p[5]);
        Color32 fog = RenderingProbe.SkyHorizon;
        // Full fog replaces the building's own colour, so each channel must come within 12 of the
        // horizon colour on the 0 to 255 scale.
        Assert.True(MathF.Abs(far.R - fog.R) < 12 && MathF.Abs(far.G - fog.G) < 12 && MathF.Abs(far.B - fog.B) < 12, $"far building in fog: {far}");
        var ground = At(image, p[6]);
        Assert.True(ground.G > ground.R + 15 && ground.G > ground.B + 15, $"ground: {ground}");
        var post = At(image, p[7]);
        Assert.True(post.R > 150 && post.G > 130 && post.B < 60, $"lamp post: {post}");
    }

    [SkippableFact]
    public void A_camera_draws_into_a_texture_shown_upright_and_depth_only_and_corner_cameras_draw_over_the_main_view()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-viewports", 10, W, H));
        var p = Project(() =>
        {
            var o = new SceneObject("Main");
            o.Transform.Position = new Vector3(0f, 0f, -10f);
            return o.AddComponent<Camera>();
        }, new Vector3(-0.75f, 0f, 0f), new Vector3(0.75f, 0f, 0f), new Vector3(0f, 2.5f, 0f), RenderingProbe.OverlayBox);
        var left = At(image, p[0]);
        var right = At(image, p[1]);
        var top = At(image, p[2]);
        Assert.True(left.R > 200 && left.G < 60, $"texture, left half: {left}");
        Assert.True(right.G > 200 && right.R < 60, $"texture, right half: {right}");
        Assert.True(top.R > 230 && top.G > 230 && top.B > 230, $"texture background: {top}");
        var overlay = At(image, p[3]);
        Assert.True(overlay.R > 200 && overlay.B > 200 && overlay.G < 60, $"depth-only camera over the quad: {overlay}");
        // These are fractions of the screen, not projected points. (1120, 630) falls on the corner
        // camera's box, (972.8, 547.2) on its bare clear colour near the edge of its view, and
        // (896, 648) still on the main view.
        var corner = At(image, new Vector3(W * 0.875f, H * 0.875f, 0f));
        var cornerEdge = At(image, new Vector3(W * 0.76f, H * 0.76f, 0f));
        var outside = At(image, new Vector3(W * 0.7f, H * 0.9f, 0f));
        Assert.True(corner.B > 200 && corner.R < 40, $"corner camera's box: {corner}");
        Assert.True(cornerEdge.R > 200 && cornerEdge.G > 200 && cornerEdge.B < 60, $"corner camera's clear: {cornerEdge}");
        Assert.True(outside.R < 70 && outside.B < 70, $"main view outside the corner: {outside}");
    }

    [SkippableFact]
    public void Sprites_point_lights_baked_light_and_line_progress_show_where_expected()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-effects", 5, W, H));
        var s = RenderingProbe.SpriteCenter;
        var p = Project(RenderingProbe.FrontCamera,
            s - new Vector3(1f, 0f, 0f), s + new Vector3(1f, 0f, 0f),
            RenderingProbe.WallLitByPoint, RenderingProbe.WallInShade,
            RenderingProbe.FloorUnderBakedLight, RenderingProbe.FloorInShade,
            RenderingProbe.LineShown, RenderingProbe.LineHidden);
        var spriteLeft = At(image, p[0]);
        var spriteRight = At(image, p[1]);
        Assert.True(spriteLeft.R > 200 && spriteLeft.B < 40, $"sprite, left half: {spriteLeft}");
        Assert.True(spriteRight.B > 200 && spriteRight.R < 40, $"sprite, right half: {spriteRight}");
        var lit = At(image, p[2]);
        var shade = At(image, p[3]);
        Assert.True(lit.R > 120 && shade.R < 50, $"wall by the lamp {lit}, away from it {shade}");
        var baked = At(image, p[4]);
        var dark = At(image, p[5]);
        Assert.True(baked.R > 130 && dark.R < 40, $"floor under the baked light {baked}, elsewhere {dark}");
        var shown = At(image, p[6]);
        var hidden = At(image, p[7]);
        Assert.True(shown.G > 200 && shown.R < 60, $"first half of the line: {shown}");
        // Only green is bounded, because whatever lies behind the hidden half may show through.
        Assert.True(hidden.G < 80, $"second half of the line is hidden: {hidden}");
    }

    [SkippableFact]
    public void A_panorama_sky_is_not_mirrored_turns_by_its_rotation_and_lies_behind_solid_and_transparent_things()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-sky", 3, W, H));
        // Samples 60 pixels either side of straight ahead, at x = 580 and x = 700. A mirrored
        // panorama would swap red and green, and a wrong rotation would move their border away
        // from the middle.
        var left = At(image, new Vector3(W / 2f - 60f, H / 2f, 0f));
        var right = At(image, new Vector3(W / 2f + 60f, H / 2f, 0f));
        Assert.True(left.R > 200 && left.G < 40, $"left of ahead: {left}");
        Assert.True(right.G > 200 && right.R < 40, $"right of ahead: {right}");
        // The sky is drawn after solid things, only where they left the far plane, and before transparent ones.
        var p = Project(RenderingProbe.FrontCamera, RenderingProbe.SolidBeforeSky, RenderingProbe.GlassBeforeSky);
        var solid = At(image, p[0]);
        var glass = At(image, p[1]);
        Assert.True(solid.R > 230 && solid.G > 230 && solid.B > 230, $"solid quad before the red band: {solid}");
        // Half of full blue over half of full green leaves both near 128, inside 100 to 160. If
        // either layer were missing, one of the two would fall near 0.
        Assert.True(glass.R < 40 && glass.G is > 100 and < 160 && glass.B is > 100 and < 160, $"half-transparent blue over the green band: {glass}");
    }

    [SkippableFact]
    public void A_super_sized_screenshot_is_drawn_again_at_twice_the_window_size()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // The window is 640 x 360, and the doubled picture is looked for beside the normal one,
        // under its name with .x2.png added.
        string shot = WindowRun.Screenshot("render-supersize", 6, 640, 360);
        string big = shot + ".x2.png";
        Assert.True(File.Exists(big), "no super-sized screenshot");
        using var image = new PixelImage(big);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var p = Project(AxesCamera, new Vector3(3f, 0f, -0.5f));
        // The headless camera measures a 1280 x 720 screen, as big as the doubled shot.
        var red = At(image, p[0]);
        Assert.True(red.R > 200 && red.G < 40, $"red box in the big shot: {red}");
        // Deleted last, so the big shot is still there to look at when a check above has failed.
        File.Delete(big);
    }
}

/// <summary>
/// Each bar is sampled twice: where its bent tip must be, and where its top would stand if the
/// bones had no effect. A bar drawn in its rest pose fails at both places.
/// </summary>
[Trait("Category", "Window")]
public sealed class SkinningWindowTests
{
    [SkippableFact]
    public void Skinned_bars_bend_on_the_gpu_where_their_bones_put_them_lit_and_unlit()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("render-skinning", 5, 1280, 720));
        Vector3[] points;
        // The points are worked out before the fixture is disposed; only the vectors are used
        // after it.
        using (var fx = new HeadlessFixture())
        {
            var cam = SkinProbe.MakeCamera();
            points = new[]
            {
                // The bent tips, and where the tops would stand unbent.
                cam.WorldToScreenPoint(new Vector3(SkinProbe.LitX + 0.8f, 1f, -0.3f)),
                cam.WorldToScreenPoint(new Vector3(SkinProbe.LitX, 1.8f, -0.3f)),
                cam.WorldToScreenPoint(new Vector3(SkinProbe.UnlitX + 0.8f, 1f, -0.3f)),
                cam.WorldToScreenPoint(new Vector3(SkinProbe.UnlitX, 1.8f, -0.3f)),
            };
        }
        (float R, float G, float B) At(Vector3 s) => image.Average((int)s.X - 2, image.Height - 1 - (int)s.Y - 2, 5, 5);
        var litTip = At(points[0]);
        Assert.True(litTip.R > 150 && litTip.G < 80, $"lit tip {litTip}");
        var litTop = At(points[1]);
        // Only the bar's own colour has to be gone here; the background is not pinned down.
        Assert.True(litTop.R < 60, $"lit top {litTop}");
        var unlitTip = At(points[2]);
        Assert.True(unlitTip.G > 200 && unlitTip.R < 80, $"unlit tip {unlitTip}");
        var unlitTop = At(points[3]);
        Assert.True(unlitTop.G < 60, $"unlit top {unlitTop}");
    }
}
