using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;

namespace Game.Items;

/// <summary>
/// An item that, once bought, runs for a while: owned count × <see cref="Duration"/> seconds of run time, spent in
/// steps of 3 s of play while it runs (not while paused by the shop screen), then a cooldown of
/// <see cref="Cooldawn"/> seconds from the end of the run. While it runs its <see cref="StatAttributes"/> add to the
/// player's stats. Remaining time and the cooldown's start survive a restart ("duration" and "cdStart" + ID).
/// </summary>
public class GameItemPowerUp : GameItem
{
    public const float updateCD = 3f;
    public const string durationStorePrefix = "duration";
    public const string cdStartStorePrefix = "cdStart";

    /// <summary>Seconds of run time per owned unit.</summary>
    public int Duration = 60;

    /// <summary>Seconds of cooldown after a run.</summary>
    public long Cooldawn = 600;

    /// <summary>What the power-up adds to the stats while it runs.</summary>
    public StatAttribute[] StatAttributes = Array.Empty<StatAttribute>();

    [NonSerialized] public long cdStartTime;
    [NonSerialized] public float remainingUpdateCD = updateCD;
    private bool paused;
    private int remainingDuration;
    private int remainingCooldawn;
    private bool active;
    private Action? pause, resume;

    public bool Paused => paused;
    public int RemainingDuration => remainingDuration;
    public int RemainingCooldawn => remainingCooldawn;
    public bool isActive => active;

    private string DurationKey => durationStorePrefix + ID.ToString(CultureInfo.InvariantCulture);
    private string CdStartKey => cdStartStorePrefix + ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>Now before the cooldown's end.</summary>
    public bool OnCooldown => TimeManager.OnCoolDown(cdStartTime, Cooldawn);

    public override bool CanBeEquiped => remainingDuration >= 1 || !OnCooldown;

    // The shop's screen pauses the run while it is open. It holds one callback of each, so the last power-up made
    // holds them; the others are paused by the screen's own call to every running power-up.
    protected override void OnCreate()
    {
        pause = Pause;
        resume = Сontinue;
    }

    protected override void OnStart()
    {
        var shop = ShopManager.Instance;
        if (shop == null) return;
        shop.ShopOpeningEvent = pause;
        shop.ShopCloseningEvent = resume;
    }

    public void Pause() => paused = true;

    // The first letter is a Cyrillic capital Es, as the shop's callbacks name it.
    public void Сontinue() => paused = false;

    /// <summary>After a purchase or gift: off cooldown at once and the run time refilled, both stored.</summary>
    public override void OnBuy()
    {
        cdStartTime = TimeManager.Now - Cooldawn * TimeManager.TicksPerSecond;
        ResetDuration();
        BaseProfile.StoreValue(cdStartTime, CdStartKey);
    }

    /// <summary>The run time := owned count × <see cref="Duration"/>, stored.</summary>
    public void ResetDuration()
    {
        remainingDuration = ShopManager.GetBIValue(ID, ShopVariables.gemPrice) * Duration;
        BaseProfile.StoreValue(remainingDuration, DurationKey);
    }

    /// <summary>
    /// When the shop selects it: the stored run time and cooldown start (a bought power-up whose values are missing
    /// from a damaged save starts over as bought now), the cooldown left, and a refill when idle off cooldown.
    /// </summary>
    public override void UpdateItem()
    {
        if (!ShopManager.BoughtAlredy(this)) return;
        try
        {
            cdStartTime = BaseProfile.GetValue<long>(CdStartKey);
            remainingDuration = BaseProfile.GetValue<int>(DurationKey);
        }
        catch (BaseProfile.NullValueStoredExeption)
        {
            Log.Warning($"{Name}: the power-up's saved times are missing; it starts again as bought now");
            OnBuy();
        }
        double left = (double)(cdStartTime + Cooldawn * TimeManager.TicksPerSecond - TimeManager.Now) / TimeManager.TicksPerSecond;
        remainingCooldawn = (int)Math.Round(left, MidpointRounding.ToEven);
        if (!active && !OnCooldown) ResetDuration();
    }

