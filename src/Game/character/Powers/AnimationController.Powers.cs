using System.Numerics;
using Engine;
using Tessaro.UI;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's five special attacks: the laser beam and the flame jet (4.5 s each, free), and the web, balloon and
/// bubble throws (1.5 s each, one charge each). A throw with no charge left offers an ad that pays two charges. The
/// charges and the pending-reward flags live in <see cref="GlobalContants"/>; the reward dispatcher pays them. The
/// dispatch runs from the driver's physics-step hook, reading the stored input; it allocates nothing unless a power
/// starts (its effect is created then).
/// </summary>
public partial class AnimationController
{
    public const float BeamDuration = 4.5f;
    public const float ThrowDuration = 1.5f;
    public const float TargetSearchRadius = 30f;
    public const string ThrowTrigger = "IsWebThrow";
    public const string LaserBool = "IsLaser", FlameBool = "IsFlame";
    public const string EmptyChargeText = "Watch AD", EmptyBubbleText = "Watch Ad";
    public const int LaserIndex = 0, FlameIndex = 1, WebIndex = 2, BallonIndex = 3, BubbleIndex = 4;

    public static readonly Color ChargeColor = new(0f, 1f, 0f, 1f);
    public static readonly Color EmptyColor = new(1f, 0f, 0f, 1f);

    [NonSerialized] public bool isLaser, isFlame, isWebthrow, isBallonthrow, isBubblethrow;

    /// <summary>The effects by index: 0 laser, 1 flame, 2 web, 3 balloon, 4 bubble.</summary>
    public SceneObject?[] Effects = Array.Empty<SceneObject?>();

    /// <summary>Where each effect starts, same indices.</summary>
    public Transform?[] SpawnPoints = Array.Empty<Transform?>();

    /// <summary>The laser (0) and flame (1) effects hang on these.</summary>
    public Transform?[] Parents = Array.Empty<Transform?>();

    /// <summary>Centre of the throws' target search.</summary>
    public Transform? overlapSpherePoint;

    public Color color = Color.White;

    [NonSerialized] public SceneObject? particle;
    [NonSerialized] public readonly List<Collider> hitColliders = new(32);

    // The ad completions, made once per power.
    private Action? webReward, ballonReward, bubbleReward;

    /// <summary>One thrown power's row: its charge, its pending flag, its button and its text.</summary>
    private enum ThrowKind { Web, Ballon, Bubble }

    private void DispatchPowerThrowsPart()
    {
        OnLaserHandleFunc();
        if (input.flame) FlameEffectThrowFunc();
        OnWebthrowHandleFunc();
        OnBallonthrowHandleFunc();
        OnBubblethrowHandleFunc();
    }

    // The rope waits while a beam or the flame runs.
    private void PowerThrowRunningPart(ref bool running) => running |= isLaser || isFlame;

    /// <summary>Any of the five powers runs.</summary>
    public bool PowerIsRunning => isLaser || isFlame || isWebthrow || isBallonthrow || isBubblethrow;

    private bool PlayerShooting => player != null && player.isShooting;

    // ---- laser and flame ----

    public void OnLaserHandleFunc()
    {
        // Firing a weapon cancels the beam (and the jet) at once.
        if (particle != null && !particle.IsDestroyed && PlayerShooting && (isLaser || isFlame))
        {
            SceneObject.Destroy(particle);
            particle = null;
            isLaser = isFlame = false;
            SetPowerPose();
            ShowCrosshair(true);
        }
        if (input.laser) LaserEffectThrowFunc();
    }

    /// <summary>The same check as the dispatch makes for the flame; nothing calls it.</summary>
    public void OnFlameHandleFunc()
    {
        if (input.flame) FlameEffectThrowFunc();
    }

    public void LaserEffectThrowFunc()
    {
        if (isLaser || isFlame || isWebthrow || isBallonthrow || _hasWall || PlayerShooting || !AnimOnGround) return;
        isLaser = true;
        StartBeam(LaserIndex, nameof(LaserActiveFlaseFunc));
    }

    public void FlameEffectThrowFunc()
    {
        if (isLaser || isFlame || isWebthrow || isBallonthrow || isBubblethrow || ropeIsActive || _hasWall || PlayerShooting || !AnimOnGround) return;
        isFlame = true;
        StartBeam(FlameIndex, nameof(FlameActiveFlaseFunc));
    }

    private void StartBeam(int index, string end)
    {
        ShowCrosshair(false);
        TurnToAim();
        SetPowerPose();
        var template = At(Effects, index);
        if (template != null)
        {
            var spawn = At(SpawnPoints, index) ?? Transform;
            particle = SceneObject.Instantiate(template, spawn.Position, spawn.Rotation, At(Parents, index));
            SceneObject.Destroy(particle, BeamDuration);
        }
        Invoke(end, BeamDuration);
    }

