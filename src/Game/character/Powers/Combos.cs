using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Tessaro.Weapons;

/// <summary>
/// Counts the player's kills that follow each other within <see cref="MaxTimeBetweenKills"/>, overall and per weapon,
/// raises the two combo events on every counted kill and drives the combo meter (its text and the time-left slider).
/// The scene singleton, registered when it wakes. Per frame it compares times and moves the slider;
/// only a counted kill formats the meter's text.
/// </summary>
public partial class ComboManager : Component
{
    /// <summary>One combo counter: the weapon of the series, its length and the last victim.</summary>
    [Serializable]
    public class ComboInfo
    {
        public WeaponNameList WeaponNameInList = WeaponNameList.None;
        public int ComboMultiplier;
        [NonSerialized] public HitEntity? LastVictim;
    }

    public delegate void ComboDelegate(ComboInfo curCombo);

    /// <summary>Kills per window scale: the automatic window is this many seconds over the pedestrian count.</summary>
    public const int AutoWindowSeconds = 90;

    public bool DebugLog;

    /// <summary>The combo window, seconds (replaced at start while <see cref="AutoCalculateMaxTime"/>).</summary>
    public float MaxTimeBetweenKills = 3f;

    /// <summary>Compute the window from the quality setting's pedestrian count.</summary>
    public bool AutoCalculateMaxTime = true;

    public float AutoCalculateMult = 1f;
    public SceneObject? ComboPanel;
    public Label? ComboMeterText;
    public Slider? ComboMeterSlider;

    /// <summary>Minimum seconds between two shown meter texts.</summary>
    public float ComboMeterUpdateCooldown = 0.01f;

    public ComboDelegate? OverallComboEvent;
    public ComboDelegate? WeaponComboEvent;
    [NonSerialized] public Player? player;
    [NonSerialized] public WeaponController? weaponController;
    [NonSerialized] public WeaponNameList previousWeapon = WeaponNameList.None;
    [NonSerialized] public WeaponNameList neededWeapon = WeaponNameList.None;
    [NonSerialized] public float maxTimeBetweenKills = 3f;
    [NonSerialized] public float previousKillTime;
    [NonSerialized] public float previousComboMeterUpdateTime = float.NegativeInfinity;
    [NonSerialized] public int overallComboMultiplier;
    private readonly ComboInfo weaponComboInfo = new();
    private readonly ComboInfo overallComboInfo = new();
    private EntityManager.PlayerKill? killHandler;
    private PlayerDieManager.PlayerDied? dieHandler;
    private PlayerDieManager? dieSource;

    public static ComboManager? Instance => Singleton<ComboManager>.Current;

    public ComboInfo WeaponComboInfo => weaponComboInfo;

    public ComboInfo OverallComboInfo => overallComboInfo;

    protected override void OnCreate() => Singleton<ComboManager>.Register(this, SingletonRule.LastWins);

    protected override void OnStart()
    {
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Combo manager started");
        killHandler ??= ComboCount;
        if (EntityManager.Instance is { } registry)
        {
            registry.PlayerKillEvent -= killHandler;
            registry.PlayerKillEvent += killHandler;
        }
        dieSource = PlayerDieManager.Instance;
        if (dieSource != null)
        {
            dieHandler ??= OnPlayerDie;
            dieSource.PlayerDiedEvent -= dieHandler;
            dieSource.PlayerDiedEvent += dieHandler;
        }
        player = PlayerManager.Instance?.Player;
        weaponController = player?.WeaponController;
        if (AutoCalculateMaxTime) MaxTimeBetweenKills = AutoWindow(QualityManager.CountPedestrians, AutoCalculateMult, MaxTimeBetweenKills);
        maxTimeBetweenKills = MaxTimeBetweenKills;
        if (ComboPanel != null && ComboMeterText != null && ComboMeterSlider != null)
        {
            ComboPanel.SetActive(false);
            ComboMeterText.SceneObject.SetActive(false);
            ComboMeterSlider.SceneObject.SetActive(false);
        }
        else Log.Warning("Some components of ComboManager was NOT be seted. It's may cause some problems.");
    }

