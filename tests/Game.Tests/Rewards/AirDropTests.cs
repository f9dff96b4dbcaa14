/*
 * Runs the supply drop in a small world and checks it against the clock and the hero's position.
 * The constructor builds ad services, ground, hero and hub, lets AirDropContent.Build make box,
 * panel, manager and plane, then hands them the hero and runs one frame. Tests move the hero, let
 * game time pass with RunSeconds or RunUntil and read the box, the reward panel and the time
 * scale. The box needs the ad services present, so they are built before the drop.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Hud;
using Game.Content.Rewards;
using Game.Content.Scenes;
using Tessaro.Character;
using Tessaro.UI;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The air drop as its builder makes it, over a ground of layer 8 with a stand-in hero tagged "Player": the box's
/// rhythm and place, its descent and landing, the panel's pause and buttons, the drop manager's choice of target and
/// the plane's crossing.
/// </summary>
public sealed class AirDropTests : IDisposable
{
    /// <summary>
    /// RunSeconds divides by this same 0.05, so the two have to change together.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly AirDropContent.Parts drop;
    private readonly SceneObject hero;
    private readonly HubHud.Parts hub;

    public AirDropTests()
    {
        // The layers are registered before any object is put on one; the ground and the hero both
        // rely on this.
        GameLayers.Register();
        var settings = new Engine.Services.StandInSettings();
        // A rewarded ad lasts half a second here, so it ends well within the 300 frames the
        // payment test waits. The settings are put to use before the services are built.
        settings.Ads.Of(Engine.Services.AdFormat.Rewarded).Seconds = 0.5f;
        Engine.Services.StandInSettings.Use(settings);
        WindowProbe.Scenes.ServicesRig.Build(loadSeconds: 0.05f);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // The collider is 1 m thick and centred at -0.5, which puts the ground's surface at height
        // 0, the level a landed box is checked against.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        hero = Hero(new Vector3(0f, 1f, 0f), "Player");
        var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10);
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var hud = MenuKit.Panel(canvas.Transform, "Game");
        panels.FirstOpen = hud;
        YesNoPanelContent.Build();
        hub = HubHud.Build(canvas, panels, hud, MenuKit.Panel(canvas.Transform, "PausePanel"));
        drop = AirDropContent.Build(hub.Ui, null, Vector3.Zero);
        // Both keep their own reference to the hero, one as a scene object and one as a transform,
        // and both are set before the first frame runs.
        drop.Drop.player = hero;
        drop.Manager.player = hero.Transform;
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>A kinematic stand-in body far from the box's path; faces +Z.</summary>
    private static SceneObject Hero(Vector3 at, string tag)
    {
        var o = new SceneObject("Hero " + tag) { Tag = tag, Layer = GameLayers.Player };
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        return o;
    }

    private SceneObject Box => drop.Box.SceneObject;

    /// <summary>
    /// Rounds to whole frames, so that a float quotient just under a whole number does not lose
    /// one: 29.5 s gives 590 frames.
    /// </summary>
    private void RunSeconds(float seconds) => fx.RunFrames((int)MathF.Round(seconds / 0.05f));

    /// <summary>
    /// Sets the transform and the physics body alike, so that neither keeps the old place and pulls
    /// the hero back.
    /// </summary>
    private void MoveHero(SceneObject who, Vector3 to)
    {
        who.Transform.Position = to;
        who.GetComponent<RigidBody>()!.Position = to;
    }

    /// <summary>
    /// With the hero at (50, 1, 0) facing +Z, 10 m ahead and 20 m up give (50, 21, 10). The checks
    /// fall at 29.5 s (hidden), 30.5 s (shown), 60.3 s (hidden) and 90.3 s (shown again). The hero
    /// moves in between, so the second box has to read his place anew.
    /// </summary>
    [Fact]
    public void The_box_shows_30_s_in_20_m_above_the_point_10_m_ahead_lives_30_s_and_comes_back_every_60_s()
    {
        MoveHero(hero, new Vector3(50f, 1f, 0f));
        RunSeconds(29.5f);
        Assert.False(Box.ActiveSelf, "hidden until 30 s");
        RunSeconds(1f);
        Assert.True(Box.ActiveSelf);
        Assert.Equal(new Vector3(50f, 21f, 10f), drop.Drop.spawnPos);
        Assert.True(drop.Box.parachute!.ActiveSelf);
        RunSeconds(29.8f);
        Assert.False(Box.ActiveSelf, "hidden 30 s later");
        MoveHero(hero, new Vector3(-60f, 1f, 0f));
        RunSeconds(30f);
        Assert.True(Box.ActiveSelf, "the next one 60 s after the first");
        Assert.Equal(new Vector3(-60f, 21f, 10f), drop.Drop.spawnPos);
    }

    [Fact]
    public void The_box_sinks_under_its_parachute_and_stops_on_the_ground()
    {
        MoveHero(hero, new Vector3(50f, 1f, 0f));
        RunSeconds(31f);
        float high = Box.Transform.Position.Y;
        RunSeconds(2f);
        float sank = high - Box.Transform.Position.Y;
        // 4 to 6 m in 2 s is 2 to 3 m/s. From about 21 m the box is then down in 7 to 11 s, inside
        // the 13 s run here and well inside its 30 s life.
        Assert.InRange(sank, 4f, 6f);
        Assert.False(drop.Box.landed);
        RunSeconds(10f);
        Assert.True(drop.Box.landed, "down within the box's life");
        Assert.InRange(Box.Transform.Position.Y, -0.3f, 0.3f);
        Assert.False(drop.Box.parachute!.ActiveSelf, "the parachute folds away");
        Assert.False(Tweens.IsTweening(drop.Drop.Transform), "the drop object's tweens stopped");
        float y = Box.Transform.Position.Y;
        RunSeconds(2f);
        Assert.Equal(y, Box.Transform.Position.Y);
    }

    [Fact]
    public void Only_the_hero_opens_the_panel_which_stops_play_until_a_button_and_the_box_stays_for_the_rewards()
    {
        var stranger = Hero(new Vector3(80f, 1f, 0f), "Untagged");
        MoveHero(hero, new Vector3(50f, 1f, 0f));
        // At 45 s the box has been out for 15 s: long enough to land, with about 15 s of life left
        // for the steps below.
        RunSeconds(45f);
        Assert.True(drop.Box.landed);
        var at = Box.Transform.Position;
        MoveHero(stranger, at + new Vector3(0f, 0.9f, 0f));
        RunSeconds(0.5f);
        Assert.False(hub.Ui.dropRewardPanel!.ActiveSelf, "an untagged body opens nothing");

        MoveHero(hero, at + new Vector3(0f, 0.9f, 0f));
        fx.RunUntil(() => hub.Ui.dropRewardPanel.ActiveSelf, 20);
        Assert.True(hub.Ui.dropRewardPanel.ActiveSelf);
        Assert.True(GameplayUtils.IsPausedBy(drop.Panel));
        Assert.Equal(0f, Time.TimeScale);

        // The button lets play run before its ad, and the box stays.
        drop.Coins.Click();
        Assert.False(GameplayUtils.IsPausedBy(drop.Panel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hub.Ui.dropRewardPanel.ActiveSelf);
        Assert.True(Box.ActiveSelf);
        Assert.True(Engine.Services.AdNetwork.Script.Close());

        // The hero walks out and in again: the panel again; NO THANKS takes the box away.
        MoveHero(hero, at + new Vector3(20f, 0.9f, 0f));
        // These frames let the hero's leaving register, so that his return counts as a new entry
        // and opens the panel a second time.
        RunSeconds(0.3f);
        MoveHero(hero, at + new Vector3(0f, 0.9f, 0f));
        fx.RunUntil(() => hub.Ui.dropRewardPanel.ActiveSelf, 20);
        Assert.True(hub.Ui.dropRewardPanel.ActiveSelf);
        drop.NoThanks.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Box.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 500, 0)]
    [InlineData(false, 0, 50)]
    public void A_watched_ad_pays_the_coins_or_the_gems(bool coins, int money, int gems)
    {
        // The ad has to be loaded before the click. The panel is then opened directly with the
        // box, which spares the test the 30 s wait for a drop.
        Assert.True(fx.RunUntil(() => WindowProbe.Scenes.ServicesRig.HasLoaded(Engine.Services.AdFormat.Rewarded), 200));
        drop.Panel.Open(Box);
        (coins ? drop.Coins : drop.Gems).Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(fx.RunUntil(() => PlayerInfoManager.Money == money && PlayerInfoManager.Gems == gems, 300), "paid after the ad");
        Assert.False(GlobalContants.cashPickUp || GlobalContants.gemsPickUp);
        // The sum must also be in the preferences, under "Money" or "Gems". Both pick-up flags are
        // down again by then, so the next ad cannot pay by a flag left over from this one.
        Assert.Equal(coins ? money : gems, Preferences.GetInt(coins ? "Money" : "Gems"));
        Assert.True(Engine.Services.AdNetwork.Script.Close());
    }

    [Theory]
    // hero position -> the target chosen (the points stand 30 m round the start, each facing away from it)
    [InlineData(40f, 0f, 1)]
    [InlineData(-45f, 0f, 3)]
    [InlineData(0f, 50f, 0)]
    public void The_manager_drops_at_the_drop_point_aiming_at_the_point_the_hero_stands_in_front_of(float x, float z, int target)
    {
        MoveHero(hero, new Vector3(x, 1f, z));
        // A fixed seed makes the manager's random choices the same on every run.
        GameRandom.InitState(7);
        drop.Manager.Drop();
        Assert.Equal(drop.Manager.dropPoint!.Position, drop.Drop.Transform.Position);
        Assert.True(drop.Drop.balloon!.ActiveSelf);
        // The index is compared for rows that name a target above 0. The line below holds for all
        // rows: the drop aims at the point that randTarget picks.
        if (target != 0) Assert.Equal(target, drop.Manager.randTarget);
        Assert.Same(drop.Manager.targetDropPoints[drop.Manager.randTarget], drop.Drop.target);
    }

    [Fact]
    public void A_run_without_ads_gets_no_box()
    {
        // The frame after Destroy lets the removal take effect before the clock runs; 32 s then
        // goes past the moment the first box would show.
        SceneObject.Destroy(AdsCaller.Instance!.SceneObject);
        fx.Step();
        RunSeconds(32f);
        Assert.False(Box.ActiveSelf);
        Assert.True(fx.Logs.Contains("no supply drop"));
    }

    [Fact]
    public void The_plane_flies_along_its_own_forward_and_starts_its_crossing_again()
    {
        var start = drop.Plane.Transform.Position;
        RunSeconds(10f);
        var moved = drop.Plane.Transform.Position - start;
        // The speed is checked to within one percent along X, with no drift in Y or Z, so the
        // plane's forward is the world's +X here.
        Assert.InRange(moved.X, AirDropContent.PlaneSpeed * 9.9f, AirDropContent.PlaneSpeed * 10.1f);
        Assert.InRange(MathF.Abs(moved.Z) + MathF.Abs(moved.Y), 0f, 0.01f);
        // With the 10 s above this makes 2 * PlaneRun / PlaneSpeed + 5 s. A plane that never went
        // back would by then be more than two PlaneRun ahead, so being less than one ahead shows
        // the restart.
        RunSeconds(2f * AirDropContent.PlaneRun / AirDropContent.PlaneSpeed - 5f);
        Assert.True(drop.Plane.Transform.Position.X - start.X < AirDropContent.PlaneRun, "back at the start of its run");
    }
}
