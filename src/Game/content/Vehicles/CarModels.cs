using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>
/// What one car model is built from, as the named fields of its "$shape" in "Vehicles/CarFamily" (metres, +Z
/// forward; kilograms). A field the table leaves out keeps the default here (a mid-size saloon). The driving figures
/// are not here: they are overrides of the built car's components in the same entry.
/// </summary>
public sealed class CarShape
{
    /// <summary>Height of the underside above the ground.</summary>
    public const float Clearance = 0.32f;

    /// <summary>The model's name (its entry's), set by the table's reader.</summary>
    [NonSerialized] public string Name = "";

    /// <summary>The model the message log names when the player gets in.</summary>
    public VehicleList Model = VehicleList.Universal;

    public float Length = 4.6f, Width = 1.8f, Height = 1.42f;

    /// <summary>Where the cabin starts and ends along the car, and the belt line under the windows.</summary>
    public float CabinFrom = -1.35f, CabinTo = 0.75f, BeltLine = 0.9f;

    public float WheelRadius = 0.33f, Wheelbase = 2.75f;

    /// <summary>The mass the suspension is tuned to (and the body's).</summary>
    public float Mass = 1350f;

    /// <summary>Doors each side.</summary>
    public int Doors = 2;

    /// <summary>Paint and roof colours, 0-255 each.</summary>
    public int[] Paint = { 42, 86, 170 }, Roof = { 42, 86, 170 };

    /// <summary>The recipe of the model's own markings in <see cref="CarModels"/> ("Police", "Taxi"), or none.</summary>
    public string Decor = "";

    public Color32 PaintColor => ColorOf(Paint);

    public Color32 RoofColor => ColorOf(Roof);

    public bool Police => Decor == "Police";

    private static Color32 ColorOf(int[] c) =>
        c.Length == 3 ? new Color32((byte)Math.Clamp(c[0], 0, 255), (byte)Math.Clamp(c[1], 0, 255), (byte)Math.Clamp(c[2], 0, 255)) : new Color32(128, 128, 128);
}

/// <summary>
/// The meshes of the car models, built from boxes with vertex colours: the body (lower shell, cabin, windows,
/// bumpers, lamps), a wheel (tyre and rim), the lamps that light up (head, brake, police bar), and the burnt-out
/// wreck of each body. Built once and shared by every car of the model.
/// </summary>
public static class CarModels
{
    private static readonly Color32 Glass = new(40, 52, 66), Rubber = new(26, 26, 28), Rim = new(170, 172, 176), Bumper = new(45, 45, 48);
    private static readonly Color32 HeadLamp = new(250, 246, 220), TailLamp = new(150, 20, 18), Plate = new(230, 230, 220);
    private static readonly Color32 Burnt = new(34, 30, 28), BurntRust = new(86, 46, 28), Soot = new(18, 18, 18);

    private static readonly Dictionary<string, Mesh> cache = new();
    private static Material? paint, lamps, brake, redLight, blueLight;

    static CarModels() => StaticReset.Register(() =>
    {
        cache.Clear();
        paint = lamps = brake = redLight = blueLight = null;
    });

    /// <summary>Vertex-coloured, lit: every body, wheel and wreck.</summary>
    public static Material Paint => paint ??= new Material(Shader.Lit) { Name = "Car Paint" };

    /// <summary>Head lamps and the unlit rear lamps (lit by themselves, so they read at night).</summary>
    public static Material Lamps => lamps ??= Glow("Car Lamps", new Color(1f, 1f, 1f));

    public static Material BrakeLight => brake ??= Glow("Car Brake Light", new Color(1f, 0.12f, 0.08f));
    public static Material RedLight => redLight ??= Glow("Police Red", new Color(1f, 0.1f, 0.1f));
    public static Material BlueLight => blueLight ??= Glow("Police Blue", new Color(0.15f, 0.35f, 1f));

    private static Material Glow(string name, Color color)
    {
        var m = Material.CreateUnlit(color);
        m.Name = name;
        return m;
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        if (!cache.TryGetValue(key, out var m)) cache[key] = m = build();
        return m;
    }