    /// <summary>
    /// The automatic window: <paramref name="mult"/> × (90 ÷ pedestrians, whole-number division). A count of 0 or less
    /// (a damaged setting) has no window of its own: <paramref name="fallback"/> stays.
    /// </summary>
    public static float AutoWindow(int pedestrians, float mult, float fallback) =>
        pedestrians > 0 ? mult * (AutoWindowSeconds / pedestrians) : fallback;

    protected override void OnDestroyed()
    {
        Singleton<ComboManager>.Leave(this);
        if (killHandler != null && EntityManager.Instance is { } registry) registry.PlayerKillEvent -= killHandler;
        if (dieSource != null && dieHandler != null) dieSource.PlayerDiedEvent -= dieHandler;
    }

    /// <summary>The kill handler of the entity registry: counts the kill into both series and raises the events.</summary>
    public void ComboCount(HitEntity enemy)
    {
        if (enemy is VehicleStatus) return;
        float now = Time.GameTime;
        if (now - previousKillTime > maxTimeBetweenKills && previousWeapon != WeaponNameList.None)
        {
            previousKillTime = now;
            previousWeapon = WeaponNameList.None;
            Raise();
            return;
        }
        var weapon = enemy.KilledByAbillity != WeaponNameList.None ? enemy.KilledByAbillity
            : weaponController?.currentWeapon?.WeaponNameInList ?? WeaponNameList.None;
        overallComboInfo.ComboMultiplier++;
        overallComboInfo.WeaponNameInList = weapon;
        overallComboInfo.LastVictim = enemy;
        weaponComboInfo.ComboMultiplier = weapon == previousWeapon ? weaponComboInfo.ComboMultiplier + 1 : 1;
        weaponComboInfo.WeaponNameInList = weapon;
        weaponComboInfo.LastVictim = enemy;
        previousKillTime = now;
        previousWeapon = weapon;
        Raise();
        if (DebugLog && GameManager.ShowDebugs)
        {
            Log.Info(enemy.SceneObject.Name + " killed. X" + overallComboInfo.ComboMultiplier + " overallCOMBO by " + weapon);
            Log.Info(enemy.SceneObject.Name + " killed. X" + weaponComboInfo.ComboMultiplier + " weaponCOMBO by " + weapon);
        }
    }

    private void Raise()
    {
        OverallComboEvent?.Invoke(overallComboInfo);
        // Kills from a vehicle count overall only.
        if (player == null || !player.InVehicle) WeaponComboEvent?.Invoke(weaponComboInfo);
    }

    protected override void OnFrame()
    {
        float now = Time.GameTime;
        if (now - previousKillTime > maxTimeBetweenKills && (overallComboInfo.ComboMultiplier != 0 || weaponComboInfo.ComboMultiplier != 0 || previousWeapon != WeaponNameList.None))
            ResetAllCombos();
        float left = TimeLeft();
        if (left <= 0.001f && previousKillTime != 0f)
        {
            UpdateComboMeter(0, "", true);
            previousKillTime = 0f;
        }
        if (ComboMeterSlider != null && ComboMeterSlider.SceneObject.ActiveInHierarchy && maxTimeBetweenKills > 0f)
            ComboMeterSlider.SetValueWithoutNotify(left / maxTimeBetweenKills);
    }

    /// <summary>Seconds the series still has (0 once the window passed).</summary>
    public float TimeLeft() => MathF.Max(0f, previousKillTime + maxTimeBetweenKills - Time.GameTime);

    /// <summary>Seconds since the last counted kill.</summary>
    public float KillingDellay() => Time.GameTime - previousKillTime;

