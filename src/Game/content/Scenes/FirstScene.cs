using System.Numerics;
using Engine;
using Game.Foundation;
using Game.GlobalComponent;
using Tessaro.Character;

namespace Game.Content.Scenes;

/// <summary>
/// The scene the program opens with: the start-up object (the services come later, switched on from here),
/// the progress store and the main-thread queue (both survive scene changes), a title card, and the switch to
/// the menu.
/// </summary>
public static class FirstScene
{
    /// <summary>Seconds (game time) the title card shows before the switch to the menu begins.</summary>
    public const float TitleSeconds = 0.2f;

    public static void Build(Scene scene)
    {
        // The menu's backdrop and the skies take a moment to paint: make them beside the title card.
        _ = Task.Run(Backdrops.Warm);

        SceneManagers.EnsureRunServices();
        var startUp = new SceneObject("StartUp");
        var memory = Service(startUp, "MemoryAdvisor");
        var advisor = memory.AddComponent<MemoryAdvisor>();
        var analytics = Service(startUp, "Analytics");
        ServicesContent.BuildAnalytics(analytics);
        var ads = Service(startUp, "Ads");
        ServicesContent.BuildAds(ads, advisor);
        var starter = startUp.AddComponent<PluginInitializer>();
        starter.memoryAdvisor = memory;
        starter.analyticsManager = analytics;
        starter.adsCaller = ads;
        var consent = startUp.AddComponent<UmpManager>();
        consent.testDeviceHashedId = ServiceSettings.Current.ConsentTestDevice;
        starter.umpManager = consent;

        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        new SceneObject("MainThreadExecuter").AddComponent<MainThreadExecuter>();
        ServicesContent.BuildProbeAndDispatcher();

        var canvas = UIFactory.Canvas("SplashCanvas", matchWidthOrHeight: 0.5f);
        UIFactory.Panel(canvas.Transform, "Background", new Color(0.03f, 0.035f, 0.07f));
        MenuKit.Title(canvas.Transform, "CITY HERO", 150f, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1400f, 200f), TextAnchor.MiddleCenter);
        MenuKit.Text(canvas.Transform, "Loading", "Loading…", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(600f, 60f),
            TextAnchor.MiddleCenter, MenuPalette.Dim);

        var toMenu = new SceneObject("ToMenu").AddComponent<LoadSceneController>();
        toMenu.SceneToLoad = Constants.Scenes.T00Menu;
        toMenu.Delay = TitleSeconds;
        toMenu.SceneObject.AddComponent<LoadOnStart>();
    }

    private static SceneObject Service(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        o.SetActive(false);
        return o;
    }
}
