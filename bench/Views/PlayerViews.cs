using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;

namespace Bench.Views;

/// <summary>
/// A view a player really gets, reached the way a player reaches it. <see cref="Enter"/> runs on a freshly
/// opened window (no scene loaded yet) and returns once the view is steady; every frame after it is measured.
/// </summary>
public sealed record PlayerView(string Name, string Description, Action<ViewSession> Enter);

/// <summary>
/// The views that must hold 60 frames a second at 1280 x 720. A later view (the hero's chase camera with its HUD
/// and effects) is one more entry here: its <see cref="PlayerView.Enter"/> starts a new game with
/// <see cref="NewGame"/>, then does what the player does to get there.
/// </summary>
public static class PlayerViews
{
    /// <summary>The quality level the views are measured at (High).</summary>
    public const int Quality = QualityManager.HighQualityLevelIndex;

    /// <summary>The street corner east of the main square, at a standing player's eye height.</summary>
    public static readonly Vector3 CornerEye = new(93f, 2.6f, -13f);
    public static readonly Vector3 CornerTarget = new(135f, 9f, 18f);

    public static readonly IReadOnlyList<PlayerView> All = new PlayerView[]
    {
        new("play-day", "the play scene's camera after New game by day", s => NewGame(s, night: false)),
        new("play-night", "the play scene's camera after New game by night", s => NewGame(s, night: true)),
        new("corner-day", "the play scene by day, the camera at the street corner", s =>
        {
            NewGame(s, night: false);
            PlaceMainCamera(s, CornerEye, CornerTarget);
        }),
        new("corner-day-no-map", "as corner-day with the map switched off (its camera and its corner on the HUD): the map's cost is the difference", s =>
        {
            NewGame(s, night: false);
            PlaceMainCamera(s, CornerEye, CornerTarget);
            var map = Game.MiniMap.MiniMap.Instance ?? throw new InvalidOperationException("no map");
            map.CornerView?.SetActive(false);
            map.SceneObject.SetActive(false);
            s.RunFrames(30);
        }),
        new("corner-night", "the play scene by night, the camera at the street corner", s =>
        {
            NewGame(s, night: true);
            PlaceMainCamera(s, CornerEye, CornerTarget);
        }),
        new("fade-day", "the play scene by day with the building nearest in view faded, as one between the camera and the hero", s =>
        {
            NewGame(s, night: false);
            KeepNearestBuildingFaded(s);
        }),
        new("street-day", "the play scene by day 25 s after New game, the traffic at the game's caps round the hero", s => Street(s, traffic: true)),
        new("street-day-quiet", "the same without traffic: no cars nor pedestrians spawn", s => Street(s, traffic: false)),
        new("chase-day", "the hero in the thick of twenty NPCs after New game by day: the chase camera, the HUD, the parked cars in view", s => Chase(s, night: false)),
        new("chase-night", "the hero in the thick of twenty NPCs after New game by night: the chase camera, the HUD, the parked cars in view", s => Chase(s, night: true)),
    };

    /// <summary>
    /// After New game the twenty of the combat scene come at the hero (no traffic) and fight him; the chase camera
    /// stands behind him, the crowd round him in view. (Running, he leaves them behind within seconds.)
    /// </summary>
    public static void Chase(ViewSession s, bool night)
    {
        NewGame(s, night);
        // The ad break's card comes every 30 s of play and stays until answered: the view is the fight, not the card.
        if (AdsTimer.instance is { } ads) ads.Enabled = false;
        WindowProbe.Scenes.CombatScene.Join(traffic: false);
        if (!s.RunUntil(() => WindowProbe.Scenes.CombatScene.Fighting() >= 18, 1200))
            throw new InvalidOperationException("the fighters never came at the hero");
        s.RunFrames(180);
    }

    /// <summary>After New game, 25 s for the traffic to come up to its caps (or, without traffic, its caps at none).</summary>
    public static void Street(ViewSession s, bool traffic)
    {
        NewGame(s, night: false);
        if (!traffic && Engine.Singleton<Tessaro.Traffic.TrafficManager>.Current is { } m)
        {
            m.MaxCountVehicles = 0;
            m.PedestrianCap = 0;
        }
        s.RunFrames(1500);
    }

    public static PlayerView? Find(string name)
    {
        foreach (var v in All)
            if (v.Name == name) return v;
        return null;
    }

    /// <summary>
    /// A returning player (device check done) at the stored quality <see cref="Quality"/> chooses day or night and
    /// presses NEW GAME; returns when the play scene is up, the loading panel gone and the first seconds settled.
    /// </summary>
    public static void NewGame(ViewSession s, bool night)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        QualityManager.ChangeQuality(Quality, setNow: false);
        s.Load(GameScenes.FirstScene);
        if (!s.RunUntil(() => MenuScene.Last is { } m && m.Panels.GetCurrentPanel() == m.MainPanel && m.MainPanel.SceneObject.ActiveSelf, 3000))
            throw new InvalidOperationException("the menu never opened");
        GlobalContants.mode = night ? EnableEnvironment.NightMode : EnableEnvironment.DayMode;
        MenuScene.Last!.NewGame.Click();
        MenuScene.Last.YesNo.YesClick();
        if (!s.RunUntil(() => SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Game)) != null, 3000))
            throw new InvalidOperationException("the play scene never loaded");
        // The waiting panel of the quality change, the sector grid's first rounds, the sky settling.
        s.RunFrames(120);
        if (QualitySettings.Level != Quality) throw new InvalidOperationException($"quality is {QualitySettings.Level}, not {Quality}");
    }

    /// <summary>
    /// Hands the building nearest the main camera in front of it to the camera's fading every frame (as the
    /// camera's collision does while it stands in the way), and lets the fade settle.
    /// </summary>
    public static void KeepNearestBuildingFaded(ViewSession s)
    {
        var main = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var eye = main.Transform.Position;
        var ahead = main.Transform.Forward;
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        SceneQuery.ForEachObject(false, o =>
        {
            if (!o.Name.StartsWith("Building ", StringComparison.Ordinal) || o.GetComponent<MeshRenderer>() == null) return;
            var to = o.Transform.Position - eye;
            float d = to.Length();
            if (Vector3.Dot(to, ahead) > 0f && d < best) (best, nearest) = (d, o);
        });
        if (nearest == null) throw new InvalidOperationException("no building in front of the camera");
        new SceneObject("Keep faded").AddComponent<KeepFaded>().Target = nearest;
        s.RunFrames(60);
        if (!Tessaro.Character.CollisionSystem.TransparencyManager.Instance!.IsTracked(nearest))
            throw new InvalidOperationException($"{nearest.Name} is not fading");
    }

    /// <summary>
    /// Puts the main camera at a pose (for views of places the player walks to). The camera rig stops, or it would
    /// take the camera straight back behind the hero.
    /// </summary>
    public static void PlaceMainCamera(ViewSession s, Vector3 eye, Vector3 target)
    {
        if (CameraManager.Instance is { } rig) rig.Enabled = false;
        var main = Camera.Main ?? throw new InvalidOperationException("no main camera");
        main.Transform.Position = eye;
        main.Transform.LookAt(target);
        s.RunFrames(30);
    }
}

/// <summary>Hands one object to the camera's fading every frame.</summary>
internal sealed class KeepFaded : Component
{
    public SceneObject? Target;

    protected override void OnFrame() => Tessaro.Character.CollisionSystem.TransparencyManager.Instance?.UpdateObject(Target);
}