    /// <summary>Shows "X{count} COMBO with {weapon}" (at most once per cool-down) or, with turnOff, hides the meter.</summary>
    public void UpdateComboMeter(int comboMult, string weaponName, bool turnOff)
    {
        if (ComboPanel == null || ComboMeterText == null || ComboMeterSlider == null) return;
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Обновляю стату на экране.");
        float now = Time.GameTime;
        if (turnOff)
        {
            if (ComboPanel.ActiveSelf) ComboPanel.SetActive(false);
            if (ComboMeterText.SceneObject.ActiveSelf) ComboMeterText.SceneObject.SetActive(false);
            if (ComboMeterSlider.SceneObject.ActiveSelf) ComboMeterSlider.SceneObject.SetActive(false);
            ComboMeterText.Text = "";
        }
        else
        {
            if (now - previousComboMeterUpdateTime < ComboMeterUpdateCooldown) return;
            ComboPanel.SetActive(true);
            ComboMeterText.SceneObject.SetActive(true);
            ComboMeterSlider.SceneObject.SetActive(true);
            ComboMeterText.Text = "X" + comboMult + " COMBO with " + weaponName;
        }
        previousComboMeterUpdateTime = now;
    }

    public void ResetWeaponCombo()
    {
        previousWeapon = WeaponNameList.None;
        weaponComboInfo.WeaponNameInList = WeaponNameList.None;
        weaponComboInfo.ComboMultiplier = 0;
    }

    public void ResetOverallCombo()
    {
        previousWeapon = WeaponNameList.None;
        overallComboInfo.WeaponNameInList = WeaponNameList.None;
        overallComboMultiplier = 0;
        overallComboInfo.ComboMultiplier = 0;
    }

    public void ResetAllCombos()
    {
        UpdateComboMeter(0, "", true);
        ResetWeaponCombo();
        ResetOverallCombo();
    }

    public void OnPlayerDie(float deathTime) => ResetAllCombos();

    /// <summary>A combo effect: a timed buff that may take the combo count as its stacks or end the series.</summary>
    public abstract class BaseComboEffect : BaseBuff
    {
        /// <summary>The stack count becomes the combo multiplier.</summary>
        public bool MultAsStackCount;

        /// <summary>Starting this effect ends the combo series of its controller (until the effect's duration passed).</summary>
        public bool IsFinisher;

        public virtual void StartEffect(ComboInfo comboInfo)
        {
            if (MultAsStackCount) currStacks = comboInfo.ComboMultiplier;
            StartEffect();
        }

        public virtual void StopEffect(ComboInfo comboInfo) => StopEffect();
    }
}

/// <summary>
/// A timed, stackable buff with an optional visual: started, it counts a stack (up to <see cref="MaxStacks"/>) and
/// stops by itself <see cref="EffectDuration"/> later (a new start extends the time with
/// <see cref="StackableDuration"/>, else restarts it). Game time; the check runs in the physics step.
/// </summary>
public class BaseBuff : Component
{
    public bool DebugLog;
    public int MaxStacks = 1;

    /// <summary>Seconds; 0 = no automatic stop.</summary>
    public float EffectDuration = 5f;

    public bool StackableDuration;
    public BaseFX? VFX;

    [NonSerialized] public float activationTime;
    [NonSerialized] public bool effectIsActive;
    [NonSerialized] public float timeToStop;
    [NonSerialized] public int currStacks;

    public bool IsActive => effectIsActive;

    protected override void OnStart()
    {
        if (VFX == null) return;
        VFX.EffectDuration = EffectDuration;
        VFX.StackableDuration = StackableDuration;
    }

    protected override void OnPhysicsStep()
    {
        if (effectIsActive && EffectDuration != 0f && timeToStop != 0f && Time.GameTime >= timeToStop) StopEffect();
    }

    public virtual void StartEffect()
    {
        if (currStacks < MaxStacks)
        {
            currStacks++;
            AddStackEffect();
        }
        effectIsActive = true;
        float now = Time.GameTime;
        timeToStop = (StackableDuration ? (timeToStop == 0f ? now : timeToStop) : now) + EffectDuration;
        VFX?.StartEffect();
    }

    public virtual void StopEffect()
    {
        currStacks = 0;
        ClearStacksEffects();
        timeToStop = 0f;
        effectIsActive = false;
        VFX?.StopEffect();
    }

