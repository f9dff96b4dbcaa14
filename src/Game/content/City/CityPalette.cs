/*
 * Holds the fixed colours the city's geometry is painted with, together with tint sets for walls
 * and roofs to choose from, and two helpers that derive variants from them. Shade darkens or
 * brightens a colour by a fixed factor, so equal input gives equal output, while Vary takes its
 * factors from the random stream it is given. Both return a new colour and leave the palette entry
 * as it was.
 */
using Engine;

namespace Game.Content.City;

/// <summary>The city's colours, chosen to read apart from the third-person camera by day and under street light.</summary>
internal static class CityPalette
{
    public static readonly Color32 Asphalt = new(62, 64, 68);
    public static readonly Color32 JunctionAsphalt = new(58, 60, 64);
    public static readonly Color32 LaneWhite = new(228, 228, 222);
    public static readonly Color32 CentreYellow = new(226, 186, 58);
    public static readonly Color32 Sidewalk = new(168, 165, 158);
    public static readonly Color32 Kerb = new(205, 203, 196);
    public static readonly Color32 KerbFace = new(150, 148, 142);
    public static readonly Color32 Courtyard = new(150, 146, 138);
    public static readonly Color32 Plaza = new(196, 176, 146);
    public static readonly Color32 PlazaTile = new(178, 158, 128);
    public static readonly Color32 Quay = new(146, 144, 138);
    public static readonly Color32 QuayWall = new(118, 116, 110);
    /// <summary>
    /// Also covers the south ends of the beaches, down to the sea bed.
    /// </summary>
    public static readonly Color32 QuayWallWet = new(78, 82, 80);
    public static readonly Color32 Grass = new(78, 124, 58);
    public static readonly Color32 Path = new(176, 160, 124);
    public static readonly Color32 Sand = new(210, 194, 152);
    /// <summary>
    /// Used for sand near the water, and shaded to 0.7 for the bands below the surface.
    /// </summary>
    public static readonly Color32 WetSand = new(160, 146, 112);
    /// <summary>
    /// Pier planks alternate between this and a 0.9 shade of it, so the joints show without a
    /// texture.
    /// </summary>
    public static readonly Color32 Deck = new(128, 98, 70);
    /// <summary>
    /// Paints the sides of the piers as well as the posts under them.
    /// </summary>
    public static readonly Color32 DeckPost = new(88, 70, 54);
    /// <summary>
    /// Bridge sides use it as it is; the underside takes a 0.7 shade and slipways 0.85.
    /// </summary>
    public static readonly Color32 Concrete = new(160, 158, 152);
    public static readonly Color32 Railing = new(60, 66, 72);
    public static readonly Color32 TreeTrunk = new(92, 68, 48);
    public static readonly Color32 Foliage = new(58, 112, 46);
    public static readonly Color32 MetroSign = new(36, 92, 196);
    public static readonly Color32 MetroDoor = new(28, 30, 36);
    public static readonly Color32 Roof = new(120, 118, 114);
    public static readonly Color32 RoofEdge = new(150, 146, 140);
    public static readonly Color32 RoofUnit = new(170, 172, 174);
    public static readonly Color32 RoofDark = new(82, 84, 88);
    public static readonly Color32 HospitalRed = new(210, 40, 40);
    public static readonly Color32 PoliceBlue = new(40, 70, 160);
    public static readonly Color32 Metal = new(70, 74, 80);
    public static readonly Color32 DarkMetal = new(40, 42, 46);
    public static readonly Color32 Wood = new(140, 98, 60);
    public static readonly Color32 HydrantRed = new(200, 36, 30);
    public static readonly Color32 BinGreen = new(46, 86, 56);
    public static readonly Color32 BarrierRed = new(200, 50, 40);
    public static readonly Color32 White = new(240, 240, 236);
    public static readonly Color32 LampGlass = new(255, 246, 220);
    public static readonly Color32 KioskRed = new(176, 56, 46);
    public static readonly Color32 SignalBody = new(34, 36, 38);

    /// <summary>Wall tints of the masonry buildings.</summary>
    public static readonly Color32[] MasonryWalls =
    {
        new(236, 226, 204), new(214, 196, 164), new(196, 194, 188), new(196, 124, 96),
        new(232, 214, 150), new(220, 160, 136), new(178, 190, 200), new(246, 244, 238),
    };

    /// <summary>Tints of the glass towers and offices (the glass itself is in the texture).</summary>
    public static readonly Color32[] GlassWalls =
    {
        new(236, 242, 248), new(214, 226, 236), new(226, 236, 230), new(244, 236, 226),
        new(206, 214, 230), new(232, 232, 232), new(214, 230, 236), new(240, 244, 250),
    };

    /// <summary>Tints of shops and brick fronts.</summary>
    public static readonly Color32[] BrickWalls =
    {
        new(198, 112, 88), new(178, 100, 80), new(208, 162, 126), new(172, 152, 138),
        new(212, 132, 98), new(190, 130, 106), new(178, 168, 156), new(202, 114, 92),
    };

    /// <summary>Tints of warehouses and sheds.</summary>
    public static readonly Color32[] PanelWalls =
    {
        new(150, 160, 168), new(120, 136, 150), new(156, 150, 132), new(110, 130, 120),
        new(170, 168, 160), new(134, 120, 110), new(100, 120, 150), new(160, 140, 110),
    };

    /// <summary>Roofs: grey felt, dark tar, light gravel, pale concrete, a green roof, old tiles.</summary>
    public static readonly Color32[] Roofs =
    {
        new(120, 118, 114), new(120, 118, 114), new(78, 78, 82), new(168, 162, 148), new(190, 188, 182), new(94, 126, 74), new(132, 94, 80),
    };

    /// <summary>
    /// Multiplies red, green and blue by k and keeps alpha. Fractions are cut off, not rounded: 128
    /// at 0.9 is 115.2 and becomes 115. The clamp comes before the cast to byte, as a brightened
    /// channel would otherwise wrap round: 228 at 1.2 is 273, which would turn into 17 instead of
    /// 255.
    /// </summary>
    public static Color32 Shade(Color32 c, float k) => new(
        (byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    /// <summary>The colour with a small random change of brightness and hue.</summary>
    public static Color32 Vary(Color32 c, RandomStream rng, float amount)
    {
        // Brightness, shared by the three channels: an amount of 0.1 gives a factor from 0.9 to
        // 1.1. It is drawn before the hue factor, and swapping the two draws would change the
        // colours a given stream produces.
        float k = 1f + rng.Range(-amount, amount);
        // Hue shift for green alone, at half the range: an amount of 0.1 gives 0.95 to 1.05. Above
        // 1 the colour leans to green, below 1 away from it.
        float g = 1f + rng.Range(-amount, amount) * 0.5f;
        // Green takes both factors, so it can move further than red and blue. Grass (78, 124, 58)
        // with k 1.1 and g 0.95 becomes (85, 129, 63); the clamp again keeps bright tints from
        // wrapping.
        return new Color32((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k * g), 0, 255),
            (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);
    }
}
