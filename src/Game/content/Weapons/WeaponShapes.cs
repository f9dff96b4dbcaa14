using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Game.Content.Weapons;

/// <summary>The weapon component a gun shape is built with.</summary>
public enum GunKind { Ranged, Projectile, EnergyAmmo, Minigun }

/// <summary>One swing of a melee weapon: the attack state and how long it lasts, seconds.</summary>
public sealed class WeaponSwing
{
    public MeleeAttackState State = MeleeAttackState.DoubleArmHit1;
    public float Length = 0.8f;
}

/// <summary>
/// The facts of one weapon shape, as named fields of its row in "Weapons/WeaponShapes": what the builder of
/// "WeaponBase/&lt;shape&gt;" makes besides the model, whose box recipe is code keyed by the same name. A field a row
/// leaves out keeps the default here.
/// </summary>
public sealed class WeaponShapeInfo
{
    /// <summary>Held by its grip and striking with its box (else a gun).</summary>
    public bool Melee;

    /// <summary>The slot kind (a melee weapon's is Melee; the fists' None).</summary>
    public WeaponTypes Type = WeaponTypes.Rifle;

    /// <summary>The attack sound (a name of the game's sound catalogue).</summary>
    public string Sound = "LaserShot";

    // ---- melee ----

    /// <summary>The striking box's centre and size in model space, metres.</summary>
    public float[] StrikeCenter = { 0f, 0.45f, 0f };
    public float[] StrikeSize = { 0.12f, 0.6f, 0.12f };

    public MeleeWeapon.MeleeWeaponType MeleeType = MeleeWeapon.MeleeWeaponType.DoubleHand;

    public WeaponSwing[] Swings =
    {
        new() { State = MeleeAttackState.DoubleArmHit1 },
        new() { State = MeleeAttackState.DoubleArmHit2 },
    };

    // ---- guns ----

    /// <summary>Where the shots leave, model space (the barrel along +Z).</summary>
    public float[] Muzzle = { 0f, 0f, 0f };

    public GunKind Gun = GunKind.Ranged;

    public RangedWeaponType RangedType = RangedWeaponType.Lasergun;

    /// <summary>Shots draw the shared tracer.</summary>
    public bool Tracer = true;

    /// <summary>The projectile template a launcher fires, with its speed factor and curve.</summary>
    public string? Projectile;
    public float ProjectileSpeedRate = 50f;
    public float CurveRate;

    /// <summary>Held with both arms raised (rocket launcher, minigun).</summary>
    public bool BigGun;

    public ShotSFXType ShotSfx = ShotSFXType.Gun;

    /// <summary>The beam template of a laser's tracer, and how far its segments scatter.</summary>
    public string? Laser;
    public float LaserScatter = 0.08f;

    /// <summary>The barrels are a part of their own that spins.</summary>
    public bool SpinningBarrels;

    public Vector3 MuzzlePoint => Point(Muzzle);

    public (Vector3 Center, Vector3 Size) Strike => (Point(StrikeCenter), Point(StrikeSize));

    private static Vector3 Point(float[] a) => a.Length == 3 ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
}

/// <summary>
/// The table of weapon shapes, read once from "Weapons/WeaponShapes": a shape the table does not name is built with
/// the defaults of <see cref="WeaponShapeInfo"/> (after one log line).
/// </summary>
public static class WeaponShapes
{
    public const string Resource = "Weapons/WeaponShapes";

    private static List<(string Name, WeaponShapeInfo Info)>? rows;
    private static readonly Dictionary<string, WeaponShapeInfo> ByName = new(StringComparer.Ordinal);

    static WeaponShapes() => StaticReset.Register(static () =>
    {
        rows = null;
        ByName.Clear();
    });

    /// <summary>The shapes in table order.</summary>
    public static IReadOnlyList<(string Name, WeaponShapeInfo Info)> All => Rows();

    public static WeaponShapeInfo Get(string shape)
    {
        Rows();
        lock (ByName)
        {
            if (ByName.TryGetValue(shape, out var info)) return info;
            Log.Warning($"{Resource}: no shape '{shape}'; it is built with the defaults");
            return ByName[shape] = new WeaponShapeInfo();
        }
    }

    private static List<(string, WeaponShapeInfo)> Rows()
    {
        lock (ByName)
        {
            if (rows != null) return rows;
            rows = FamilyTables.ReadRecords<WeaponShapeInfo>(Resource, "weapon shapes");
            foreach (var (name, info) in rows) ByName[name] = info;
            return rows;
        }
    }

    /// <summary>Replaces the table (tests feed a table of their own).</summary>
    internal static void Load(string table)
    {
        lock (ByName)
        {
            ByName.Clear();
            rows = FamilyTables.ParseRecords<WeaponShapeInfo>(table, Resource);
            foreach (var (name, info) in rows) ByName[name] = info;
        }
    }
}