    public virtual void AddStackEffect()
    {
    }

    public virtual void ClearStacksEffects()
    {
    }
}

/// <summary>Remembers the linked weapon and its damage; runs as a timed buff with its visual.</summary>
public class DamageBurstCombo : ComboManager.BaseComboEffect
{
    public float DamagePercentPerStack = 10f;
    [NonSerialized] public Weapon? linkedWeapon;
    [NonSerialized] public float originalDamage;

    protected override void OnStart()
    {
        base.OnStart();
        linkedWeapon = GetComponent<SpecialWeaponComboController>()?.LinkedWeapon;
        if (linkedWeapon != null) originalDamage = linkedWeapon.Damage;
    }
}

/// <summary>Remembers the player; runs as a timed buff with its visual.</summary>
public class DefenceBurstCombo : ComboManager.BaseComboEffect
{
    public Defence DefencePerStack = new();
    [NonSerialized] public Defence originalDefence = new();
    [NonSerialized] public Player? player;

    protected override void OnStart()
    {
        base.OnStart();
        player = PlayerManager.Instance?.Player;
    }
}

/// <summary>Remembers the player's speed settings; runs as a timed buff with its visual.</summary>
public class SpeedBurstCombo : ComboManager.BaseComboEffect
{
    public float SpeedPercentPerStack = 10f;
    [NonSerialized] public AnimationController? animationController;
    [NonSerialized] public Vector2 originalSpeedMults;
    [NonSerialized] public float originalAirSpeed;
    [NonSerialized] public float originalClimbeSpeed;

    protected override void OnStart()
    {
        base.OnStart();
        animationController = PlayerManager.Instance?.AnimationController;
        if (animationController == null) return;
        originalSpeedMults = animationController.SpeedMults;
        originalAirSpeed = animationController.AirSpeed;
        originalClimbeSpeed = animationController.ClimbingSpeed;
    }
}

/// <summary>Remembers the player's knock-down immunities; runs as a timed buff with its visual.</summary>
public class ImuneToFallCombo : ComboManager.BaseComboEffect
{
    public bool CollisionInvul;
    public bool ExplosionInvul;
    [NonSerialized] public Player? player;
    [NonSerialized] public bool originalCollisionInvul, originalExplosionInvul;

    protected override void OnStart()
    {
        base.OnStart();
        player = PlayerManager.Instance?.Player;
        if (player == null) return;
        originalCollisionInvul = player.RDCollInvul;
        originalExplosionInvul = player.RDExpInvul;
    }
}

/// <summary>Only timing and the visual.</summary>
public class EnrageCombo : ComboManager.BaseComboEffect
{
}

/// <summary>Bonus experience on every combo kill: a share of the victim's kill experience growing with the combo.</summary>
public class ExperienceBurstCombo : ComboManager.BaseComboEffect
{
    public float PerKillExpMult = 0.05f;
    public float MaxAdditionalExpMult = 1f;
    [NonSerialized] public Player? player;

    protected override void OnStart() => player = PlayerManager.Instance?.Player;

    public override void StartEffect(ComboManager.ComboInfo comboInfo)
    {
        float factor = MathF.Min(PerKillExpMult * comboInfo.ComboMultiplier, MaxAdditionalExpMult);
        float victim = comboInfo.LastVictim != null ? comboInfo.LastVictim.ExperienceForAKill : 0f;
        int exp = (int)(factor * victim);
        LevelManager.Instance?.AddExperience(exp, false);
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Combo experience +" + exp);
    }
}

/// <summary>Heals on every combo kill: a share of the maximum health growing with the combo, within the maximum.</summary>
public class HPRegenCombo : ComboManager.BaseComboEffect
{
    public float PerKillHPRegen = 0.05f;
    public float MaxAdditionalHPRegen = 0.5f;
    [NonSerialized] public Player? player;

    protected override void OnStart() => player = PlayerManager.Instance?.Player;

