using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>
/// The police meter's strip of five stars in a 1280 x 720 window of the play scene (window pixels from the top-left,
/// from the meter's layout on the 1920-wide canvas): where each star is and how red it shows.
/// </summary>
internal static class StarMeterPixels
{
    private const float Scale = 1280f / 1920f;
    public static readonly int Pitch = (int)(HubHud.PoliceSize.X / 5f * Scale);
    public static readonly int X = (int)((1920f + HubHud.PoliceOffset.X - HubHud.PoliceSize.X * 0.5f) * Scale) + 2;
    public static readonly int Y = (int)(-HubHud.PoliceOffset.Y * Scale) - Pitch / 2 + 2;
    public static readonly int Size = Pitch - 4;

    /// <summary>A whole star's red.</summary>
    public static bool Red(Color32 c) => c.R > 170 && c.G < 80 && c.B < 80;

    /// <summary>A part star's orange.</summary>
    public static bool Orange(Color32 c) => c.R > 150 && c.G > 60 && c.G < 150 && c.B < 100;

    /// <summary>The pixels of star <paramref name="star"/> (0 is the leftmost) that match.</summary>
    public static int Count(PixelImage image, int star, Func<Color32, bool> match) => image.Count(X + star * Pitch, Y, Size, Size, match);

    /// <summary>
    /// The meter shows exactly <paramref name="whole"/> red stars from the left, the rest not red.
    /// A lit star is well over 80 red pixels; the unlit ones, dark or orange, under 10 together.
    /// </summary>
    public static void AssertShows(PixelImage image, int whole, string picture)
    {
        var red = new int[5];
        int unlit = 0;
        bool lit = true;
        for (int i = 0; i < 5; i++)
        {
            red[i] = Count(image, i, Red);
            if (i < whole) lit &= red[i] > 80;
            else unlit += red[i];
        }
        Assert.True(lit && unlit < 10, $"{picture}: the meter should show {whole} red stars; red pixels by star: {string.Join(", ", red)}");
    }
}
