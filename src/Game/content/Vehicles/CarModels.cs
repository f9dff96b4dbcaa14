using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>The size, look and driving figures of one car model.</summary>
public sealed record CarShape(
    string Name, VehicleList Model, float Length, float Width, float Height, float CabinFrom, float CabinTo, float BeltLine,
    float WheelRadius, float Wheelbase, float Mass, float MaxSpeed, float Acceleration, Color32 Paint, Color32 Roof, bool Police = false)
{
    /// <summary>Height of the underside above the ground.</summary>
    public const float Clearance = 0.32f;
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

    public static readonly CarShape Hatchback = new("Hatchback", VehicleList.MamasCar, 3.9f, 1.75f, 1.5f, -1.55f, 0.55f, 0.95f, 0.31f, 2.45f, 1100f, 100f, 0.3f,
        new Color32(222, 176, 40), new Color32(222, 176, 40));
    public static readonly CarShape Sedan = new("Sedan", VehicleList.Universal, 4.6f, 1.8f, 1.42f, -1.35f, 0.75f, 0.9f, 0.33f, 2.75f, 1350f, 110f, 0.35f,
        new Color32(42, 86, 170), new Color32(42, 86, 170));
    public static readonly CarShape Van = new("Van", VehicleList.Van, 5f, 1.95f, 2.1f, -2.35f, 1.2f, 1.05f, 0.36f, 3f, 1900f, 90f, 0.4f,
        new Color32(232, 232, 228), new Color32(232, 232, 228));
    public static readonly CarShape Police = new("Police", VehicleList.Police, 4.6f, 1.8f, 1.42f, -1.35f, 0.75f, 0.9f, 0.33f, 2.75f, 1400f, 120f, 0.45f,
        new Color32(26, 28, 34), new Color32(236, 236, 236), Police: true);

    public static readonly CarShape[] All = { Hatchback, Sedan, Van, Police };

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

    /// <summary>One half of the police light bar on the roof (left red, right blue).</summary>
    public static Mesh LightBar(CarShape s, bool right) => Cached($"Bar {s.Name} {right}", () =>
    {
        var b = new GeometryBuffer();
        b.Box(new Vector3(right ? 0.3f : -0.3f, s.Height + 0.08f, (s.CabinFrom + s.CabinTo) * 0.5f), new Vector3(0.55f, 0.16f, 0.3f), 0f,
            new Color32(255, 255, 255), Vector2.Zero);
        return b.ToMesh("Police Light");
    });

    /// <summary>Lower shell: from the underside to the belt line, overhanging the wheels.</summary>
    public static (float Bottom, float Top) Shell(CarShape s) => (CarShape.Clearance, s.BeltLine);

    private static Mesh BuildBody(CarShape s, bool wreck)
    {
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        var (bottom, top) = Shell(s);
        float hw = s.Width * 0.5f, hl = s.Length * 0.5f;
        Color32 paint = wreck ? Burnt : s.Paint, roof = wreck ? BurntRust : s.Roof, glass = wreck ? Soot : Glass;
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
        int doors = s.Model == VehicleList.Van ? 1 : 2;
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
        if (s.Police && !wreck)
        {
            // White doors and the word band of a patrol car.
            b.Box(new Vector3(-hw - 0.004f, (bottom + top) * 0.5f + 0.04f, cabinZ), new Vector3(0.01f, (top - bottom) * 0.6f, cabinLength * 0.9f), 0f, s.Roof, uv);
            b.Box(new Vector3(hw + 0.004f, (bottom + top) * 0.5f + 0.04f, cabinZ), new Vector3(0.01f, (top - bottom) * 0.6f, cabinLength * 0.9f), 0f, s.Roof, uv);
            b.Box(new Vector3(0f, s.Height + 0.015f, cabinZ), new Vector3(1.3f, 0.03f, 0.34f), 0f, Bumper, uv);
        }
        if (wreck)
        {
            // Dents: a crumpled bonnet and a caved roof.
            b.Box(new Vector3(0.2f, top + 0.04f, hl - 0.5f), new Vector3(s.Width * 0.6f, 0.1f, 0.7f), Rotations.Euler(8f, 12f, 6f), BurntRust, Soot, uv);
            b.Box(new Vector3(-0.1f, s.Height - 0.02f, cabinZ), new Vector3(s.Width * 0.7f, 0.08f, cabinLength * 0.6f), Rotations.Euler(-5f, 0f, 7f), Soot, Soot, uv);
        }
        return b.ToMesh(wreck ? "Car Wreck" : "Car Body");
    }

    private static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);
}