    public override void StartEffect(ComboManager.ComboInfo comboInfo)
    {
        var p = player ?? PlayerManager.Instance?.Player;
        if (p == null) return;
        float factor = MathF.Min(PerKillHPRegen * comboInfo.ComboMultiplier, MaxAdditionalHPRegen);
        float amount = factor * p.Health.Max;
        // Through the clamped change: a heal never lifts health past its maximum.
        p.AddHealth(amount);
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Combo heal +" + amount);
    }
}

/// <summary>
/// Turns combo counts into effects: listens to the weapon combo of its linked weapon (or to the overall combo),
/// shows the meter and starts every effect of every trigger the count has reached. A finisher ends the series and
/// blocks new combos for its duration. Death and every get-in or get-out of a vehicle stop the effects.
/// </summary>
public class SpecialWeaponComboController : Component
{
    [Serializable]
    public class ComboEffectTrigger
    {
        /// <summary>The combo count from which the trigger fires (again on every later kill of the series).</summary>
        public int ComboTriggerMultiplier;

        public ComboManager.BaseComboEffect?[] ComboEffects = Array.Empty<ComboManager.BaseComboEffect?>();
    }

    public bool DebugLog;

    /// <summary>Count only kills with <see cref="LinkedWeapon"/>.</summary>
    public bool WeaponDependent = true;

    public Weapon? LinkedWeapon;
    public ComboEffectTrigger[] comboEffectTriggers = Array.Empty<ComboEffectTrigger>();

    [NonSerialized] public bool comboAllowed = true;

    /// <summary>Game time a blocked series is allowed again; 0 when none.</summary>
    [NonSerialized] public float stopCDTime;

    private ComboManager? manager;
    private ComboManager.ComboDelegate? comboHandler;
    private PlayerDieManager.PlayerDied? dieHandler;
    private Player.PlayerGetInOutVehicle? vehicleHandler;
    private PlayerDieManager? dieSource;
    private Player? player;

    protected override void OnStart()
    {
        manager = ComboManager.Instance;
        comboHandler ??= OnCombo;
        if (manager != null)
        {
            if (WeaponDependent) manager.WeaponComboEvent += comboHandler;
            else manager.OverallComboEvent += comboHandler;
        }
        if (WeaponDependent && LinkedWeapon == null)
        {
            LinkedWeapon = GetComponent<Weapon>();
            if (LinkedWeapon == null)
            {
                comboAllowed = false;
                if (DebugLog) Log.Error("Не выставленно комбо-оружие! Комбо заблокированно!");
            }
        }
        dieSource = PlayerDieManager.Instance;
        dieHandler ??= OnPlayerDie;
        if (dieSource != null) dieSource.PlayerDiedEvent += dieHandler;
        player = PlayerManager.Instance?.Player;
        vehicleHandler ??= OnPlayerEnterVehicle;
        // Added beside the other listeners of the get-in/out event, never over them.
        if (player != null) player.PlayerGetInOutVehicleEvent += vehicleHandler;
    }

    protected override void OnDestroyed()
    {
        if (manager != null && comboHandler != null)
        {
            manager.WeaponComboEvent -= comboHandler;
            manager.OverallComboEvent -= comboHandler;
        }
        if (dieSource != null && dieHandler != null) dieSource.PlayerDiedEvent -= dieHandler;
        if (player != null && vehicleHandler != null) player.PlayerGetInOutVehicleEvent -= vehicleHandler;
    }

    public void OnCombo(ComboManager.ComboInfo info)
    {
        var m = manager ?? ComboManager.Instance;
        if (!comboAllowed || (WeaponDependent && (LinkedWeapon == null || info.WeaponNameInList != LinkedWeapon.WeaponNameInList)))
        {
            m?.UpdateComboMeter(0, "", true);
            return;
        }
        string weapon = !WeaponDependent ? info.WeaponNameInList.ToString()
            : !string.IsNullOrEmpty(LinkedWeapon!.Name) ? LinkedWeapon.Name : LinkedWeapon.WeaponNameInList.ToString();
        if (DebugLog) Log.Info("X" + info.ComboMultiplier + " COMBO with " + weapon + "!");
        m?.UpdateComboMeter(info.ComboMultiplier, weapon, false);
        for (int t = 0; t < comboEffectTriggers.Length; t++)
        {
            var trigger = comboEffectTriggers[t];
            if (trigger == null || trigger.ComboTriggerMultiplier > info.ComboMultiplier) continue;
            for (int e = 0; e < trigger.ComboEffects.Length; e++)
            {
                var effect = trigger.ComboEffects[e];
                if (effect == null) continue;
                if (effect.IsFinisher)
                {
                    StopAllEffects();
                    comboAllowed = false;
                    stopCDTime = Time.GameTime + effect.EffectDuration;
                }
                effect.StartEffect(info);
            }
        }
    }

