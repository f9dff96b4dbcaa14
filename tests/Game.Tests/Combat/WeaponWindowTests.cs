using Engine.Testing;
using Xunit;

namespace Game.Tests.Combat;

/// <summary>The weapon range in the city under a virtual display: the rocket's blast at the car, the HUD's slots.</summary>
[Trait("Category", "Window")]
public sealed class WeaponWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void A_rocket_fired_through_the_crosshair_bursts_into_flame_at_the_car()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("weapons-rocket", 200, W, H));
        // The car sits at the screen's middle; a fireball is bright orange and yellow there, nowhere in the street before.
        int fire = image.Count(W / 2 - 160, H / 2 - 120, 320, 200, static c => c.R > 200 && c.G > 90 && c.B < 90);
        Assert.True(fire > 30, $"fire pixels at the car: {fire}");
        // The HUD's slot bar at the top shows the weapon icons on dark buttons.
        int icons = image.Count(W / 2 - 300, 20, 600, 60, static c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(icons > 40, $"icon rims in the slot bar: {icons}");
    }
}
