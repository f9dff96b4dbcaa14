using System.Numerics;
using Engine;
using Tessaro.UI;
using static Tessaro.Character.CharacterController.AnimationController;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's five special attacks: the laser beam and the flame jet (4.5 s each, free), and the web, balloon and
/// bubble throws (1.5 s each, one charge each). A throw with no charge left offers an ad that pays two charges. The
/// charges and the pending-reward flags live in <see cref="GlobalContants"/>; the reward dispatcher pays them.
/// <see cref="Step"/> runs from the driver's physics-step hook, reading the stored input; it allocates nothing unless
/// a power starts (its effect is created then). The effects are the driver's settings; the timed ends are named calls
/// on the driver, which come back here.
/// </summary>
public sealed class PowerThrower
{
    private readonly AnimationController d;

    public PowerThrower(AnimationController driver) => d = driver;

    public bool IsLaser, IsFlame, IsWebthrow, IsBallonthrow, IsBubblethrow;
    public SceneObject? Particle;
    public readonly List<Collider> HitColliders = new(32);

    // The ad completions, made once per power.
    private Action? webReward, ballonReward, bubbleReward;

    /// <summary>One thrown power's row: its charge, its pending flag, its button and its text.</summary>
    private enum ThrowKind { Web, Ballon, Bubble }

    public void Step()
    {
        OnLaserHandleFunc();
        if (d.input.flame) FlameEffectThrowFunc();
        OnWebthrowHandleFunc();
        OnBallonthrowHandleFunc();
        OnBubblethrowHandleFunc();
    }

    // The rope waits while a beam or the flame runs.
    public bool BeamRunning => IsLaser || IsFlame;

    /// <summary>Any of the five powers runs.</summary>
    public bool Running => IsLaser || IsFlame || IsWebthrow || IsBallonthrow || IsBubblethrow;

    private bool PlayerShooting => d.player != null && d.player.isShooting;

    // ---- laser and flame ----

    public void OnLaserHandleFunc()
    {
        // Firing a weapon cancels the beam (and the jet) at once.
        if (Particle != null && !Particle.IsDestroyed && PlayerShooting && (IsLaser || IsFlame))
        {
            SceneObject.Destroy(Particle);
            Particle = null;
            IsLaser = IsFlame = false;
            SetPowerPose();
            d.ShowCrosshair(true);
        }
        if (d.input.laser) LaserEffectThrowFunc();
    }

    /// <summary>The same check as the dispatch makes for the flame; nothing calls it.</summary>
    public void OnFlameHandleFunc()
    {
        if (d.input.flame) FlameEffectThrowFunc();
    }

    public void LaserEffectThrowFunc()
    {
        if (IsLaser || IsFlame || IsWebthrow || IsBallonthrow || d._hasWall || PlayerShooting || !d.AnimOnGround) return;
        IsLaser = true;
        StartBeam(LaserIndex, nameof(AnimationController.LaserActiveFlaseFunc));
    }

    public void FlameEffectThrowFunc()
    {
        if (IsLaser || IsFlame || IsWebthrow || IsBallonthrow || IsBubblethrow || d.ropeIsActive || d._hasWall || PlayerShooting || !d.AnimOnGround) return;
        IsFlame = true;
        StartBeam(FlameIndex, nameof(AnimationController.FlameActiveFlaseFunc));
    }

    private void StartBeam(int index, string end)
    {
        d.ShowCrosshair(false);
        TurnToAim();
        SetPowerPose();
        var template = At(d.Effects, index);
        if (template != null)
        {
            var spawn = At(d.SpawnPoints, index) ?? d.Transform;
            Particle = SceneObject.Instantiate(template, spawn.Position, spawn.Rotation, At(d.Parents, index));
            SceneObject.Destroy(Particle, BeamDuration);
        }
        d.Invoke(end, BeamDuration);
    }

    public void LaserActiveFlaseFunc()
    {
        IsLaser = false;
        SetPowerPose();
        d.ShowCrosshair(true);
    }

    public void FlameActiveFlaseFunc()
    {
        IsFlame = false;
        SetPowerPose();
        d.ShowCrosshair(true);
    }

    // ---- thrown powers ----

    public void OnWebthrowHandleFunc() => HandleThrow(ThrowKind.Web, d.input.webthrow);

    public void OnBallonthrowHandleFunc() => HandleThrow(ThrowKind.Ballon, d.input.ballonthrow);

