/*
 * Feeds weapon, car, hero and NPC tables to the game's registering code on a headless platform,
 * then reads the templates or shapes that come out. Each test gets its own fixture and base
 * registrations, since xUnit makes a new instance of the class per test. The tests with wrong rows
 * mix good and bad fields and check that the good ones applied, and that Lines holds the exact
 * number of complaints.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Hero;
using Game.Content.Npcs;
using Game.Content.Vehicles;
using Game.Content.Weapons;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// Kinds are rows of tables: the shipped tables read without a single line, and in each family a field the code does
/// not know is one line and the rest of the row still applies, with the default where the row is wrong.
/// </summary>
public sealed class KindTableTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    /// <summary>
    /// The fixture, a field initialiser, is already up here, so both registrations run on the fresh
    /// platform.
    /// </summary>
    public KindTableTests()
    {
        GameLayers.Register();
        Game.Content.Bodies.BodyTemplates.Register();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Warnings and errors together. The tests compare it with an exact number, so an unexpected
    /// complaint fails them as surely as a missing one.
    /// </summary>
    private int Lines => fx.Logs.Count(LogLevel.Warning) + fx.Logs.Count(LogLevel.Error);

    [Fact]
    public void Every_shipped_kind_builds_from_its_table_without_a_line()
    {
        int weapons = WeaponTemplates.Register();
        int npcs = NpcContent.Register();
        VehicleContent.Register();
        HeroContent.Register();
        var kinds = new List<string>(WeaponTemplates.Kinds);
        kinds.AddRange(NpcContent.Kinds);
        kinds.AddRange(VehicleContent.CarModelNames);
        kinds.Add(HeroContent.TemplateName);
        foreach (var (shape, _) in WeaponShapes.All) kinds.Add(WeaponTemplates.BasePrefix + shape);
        foreach (var k in kinds) Assert.NotNull(Templates.Get(k));
        Assert.True(weapons > 20 && npcs > 5 && VehicleContent.CarModelNames.Count >= 5, $"{weapons} weapons, {npcs} NPC kinds, {VehicleContent.CarModelNames.Count} cars");
        Assert.True(Lines == 0, string.Join("\n", fx.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
    }

    [Fact]
    public void A_weapon_shape_row_with_an_unknown_or_wrong_field_keeps_the_default_for_it()
    {
        // Gun stands after the two bad fields, so its value shows that reading goes on past them:
        // Muzzle and Gun apply, Recoil and Sound cost one line each, two in all.
        WeaponShapes.Load("""{ "Pistol": { "Muzzle": [0, 0.06, 0.15], "Recoil": 3, "Sound": 5, "Gun": "Projectile" } }""");
        var pistol = WeaponShapes.Get("Pistol");
        Assert.Equal(0.15f, pistol.MuzzlePoint.Z);
        Assert.Equal(GunKind.Projectile, pistol.Gun);
        // Compared with a new object rather than a written value, so a changed default does not
        // break the test.
        Assert.Equal(new WeaponShapeInfo().Sound, pistol.Sound);
        Assert.True(fx.Logs.Contains("unknown member 'Recoil'", LogLevel.Warning));
        Assert.True(fx.Logs.Contains("'Sound' is not a", LogLevel.Warning));
        Assert.Equal(2, Lines);
    }

    [Fact]
    public void A_car_row_with_an_unknown_field_in_its_shape_or_overrides_builds_with_the_defaults_for_them()
    {
        WeaponTemplates.Register();
        VehicleContent.Register();
        // $shape fills the CarShape, and the other part sets fields on the car's components. Each
        // part has one unknown field, which gives the two lines counted below.
        int n = VehicleContent.RegisterCars("""
            { "Cab": { "$shape": { "Length": 4.2, "Wings": 2, "Decor": "Taxi" },
                       "": { "DrivableCar": { "MaxSpeed": 80, "Turbo": 1 } } } }
            """, "cars.json");
        Assert.Equal(1, n);
        // Register filled this list with the shipped cars, so finding the one name shows that
        // RegisterCars replaces the list.
        Assert.Equal(new[] { "Car/Cab" }, VehicleContent.CarModelNames);
        var cab = Templates.Get("Car/Cab")!.GetComponent<DrivableCar>()!;
        Assert.Equal(80f, cab.MaxSpeed);
        Assert.Equal(new DrivableCar().Acceleration, cab.Acceleration);
        var shape = VehicleContent.Shapes[0];
        Assert.Equal((4.2f, new CarShape().Width), (shape.Length, shape.Width));
        Assert.True(fx.Logs.Contains("unknown member 'Wings'", LogLevel.Warning));
        Assert.True(fx.Logs.Contains("no field 'Turbo'", LogLevel.Warning));
        Assert.Equal(2, Lines);
    }

    [Fact]
    public void A_hero_tunable_the_body_does_not_have_is_a_line_and_the_others_apply()
    {
        HeroContent.Register();
        Templates.RegisterVariant("TestHero", HeroContent.BodyTemplateName,
            """{ "": { "AnimationController": { "jumpPower": 9, "wings": 2 }, "RigidBody": { "mass": 80 } } }""");
        var hero = Templates.Get("TestHero")!;
        Assert.Equal(9f, hero.GetComponent<AnimationController>()!.jumpPower);
        Assert.Equal(80f, hero.GetComponent<RigidBody>()!.Mass);
        // The row does not mention Player, so its stamina cost must still be the class's own
        // default.
        Assert.Equal(new Player().StaminaPerJump, hero.GetComponent<Player>()!.StaminaPerJump);
        Assert.True(fx.Logs.Contains("no field 'wings'", LogLevel.Warning));
        Assert.Equal(1, Lines);
    }

    [Fact]
    public void An_npc_kind_with_an_unknown_field_keeps_its_base_for_it()
    {
        NpcContent.Register();
        var kinds = new List<string>();
        Templates.RegisterFamily(NpcContent.BodyPrefix + Game.Content.Bodies.BodyLooks.PedestrianCasual,
            """{ "Jogger": { "": { "HumanoidStatusNPC": { "Faction": "Civilian", "Stamina": 3 } } } }""", "npcs.json", kinds);
        // RegisterFamily adds the name it registers to the list passed in; the name comes without
        // the body prefix.
        Assert.Equal(new[] { "Jogger" }, kinds);
        var jogger = Templates.Get("Jogger")!.GetComponent<HumanoidStatusNPC>()!;
        Assert.Equal(Game.Factions.Faction.Civilian, jogger.Faction);
        Assert.True(fx.Logs.Contains("no field 'Stamina'", LogLevel.Warning));
        Assert.Equal(1, Lines);
    }
}
