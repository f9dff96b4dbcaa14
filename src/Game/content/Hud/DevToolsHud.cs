/*
 * Builds the developer tools into a running play scene through Build, which returns null if there
 * is no spawn place to measure from. It lays out the damage readout, the target post, the crate
 * spots and the route first, then puts the tool components on one inactive object and gathers the
 * pieces in a Parts record. The card's buttons come from a single table whose actions receive that
 * record when pressed, so a tool is added by adding a row. The tools object is switched on last,
 * when its components have been given what they use.
 */
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Scenes;
using Game.Factions;
using Game.Tools;
using Tessaro.Character.CharacterController;

namespace Game.Content.Hud;

/// <summary>
/// The developer's tools in a debug build's play scene: a target post by the spawn that measures damage per
/// second (its figure under the frame rate), three crate spots, the route line to the garage, and a "DEV TOOLS"
/// button under CHEATS opening a card with one button per tool. The keypad minus kills the hero.
/// </summary>
public static class DevToolsHud
{
    public const string ButtonName = "DevTools", CardName = "DevToolsCard", DpsName = "DpsReadout", DummyName = "DPSMeter";
    public const string HoldersName = "CrateSpots", RouteName = "RouteToGarage", TestUiName = "TestUIMarker";
    public const string DpsIdle = "DPS: shoot the target post";

    /// <summary>
    /// Offsets from the spawn along the world axes: Build adds them to the spawn's position and
    /// does not apply its rotation. The post stands 5 m along x and 8 m along z.
    /// </summary>
    public static readonly Vector3 DummyFromSpawn = new(5f, 0f, 8f);
    /// <summary>
    /// The spots are 1.2 m apart and a crate is 0.8 m wide, which leaves 0.4 m between neighbours.
    /// The array's length sets how many spots are made, named Spot1 upwards in this order.
    /// </summary>
    public static readonly Vector3[] CrateSpots = { new(1.5f, 0f, 7f), new(2.7f, 0f, 7f), new(3.9f, 0f, 7f) };

    /// <summary>
    /// Both the result of Build and the argument of each button's action. Killer also serves as the
    /// way to the helpers without a field of their own: the actions find TestsHelper,
    /// PlayerSwitchTest and TestItemSystem on Killer's object, so those must stay on the same
    /// object as it.
    /// </summary>
    public sealed record Parts(PlayerKiller Killer, DPSMeter Meter, TestUI TestUi, PrefabsSetuper Crates, TransformTweaker Tweaker,
        ChangeCullingMask Culling, SceneObject Route, SceneObject Card);

    /// <summary>The buttons, by object name, label and action.</summary>
    private static (string Name, string Label, Action<Parts> Act)[] Actions(Parts p) => new (string, string, Action<Parts>)[]
    {
        ("KillHero", "KILL HERO", static x => x.Killer.KillPlayer()),
        ("HitHero", "HIT HERO -25", static x => x.Killer.SceneObject.GetComponent<TestsHelper>()!.SetDamage()),
        ("Ragdoll", "KNOCK DOWN", static x => x.Killer.SceneObject.GetComponent<TestsHelper>()!.ChangeOnRagdoll()),
        ("SwitchBody", "GIANT BODY", static x => x.Killer.SceneObject.GetComponent<PlayerSwitchTest>()!.StartTest()),
        ("BodyBack", "NORMAL BODY", static x => x.Killer.SceneObject.GetComponent<PlayerSwitchTest>()!.StopTest()),
        ("HelpNow", "HELP OFFERS NOW", static x => x.Killer.SceneObject.GetComponent<TestsHelper>()!.HelpfulAds()),
        ("ShowItems", "LOG ITEMS", static x => x.Killer.SceneObject.GetComponent<TestItemSystem>()!.ShowAllItems()),
        ("ClearItems", "CLEAR ITEMS", static x => x.Killer.SceneObject.GetComponent<TestItemSystem>()!.ClearAllItems()),
        ("Messages", "TEST MESSAGES", static x => x.TestUi.Work()),
        ("Turn", "TURN SQUARE", static x => x.TestUi.Rotate()),
        ("TurnCanvas", "TURN HUD SQUARE", static x => x.TestUi.RotateCanvas()),
        ("PlaceCrates", "PLACE CRATES", static x => x.Crates.SetMeUp()),
        ("RemoveLast", "REMOVE LAST", static x => x.Crates.DeleteLastCreated()),
        ("RemoveAll", "REMOVE ALL", static x => x.Crates.DeleteAllCreatedPrefabs()),
        ("Spots", "CRATE SPOTS", static x => x.Crates.ActivateHolder()),
        ("TargetHere", "TARGET HERE", static x => x.Tweaker.Tweak()),
        ("Gizmos", "GIZMOS", static _ => GizmoView.Toggle()),
        ("Route", "ROUTE TO GARAGE", static x => x.Route.SetActive(!x.Route.ActiveSelf)),
        ("SunOff", "SUN OFF PEOPLE", static x => x.Culling.RemoveCharacterLayer()),
        ("SunOn", "SUN ON PEOPLE", static x => x.Culling.AddCharacterLayer()),
    };