    public void LaserActiveFlaseFunc()
    {
        isLaser = false;
        SetPowerPose();
        ShowCrosshair(true);
    }

    public void FlameActiveFlaseFunc()
    {
        isFlame = false;
        SetPowerPose();
        ShowCrosshair(true);
    }

    // ---- thrown powers ----

    public void OnWebthrowHandleFunc() => HandleThrow(ThrowKind.Web, input.webthrow);

    public void OnBallonthrowHandleFunc() => HandleThrow(ThrowKind.Ballon, input.ballonthrow);

    public void OnBubblethrowHandleFunc() => HandleThrow(ThrowKind.Bubble, input.bubblethrow);

    private void HandleThrow(ThrowKind kind, bool pressed)
    {
        if (!pressed || PowerIsRunning || _hasWall || PlayerShooting || !AnimOnGround) return;
        // One request at a time: the power's throw (or its paid refill) is under way.
        if (Pending(kind)) return;
        int charges = Charges(kind);
        if (charges > 0)
        {
            SetPending(kind, true);
            SetCharges(kind, charges - 1);
            ShowCharges(kind);
            switch (kind)
            {
                case ThrowKind.Web: WebthrowEffectThrowFunc(); break;
                case ThrowKind.Ballon: BallonthrowEffectThrowFunc(); break;
                default: BubblethrowEffectThrowFunc(); break;
            }
            return;
        }
        OfferRefill(kind);
    }

