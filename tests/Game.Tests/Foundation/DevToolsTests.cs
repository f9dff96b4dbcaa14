/*
 * Exercises the developer's tools in two settings: a city with a live hero, and a bare headless
 * scene for the tools that need neither. The city tests first call Build, which hangs the tools'
 * HUD on a canvas and returns its parts, then act through keys, card buttons or the parts
 * themselves and run frames until the result shows. The bare tests assemble objects by hand and
 * advance the clock. Much of the work happens in later frames, so the frames run between an action
 * and its assertion are part of each test.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.Testing;
using Game.Content.Hud;
using Game.Tests.Character;
using Game.Tools;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>The developer's tools in the city with the hero: the kill key, the route line, the tools' card.</summary>
public sealed class DevToolsInCityTests : IDisposable
{
    private readonly HeroFixture hero = new();

    public void Dispose() => hero.Dispose();

    /// <summary>
    /// Builds the HUD around the hero and runs 0.1 s before handing over the parts, so tests begin
    /// with tools that have already been through some frames.
    /// </summary>
    private DevToolsHud.Parts Build()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var hud = UIFactory.Create("Game", canvas.Transform);
        var parts = DevToolsHud.Build(hud, hero.Player.Transform)!;
        hero.Run(0.1f);
        return parts;
    }

    [Fact]
    public void The_keypad_minus_kills_the_hero_in_a_debug_build_and_other_keys_do_not()
    {
        // With the sequence left on, the hero would come back to life with full health, and the
        // dead state checked below could pass before it was read.
        hero.WithoutDeathSequence();
        Build();
        hero.Run(0.3f);
        SimulatedInput.PressKey(Key.Minus);
        // A frame runs after the press and another after the release, so the key is seen going
        // down and is up again before the next key is tried.
        hero.Fx.Step();
        SimulatedInput.ReleaseKey(Key.Minus);
        hero.Fx.Step();
        Assert.False(hero.Player.Dead);

        SimulatedInput.PressKey(Key.KeypadMinus);
        hero.Fx.Step();
        SimulatedInput.ReleaseKey(Key.KeypadMinus);
        hero.Fx.Step();
        // The key is a debug build's only.
        Assert.Equal(Log.IsDebugBuild, hero.Player.Dead);
        Assert.Equal(Log.IsDebugBuild ? 0f : 100f, hero.Player.Health.Current);
    }

    [Fact]
    public void With_the_death_sequence_the_kill_goes_through_death_and_back_to_life()
    {
        var parts = Build();
        int died = 0;
        hero.Player.DamageEvent += (_, _) => died++;
        parts.Killer.KillPlayer();
        // Read before any frame runs: KillPlayer raises the damage event within the call, and once
        // only.
        Assert.Equal(1, died);
        // Without a black screen to fade the sequence brings him back at once, full of health.
        Assert.True(hero.Fx.RunUntil(() => !hero.Player.Dead && hero.Player.Health.Current == hero.Player.Health.Max, 600));
    }

    /// <summary>
    /// Looks the button up by its object name under the card and invokes its click handler
    /// directly, so no pointer input is involved. Renaming a button on the card breaks the lookup
    /// and the test stops with a null reference.
    /// </summary>
    private static void Press(DevToolsHud.Parts parts, string name) => parts.Card.Transform.Find(name)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_cards_harm_and_body_buttons_act_on_the_hero_and_the_item_buttons_say_there_is_no_registry()
    {
        // The giant is registered as a variant of the hero's own template with an empty set of
        // changes, which gives SwitchBody a second body to put in.
        Templates.RegisterVariant(Game.Content.Shop.ShopContent.GiantTemplate, Game.Content.Hero.HeroContent.TemplateName, "{}");
        var parts = Build();
        var manager = PlayerManager.Instance!;
        var original = manager.CurrentPlayerInstance;
        Press(parts, "HitHero");
        Assert.Equal(hero.Player.Health.Max - 25f, hero.Player.Health.Current);
        Press(parts, "SwitchBody");
        // The switch is given two frames to finish before the manager is asked for its current
        // body; the way back gets the same.
        hero.Fx.RunFrames(2);
        Assert.NotSame(original, manager.CurrentPlayerInstance);
        // The hit follows him into the other body.
        Press(parts, "HitHero");
        // Still one hit of 25 below the max after two presses, so both have not come off this one
        // gauge, which would leave the max less 50.
        Assert.Equal(hero.Player.Health.Max - 25f, hero.Player.Health.Current);
        Press(parts, "BodyBack");
        hero.Fx.RunFrames(2);
        // The very same instance returns, not a fresh copy of it.
        Assert.Same(original, manager.CurrentPlayerInstance);
        Press(parts, "Ragdoll");
        hero.Fx.RunFrames(2);
        Assert.NotNull(hero.Player.CurrentRagdoll);
        // This fixture has no shop: the item buttons say so rather than fail.
        Press(parts, "ShowItems");
        Press(parts, "ClearItems");
        Assert.True(hero.Fx.Logs.Contains("no item registry"));
    }

    [Fact]
    public void The_route_runs_from_the_hero_along_the_mesh_to_the_garage()
    {
        var parts = Build();
        var line = parts.Route.GetComponent<LineRenderer>()!;
        parts.Route.SetActive(true);
        // The line is not there as soon as the route is switched on, so the test waits for at
        // least two points, the fewest that make a segment.
        Assert.True(hero.Fx.RunUntil(() => line.PositionCount >= 2, 600), "no route drawn");
        Assert.Equal(NavmeshPath.Width, line.StartWidth);
        Assert.Equal(parts.Route.Transform.Position, line.GetPosition(0));
        var garage = hero.Plan.Place("Garage")!.Position;
        var end = line.GetPosition(line.PositionCount - 1);
        // The end may lie up to 3 units from the garage's own position.
        Assert.True(Vector3.Distance(end.Flat(), garage.Flat()) < 3f, $"the route ends at {end}, the garage is at {garage}");
        Assert.Equal(8, line.SortingOrder);

        // Standing at the end, there is nothing left to show.
        hero.Place(garage + new Vector3(0.5f, 0.2f, 0f));
        // The line had points before the hero was moved, so reaching zero shows that it was
        // cleared, not that it was never drawn.
        Assert.True(hero.Fx.RunUntil(() => line.PositionCount == 0, 600), "the route stays at its end");
    }

    [Fact]
    public void The_target_post_moves_in_front_of_the_hero_and_measures_what_he_deals()
    {
        var parts = Build();
        Assert.True(parts.Tweaker.Tweak());
        var ahead = hero.Player.Transform.Position + hero.Player.Transform.Forward * 3f;
        Assert.True(Vector3.Distance(ahead, parts.Meter.Transform.Position) < 0.01f);
        parts.Meter.OnHit(DamageType.Bullet, hero.Player, 30f, ahead, Vector3.UnitZ, 0f);
        // LastTotal stays at 0 until the measuring window closes, so a value above 0 marks the end
        // of the window the hit opened.
        Assert.True(hero.Fx.RunUntil(() => parts.Meter.LastTotal > 0f, 60 * 10));
        Assert.Equal(30f / parts.Meter.time, parts.Meter.LastDps, 3);
        Assert.False(parts.Meter.Dead);
        // 30 damage at 6 a second means a window of 5 s.
        Assert.Equal("Total damage: 30 DPS: 6", parts.Meter.Readout!.Text);
    }
}

/// <summary>The developer's tools and small behaviours that need no city.</summary>
public sealed class DevToolBehaviourTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Sets the window length right after adding the component, before any frame has run with the
    /// default.
    /// </summary>
    private static DPSMeter Meter(float window)
    {
        var o = new SceneObject("Meter");
        var meter = o.AddComponent<DPSMeter>();
        meter.time = window;
        return meter;
    }

    [Fact]
    public void The_meter_sums_a_known_fight_over_its_window_then_waits_for_the_next_hit()
    {
        var meter = Meter(2f);
        for (int i = 0; i < 4; i++)
        {
            meter.OnHit(DamageType.Bullet, null, 10f, Vector3.Zero, Vector3.UnitZ, 0f);
            fx.Host.RunSeconds(0.25f);
        }
        // Four hits 0.25 s apart take 1 s of the 2 s window, so nothing is reported yet. Another
        // 1.5 s passes its end: 4 x 10 = 40 in total, and 40 / 2 = 20 a second.
        Assert.Equal(0f, meter.LastTotal);
        fx.Host.RunSeconds(1.5f);
        Assert.Equal(40f, meter.LastTotal);
        Assert.Equal(20f, meter.LastDps);
        Assert.True(fx.Logs.Contains("Total damage: 40 DPS: 20"));
        // The post is back at full health after the report, so the damage of one fight does not
        // wear it down for the next.
        Assert.Equal(meter.Health.Max, meter.Health.Current);

        // No hits: no more reports of nothing.
        fx.Host.RunSeconds(5f);
        Assert.Equal(1, CountReports());
        meter.OnHit(DamageType.Collision, null, 7f, Vector3.Zero, Vector3.UnitZ, 0f);
        fx.Host.RunSeconds(2.5f);
        // The new window starts from zero: 7, not 47. It opens with the hit itself, so 2.5 s is
        // enough to close it after the long quiet.
        Assert.Equal(7f, meter.LastTotal);
        Assert.Equal(2, CountReports());
    }

    /// <summary>
    /// Counts reports by the start of their log message, so the count follows the wording the meter
    /// logs.
    /// </summary>
    private int CountReports()
    {
        int n = 0;
        foreach (var e in fx.Logs.Entries) if (e.Message.StartsWith("Total damage: ", StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_culling_switch_takes_only_the_character_layer_out_of_the_light_and_puts_it_back()
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        // Layer 3 is left out from the start, so the test can tell whether the switch touches a
        // bit other than the characters' layer 15.
        light.CullingMask = Layers.AllMask & ~(1 << 3);
        var change = new SceneObject("Switch").AddComponent<ChangeCullingMask>();
        change.directionalLight = light;
        change.RemoveCharacterLayer();
        Assert.Equal(Layers.AllMask & ~(1 << 3) & ~(1 << 15), light.CullingMask);
        // Removing twice must leave the same mask; flipping the bit instead of clearing it would
        // put the layer back here.
        change.RemoveCharacterLayer();
        Assert.Equal(Layers.AllMask & ~(1 << 3) & ~(1 << 15), light.CullingMask);
        change.AddCharacterLayer();
        Assert.Equal(Layers.AllMask & ~(1 << 3), light.CullingMask);
        // Without a light it does nothing.
        change.directionalLight = null;
        change.RemoveCharacterLayer();
    }

    [Fact]
    public void The_vibration_repeats_every_two_seconds_while_switched_on_and_stops_when_off()
    {
        var o = new SceneObject("Buzz");
        // Inactive while the component is added, so the vibration's clock begins with
        // SetActive(true).
        o.SetActive(false);
        o.AddComponent<VibrateDevice>();
        o.SetActive(true);
        fx.Host.RunSeconds(4.5f);
        // Pulses at 0, 2 and 4 s make three within 4.5 s. The shared count is compared as a total,
        // so it has to stand at zero when this test begins.
        Assert.Equal(3, Vibration.Count);
        o.SetActive(false);
        fx.Host.RunSeconds(4f);
        Assert.Equal(3, Vibration.Count);
        Assert.True(fx.Logs.Contains("no vibrator"));
    }

    /// <summary>
    /// The last value only names the case in failure messages. Depth matters only with recursive
    /// on: 1 reaches the children, 2 the grandchildren.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, "world position and rotation")]
    [InlineData(true, false, 1, "local values")]
    [InlineData(false, true, 1, "children one level down")]
    [InlineData(false, true, 2, "grandchildren too")]
    public void The_tweaker_copies_what_is_chosen(bool local, bool recursive, int deep, string what)
    {
        // Makes a chain of three transforms with local positions of one, two and three times the
        // given vector. The two trees get different vectors, so none of their descendants coincide
        // unless the tweaker copied them.
        static Transform Tree(string name, Vector3 at, Transform? parent = null)
        {
            var root = new SceneObject(name, parent).Transform;
            root.LocalPosition = at;
            var child = new SceneObject(name + "Child", root).Transform;
            child.LocalPosition = at * 2f;
            new SceneObject(name + "Grandchild", child).Transform.LocalPosition = at * 3f;
            return root;
        }
        var holder = new SceneObject("Holder").Transform;
        // The holder's offset separates local from world: copying the local (1, 2, 3) puts the
        // target at (101, 2, 3) in the world, while copying world values puts it at (1, 2, 3).
        holder.Position = new Vector3(100f, 0f, 0f);
        var from = Tree("From", new Vector3(1f, 2f, 3f));
        from.Rotation = Rotations.Euler(0f, 90f, 0f);
        var to = Tree("To", new Vector3(-5f, 0f, 0f), holder);
        var tweaker = new SceneObject("Tweaker").AddComponent<TransformTweaker>();
        tweaker.TargetTransform = from;
        tweaker.ChangeableTransform = to;
        tweaker.copyLocalValue = local;
        tweaker.recursive = recursive;
        tweaker.howDeep = deep;
        Assert.True(tweaker.Tweak(), what);
        if (local) Assert.Equal(from.LocalPosition, to.LocalPosition);
        else Assert.True(Vector3.Distance(from.Position, to.Position) < 1e-4f, what);
        Assert.True(Quaternion.Dot(from.Rotation, to.Rotation) > 0.9999f, what);
        var toChild = to.GetChild(0);
        bool childCopied = Vector3.Distance(from.GetChild(0).Position, toChild.Position) < 1e-3f;
        // Checked both ways: without recursion the child must not match. It follows its moved
        // parent but keeps its own local position of (-10, 0, 0).
        Assert.Equal(recursive, childCopied);
        bool grandchildCopied = Vector3.Distance(from.GetChild(0).GetChild(0).Position, toChild.GetChild(0).Position) < 1e-3f;
        Assert.Equal(recursive && deep >= 2, grandchildCopied);
    }

    [Fact]
    public void The_tweaker_says_what_is_missing()
    {
        var tweaker = new SceneObject("Tweaker").AddComponent<TransformTweaker>();
        Assert.False(tweaker.Tweak());
        Assert.True(fx.Logs.Contains("Not set target transform or changable transform"));
        tweaker.TargetTransform = new SceneObject("A").Transform;
        tweaker.ChangeableTransform = new SceneObject("B").Transform;
        // Both transforms are set by now, so the second refusal can come only from having nothing
        // chosen to copy.
        tweaker.copyPosition = tweaker.copyRotation = tweaker.copyScale = false;
        Assert.False(tweaker.Tweak());
        Assert.True(fx.Logs.Contains("At least one option should be selected in 'what to copy'"));
    }

    [Fact]
    public void The_setuper_fills_free_holders_once_takes_the_last_placement_away_and_hides_the_holders()
    {
        var prefab = new SceneObject("Crate");
        // The prefab is an inactive scene object, yet its copies must come out active, which is
        // checked below.
        prefab.SetActive(false);
        var holders = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            holders[i] = new SceneObject("Spot" + i).Transform;
            holders[i].Position = new Vector3(i * 2f, 0f, 0f);
        }
        var setuper = new SceneObject("Setuper").AddComponent<PrefabsSetuper>();
        setuper.Prefab = prefab;
        setuper.Holders = holders;
        setuper.SetMeUp();
        Assert.Equal(3, setuper.LastCreated.Count);
        Assert.All(holders, h => Assert.Equal(1, h.ChildCount));
        Assert.Equal(holders[2].Position, setuper.LastCreated[2].Transform.Position);
        Assert.True(setuper.LastCreated[0].ActiveSelf);
        setuper.SetMeUp();
        // With each holder occupied the second call creates nothing, and it replaces the record of
        // the first placement with an empty one.
        Assert.Empty(setuper.LastCreated);
        Assert.All(holders, h => Assert.Equal(1, h.ChildCount));

        // One taken by hand: the next placement fills only that one, and undoing it leaves the other two.
        setuper.DeleteLastCreated();
        SceneObject.Destroy(holders[1].GetChild(0).SceneObject);
        // The destroyed crate is still its holder's child at this point. Detaching it frees the
        // holder at once, so SetMeUp can fill it without a frame in between.
        holders[1].GetChild(0).SetParent(null, true);
        setuper.SetMeUp();
        Assert.Single(setuper.LastCreated);
        setuper.DeleteLastCreated();
        // A frame passes before children are counted, so that the deletions have taken effect.
        fx.Step();
        Assert.Equal(new[] { 1, 0, 1 }, Array.ConvertAll(holders, h => h.ChildCount));
        // Reaches crates from earlier placements too, not just those in LastCreated.
        setuper.DeleteAllCreatedPrefabs();
        fx.Step();
        Assert.All(holders, h => Assert.Equal(0, h.ChildCount));

        // Each call flips the holders: the first hides them, the second shows them again.
        setuper.ActivateHolder();
        Assert.All(holders, h => Assert.False(h.SceneObject.ActiveSelf));
        setuper.ActivateHolder();
        Assert.All(holders, h => Assert.True(h.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_collision_leaves_an_effect_that_goes_after_three_seconds()
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        // The box is 1 high and centred at -0.5, so the floor's top lies at height 0 and the crate
        // falls onto it from 2.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var puff = new SceneObject("Puff");
        puff.SetActive(false);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        crate.AddComponent<hitfx>().explosion = puff;
        Assert.True(fx.RunUntil(() => SceneQuery.Find("Puff(Clone)") is { ActiveSelf: true }, 300), "no effect at the landing");
        var copy = SceneQuery.Find("Puff(Clone)")!;
        // The effect appears near the floor, not at the height the crate fell from, and keeps an
        // upright rotation whatever the crate's own is.
        Assert.True(copy.Transform.Position.Y < 1f);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        // The wait is taken from hitfx.Life, with 0.2 s to spare, so it follows a change of that
        // constant. The copy is held by reference, as it could not be looked up by name once
        // destroyed.
        fx.Host.RunSeconds(hitfx.Life + 0.2f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void The_gizmos_show_only_when_asked_and_sit_on_the_boxes_they_draw()
    {
        var atm = new SceneObject("Machine");
        atm.Transform.Position = new Vector3(3f, 0f, 0f);
        atm.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = atm.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 1f);
        box.Center = new Vector3(0f, 1f, 0f);
        atm.AddComponent<DrawAllBoxColliders>();
        var spot = new SceneObject("Spot");
        spot.Transform.LocalScale = new Vector3(0f, 3f, 4f);
        var sphere = spot.AddComponent<GizmoObject>();
        sphere.m_ObjectType = GizmoObject.ObjectType.Sphere;
        fx.RunFrames(2);
        // Nothing is created while the view is off. The view's switch is static, and the two
        // toggles in this test leave it as they found it.
        Assert.Null(SceneQuery.Find("MachineGizmo"));

        GizmoView.Toggle();
        fx.RunFrames(2);
        var drawn = SceneQuery.Find("MachineGizmo")!;
        Assert.True(drawn.ActiveSelf);
        // The collider's centre (0, 1, 0) is added to the machine's position (3, 0, 0). Its size
        // (1, 2, 1) is multiplied by the scale (2, 1, 1), giving (2, 2, 1).
        Assert.Equal(new Vector3(3f, 1f, 0f), drawn.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 1f), drawn.Transform.LocalScale);
        Assert.True(drawn.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.A <= GizmoView.Alpha);
        // The scale (0, 3, 4) has length 5, and the sphere is drawn twice that across on each
        // axis. The zero component therefore does not flatten it.
        Assert.Equal(new Vector3(10f), SceneQuery.Find("SpotGizmo")!.Transform.LocalScale);

        GizmoView.Toggle();
        fx.RunFrames(2);
        // Switching off hides the drawing but keeps its object, so the reference is still good to
        // read.
        Assert.False(drawn.ActiveSelf);
    }
}
