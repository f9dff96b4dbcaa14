using System.Numerics;
using Engine;

namespace Game.Content.Hud;

/// <summary>The map's icons, drawn once in code: shapes in a −1..1 square, coloured where a tint cannot do it.</summary>
public static class MapSprites
{
    private static Sprite? arrow, cone, waypoint, quest, hospital, police, garage, metro, metroPlain, rim, placeArrow, frame, questTarget;

    static MapSprites() => StaticReset.Register(static () => arrow = cone = waypoint = quest = hospital = police = garage = metro = metroPlain = rim = placeArrow = frame = questTarget = null);

    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Ink = new(20, 22, 30);

    /// <summary>The player's arrow, pointing up (north before it turns).</summary>
    public static Sprite PlayerArrow => arrow ??= Make("MapPlayer", 96, (x, y) =>
    {
        bool inner = InTriangle(x, y, new(0f, 0.82f), new(-0.62f, -0.7f), new(0.62f, -0.7f)) && !InTriangle(x, y, new(0f, -0.25f), new(-0.7f, -0.85f), new(0.7f, -0.85f));
        bool outer = InTriangle(x, y, new(0f, 1f), new(-0.8f, -0.85f), new(0.8f, -0.85f)) && !InTriangle(x, y, new(0f, -0.05f), new(-0.8f, -1f), new(0.8f, -1f));
        return inner ? new Color32(255, 214, 40) : outer ? Ink : Clear;
    });

    /// <summary>The camera's view: a 70° fan opening upwards from the centre.</summary>
    public static Sprite ViewCone => cone ??= Make("MapCone", 128, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Abs(MathF.Atan2(x, y)) * GameMath.Rad2Deg;
        if (d > 1f || angle > 35f) return Clear;
        return new Color32(255, 255, 255, (byte)(255f * (1f - d)));
    });

    /// <summary>The waypoint: a magenta pin head with a white ring and a dot.</summary>
    public static Sprite Waypoint => waypoint ??= Make("MapWaypoint", 96, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > 1f) return Clear;
        if (d > 0.78f || d < 0.22f) return White;
        return new Color32(226, 40, 160);
    });

    /// <summary>A quest's start: an amber disc with a dark "!".</summary>
    public static Sprite Quest => quest ??= Badge("MapQuest", new Color32(255, 176, 32), Ink, (x, y) =>
        (MathF.Abs(x) < 0.13f && y > -0.12f && y < 0.62f) || (x * x + (y + 0.42f) * (y + 0.42f) < 0.026f));

    /// <summary>The marked quest's next target: an amber dot in a dark and a white ring.</summary>
    public static Sprite QuestTarget => questTarget ??= Make("MapQuestTarget", 96, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > 1f) return Clear;
        if (d > 0.8f) return White;
        if (d > 0.62f) return Ink;
        return new Color32(255, 176, 32);
    });

    /// <summary>The hospital: a white disc with a red cross.</summary>
    public static Sprite Hospital => hospital ??= Badge("MapHospital", White, new Color32(222, 40, 40), (x, y) =>
        (MathF.Abs(x) < 0.17f && MathF.Abs(y) < 0.58f) || (MathF.Abs(y) < 0.17f && MathF.Abs(x) < 0.58f));

    /// <summary>The police: a blue disc with a white star.</summary>
    public static Sprite Police => police ??= Badge("MapPolice", new Color32(40, 84, 200), White, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(x, y);
        // A five-pointed star: the radius swings between the points and the notches.
        float r = 0.32f + 0.3f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
        return d < r;
    });

    /// <summary>The garage: an orange disc with a white shutter (a box with dark slats).</summary>
    public static Sprite Garage => garage ??= Badge("MapGarage", new Color32(232, 140, 30), White, (x, y) =>
        MathF.Abs(x) < 0.52f && y > -0.5f && y < 0.45f && !(y < 0.3f && MathF.Abs(x) < 0.4f && ((int)MathF.Floor((y + 0.5f) / 0.16f) & 1) == 1));

    /// <summary>A metro station: a blue disc with a white "M".</summary>
    public static Sprite Metro => metro ??= Badge("MapMetro", new Color32(36, 92, 196), White, MetroLetter);

    private static bool MetroLetter(float x, float y) =>
        NearSegment(x, y, new(-0.45f, -0.48f), new(-0.45f, 0.48f), 0.12f) || NearSegment(x, y, new(-0.45f, 0.48f), new(0f, -0.05f), 0.12f)
        || NearSegment(x, y, new(0f, -0.05f), new(0.45f, 0.48f), 0.12f) || NearSegment(x, y, new(0.45f, 0.48f), new(0.45f, -0.48f), 0.12f);

    /// <summary>A metro station on the station map: a white disc with a dark "M", so the station's tint shows.</summary>
    public static Sprite MetroPlain => metroPlain ??= Badge("MapMetroPlain", White, Ink, MetroLetter);

    /// <summary>The rim arrow of a quest: an amber triangle pointing up with a dark edge.</summary>
    public static Sprite QuestArrow => rim ??= RimArrow("MapQuestArrow", new Color32(255, 176, 32));

    /// <summary>The rim arrow of a place: a light triangle (its mark's colour tints it).</summary>
    public static Sprite PlaceArrow => placeArrow ??= RimArrow("MapPlaceArrow", White);

    private static Sprite RimArrow(string name, Color32 fill) => Make(name, 64, (x, y) =>
        InTriangle(x, y, new(0f, 0.9f), new(-0.7f, -0.6f), new(0.7f, -0.6f)) ? (InTriangle(x, y, new(0f, 0.62f), new(-0.48f, -0.42f), new(0.48f, -0.42f)) ? fill : Ink) : Clear);

    /// <summary>The corner map's frame: opaque (tinted) outside a circle, with a light ring on its edge.</summary>
    public static Sprite CornerFrame => frame ??= Make("MapFrame", 256, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d < 0.93f) return Clear;
        if (d < 0.97f) return new Color32(255, 200, 90);
        return White;
    });

    private static Sprite Badge(string name, Color32 disc, Color32 sign, Func<float, float, bool> inSign) => Make(name, 96, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > 1f) return Clear;
        if (d > 0.86f) return Ink;
        return inSign(x / 0.86f, y / 0.86f) ? sign : disc;
    });

    private static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        return (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool NearSegment(float x, float y, Vector2 a, Vector2 b, float r)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(a + ab * t, p) < r * r;
    }

    private static Sprite Make(string name, int size, Func<float, float, Color32> paint)
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, paint((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f));
        t.Apply();
        return new Sprite(t) { Name = name };
    }
}
