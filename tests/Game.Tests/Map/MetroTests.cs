using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.MiniMap;
using Game.Tests.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Map;

/// <summary>The hero in the city with the play scene's map, metro and cut-scene panel over a HUD panel.</summary>
internal sealed class MetroKit : IDisposable
{
    public readonly HeroFixture Hero = new();
    public readonly MapContent.MapParts Map;
    public readonly MetroManager Manager;
    public readonly Animator Hud;

    public MetroKit()
    {
        var plan = Hero.Plan;
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        Hud = MenuKit.Panel(canvas.Transform, "Game");
        panels.FirstOpen = Hud;
        Map = MapContent.Build(plan, Hud.Transform, ui.Transform);
        Manager = MetroContent.Build(plan, canvas.Transform, panels, Hud, Map);
        Hero.Fx.RunFrames(5);
    }

    public Player P => Hero.Player;

    public Metro Station(int n) => Manager.Metros.First(m => m.SceneObject.Name == "Metro" + n);

    /// <summary>The hero put on the landing at the foot of a station's stairs, facing its door.</summary>
    public void DownTheStairs(int n)
    {
        var pit = Hero.Plan.Metros[n - 1].Pit;
        var at = new Vector3(pit.Center.X, CityPlan.SidewalkHeight - MetroPlan.Depth + 0.05f, pit.MaxZ - MetroPlan.LandingLength * 0.5f);
        P.PlaceAt(at, Quaternion.Identity);
    }

    public bool RunUntil(Func<bool> done, float seconds) => Hero.Fx.RunUntil(done, (int)(seconds * 60f));

    public void Dispose() => Hero.Dispose();
}

public sealed class MetroTests
{
    [Fact]
    public void Down_the_plaza_stairs_the_cut_scene_plays_the_station_map_opens_and_the_port_station_is_where_he_comes_out()
    {
        using var k = new MetroKit();
        Assert.Equal(4, k.Manager.Metros.Count);
        k.DownTheStairs(1);
        Assert.True(k.RunUntil(() => k.Manager.InMetro, 1f), "the stairs' trigger starts the trip");
        var plaza = k.Station(1);
        Assert.Same(plaza, k.Manager.CurrentMetro);
        Assert.True(plaza.MainEnterCutsceneManager!.Inited);
        Assert.True(CutscenePanel.Instance!.SceneObject.ActiveSelf);
        Assert.False(k.Hud.SceneObject.ActiveSelf);

        var panel = k.Manager.MetroPanel!;
        Assert.True(k.RunUntil(() => panel.SceneObject.ActiveSelf, 12f), "the station map opens after the walk and the fade");
        Assert.True(k.Map.Map.IsFullScreen);
        Assert.True(GameplayUtils.IsPausedBy(panel));
        Assert.True(k.Manager.InMetro);
        // Waypoints are not set on the station map, and the map cannot be closed.
        k.Map.Map.LocateUserMark(new Vector3(30f, 0f, 30f));
        Assert.False(k.Map.Map.UserMark!.ActiveSelf);
        k.Map.Map.CloseFullMap();
        Assert.True(k.Map.Map.IsFullScreen);

        var port = k.Station(4);
        var portMark = port.MetroMark!;
        // The first tap chooses the port (green), the plaza is yellow; the second rides.
        k.Map.Map.MarkOnClick(portMark.IconObject!.Transform.Position - k.Map.Map.ViewCenter);
        Assert.Same(port, k.Manager.TerminusMetro);
        Assert.Equal(MetroMarkForMiniMap.CurrentColor, plaza.MetroMark!.drawedIconSprite!.Color);
        Assert.True(portMark.drawedIconSprite!.Color.G > 0.9f && portMark.drawedIconSprite.Color.R < 0.1f);
        k.Hero.Fx.RunFrames(2);
        portMark.MarckOnClick();
        Assert.Same(port, k.Manager.CurrentMetro);
        Assert.Null(k.Manager.TerminusMetro);
        Assert.False(GameplayUtils.OnPause);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(k.Map.Map.IsFullScreen);
        Assert.True(Vector3.Distance(k.P.Transform.Position, port.EnterPoint!.Position) < 1f, $"at the port's exit: {k.P.Transform.Position}");
        Assert.True(port.MainExitCutsceneManager!.Inited);

        Assert.True(k.RunUntil(() => !k.Manager.InMetro, 10f), "the trip ends with the walk out");
        Assert.False(port.MainExitCutsceneManager.Inited);
        Assert.True(k.Hud.SceneObject.ActiveSelf);
        Assert.True(k.P.Enabled);
        Assert.True(Vector3.Distance(k.P.Transform.Position, port.EnterPoint.Position) > 2f, "he walked out of the stairs");
        // Back in the street: another trip can start.
        k.DownTheStairs(4);
        Assert.True(k.RunUntil(() => k.Manager.InMetro, 1f));
    }

    [Fact]
    public void A_death_during_the_entering_cut_scene_ends_it_and_the_trip()
    {
        using var k = new MetroKit();
        k.DownTheStairs(1);
        Assert.True(k.RunUntil(() => k.Manager.InMetro, 1f));
        var cutscene = k.Station(1).MainEnterCutsceneManager!;
        k.Hero.Fx.RunFrames(20);
        Assert.True(cutscene.Inited);
        // Out of health he is offered the revive first; he dies when he gives up.
        k.P.OnHit(DamageType.Collision, null, 1000f, k.P.Transform.Position, Vector3.UnitY, 0f);
        k.P.GoDie();
        k.Hero.Fx.RunFrames(2);
        Assert.True(k.P.IsDead);
        Assert.False(cutscene.Inited);
        Assert.False(k.Manager.InMetro);
        Assert.False(CutscenePanel.Instance!.SceneObject.ActiveSelf);
        // While he lies dead no station map opens (here he comes back on the landing itself, which starts a new trip).
        Assert.False(k.Hero.Fx.RunUntil(() => k.Manager.MetroPanel!.SceneObject.ActiveSelf || !k.P.IsDead, 120));
        Assert.False(k.Map.Map.IsFullScreen);
    }

    [Fact]
    public void Flying_or_standing_at_the_top_of_the_stairs_starts_no_trip()
    {
        using var k = new MetroKit();
        var pit = k.Hero.Plan.Metros[0].Pit;
        k.P.PlaceAt(new Vector3(pit.Center.X, CityPlan.SidewalkHeight, pit.MinZ - 1f), Quaternion.Identity);
        k.Hero.Fx.RunFrames(30);
        Assert.False(k.Manager.InMetro);
        // Riding needs a chosen station.
        k.Manager.TakeTheSubway();
        Assert.False(k.Manager.InMetro);
    }
}