    /// <summary>Starts the run; nothing when it runs already.</summary>
    public virtual void Activate()
    {
        if (active) return;
        active = true;
        if (!StuffManager.ActivePowerUps.Contains(this)) StuffManager.ActivePowerUps.Add(this);
        RefreshStats();
    }

    /// <summary>Ends the run: the cooldown starts now; both values stored.</summary>
    public virtual void Deactivate()
    {
        if (!active) return;
        cdStartTime = TimeManager.Now;
        BaseProfile.StoreValue(cdStartTime, CdStartKey);
        BaseProfile.StoreValue(remainingDuration, DurationKey);
        active = false;
        StuffManager.ActivePowerUps.Remove(this);
        RefreshStats();
    }

    protected override void OnPhysicsStep()
    {
        if (!active || paused) return;
        remainingUpdateCD -= Time.FixedDeltaTime;
        if (remainingUpdateCD <= 0f)
        {
            remainingDuration -= (int)updateCD;
            remainingUpdateCD = updateCD;
            BaseProfile.StoreValue(remainingDuration, DurationKey);
        }
        if (remainingDuration < 1) Deactivate();
    }

    private void RefreshStats()
    {
        if (StatAttributes.Length == 0) return;
        var player = PlayerManager.Instance?.Player;
        if (player == null) return;
        StuffManager.CalculateBonusStats(player.stats.upgradeValues);
        player.UpdateStats(false);
    }
}

/// <summary>A power-up that turns the hero into another body while it runs.</summary>
public class GameItemPlayerChanger : GameItemPowerUp
{
    /// <summary>The body to switch to (a player template).</summary>
    public SceneObject? NewPlayerPrefab;

    /// <summary>The free space the new body needs: to the side, up and forward, metres.</summary>
    public Vector3 ModelSizeVector = new(1f, 2f, 1f);

    /// <summary>Out of run time on cooldown: no; running: yes; else only with room round the hero for the new body.</summary>
    public override bool CanBeEquiped
    {
        get
        {
            if (RemainingDuration < 1 && OnCooldown) return false;
            if (isActive) return true;
            var player = PlayerManager.Instance?.Player;
            if (player == null) return true;
            var t = player.Transform;
            var o = t.Position + Vectors.Up * 0.05f;
            int mask = PlayerManager.Instance?.AnimationController?.ObstaclesLayerMask ?? Physics.DefaultRaycastLayers;
            if (Physics.Raycast(new Ray(o - t.Right, t.Right), out _, ModelSizeVector.X, mask, QueryTriggerInteraction.Ignore)) return false;
            if (Physics.Raycast(new Ray(o, Vectors.Up), out _, ModelSizeVector.Y, mask, QueryTriggerInteraction.Ignore)) return false;
            if (Physics.Raycast(new Ray(o - t.Forward, t.Forward), out _, ModelSizeVector.Z, mask, QueryTriggerInteraction.Ignore)) return false;
            return !player.Dead;
        }
    }

    public override void Activate()
    {
        bool was = isActive;
        base.Activate();
        if (was) return;
        // One other body at a time.
        for (int i = StuffManager.ActivePowerUps.Count - 1; i >= 0; i--)
            if (StuffManager.ActivePowerUps[i] is GameItemPlayerChanger other && other != this) other.Deactivate();
        if (NewPlayerPrefab != null) PlayerManager.Instance?.SwitchPlayer(NewPlayerPrefab);
    }

    public override void Deactivate()
    {
        if (!isActive) return;
        base.Deactivate();
        PlayerManager.Instance?.ResetPlayer();
    }

    public override bool SameParametrWithOther(object?[] parameters) => NewPlayerPrefab != null && ReferenceEquals(First(parameters), NewPlayerPrefab);
}