    /// <summary>The body of a model, origin on the ground under its middle, facing +Z.</summary>
    public static Mesh Body(CarShape s) => Cached("Body " + s.Name, () => BuildBody(s, wreck: false));

    /// <summary>The same body burnt out: black and rust, no glass.</summary>
    public static Mesh Wreck(CarShape s) => Cached("Wreck " + s.Name, () => BuildBody(s, wreck: true));

    /// <summary>A wheel of the given radius centred on its axle (the axle along X).</summary>
    public static Mesh Wheel(float radius, bool wreck) => Cached($"Wheel {radius:0.00} {wreck}", () =>
    {
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        float width = 0.22f;
        // An octagonal tyre from four turned boxes, a rim disc each side.
        for (int k = 0; k < 4; k++)
        {
            var r = Rotations.Euler(k * 22.5f, 0f, 0f);
            b.Box(Vector3.Zero, new Vector3(width, radius * 2f, radius * 0.83f), r, wreck ? Soot : Rubber, wreck ? Soot : Rubber, uv, true);
        }
        b.Box(Vector3.Zero, new Vector3(width + 0.02f, radius * 1.1f, radius * 1.1f), Quaternion.Identity, wreck ? BurntRust : Rim, wreck ? BurntRust : Rim, uv, true);
        return b.ToMesh("Car Wheel");
    });