    public void OnBubblethrowHandleFunc() => HandleThrow(ThrowKind.Bubble, d.input.bubblethrow);

    private void HandleThrow(ThrowKind kind, bool pressed)
    {
        if (!pressed || Running || d._hasWall || PlayerShooting || !d.AnimOnGround) return;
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
        IsWebthrow = true;
        StartThrow(nameof(AnimationController.WebThrowActiveFlaseFunc));
    }

    public void BallonthrowEffectThrowFunc()
    {
        IsBallonthrow = true;
        StartThrow(nameof(AnimationController.BallonthrowActiveFlaseFunc));
    }

    public void BubblethrowEffectThrowFunc()
    {
        IsBubblethrow = true;
        StartThrow(nameof(AnimationController.BubblethrowActiveFlaseFunc));
    }

    private void StartThrow(string end)
    {
        d.ShowCrosshair(false);
        TurnToAim();
        d.MainAnimator?.SetTrigger(ThrowTrigger);
        d.Invoke(end, ThrowDuration);
    }

    public void WebThrowActiveFlaseFunc()
    {
        IsWebthrow = false;
        GlobalContants.WebWatched = false;
        d.ShowCrosshair(true);
    }

    public void BallonthrowActiveFlaseFunc()
    {
        IsBallonthrow = false;
        GlobalContants.BallonWatched = false;
        d.ShowCrosshair(true);
    }

    public void BubblethrowActiveFlaseFunc()
    {
        IsBubblethrow = false;
        GlobalContants.BubbleWatched = false;
        d.ShowCrosshair(true);
    }

    /// <summary>Seconds a thrown power that met nothing flies before it is gone.</summary>
    public const float ThrowLifeTime = 6f;

    /// <summary>
    /// Animation event of the throw clip: the running power's effect leaves the hand and flies after the nearest body
    /// tagged "Model" ahead of the hero within <see cref="TargetSearchRadius"/> (straight on without one).
    /// </summary>
    public void WebSpawnFunc()
    {
        int index = IsWebthrow ? WebIndex : IsBallonthrow ? BallonIndex : IsBubblethrow ? BubbleIndex : -1;
        PowerGuidedMove? mover = null;
        if (index >= 0 && At(d.Effects, index) is { } template)
        {
            var spawn = At(d.SpawnPoints, index) ?? d.Transform;
            var view = PlayerCamera.View;
            Particle = SceneObject.Instantiate(template, spawn.Position, view != null ? view.Rotation : d.Transform.Rotation);
            SceneObject.Destroy(Particle, ThrowLifeTime);
            mover = Particle.GetComponent<PowerGuidedMove>();
            if (mover != null) mover.spawnPoint = spawn;
        }
        var centre = d.overlapSpherePoint != null ? d.overlapSpherePoint.Position : d.Transform.Position;
        HitColliders.Clear();
        Physics.OverlapSphere(centre, TargetSearchRadius, HitColliders, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (mover == null) return;
        var forward = d.Transform.Forward;
        float best = float.MaxValue;
        for (int i = 0; i < HitColliders.Count; i++)
        {
            var c = HitColliders[i];
            if (c == null || !c.CompareTag("Model")) continue;
            var toTarget = c.Transform.Position - centre;
            // Thrown forward, a power does not turn back for someone behind the hero.
            if (Vector3.Dot(toTarget, forward) <= 0f) continue;
            float dd = toTarget.LengthSquared();
            if (dd >= best) continue;
            best = dd;
            mover.target = c.Transform;
        }
    }

    // ---- the charge texts ----

    public static void ShowAllCharges()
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
        if (cam == null || d.rbody == null) return;
        var aim = TargetManager.Instance is { } tm && tm.RopeAimPosition != Vector2.Zero ? tm.RopeAimPosition : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var dir = cam.ScreenPointToRay(aim).Direction;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return;
        var rotation = Rotations.LookRotation(Vector3.Normalize(dir), Vectors.Up);
        d.Transform.Rotation = rotation;
        d.rbody.Rotation = rotation;
    }

    /// <summary>The beam poses follow the running flags (the throws are one-shot triggers).</summary>
    private void SetPowerPose()
    {
        var a = d.MainAnimator;
        if (a == null) return;
        a.SetBool(LaserBool, IsLaser);
        a.SetBool(FlameBool, IsFlame);
    }

    private static T? At<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;
}
