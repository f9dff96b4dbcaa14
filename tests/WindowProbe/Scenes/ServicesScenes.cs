using Engine;
using Engine.Services;
using Game.Content.Scenes;
using Game.Foundation;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;

namespace WindowProbe.Scenes;

/// <summary>The game's outside services switched on at once, with loads that always fill (probe scenes and tests).</summary>
public static class ServicesRig
{
    public sealed record Rig(AdsCaller Ads, AdmobManager Admob, AnalyticsManager Analytics, FirebaseManager Firebase, MemoryAdvisor Memory);

    /// <summary>A phone with room to spare: 2 GiB of 4 free, 128 MiB used of a 512 MiB heap.</summary>
    public static void RoomyPhone()
    {
        MemoryBridge.Script.System = new SystemMemory(4L << 30, 2L << 30);
        MemoryBridge.Script.Heap = new RuntimeHeap(512L << 20, 160L << 20, 32L << 20);
    }

    /// <summary>
    /// Builds the memory advisor, the analytics and ads objects, the progress store and the dispatcher; loads fill after
    /// <paramref name="loadSeconds"/>. The memory figures are a roomy phone's unless a test scripted its own: a test
    /// process's heap holds what every test before it left.
    /// </summary>
    public static Rig Build(float loadSeconds = 0.2f)
    {
        AdNetwork.Script.StartSeconds = 0f;
        AdNetwork.Script.Always(AdLoadOutcome.Fill, loadSeconds);
        if (MemoryBridge.Script.System == null && MemoryBridge.Script.Heap == null && !MemoryBridge.Script.Fail) RoomyPhone();
        if (PlayerInfoManager.Instance == null) new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        var root = new SceneObject("Services");
        var memory = new SceneObject("MemoryAdvisor", root.Transform).AddComponent<MemoryAdvisor>();
        var analytics = new SceneObject("Analytics", root.Transform);
        analytics.SetActive(false);
        ServicesContent.BuildAnalytics(analytics);
        var ads = new SceneObject("Ads", root.Transform);
        ads.SetActive(false);
        ServicesContent.BuildAds(ads, memory);
        new SceneObject("Data_Quillan").AddComponent<Data_Quillan>();
        analytics.SetActive(true);
        ads.SetActive(true);
        return new Rig(ads.GetComponent<AdsCaller>()!, ads.GetComponent<AdmobManager>()!, analytics.GetComponent<AnalyticsManager>()!,
            analytics.GetComponent<FirebaseManager>()!, memory);
    }

    /// <summary>True once the network has loaded an ad of the format (without starting a load as the readiness questions do).</summary>
    public static bool HasLoaded(AdFormat format) => AdNetwork.Recorder.Count(format, AdEventKind.Loaded) > 0;
}

/// <summary>Probe scenes of the outside services: the placeholders a player meets and the consent form.</summary>
internal static class ServicesScenes
{
    /// <summary>The menu, with a rewarded ad asked for once one has loaded (screenshot mid-countdown).</summary>
    [ProbeScene("services-rewarded")]
    private static void Rewarded(Scene scene)
    {
        Menu();
        ServicesRig.Build();
        new SceneObject("Asker").AddComponent<AskWhenLoaded>().Format = AdFormat.Rewarded;
    }

    /// <summary>The menu with the two banner strips the ad network shows once they load.</summary>
    [ProbeScene("services-banner")]
    private static void Banner(Scene scene)
    {
        Menu();
        ServicesRig.Build();
    }

    /// <summary>The menu with the consent form of a player in the consent region.</summary>
    [ProbeScene("services-consent")]
    private static void Consent(Scene scene)
    {
        Menu();
        ConsentInformation.Script.InConsentRegion = true;
        ConsentInformation.Update(new ConsentRequestParameters(), _ => ConsentForm.LoadAndShowConsentFormIfRequired(_ => { }));
    }

    /// <summary>The game from its first scene; New game is pressed once the menu is up and an interstitial has loaded.</summary>
    [ProbeScene("services-newgame")]
    private static void NewGame(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        AdNetwork.Script.Always(AdLoadOutcome.Fill, 0.2f);
        FirstScene.Build(scene);
        var clicker = new SceneObject("NewGameClicker").AddComponent<ClickNewGameWhenAdLoaded>();
        SceneObject.DontDestroyOnLoad(clicker.SceneObject);
    }

    private static void Menu()
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        MenuScene.BuildScreen();
    }
}

/// <summary>Asks the ad facade for an ad of the format once one has loaded.</summary>
internal sealed class AskWhenLoaded : Component
{
    public AdFormat Format = AdFormat.Rewarded;
    private bool asked;

    protected override void OnFrame()
    {
        if (asked || AdsCaller.Instance == null || !ServicesRig.HasLoaded(Format)) return;
        asked = true;
        if (Format == AdFormat.Rewarded) AdsCaller.Instance.ShowRewardedVideo(static () => Data_Quillan.RewardedAdWatched());
        else AdsCaller.Instance.ShowInterstitialAd();
    }
}

/// <summary>Presses the menu's New game button once, when the menu is up and an interstitial has loaded.</summary>
internal sealed class ClickNewGameWhenAdLoaded : Component
{
    private bool clicked;

    protected override void OnFrame()
    {
        var menu = MenuScene.Last;
        if (clicked || menu == null || menu.NewGame.IsDestroyed || !menu.NewGame.IsActiveAndEnabled || !ServicesRig.HasLoaded(AdFormat.Interstitial)) return;
        clicked = true;
        menu.NewGame.Click();
        menu.YesNo.YesClick();
    }
}