    protected override void OnFrame()
    {
        if (stopCDTime == 0f || Time.GameTime < stopCDTime) return;
        stopCDTime = 0f;
        comboAllowed = true;
        var m = manager ?? ComboManager.Instance;
        m?.ResetWeaponCombo();
        m?.UpdateComboMeter(0, "", true);
    }

    public void StopAllEffects()
    {
        for (int t = 0; t < comboEffectTriggers.Length; t++)
        {
            var trigger = comboEffectTriggers[t];
            if (trigger == null) continue;
            for (int e = 0; e < trigger.ComboEffects.Length; e++) trigger.ComboEffects[e]?.StopEffect();
        }
    }

    public void DisallowCombo(float cooldown)
    {
        comboAllowed = false;
        stopCDTime = Time.GameTime + cooldown;
    }

    public void OnPlayerDie(float deathTime) => StopAllEffects();

    public void OnPlayerEnterVehicle(bool isIn) => StopAllEffects();
}

/// <summary>Hangs its object (a set of combo objects) under the combo manager's.</summary>
public class CombosPlaceholder : Component
{
    protected override void OnStart()
    {
        var m = ComboManager.Instance;
        if (m != null) Transform.SetParent(m.Transform, true);
    }
}

/// <summary>
/// Speed lines before the camera that come closer the faster the player's body moves (from
/// <see cref="velocityForEnableEffect"/> to <see cref="velocityForMaxEffect"/> m/s), rolling and trembling a little.
/// Below that speed they are switched off as well as moved back: however wide the window, a player standing still
/// sees no streaks at the edges of the view.
/// </summary>
public class SpeedEffect : Component
{
    private bool shown = true;

    public List<Transform> lines = new();
    public float minZPos = -8f;
    public float maxZPos = -4f;
    public float lineLocalZPos = 10f;
    public float deltaZ = 0.5f;
    public float deltaRot = 0.5f;
    public float velocityForMaxEffect = 20f;
    public float velocityForEnableEffect = 5f;

    protected override void OnFrame()
    {
        var body = PlayerManager.Instance?.Player?.rigidbody;
        var t = Transform;
        var p = t.LocalPosition;
        float v = body != null ? body.Velocity.Length() : 0f;
        if (body == null || !body.SceneObject.ActiveInHierarchy || v <= velocityForEnableEffect)
        {
            t.LocalPosition = new Vector3(p.X, p.Y, minZPos);
            Show(false);
            return;
        }
        Show(true);
        float span = velocityForMaxEffect - velocityForEnableEffect;
        float k = span > 0f ? GameMath.Clamp01((MathF.Min(v, velocityForMaxEffect) - velocityForEnableEffect) / span) : 1f;
        t.LocalPosition = new Vector3(p.X, p.Y, minZPos + k * (maxZPos - minZPos));
        t.LocalRotation = Rotations.Euler(0f, 0f, GameRandom.Range(-deltaRot, deltaRot));
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line == null) continue;
            var lp = line.LocalPosition;
            line.LocalPosition = new Vector3(lp.X, lp.Y, lineLocalZPos + GameRandom.Range(-deltaZ, deltaZ));
        }
    }

    private void Show(bool on)
    {
        if (shown == on) return;
        shown = on;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i] is { } line && !line.SceneObject.IsDestroyed) line.SceneObject.SetActive(on);
    }
}