    /// <summary>
    /// The hero is optional. Without him the route object gets no parent and TARGET HERE is given
    /// no target, but the rest is built the same way.
    /// </summary>
    public static Parts? Build(Transform hud, Transform? hero)
    {
        // Looked up before anything is created, so the early return leaves no half-built tools in
        // the scene.
        var spawn = SceneQuery.Find(CityGame.PlacesName + "/PlayerSpawn")?.Transform;
        if (spawn == null)
        {
            Log.Warning("DevToolsHud: no PlayerSpawn place; the developer tools are left out");
            return null;
        }
        var tools = new SceneObject("DeveloperTools");
        // Held inactive while the components are added and their fields filled; the matching
        // activation is the last step before the return.
        tools.SetActive(false);

        // Under DEV TOOLS, right of the corner map and left of the message log, on a dark chip to read over the street.
        var chip = UIFactory.Create("DpsChip", hud).Place(new Vector2(0f, 1f), new Vector2(290f, -398f), new Vector2(440f, 44f), new Vector2(0f, 1f));
        var chipImage = chip.SceneObject.AddComponent<UIImage>();
        chipImage.Color = MenuPalette.Card;
        // Presses go through the chip instead of being caught by it.
        chipImage.RaycastTarget = false;
        var readout = MenuKit.Text(chip, DpsName, DpsIdle, 26f, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(420f, 36f),
            TextAnchor.MiddleLeft, MenuPalette.Accent, bold: true);
        // The readout has to exist by now, because the post's meter writes to the label it is
        // handed here.
        var meter = BuildDummy(spawn.Position + DummyFromSpawn, readout);
        var crates = BuildCrates(tools, spawn.Position);
        var route = BuildRoute(hero);

        // A full-size holder for the button and the card. The chip hangs on the HUD itself, so it
        // does not depend on this panel.
        var panel = UIFactory.Create("DevToolsPanel", hud);
        panel.Stretch();
        var button = MenuKit.Button(panel, ButtonName, "DEV TOOLS", new Vector2(220f, 70f), fontSize: 28f);
        // Beside CHEATS at the top left (the corner map is under them).
        MenuKit.Put(button.RectTransform!, new Vector2(0f, 1f), new Vector2(280f, -310f), new Vector2(220f, 70f), new Vector2(0f, 1f));

        var killer = tools.AddComponent<PlayerKiller>();
        tools.AddComponent<TestsHelper>();
        // The body that GIANT BODY switches to.
        tools.AddComponent<PlayerSwitchTest>().PlayerPrefab = Shop.ShopContent.GiantTemplate;
        tools.AddComponent<TestItemSystem>();
        var tweaker = tools.AddComponent<TransformTweaker>();
        // TARGET HERE: the post moves 3 m in front of the hero, turned as he is.
        if (hero != null)
        {
            var ahead = new SceneObject("TargetSpot", hero);
            ahead.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            tweaker.TargetTransform = ahead.Transform;
        }
        tweaker.ChangeableTransform = meter.Transform;
        var culling = tools.AddComponent<ChangeCullingMask>();
        // Falls back to the current sun both when the named object is missing and when it carries
        // no Light.
        culling.directionalLight = SceneQuery.Find("Environment/Sun")?.GetComponent<Light>() ?? Light.CurrentSun;

        const int columns = 4;
        // TestUi and Card cannot be filled yet: the card's height depends on the number of
        // actions, and the test squares need the card to sit on. Both are set further down, before
        // a button captures the record.
        var parts = new Parts(killer, meter, null!, crates, tweaker, culling, route, null!);
        // The table reads nothing from its argument, and its static lambdas cannot capture it, so
        // passing the incomplete record is harmless here.
        var actions = Actions(parts);
        // Division rounded up, so a last row that is only partly filled still counts: 20 actions
        // in 4 columns give (20 + 3) / 4 = 5 rows, and a 21st would give 6.
        int rows = (actions.Length + columns - 1) / columns;
        // Low enough for the message log above it to stay readable.
        var card = MenuKit.Card(panel, CardName, new Vector2(40f + columns * 330f, 140f + rows * 72f), new Vector2(0f, -110f));
        MenuKit.Text(card, "Heading", "DEVELOPER TOOLS   (KEYPAD - KILLS THE HERO)", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(columns * 330f, 50f),
            TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        var testUi = tools.AddComponent<TestUI>();
        testUi.UIObject = Square(card, "TestUISquare", new Vector2(0f, 1f), new Vector2(60f, -55f), MenuPalette.Accent);
        // This square sits on the HUD, just right of the DEV TOOLS button, so it can be seen
        // turning while the card is closed.
        testUi.UIObjectOnCanvas = Square(hud, TestUiName, new Vector2(0f, 1f), new Vector2(545f, -345f), new Color(0.35f, 0.95f, 0.9f));
        // A new record with the two late pieces; the one made earlier still holds nulls and must
        // not reach a button.
        parts = parts with { TestUi = testUi, Card = card.SceneObject };
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, label, act) = actions[i];
            // Fills row by row: index 6 lands in column 2 of row 1, at x = 30 + 2 * 330 = 690 and
            // y = -100 - 72 = -172.
            int col = i % columns, row = i / columns;
            var b = UIFactory.Button(card, name, label, new Color(0.12f, 0.14f, 0.2f, 0.95f), 24f);
            b.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(30f + col * 330f, -100f - row * 72f), new Vector2(310f, 62f), new Vector2(0f, 1f));
            // Taken after the record is complete, so each handler gets the real TestUi and Card.
            var run = parts;
            b.OnClick.AddListener(() => act(run));
            // Matched by the object name in the table; renaming that entry would leave the killer
            // without its button.
            if (name == "KillHero") killer.KillButton = b.SceneObject;
        }
        card.SceneObject.SetActive(false);
        var cardObject = card.SceneObject;
        button.OnClick.AddListener(() => cardObject.SetActive(!cardObject.ActiveSelf));
        tools.SetActive(true);
        return parts;
    }

    private static RectTransform Square(Transform parent, string name, Vector2 anchor, Vector2 at, Color color)
    {
        // Turned about its middle.
        var rt = UIFactory.Create(name, parent).Place(anchor, at, new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>A post with a red and white board, on the people's layer (the sun switch shows on it too).</summary>
    private static DPSMeter BuildDummy(Vector3 at, Label readout)
    {
        // The layer is set before the pieces are added, because Part copies it from the parent.
        var o = new SceneObject(DummyName) { Layer = GameLayers.Character };
        // Inactive until the collider, faction and readout are assigned, so the meter does not
        // start without them.
        o.SetActive(false);
        // The half turn points the post's front, local +z, towards world -z, the side the spawn is
        // on.
        o.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, 180f, 0f));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 1.9f, 0.3f);
        // Half the height, so the box runs from the ground at 0 up to 1.9.
        box.Center = new Vector3(0f, 0.95f, 0f);
        var meter = o.AddComponent<DPSMeter>();
        meter.Faction = Faction.NoneFaction;
        meter.HitEffect = HitEffectType.Sparks;
        meter.MainCollider = box;
        meter.Readout = readout;
        Part(o.Transform, "Post", new Vector3(0f, 0.6f, 0f), new Vector3(0.12f, 1.2f, 0.12f), Material.CreateLit(new Color(0.45f, 0.3f, 0.18f)), PrimitiveType.Cube);
        // Tips the cylinders' axis from upright to front-to-back, so they show as round discs.
        // Their y scale of 0.04 then sets the thickness.
        var boardRot = Rotations.Euler(90f, 0f, 0f);
        Part(o.Transform, "Board", new Vector3(0f, 1.45f, 0f), new Vector3(0.9f, 0.04f, 0.9f), Material.CreateLit(new Color(0.85f, 0.12f, 0.1f)), PrimitiveType.Cylinder, boardRot);
        // Each disc is as thick as the one behind it but sits 0.03 further forward, so its face
        // stands clear of the larger disc instead of sharing a plane with it.
        Part(o.Transform, "Ring", new Vector3(0f, 1.45f, 0.03f), new Vector3(0.6f, 0.04f, 0.6f), Material.CreateLit(new Color(0.95f, 0.95f, 0.92f)), PrimitiveType.Cylinder, boardRot);
        Part(o.Transform, "Bull", new Vector3(0f, 1.45f, 0.06f), new Vector3(0.25f, 0.04f, 0.25f), Material.CreateLit(new Color(0.85f, 0.12f, 0.1f)), PrimitiveType.Cylinder, boardRot);
        var gizmo = o.AddComponent<ColliderValueGizmo>();
        gizmo.collider = box;
        gizmo.Color = new Color(1f, 0.3f, 0.3f);
        o.SetActive(true);
        return meter;
    }

    /// <summary>Three spots where PLACE CRATES puts a loose crate each (a crate hit puffs dust); the spots show as blue metre boxes with the gizmos.</summary>
    private static PrefabsSetuper BuildCrates(SceneObject tools, Vector3 spawn)
    {
        var dust = new SceneObject("CrateDust") { Layer = GameLayers.Effects };
        // A template for the crate's hit effect: left inactive, so it does not puff by itself.
        dust.SetActive(false);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = false;
        ps.Duration = 0.5f;
        // No steady stream; the dust comes only from the single burst of 24 at time 0, which fits
        // under the limit of 32.
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, 24) };
        ps.StartLifetime = new FloatRange(0.4f, 0.9f);
        ps.StartSpeed = new FloatRange(0.5f, 2f);
        ps.StartSize = new FloatRange(0.15f, 0.35f);
        ps.StartColor = new ColorRange(new Color(0.75f, 0.68f, 0.55f, 0.8f), new Color(0.6f, 0.55f, 0.45f, 0.6f));
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.3f;
        // Particles already in the air stay where they are if the emitter moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 32;

        var crate = new SceneObject("Crate") { Layer = GameLayers.SmallDynamic };
        // Also a template, handed to the setuper as its prefab and never switched on here.
        crate.SetActive(false);
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.8f, 0.8f);
        // Puts the crate's origin at the middle of its underside, so a position on the ground is
        // where it stands.
        box.Center = new Vector3(0f, 0.4f, 0f);
        crate.AddComponent<RigidBody>().Mass = 20f;
        Part(crate.Transform, "Wood", new Vector3(0f, 0.4f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Material.CreateLit(new Color(0.62f, 0.45f, 0.25f)), PrimitiveType.Cube);
        // Slightly wider than the wood, by 0.01 on each side, so the band shows around it.
        Part(crate.Transform, "Band", new Vector3(0f, 0.4f, 0f), new Vector3(0.82f, 0.12f, 0.82f), Material.CreateLit(new Color(0.3f, 0.22f, 0.12f)), PrimitiveType.Cube);
        crate.AddComponent<hitfx>().explosion = dust;

        var holders = new SceneObject(HoldersName);
        var spots = new Transform[CrateSpots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = new SceneObject("Spot" + (i + 1), holders.Transform);
            // A world position, raised 5 cm so that a crate starts just above the ground rather
            // than in it.
            spot.Transform.Position = spawn + CrateSpots[i] + new Vector3(0f, 0.05f, 0f);
            spot.AddComponent<GizmoObject>();
            spots[i] = spot.Transform;
        }
        var setuper = tools.AddComponent<PrefabsSetuper>();
        setuper.Prefab = crate;
        setuper.Holders = spots;
        return setuper;
    }

    /// <summary>A line over the pavements from the hero to the garage, switched on by ROUTE TO GARAGE.</summary>
    private static SceneObject BuildRoute(Transform? hero)
    {
        // A child of the hero, so the start of the route goes along with him.
        var o = new SceneObject(RouteName, hero);
        // Off until the ROUTE TO GARAGE button flips its active state.
        o.SetActive(false);
        var agent = o.AddComponent<NavMeshAgent>();
        // The hero moves the object; the agent only works out the way.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.StoppingDistance = 2f;
        CityNavigation.SetWalkerCosts(agent);
        var line = o.AddComponent<LineRenderer>();
        // The line starts with no points, so nothing is drawn before a path is supplied.
        line.PositionCount = 0;
        line.StartColor = new Color(0.35f, 0.95f, 0.9f, 0.9f);
        line.EndColor = new Color(1f, 0.69f, 0.13f, 0.9f);
        o.AddComponent<SetSortOrder>().layerID = 8;
        var path = o.AddComponent<NavmeshPath>();
        // Fails to match when there is no current city as well as when its plan has no garage;
        // either way the path keeps no target and only a warning is logged.
        if (CityWorld.Current?.Plan.Place("Garage") is { } garage)
        {
            // Made without a parent, so the end of the route stays at the garage while the hero
            // moves.
            var target = new SceneObject("RouteTarget");
            target.Transform.Position = garage.Position;
            path.target = target.Transform;
        }
        else Log.Warning("DevToolsHud: no Garage place; the route has no end");
        return o;
    }

    /// <summary>
    /// Adds a visible piece only. It has no collider, so hits and physics rely on the box on the
    /// parent object.
    /// </summary>
    private static void Part(Transform parent, string name, Vector3 at, Vector3 size, Material material, PrimitiveType shape, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        o.Transform.LocalPosition = at;
        // Without a rotation the piece keeps the one it was created with.
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
