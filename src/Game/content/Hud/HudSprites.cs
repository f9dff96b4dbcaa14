using System.Numerics;
using Engine;

namespace Game.Content.Hud;

/// <summary>White sprites of the on-screen controls, drawn once in code and tinted by their images.</summary>
public static class HudSprites
{
    private static Sprite? ring, thinRing, wheel, disc;

    static HudSprites() => StaticReset.Register(static () => ring = thinRing = wheel = disc = null);

    /// <summary>A soft-edged disc.</summary>
    public static Sprite Disc => disc ??= Make("HudDisc", 128, (x, y) => Coverage(Dist(x, y), 0f, 62f));

    /// <summary>A ring (joystick bases, reload rings).</summary>
    public static Sprite Ring => ring ??= Make("HudRing", 128, (x, y) => Coverage(Dist(x, y), 50f, 62f));

    /// <summary>A thin ring (button edges).</summary>
    public static Sprite ThinRing => thinRing ??= Make("HudThinRing", 128, (x, y) => Coverage(Dist(x, y), 56f, 62f));

    /// <summary>A steering wheel: rim, three spokes and a hub, with a mark on top to show the turn.</summary>
    public static Sprite Wheel => wheel ??= Make("HudWheel", 256, WheelCoverage);

    private static float Dist(float x, float y) => new Vector2(x, y).Length();

    // 1 inside [inner, outer] with a one-pixel soft edge at each side.
    private static float Coverage(float d, float inner, float outer) =>
        GameMath.Clamp01(outer - d + 0.5f) * (inner <= 0f ? 1f : GameMath.Clamp01(d - inner + 0.5f));

    private static float WheelCoverage(float x, float y)
    {
        // x, y in a 128-unit radius space (the texture is 256 wide).
        float d = Dist(x, y);
        float a = Coverage(d, 100f, 124f);
        a = MathF.Max(a, Coverage(d, 0f, 26f));
        // Spokes: left, right and down, each a bar of half-width 11 from the hub to the rim.
        if (d < 104f)
        {
            if (y < 8f && y > -8f) a = MathF.Max(a, GameMath.Clamp01(11.5f - MathF.Abs(y)));
            if (y < 0f && MathF.Abs(x) < 12f) a = MathF.Max(a, GameMath.Clamp01(11.5f - MathF.Abs(x)));
        }
        // The top mark on the rim.
        if (y > 98f && MathF.Abs(x) < 14f && d < 126f) a = 1f;
        return a;
    }

    private static Sprite Make(string name, int size, Func<float, float, float> coverage)
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = coverage(x + 0.5f - half, y + 0.5f - half);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(GameMath.Clamp01(a) * 255f)));
            }
        t.Apply();
        return new Sprite(t) { Name = name };
    }
}
