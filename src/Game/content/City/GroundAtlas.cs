using Engine;

namespace Game.Content.City;

/// <summary>
/// The ground texture: side by side, strips that run along a street (u across it, v along it, repeating every
/// <see cref="Period"/> metres): the lanes of a street and of an avenue with their lines, their zebra crossings,
/// their stop lines, and the paving of a sidewalk (between guards of its own colour, so that the blur of the
/// smaller mipmaps does not mix asphalt into it). A roadway is then a handful of quads, and the markings never
/// lie on top of the asphalt. Everything else of the ground is coloured by its vertices, without a texture.
/// </summary>
internal static class GroundAtlas
{
    public enum Region { StreetLanes, StreetZebra, StreetStop, AvenueLanes, AvenueZebra, AvenueStop, Guard, Pavement }

    /// <summary>Metres of street one height of the texture covers.</summary>
    public const float Period = 8f;

    public const int Width = 2048, Height = 256;

    public const float DashStart = 2f, DashLength = 3f;
    public const float LineWidth = 0.15f;
    public const float ZebraMargin = 0.3f;
    public const float PaverSize = 0.6f;

    private static readonly (Region Kind, float Metres)[] Layout =
    {
        (Region.StreetLanes, StreetWidth), (Region.StreetZebra, StreetWidth), (Region.StreetStop, StreetWidth),
        (Region.AvenueLanes, AvenueWidth), (Region.AvenueZebra, AvenueWidth), (Region.AvenueStop, AvenueWidth),
        (Region.Guard, 2.5f), (Region.Pavement, StreetPlan.SidewalkWidth), (Region.Guard, 2.5f),
    };

    private const float StreetWidth = 2f * (StreetPlan.LaneWidth + 0.25f);
    private const float AvenueWidth = 2f * (2f * StreetPlan.LaneWidth + 1f);

    private static readonly float[] Starts = MakeStarts(out TotalMetres);
    private static readonly float TotalMetres;

    private static float[] MakeStarts(out float total)
    {
        var s = new float[Layout.Length];
        float at = 0f;
        for (int i = 0; i < Layout.Length; i++)
        {
            s[i] = at;
            at += Layout[i].Metres;
        }
        total = at;
        return s;
    }

    /// <summary>u of a point across a strip, t from 0 (one edge) to 1 (the other), kept half a texel inside it.</summary>
    public static float U(Region r, float t)
    {
        int i = (int)r;
        float inset = 0.5f * TotalMetres / Width;
        float m = Starts[i] + inset + (Layout[i].Metres - 2f * inset) * GameMath.Clamp01(t);
        return m / TotalMetres;
    }

    /// <summary>The lanes, zebra or stop strip of a roadway's kind.</summary>
    public static Region Lanes(bool avenue) => avenue ? Region.AvenueLanes : Region.StreetLanes;
    public static Region Zebra(bool avenue) => avenue ? Region.AvenueZebra : Region.StreetZebra;
    public static Region Stop(bool avenue) => avenue ? Region.AvenueStop : Region.StreetStop;

    public static Texture2D Make(RandomStream rng)
    {
        var t = new Texture2D(Width, Height) { Name = "CityGround", FilterMode = FilterMode.Trilinear };
        var grain = CityTextures.Noise(Width, Height, 2, rng);
        var patches = CityTextures.Noise(Width, Height, 32, rng);
        float pxPerMetre = Width / TotalMetres;
        for (int x = 0; x < Width; x++)
        {
            float m = (x + 0.5f) / pxPerMetre;
            int i = Layout.Length - 1;
            while (i > 0 && m < Starts[i]) i--;
            var (kind, width) = Layout[i];
            float c = m - Starts[i] - width * 0.5f;
            for (int y = 0; y < Height; y++)
            {
                float a = (y + 0.5f) / Height * Period;
                float n = grain[y * Width + x] * 0.5f + patches[y * Width + x] * 0.5f;
                t.Pixels[y * Width + x] = Paint(kind, width * 0.5f, c, a, n);
            }
        }
        t.Apply();
        return t;
    }

    private static Color32 Paint(Region kind, float half, float c, float a, float noise)
    {
        var asphalt = CityPalette.Shade(CityPalette.Asphalt, 0.9f + 0.2f * noise);
        var white = CityPalette.Shade(CityPalette.LaneWhite, 0.94f + 0.06f * noise);
        var yellow = CityPalette.Shade(CityPalette.CentreYellow, 0.94f + 0.06f * noise);
        bool dash = a % Period >= DashStart && a % Period < DashStart + DashLength;
        bool avenue = kind is Region.AvenueLanes or Region.AvenueZebra or Region.AvenueStop;
        float ac = MathF.Abs(c);
        switch (kind)
        {
            case Region.StreetLanes:
                return ac < LineWidth * 0.5f && dash ? white : asphalt;
            case Region.AvenueLanes:
                return Avenue(ac, dash, asphalt, white, yellow);
            case Region.StreetZebra:
            case Region.AvenueZebra:
            {
                // Only the first half-period is used (a zebra is half as long as the period).
                float along = a % (Period * 0.5f);
                if (along < ZebraMargin || along > Period * 0.5f - ZebraMargin) return asphalt;
                int n = (int)MathF.Round(2f * half / 0.55f);
                if (n % 2 == 0) n++;
                int k = (int)((c + half) / (2f * half / n));
                return k % 2 == 1 ? white : asphalt;
            }
            case Region.StreetStop:
            case Region.AvenueStop:
            {
                // The stop line across the half the cars arrive on (the upper half of u); the other half as the lanes.
                float spacer = avenue ? 1f : 0.25f;
                if (c > spacer) return white;
                if (avenue) return Avenue(ac, false, asphalt, white, yellow);
                return asphalt;
            }
            case Region.Pavement:
            {
                float u = c + half;
                bool joint = u % PaverSize < 0.04f || a % PaverSize < 0.04f;
                int cell = (int)(u / PaverSize) * 31 + (int)(a / PaverSize) * 17;
                float tone = 0.8f + (((uint)cell * 2654435761u) >> 28) / 15f * 0.1f + 0.05f * noise;
                return CityPalette.Shade(CityPalette.Sidewalk, joint ? 0.66f : tone);
            }
            default:
                return CityPalette.Shade(CityPalette.Sidewalk, 0.84f);
        }
    }

    private static Color32 Avenue(float ac, bool dash, Color32 asphalt, Color32 white, Color32 yellow)
    {
        const float median = 0.8f, divider = 4f;
        if (ac > median && ac < median + LineWidth) return yellow;
        if (MathF.Abs(ac - divider) < LineWidth * 0.5f && dash) return white;
        return asphalt;
    }
}