    /// <summary>
    /// No charge left: an ad pays two more. The pending flag is raised only when the ad paid (in its completion), so
    /// an ad refused, closed early or not available leaves the power as it was: the next press offers the ad again.
    /// </summary>
    private void OfferRefill(ThrowKind kind)
    {
        if (CheckInternetConnection.Instance is { IsInternetConnected: false } probe)
        {
            probe.ToastMsg();
            return;
        }
        var ads = AdsCaller.Instance;
        if (ads == null) return;
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (!ads.IsInterstitialAdAvailable())
            {
                ads.ShowAdNotPop();
                return;
            }
            ads.ShowInterstitialAd();
            Reward(kind).Invoke();
            return;
        }
        ads.ShowRewardedVideo(Reward(kind));
    }

    private Action Reward(ThrowKind kind) => kind switch
    {
        ThrowKind.Web => webReward ??= () => PayRefill(ThrowKind.Web),
        ThrowKind.Ballon => ballonReward ??= () => PayRefill(ThrowKind.Ballon),
        _ => bubbleReward ??= () => PayRefill(ThrowKind.Bubble),
    };

    private static void PayRefill(ThrowKind kind)
    {
        VirtualInput.ReleaseButton(ButtonName(kind));
        SetPending(kind, true);
        Data_Quillan.RewardedAdWatched();
    }

    public void WebthrowEffectThrowFunc()
    {
        isWebthrow = true;
        StartThrow(nameof(WebThrowActiveFlaseFunc));
    }

    public void BallonthrowEffectThrowFunc()
    {
        isBallonthrow = true;
        StartThrow(nameof(BallonthrowActiveFlaseFunc));
    }

    public void BubblethrowEffectThrowFunc()
    {
        isBubblethrow = true;
        StartThrow(nameof(BubblethrowActiveFlaseFunc));
    }

    private void StartThrow(string end)
    {
        ShowCrosshair(false);
        TurnToAim();
        MainAnimator?.SetTrigger(ThrowTrigger);
        Invoke(end, ThrowDuration);
    }

    public void WebThrowActiveFlaseFunc()
    {
        isWebthrow = false;
        GlobalContants.WebWatched = false;
        ShowCrosshair(true);
    }

    public void BallonthrowActiveFlaseFunc()
    {
        isBallonthrow = false;
        GlobalContants.BallonWatched = false;
        ShowCrosshair(true);
    }

    public void BubblethrowActiveFlaseFunc()
    {
        isBubblethrow = false;
        GlobalContants.BubbleWatched = false;
        ShowCrosshair(true);
    }

    /// <summary>Seconds a thrown power that met nothing flies before it is gone.</summary>
    public const float ThrowLifeTime = 6f;

    /// <summary>
    /// Animation event of the throw clip: the running power's effect leaves the hand and flies after the nearest body
    /// tagged "Model" ahead of the hero within <see cref="TargetSearchRadius"/> (straight on without one).
    /// </summary>
    public void WebSpawnFunc()
    {
        int index = isWebthrow ? WebIndex : isBallonthrow ? BallonIndex : isBubblethrow ? BubbleIndex : -1;
        PowerGuidedMove? mover = null;
        if (index >= 0 && At(Effects, index) is { } template)
        {
            var spawn = At(SpawnPoints, index) ?? Transform;
            var view = PlayerCamera.View;
            particle = SceneObject.Instantiate(template, spawn.Position, view != null ? view.Rotation : Transform.Rotation);
            SceneObject.Destroy(particle, ThrowLifeTime);
            mover = particle.GetComponent<PowerGuidedMove>();
            if (mover != null) mover.spawnPoint = spawn;
        }
        var centre = overlapSpherePoint != null ? overlapSpherePoint.Position : Transform.Position;
        hitColliders.Clear();
        Physics.OverlapSphere(centre, TargetSearchRadius, hitColliders, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (mover == null) return;
        var forward = Transform.Forward;
        float best = float.MaxValue;
        for (int i = 0; i < hitColliders.Count; i++)
        {
            var c = hitColliders[i];
            if (c == null || !c.CompareTag("Model")) continue;
            var d = c.Transform.Position - centre;
            // Thrown forward, a power does not turn back for someone behind the hero.
            if (Vector3.Dot(d, forward) <= 0f) continue;
            float dd = d.LengthSquared();
            if (dd >= best) continue;
            best = dd;
            mover.target = c.Transform;
        }
    }

    // ---- the charge texts ----

    private void UpdatePowerUpUIPart()
    {
        ShowCharges(ThrowKind.Web);
        ShowCharges(ThrowKind.Bubble);
        ShowCharges(ThrowKind.Ballon);
    }

    private static void ShowCharges(ThrowKind kind)
    {
        var ui = UIGame.Instance;
        if (ui == null) return;
        var text = kind switch { ThrowKind.Web => ui.netTimerText, ThrowKind.Ballon => ui.ballonTimerText, _ => ui.bubbleTimerText };
        if (text == null) return;
        int n = Charges(kind);
        if (n > 0)
        {
            text.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Color = ChargeColor;
        }
        else
        {
            text.Text = kind == ThrowKind.Bubble ? EmptyBubbleText : EmptyChargeText;
            text.Color = EmptyColor;
        }
        var button = text.Transform.Parent;
        if (button == null) return;
        var selectable = button.SceneObject.GetComponent<Selectable>();
        if (selectable != null) selectable.Interactable = true;
        var animator = button.SceneObject.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
    }

    private static int Charges(ThrowKind kind) => kind switch
    {
        ThrowKind.Web => GlobalContants.WebThrowCount,
        ThrowKind.Ballon => GlobalContants.balloonThrowCount,
        _ => GlobalContants.bubbleThrowCount,
    };

    private static void SetCharges(ThrowKind kind, int n)
    {
        switch (kind)
        {
            case ThrowKind.Web: GlobalContants.WebThrowCount = n; break;
            case ThrowKind.Ballon: GlobalContants.balloonThrowCount = n; break;
            default: GlobalContants.bubbleThrowCount = n; break;
        }
    }

    private static bool Pending(ThrowKind kind) => kind switch
    {
        ThrowKind.Web => GlobalContants.WebWatched,
        ThrowKind.Ballon => GlobalContants.BallonWatched,
        _ => GlobalContants.BubbleWatched,
    };

    private static void SetPending(ThrowKind kind, bool on)
    {
        switch (kind)
        {
            case ThrowKind.Web: GlobalContants.WebWatched = on; break;
            case ThrowKind.Ballon: GlobalContants.BallonWatched = on; break;
            default: GlobalContants.BubbleWatched = on; break;
        }
    }

    private static string ButtonName(ThrowKind kind) => kind switch
    {
        ThrowKind.Web => "Webthrow",
        ThrowKind.Ballon => "Ballonthrow",
        _ => "Bubblethrow",
    };

    // ---- shared steps ----

    /// <summary>The body turns to the horizontal direction of the camera's ray through the powers' aim point.</summary>
    private void TurnToAim()
    {
        var cam = PlayerCamera.Render;
        if (cam == null || rbody == null) return;
        var aim = TargetManager.Instance is { } tm && tm.RopeAimPosition != Vector2.Zero ? tm.RopeAimPosition : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var dir = cam.ScreenPointToRay(aim).Direction;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return;
        var rotation = Rotations.LookRotation(Vector3.Normalize(dir), Vectors.Up);
        Transform.Rotation = rotation;
        rbody.Rotation = rotation;
    }

    /// <summary>The beam poses follow the running flags (the throws are one-shot triggers).</summary>
    private void SetPowerPose()
    {
        var a = MainAnimator;
        if (a == null) return;
        a.SetBool(LaserBool, isLaser);
        a.SetBool(FlameBool, isFlame);
    }

    private static T? At<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;
}
