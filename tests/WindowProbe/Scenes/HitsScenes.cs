using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Services;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>
/// The hero's death played like a player would: the game's play scene with the outside services' stand-ins; the
/// hero is lifted high over the square and falls to his death, the revive offer is taken (the placeholder ad is
/// watched to its end and closed with its button), he stands again; he falls a second time, the offer is declined
/// and the death sequence brings him to the hospital. With "--shots DIR" the probe writes a picture of each moment.
/// </summary>
internal static class HitsScenes
{
    /// <summary>Seconds the rewarded placeholder plays before it can be closed.</summary>
    public const float RewardedSeconds = 2.5f;

    [ProbeScene("hits-death")]
    private static void Death(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        // People on the square would draw the auto-aim's red mark off the middle; the pictures show the plain crosshair.
        BaseProfile.StoreValue(false, TargetManager.AutoAimKey);
        var settings = new StandInSettings();
        settings.Ads.Of(AdFormat.Rewarded).Seconds = RewardedSeconds;
        settings.Ads.Of(AdFormat.Interstitial).Seconds = 2f;
        StandInSettings.Use(settings);
        ServicesRig.Build(loadSeconds: 0.2f);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("DeathProbeDriver");
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<DeathProbeDriver>();
    }

    /// <summary>The play scene's pause screen (P pressed once the scene has settled), with the auto-aim switch.</summary>
    [ProbeScene("hits-pause")]
    private static void Pause(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("PauseProbeDriver");
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<PauseProbeDriver>();
    }
}

/// <summary>Taps P 60 frames after the play scene's HUD is up.</summary>
internal sealed class PauseProbeDriver : Component
{
    private int frames = -1;

    protected override void OnFrame()
    {
        if (frames < 0 && HitsHud.Last == null) return;
        frames++;
        if (frames == 60) SimulatedInput.TapKey(Key.P);
        if (frames == 90) Log.Info($"hits probe: auto aim {(TargetManager.Instance?.UseAutoAim == true ? "on" : "off")}, switch shown {HitsHud.Last!.AutoAim.IsActiveAndEnabled}");
    }
}

/// <summary>Runs the two deaths and logs each step as "hits probe: ...".</summary>
internal sealed class DeathProbeDriver : Component
{
    public const float LiftHeight = 25f;
    public const int Money = 800;

    private enum Step { Settle, FirstFall, FirstOffer, AdPlaying, Revived, SecondFall, SecondOffer, Sequence, Respawned, Done }

    private Step step;
    private int stepFrames;
    private string? shots;
    private Vector3 fellAt;
    private bool clicked;
    private bool releaseNext;

    protected override void OnCreate()
    {
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--shots") shots = args[i + 1];
        if (shots != null) Directory.CreateDirectory(shots);
    }

    private static Player? Hero => PlayerManager.Instance?.Player;

    private static PlayerDieManager? Death => PlayerDieManager.Instance;

    private void Go(Step next)
    {
        step = next;
        stepFrames = 0;
        clicked = false;
    }

    private void Shot(string name)
    {
        if (shots != null) Screenshots.Request(Path.Combine(shots, name + ".png"));
    }

