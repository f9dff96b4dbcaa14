/*
 * Exercises the template registry: builders registered by name, variants that lay JSON overrides
 * over a base, and families that register many variants from one table. The small types at the top
 * are the targets, with Gun carrying fields of many kinds so that the override reader meets a wide
 * range of conversions. The constructor registers the builders, a test then asks for a template or
 * a copy, and that first request runs the builder. Bad input is expected to leave defaults in
 * place or return null and to log a line, so many tests read both the component and the fixture's
 * log.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public enum GunKind { Pistol, Rifle }

/// <summary>
/// As a value type, this must be written back into the gun after one of its fields is changed; an
/// override applied to a boxed copy alone would be lost.
/// </summary>
public struct Spread
{
    public float Angle;
    public int Pellets;
}

/// <summary>
/// A reference type, so a variant needs an Ammo of its own: with a shared one, setting Clip on the
/// variant would change the base gun too.
/// </summary>
[Serializable]
public sealed class Ammo
{
    public int Clip = 10;
    public string Name = "9mm";
}

/// <summary>
/// The defaults matter: the tests compare against them to tell an applied override from a refused
/// one, so changing one here means changing the expected tuples below.
/// </summary>
public sealed class Gun : Component
{
    public float Damage = 5f;
    public int Rounds = 6;
    public bool Automatic;
    public GunKind Kind;
    public string Label = "gun";
    public Vector3 Muzzle;
    public Quaternion Grip = Quaternion.Identity;
    public Color Tint = Color.White;
    public float[] Falloff = { 1f };
    public List<int> Modes = new();
    public Spread Spread;
    public Ammo Ammo = new();
    public SceneObject? Shell;
    /// <summary>
    /// Private, yet an override can reach it because of the attribute. The next field is public but
    /// opted out, and hiddenState is private without the attribute; overrides of those two are
    /// refused as unknown fields.
    /// </summary>
    [Serialized] private int serial = 1;
    [NonSerialized] public int Shots;
    private int hiddenState = 2;

    public int Serial => serial;
    /// <summary>
    /// A property with a setter, which overrides can address by name just like a field.
    /// </summary>
    public float Range { get; set; } = 50f;
    public int HiddenState => hiddenState;
}

public sealed class Barrel : Component
{
    public float Length = 0.3f;
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// Counts runs of the "Gun" builder. xUnit makes a new instance of the class for each test, so
    /// it starts at 0 every time.
    /// </summary>
    private int builds;

    /// <summary>
    /// The fixture is a field initializer, so it is in place before these registrations run.
    /// </summary>
    public TemplateTests()
    {
        Templates.Register("Gun", () =>
        {
            builds++;
            // Named differently from the registration so that a test can see the template take the
            // registered name.
            var root = new SceneObject("made");
            root.AddComponent<Gun>();
            var barrel = new SceneObject("Barrel", root.Transform);
            barrel.AddComponent<Barrel>();
            // Two components of one type on one object, with different lengths, so that an index
            // such as Barrel[1] has something to pick.
            barrel.AddComponent<Barrel>().Length = 0.5f;
            new SceneObject("Tip", barrel.Transform).AddComponent<Barrel>();
            return root;
        });
        Templates.Register("Shell", () =>
        {
            var s = new SceneObject("shell");
            s.AddComponent<Barrel>();
            return s;
        });
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Registers the JSON as a variant of "Gun" and returns the component on the built template
    /// itself, not on a live copy.
    /// </summary>
    private Gun Variant(string json)
    {
        Templates.RegisterVariant("Custom", "Gun", json);
        return Templates.Get("Custom")!.GetComponent<Gun>()!;
    }

    [Fact]
    public void A_template_is_built_once_on_first_use_and_copies_are_live()
    {
        Assert.True(Templates.Exists("Gun"));
        // Neither registering nor asking whether a name exists runs the builder; the first
        // Instantiate does, and the second reuses the result.
        Assert.Equal(0, builds);
        var a = Templates.Instantiate("Gun", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var b = Templates.Instantiate<Gun>("Gun", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(1, builds);
        var template = Templates.Get("Gun")!;
        Assert.True(template.IsTemplate);
        Assert.Equal("Gun", template.Name);
        Assert.Null(template.Scene);
        Assert.False(a.IsTemplate);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.NotSame(a.GetComponent<Gun>(), b);
        var parent = new SceneObject("parent");
        var child = Templates.Instantiate("Gun", parent.Transform)!;
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void The_platform_reset_drops_built_templates_and_keeps_registrations()
    {
        Templates.Get("Gun");
        PlatformReset.Run();
        Assert.True(Templates.Exists("Gun"));
        Templates.Get("Gun");
        // One build before the reset and one after it: the cached object is gone but the builder
        // is still known.
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_missing_template_or_failing_builder_is_one_log_line_and_null()
    {
        Templates.Register("Broken", () => throw new InvalidOperationException("no mesh"));
        Templates.Register("Live", () => SceneObject.Instantiate(new SceneObject("x")));
        Assert.Null(Templates.Instantiate("Nope"));
        // The repeated requests check that the failure is remembered: Assert.Single below would
        // fail if the second call logged again.
        Assert.Null(Templates.Instantiate("Nope"));
        Assert.Null(Templates.Get("Broken"));
        Assert.Null(Templates.Get("Broken"));
        Assert.Single(fx.Logs.Entries, e => e.Message.Contains("no template 'Nope'"));
        Assert.Single(fx.Logs.Entries, e => e.Message.Contains("builder of 'Broken' failed"));
        // Objects made in a builder are templates, even copies of live ones.
        Assert.NotNull(Templates.Get("Live"));
    }

    [Fact]
    public void Overrides_land_on_the_addressed_child_component_and_field()
    {
        // Fetched first so that the "Shell" reference in the JSON can be compared with this very
        // object: a template name in a SceneObject field resolves to the shared template, not to a
        // copy.
        var shell = Templates.Get("Shell")!;
        // Three levels of keys: the path of the child ("" is the root), the component by short
        // name, full name or zero-based index, then the field. A nested field can be set through a
        // dotted name or an inner object, and both forms are used on Spread to show that the
        // second keeps what the first wrote.
        var gun = Variant("""
            {
              "": { "Gun": {
                "Damage": 12.5, "Rounds": 30, "Automatic": true, "Kind": "Rifle", "Label": "AK",
                "Muzzle": [0, 0.1, 0.8], "Grip": [0, 90, 0], "Tint": "#FF000080", "Falloff": [1, 0.5, 0.25],
                "Modes": [1, 3], "Spread.Angle": 4, "Spread": { "Pellets": 8 }, "Ammo": { "Clip": 30 },
                "Shell": "Shell", "serial": 7, "Range": 80 } },
              "Barrel": { "Barrel[1]": { "Length": 0.9 } },
              "Barrel/Tip": { "Engine.Tests.Core.Barrel": { "Length": 0.05 } }
            }
            """);
        Assert.Equal(12.5f, gun.Damage);
        Assert.Equal(30, gun.Rounds);
        Assert.True(gun.Automatic);
        Assert.Equal(GunKind.Rifle, gun.Kind);
        Assert.Equal("AK", gun.Label);
        Assert.Equal(new Vector3(0, 0.1f, 0.8f), gun.Muzzle);
        Assert.Equal(90f, Rotations.ToEuler(gun.Grip).Y, 3);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), gun.Tint);
        Assert.Equal(new[] { 1f, 0.5f, 0.25f }, gun.Falloff);
        Assert.Equal(new List<int> { 1, 3 }, gun.Modes);
        Assert.Equal(4f, gun.Spread.Angle);
        Assert.Equal(8, gun.Spread.Pellets);
        Assert.Equal(30, gun.Ammo.Clip);
        // The JSON sets just Clip, so Name keeps its default: an inner object is merged into the
        // existing value, not swapped for it.
        Assert.Equal("9mm", gun.Ammo.Name);
        Assert.Same(shell, gun.Shell);
        Assert.Equal(7, gun.Serial);
        Assert.Equal(80f, gun.Range);
        var barrels = gun.SceneObject.Transform.Find("Barrel")!.SceneObject.GetComponents<Barrel>();
        // The first barrel keeps its default 0.3, while the second goes from the builder's 0.5 to
        // 0.9.
        Assert.Equal(new[] { 0.3f, 0.9f }, new[] { barrels[0].Length, barrels[1].Length });
        Assert.Equal(0.05f, gun.SceneObject.Transform.Find("Barrel/Tip")!.SceneObject.GetComponent<Barrel>()!.Length);
        Assert.DoesNotContain(fx.Logs.Entries, e => e.Level == LogLevel.Warning);
        // The base template is untouched, and a copy of the variant carries the values.
        var baseGun = Templates.Get("Gun")!.GetComponent<Gun>()!;
        Assert.Equal((5f, 10, 0f), (baseGun.Damage, baseGun.Ammo.Clip, baseGun.Spread.Angle));
        Assert.Equal(30, Templates.Instantiate<Gun>("Custom", Vector3.Zero, Quaternion.Identity)!.Rounds);
    }

    /// <summary>
    /// Pairs of override JSON and a piece of the expected warning. The two last rows use lone
    /// halves of a surrogate pair, which fit JSON's escape syntax but do not form valid text, once
    /// as a child path and once as a field name.
    /// </summary>
    public static TheoryData<string, string> BadOverrides => new()
    {
        { """{ "Muzzle": { "Gun": { "Damage": 1 } } }""", "no child 'Muzzle'" },
        { """{ "": { "Rifle": { "Damage": 1 } } }""", "no component 'Rifle' on the root" },
        { """{ "Barrel": { "Barrel[2]": { "Length": 1 } } }""", "no component 'Barrel[2]' on 'Barrel'" },
        { """{ "": { "Gun": { "Damag": 1 } } }""", "no field 'Damag'" },
        { """{ "": { "Gun": { "Shots": 3 } } }""", "no field 'Shots'" },
        { """{ "": { "Gun": { "hiddenState": 3 } } }""", "no field 'hiddenState'" },
        { """{ "": { "Gun": { "Damage": "high" } } }""", "Damage expects Single, got \"high\"" },
        { """{ "": { "Gun": { "Rounds": 2.5 } } }""", "Rounds expects Int32" },
        { """{ "": { "Gun": { "Rounds": 99999999999 } } }""", "Rounds expects Int32" },
        { """{ "": { "Gun": { "Automatic": 1 } } }""", "Automatic expects Boolean" },
        { """{ "": { "Gun": { "Kind": "Cannon" } } }""", "Kind expects a name of GunKind" },
        { """{ "": { "Gun": { "Kind": 7 } } }""", "Kind expects a name of GunKind" },
        { """{ "": { "Gun": { "Muzzle": [1, 2] } } }""", "Muzzle expects Vector3" },
        { """{ "": { "Gun": { "Tint": "red" } } }""", "Tint expects Color" },
        { """{ "": { "Gun": { "Falloff": [1, "x"] } } }""", "Falloff expects Single[]" },
        { """{ "": { "Gun": { "Spread.Pellets": true } } }""", "Spread.Pellets expects Int32" },
        { """{ "": { "Gun": { "Ammo": { "Clip": "x", "Name": "7.62" } } } }""", "Ammo expects Ammo" },
        { """{ "": { "Gun": { "Damage.X": 1 } } }""", "Damage is Single, which has no fields" },
        { """{ "": { "Gun": { "Shell": "Nothing" } } }""", "(no such template)" },
        { """{ "": { "Gun": 5 } }""", "should hold an object of fields" },
        { """{ "": { "Gun": { "Damage": 1, """, "not valid JSON" },
        { """[1, 2]""", "not a JSON object" },
        { """{ "\udfff": { "Gun": { "Damage": 1 } } }""", "an override could not be read" },
        { """{ "": { "Gun": { "\ud800": 1 } } }""", "an override could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_bad_override_is_one_log_line_and_keeps_the_default(string json, string expected)
    {
        var gun = Variant(json);
        // Filtered by level and prefix so that the count covers the template warnings alone.
        // Exactly one is allowed: a bad value must neither pass silently nor be reported twice.
        var warnings = fx.Logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Template")).ToList();
        Assert.Single(warnings);
        Assert.Contains(expected, warnings[0].Message);
        Assert.Equal((5f, 6, false, GunKind.Pistol), (gun.Damage, gun.Rounds, gun.Automatic, gun.Kind));
        // Name is checked because one row pairs a bad Clip with a good Name: the whole Ammo value
        // is refused, not half applied. The Falloff row with one bad element works the same way.
        Assert.Equal((Vector3.Zero, Color.White, 10, "9mm"), (gun.Muzzle, gun.Tint, gun.Ammo.Clip, gun.Ammo.Name));
        Assert.Equal((0f, 0), (gun.Spread.Angle, gun.Spread.Pellets));
        Assert.Equal(new[] { 1f }, gun.Falloff);
        Assert.Null(gun.Shell);
    }

    [Fact]
    public void Good_values_still_apply_beside_a_bad_one()
    {
        var gun = Variant("""{ "": { "Gun": { "Damage": "x", "Rounds": 9 } } }""");
        Assert.Equal((5f, 9), (gun.Damage, gun.Rounds));
    }

    [Fact]
    public void Variants_of_a_variant_stack_their_overrides()
    {
        Templates.RegisterVariant("Rifle", "Gun", """{ "": { "Gun": { "Kind": "Rifle", "Rounds": 30, "Damage": 8 } } }""");
        Templates.RegisterVariant("GoldenRifle", "Rifle", """{ "": { "Gun": { "Damage": 20, "Label": "gold" } } }""");
        // The layers apply from the base up: Damage goes 5, 8, 20, while Rounds 30 and the kind
        // come from the middle layer, which must itself stay at 8 and "gun".
        var gold = Templates.Get("GoldenRifle")!.GetComponent<Gun>()!;
        Assert.Equal((GunKind.Rifle, 30, 20f, "gold"), (gold.Kind, gold.Rounds, gold.Damage, gold.Label));
        var rifle = Templates.Get("Rifle")!.GetComponent<Gun>()!;
        Assert.Equal((8f, "gun"), (rifle.Damage, rifle.Label));
        // Both variants start from the one built "Gun"; the builder does not run again for them.
        Assert.Equal(1, builds);

        Templates.RegisterVariant("Loop", "Loop", "{}");
        Templates.RegisterVariant("Orphan", "Missing", "{}");
        Assert.Null(Templates.Get("Loop"));
        Assert.Null(Templates.Get("Orphan"));
        Assert.Contains(fx.Logs.Entries, e => e.Message.Contains("'Loop' is built from itself"));
        Assert.Contains(fx.Logs.Entries, e => e.Message.Contains("variant 'Orphan' has no base 'Missing'"));
    }

    [Fact]
    public void A_family_table_registers_one_variant_per_kind_and_names_them()
    {
        var kinds = new List<string>();
        // Returns how many kinds were registered and adds their names to the list. "$base"
        // replaces the family's base for one kind, so Magnum gets 12 rounds from Pistol and its
        // own damage of 40, and the number 3 under "Junk" is skipped.
        int n = Templates.RegisterFamily("Gun", """
            {
              "Pistol": { "": { "Gun": { "Rounds": 12 } } },
              "Magnum": { "$base": "Pistol", "": { "Gun": { "Damage": 40 } } },
              "Junk": 3
            }
            """, "guns.json", kinds);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "Pistol", "Magnum" }, kinds);
        var magnum = Templates.Get("Magnum")!.GetComponent<Gun>()!;
        Assert.Equal((12, 40f), (magnum.Rounds, magnum.Damage));
        Assert.Contains(fx.Logs.Entries, e => e.Message.Contains("guns.json: kind 'Junk' is not an object"));
        Assert.Equal(0, Templates.RegisterFamily("Gun", "{", "broken.json"));
        // Kinds whose names cannot be used are skipped, each with a line; the rest still register.
        kinds.Clear();
        // Of four kinds one survives: the empty name is refused, the unreadable name and the
        // unreadable base account for the two "could not be read" lines, and Carbine registers
        // with no overrides at all.
        Assert.Equal(1, Templates.RegisterFamily("Gun", """{ "": {}, "\ud800": {}, "Rifle": { "$base": "\udfff" }, "Carbine": {} }""", "odd.json", kinds));
        Assert.Equal(new[] { "Carbine" }, kinds);
        Assert.True(Templates.Exists("Carbine"));
        Assert.Contains(fx.Logs.Entries, e => e.Message.Contains("odd.json: a kind without a name is skipped"));
        Assert.Equal(2, fx.Logs.Entries.Count(e => e.Message.Contains("odd.json: a kind could not be read")));
    }
}