    /// <summary>Head lamps (front) and rear lamps, just proud of the body.</summary>
    public static Mesh Lights(CarShape s) => Cached("Lights " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        float y = Shell(s).Top - 0.15f, x = s.Width * 0.5f - 0.25f, z = s.Length * 0.5f + 0.01f;
        b.Box(new Vector3(-x, y, z), new Vector3(0.34f, 0.14f, 0.04f), 0f, HeadLamp, Vector2.Zero);
        b.Box(new Vector3(x, y, z), new Vector3(0.34f, 0.14f, 0.04f), 0f, HeadLamp, Vector2.Zero);
        return b.ToMesh("Car Lights");
    });

    /// <summary>The brake lamps, shown while braking.</summary>
    public static Mesh BrakeLamps(CarShape s) => Cached("Brake " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        float y = Shell(s).Top - 0.15f, x = s.Width * 0.5f - 0.22f, z = -s.Length * 0.5f - 0.03f;
        b.Box(new Vector3(-x, y, z), new Vector3(0.36f, 0.18f, 0.05f), 0f, new Color32(255, 255, 255), Vector2.Zero);
        b.Box(new Vector3(x, y, z), new Vector3(0.36f, 0.18f, 0.05f), 0f, new Color32(255, 255, 255), Vector2.Zero);
        return b.ToMesh("Car Brake Lamps");
    });

    /// <summary>One half of the police light bar on the roof (left red, right blue); grown by a margin each way for its lit lamp.</summary>
    public static Mesh LightBar(CarShape s, bool right, float grow = 0f) => Cached($"Bar {s.Name} {right} {grow}", () =>
    {
        var b = new GeometryBuffer();
        b.Box(new Vector3(right ? 0.3f : -0.3f, s.Height + 0.08f, (s.CabinFrom + s.CabinTo) * 0.5f), new Vector3(0.55f, 0.16f, 0.3f) + new Vector3(grow * 2f), 0f,
            new Color32(255, 255, 255), Vector2.Zero);
        return b.ToMesh("Police Light");
    });

    /// <summary>One of the two flashing marks in the front grille (left red, right blue).</summary>
    public static Mesh GrilleMark(CarShape s, bool right) => Cached($"Mark {s.Name} {right}", () =>
    {
        var b = new GeometryBuffer();
        b.Box(new Vector3(right ? 0.42f : -0.42f, s.BeltLine - 0.22f, s.Length * 0.5f + 0.02f), new Vector3(0.3f, 0.1f, 0.05f), 0f,
            new Color32(255, 255, 255), Vector2.Zero);
        return b.ToMesh("Police Mark");
    });

    /// <summary>Lower shell: from the underside to the belt line, overhanging the wheels.</summary>
    public static (float Bottom, float Top) Shell(CarShape s) => (CarShape.Clearance, s.BeltLine);

    private static Mesh BuildBody(CarShape s, bool wreck)
    {
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        var (bottom, top) = Shell(s);
        float hw = s.Width * 0.5f, hl = s.Length * 0.5f;
        Color32 paint = wreck ? Burnt : s.PaintColor, roof = wreck ? BurntRust : s.RoofColor, glass = wreck ? Soot : Glass;
        // Lower shell, with a lid over the bonnet and boot a shade lighter.
        b.Box(new Vector3(0f, (bottom + top) * 0.5f, 0f), new Vector3(s.Width, top - bottom, s.Length), Quaternion.Identity, paint, Shade(paint, 1.1f), uv, true);
        // Wheel arches: dark recesses where the wheels turn.
        float axleY = s.WheelRadius;
        foreach (float z in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
        foreach (float x in new[] { -hw - 0.005f, hw + 0.005f })
            b.Box(new Vector3(x, axleY + 0.06f, z), new Vector3(0.02f, s.WheelRadius * 1.5f, s.WheelRadius * 2.5f), 0f, Soot, uv);
        // Cabin: pillars as a slightly narrower box, with glass bands on every side.
        float cabinLength = s.CabinTo - s.CabinFrom, cabinZ = (s.CabinFrom + s.CabinTo) * 0.5f;
        float cabinH = s.Height - top;
        b.Box(new Vector3(0f, top + cabinH * 0.5f, cabinZ), new Vector3(s.Width - 0.12f, cabinH, cabinLength), Quaternion.Identity, paint, roof, uv);
        float gy = top + cabinH * 0.47f, gh = cabinH * 0.62f;
        b.Box(new Vector3(0f, gy, s.CabinTo + 0.005f), new Vector3(s.Width - 0.3f, gh, 0.02f), 0f, glass, uv);
        b.Box(new Vector3(0f, gy, s.CabinFrom - 0.005f), new Vector3(s.Width - 0.3f, gh, 0.02f), 0f, glass, uv);
        b.Box(new Vector3(-(s.Width - 0.12f) * 0.5f - 0.005f, gy, cabinZ), new Vector3(0.02f, gh, cabinLength - 0.3f), 0f, glass, uv);
        b.Box(new Vector3((s.Width - 0.12f) * 0.5f + 0.005f, gy, cabinZ), new Vector3(0.02f, gh, cabinLength - 0.3f), 0f, glass, uv);
        // Door seams and handles on both sides, so the doors read.
        int doors = Math.Max(1, s.Doors);
        float doorLength = cabinLength / doors;
        for (int d = 0; d <= doors; d++)
        {
            float z = s.CabinFrom + d * doorLength;
            foreach (float x in new[] { -hw - 0.006f, hw + 0.006f })
                b.Box(new Vector3(x, (bottom + top) * 0.5f + 0.05f, z), new Vector3(0.015f, top - bottom - 0.12f, 0.025f), 0f, Shade(paint, 0.45f), uv);
        }
        for (int d = 0; d < doors; d++)
        {
            float z = s.CabinFrom + (d + 0.75f) * doorLength;
            foreach (float x in new[] { -hw - 0.01f, hw + 0.01f })
                b.Box(new Vector3(x, top - 0.12f, z), new Vector3(0.02f, 0.04f, 0.16f), 0f, wreck ? Soot : Bumper, uv);
        }
        // Bumpers, grille, plates, rear lamps.
        b.Box(new Vector3(0f, bottom + 0.12f, hl + 0.04f), new Vector3(s.Width + 0.04f, 0.2f, 0.12f), 0f, wreck ? Soot : Bumper, uv);
        b.Box(new Vector3(0f, bottom + 0.12f, -hl - 0.04f), new Vector3(s.Width + 0.04f, 0.2f, 0.12f), 0f, wreck ? Soot : Bumper, uv);
        b.Box(new Vector3(0f, top - 0.2f, hl + 0.005f), new Vector3(s.Width * 0.45f, 0.16f, 0.02f), 0f, wreck ? Soot : Bumper, uv);
        b.Box(new Vector3(0f, bottom + 0.3f, hl + 0.012f), new Vector3(0.5f, 0.12f, 0.02f), 0f, wreck ? Soot : Plate, uv);
        b.Box(new Vector3(0f, bottom + 0.3f, -hl - 0.012f), new Vector3(0.5f, 0.12f, 0.02f), 0f, wreck ? Soot : Plate, uv);
        float ly = top - 0.15f, lx = hw - 0.22f;
        b.Box(new Vector3(-lx, ly, -hl - 0.01f), new Vector3(0.36f, 0.18f, 0.03f), 0f, wreck ? Soot : TailLamp, uv);
        b.Box(new Vector3(lx, ly, -hl - 0.01f), new Vector3(0.36f, 0.18f, 0.03f), 0f, wreck ? Soot : TailLamp, uv);
        if (!wreck) Decor(s, b, bottom, top, cabinZ, cabinLength);
        if (wreck)
        {
            // Dents: a crumpled bonnet and a caved roof.
            b.Box(new Vector3(0.2f, top + 0.04f, hl - 0.5f), new Vector3(s.Width * 0.6f, 0.1f, 0.7f), Rotations.Euler(8f, 12f, 6f), BurntRust, Soot, uv);
            b.Box(new Vector3(-0.1f, s.Height - 0.02f, cabinZ), new Vector3(s.Width * 0.7f, 0.08f, cabinLength * 0.6f), Rotations.Euler(-5f, 0f, 7f), Soot, Soot, uv);
        }
        return b.ToMesh(wreck ? "Car Wreck" : "Car Body");
    }

    private static readonly Color32 Checker = new(24, 24, 26), SignFace = new(250, 248, 236);

    /// <summary>The markings of a model, by the name its shape gives (none for a plain car).</summary>
    private static void Decor(CarShape s, GeometryBuffer b, float bottom, float top, float cabinZ, float cabinLength)
    {
        var uv = Vector2.Zero;
        float hw = s.Width * 0.5f;
        switch (s.Decor)
        {
            case "":
                break;
            case "Police":
                // White doors and the word band of a patrol car.
                b.Box(new Vector3(-hw - 0.004f, (bottom + top) * 0.5f + 0.04f, cabinZ), new Vector3(0.01f, (top - bottom) * 0.6f, cabinLength * 0.9f), 0f, s.RoofColor, uv);
                b.Box(new Vector3(hw + 0.004f, (bottom + top) * 0.5f + 0.04f, cabinZ), new Vector3(0.01f, (top - bottom) * 0.6f, cabinLength * 0.9f), 0f, s.RoofColor, uv);
                b.Box(new Vector3(0f, s.Height + 0.015f, cabinZ), new Vector3(1.3f, 0.03f, 0.34f), 0f, Bumper, uv);
                break;
            case "Taxi":
                // A band of black and yellow squares along each side under the windows, and the lit sign on the roof.
                float y = top - 0.09f, square = 0.12f;
                int n = (int)(s.Length * 0.8f / square);
                for (int i = 0; i < n; i += 2)
                {
                    float z = -s.Length * 0.4f + (i + 0.5f) * square;
                    b.Box(new Vector3(-hw - 0.005f, y, z), new Vector3(0.01f, square * 0.9f, square), 0f, Checker, uv);
                    b.Box(new Vector3(hw + 0.005f, y, z), new Vector3(0.01f, square * 0.9f, square), 0f, Checker, uv);
                }
                b.Box(new Vector3(0f, s.Height + 0.02f, cabinZ), new Vector3(0.5f, 0.04f, 0.22f), 0f, Checker, uv);
                b.Box(new Vector3(0f, s.Height + 0.12f, cabinZ), new Vector3(0.56f, 0.16f, 0.2f), Quaternion.Identity, SignFace, SignFace, uv);
                break;
            default:
                Log.Warning($"CarModels: no markings recipe '{s.Decor}' for '{s.Name}'; the car is plain");
                break;
        }
    }

    private static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);
}