    private static string F(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", v.X, v.Y, v.Z);

    private static void Report(string what) => Log.Info($"hits probe: frame {Time.FrameCount}: {what}");

    protected override void OnFrame()
    {
        var hero = Hero;
        var death = Death;
        if (hero == null || death == null) return;
        if (releaseNext)
        {
            SimulatedInput.ReleaseMouse();
            releaseNext = false;
        }
        stepFrames++;
        switch (step)
        {
            case Step.Settle:
                if (stepFrames < 90 || !ServicesRig.HasLoaded(AdFormat.Rewarded) || PlayerInfoManager.Instance == null) return;
                PlayerInfoManager.Money = Money;
                Lift(hero);
                Go(Step.FirstFall);
                break;
            case Step.FirstFall:
            case Step.SecondFall:
                if (death.Links.revivePanel == null || !death.Links.revivePanel.ActiveSelf)
                {
                    if (stepFrames > 600) Fail("no revive offer after the fall");
                    return;
                }
                fellAt = hero.Transform.Position;
                Report($"revive offered: health {hero.Health.Current:0}, time scale {Time.TimeScale:0}, hurt by {hero.LastDamageType}, at {F(fellAt)}");
                Shot(step == Step.FirstFall ? "1-revive-offer" : "4-second-offer");
                Go(step == Step.FirstFall ? Step.FirstOffer : Step.SecondOffer);
                break;
            case Step.FirstOffer:
                if (stepFrames == 20) Press(HitsHud.Last?.Revive);
                if (AdNetwork.OpenAd != null)
                {
                    Report("ad opened: " + AdNetwork.OpenAd.Format);
                    Go(Step.AdPlaying);
                }
                break;
            case Step.AdPlaying:
                if (stepFrames == 30) Shot("2-ad");
                var close = SceneQuery.Find("AdPlaceholder")?.Transform.Find("Close")?.SceneObject;
                var label = close?.GetComponentInChildren<Label>();
                if (!clicked && close != null && close.ActiveInHierarchy && label?.Text == "CLOSE")
                {
                    Report("ad watched to its end; its close button pressed");
                    Press(close.GetComponent<Button>());
                    clicked = true;
                }
                if (clicked && AdNetwork.OpenAd == null && Time.TimeScale == 1f && !hero.Dead && !death.Links.revivePanel!.ActiveSelf && hero.Health.Current > 0f)
                {
                    Report($"revived: health {hero.Health.Current:0}/{hero.Health.Max:0}, moved {Vector3.Distance(hero.Transform.Position, fellAt):0.0} m from where he fell");
                    Go(Step.Revived);
                }
                else if (stepFrames > 60 * 30) Fail("the ad did not revive the hero");
                break;
            case Step.Revived:
                if (stepFrames == 60)
                {
                    Report($"standing: active {hero.SceneObject.ActiveSelf}, ragdoll {(hero.CurrentRagdoll != null ? "yes" : "no")}, at {F(hero.Transform.Position)}");
                    Shot("3-standing");
                }
                if (stepFrames == 75)
                {
                    Lift(hero);
                    Go(Step.SecondFall);
                }
                break;
            case Step.SecondOffer:
                if (stepFrames == 20) Press(HitsHud.Last?.GiveUp);
                if (death.deadEventTriggered)
                {
                    Report($"gave up: dead {hero.Dead}, time scale {Time.TimeScale:0}");
                    Go(Step.Sequence);
                }
                break;
            case Step.Sequence:
                var text = death.Links.DeadMessageText?.Text ?? "";
                if (!clicked && text.Length > 0 && text == death.DeadMessage)
                {
                    clicked = true;
                    Report($"black screen: alpha {death.Links.BlackScreen?.Color.A:0.00}, message '{text}'");
                    Shot("5-black-screen");
                }
                if (!death.deadEventTriggered && !hero.Dead)
                {
                    var hospital = death.HospitalRessurectPoint!.Transform.Position;
                    Report($"respawned {Vector3.Distance(hero.Transform.Position, hospital):0.0} m from the hospital, money {PlayerInfoManager.Money}");
                    Go(Step.Respawned);
                }
                else if (stepFrames > 60 * 40) Fail("the death sequence did not end");
                break;
            case Step.Done:
                // The run ends a moment after the last picture is written.
                if (stepFrames == 3) Application.Quit();
                break;
            case Step.Respawned:
                if (stepFrames == 1) Shot("6-hospital");
                if (stepFrames == 2)
                {
                    Report("done");
                    Go(Step.Done);
                }
                break;
        }
    }

    private static void Lift(Player hero)
    {
        var at = hero.Transform.Position + new Vector3(0f, LiftHeight, 0f);
        // No glide for this drop: the probe wants the fall that kills, not the soft glide a player gets.
        if (hero.animController != null) hero.animController.fallToGlideSpeed = float.MaxValue;
        hero.PlaceAt(at, hero.Transform.Rotation);
        Report($"lifted to {F(at)}");
    }

    /// <summary>The mouse on the button and pressed; released the next frame (a click).</summary>
    private void Press(Button? button)
    {
        if (button == null)
        {
            Fail("no button to press");
            return;
        }
        SimulatedInput.MoveMouse(button.RectTransform!.WorldRect.Center);
        SimulatedInput.PressMouse();
        releaseNext = true;
    }

    private static void Fail(string why) => Log.Error("hits probe failed: " + why);
}
