using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent.HelpfulAds;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Weapons;

/// <summary>
/// Every gun: pistols, rifles, shotguns, the minigun, energy guns, the fire-eyes power, and the base of the
/// launchers. It shoots instant rays through the <see cref="TargetManager"/>, keeps a cartridge and a reserve,
/// reloads after <see cref="RechargeDelay"/>, spreads its rays in a cone of half-angle <see cref="ScatterAngle"/>,
/// fires <see cref="ShotgunBulletsCount"/> pellets as a shotgun, draws a trace, and wakes the NPCs around when the
/// player fires. The default player's guns draw on the shared reserve of their ammunition type
/// (<see cref="AmmoContainer"/>, stored at each reload and switch-off); other guns, and guns of a scene without
/// reserves, keep their own <see cref="AmmoOutOfCartridgeCount"/>. Main thread only; the reload runs in the gun's
/// physics steps.
/// </summary>
public class RangedWeapon : Weapon
{
    /// <summary>Seconds a big gun's model stays shown after the last attack request.</summary>
    public const float TimeToDisableBigGunModel = 1f;

    public const string MuzzleName = "Muzzle";

    public RangedWeaponType RangedWeaponType = RangedWeaponType.Pistol;

    /// <summary>The model parts are forced visible while the gun is in use.</summary>
    public bool BigGun;

    public ShotSFXType ShotSfx = ShotSFXType.Gun;

    /// <summary>Trace drawn along each shot; null for none.</summary>
    public SceneObject? Tracer;

    public AudioClip? RechargeSound;

    /// <summary>Rays per shot of a shotgun.</summary>
    public int ShotgunBulletsCount = 8;

    /// <summary>Reload time, seconds.</summary>
    public float RechargeDelay = 1f;

    /// <summary>Half-angle of the scatter cone, degrees; 0 for none.</summary>
    public float ScatterAngle;

    /// <summary>Camera kick of a player shot, degrees.</summary>
    public float FireKickPower;

    /// <summary>False: reloads cost nothing and the reserve is never shown.</summary>
    public bool IsFiniteAmmo = true;

    /// <summary>Radius of a player shot's noise alarm, metres; 0 or less for none.</summary>
    public float ShootAlarmRange = 10f;

    /// <summary>Shot origin; the child "Muzzle" when not set.</summary>
    public Transform? Muzzle;

    /// <summary>The player's aim may point behind the muzzle.</summary>
    public bool IgnoreMuzzleDirection;

    [NonSerialized] public bool IsRecharging;

    /// <summary>Distance within which an NPC opens fire with this gun, metres.</summary>
    public float RangedFireDistanceNPC = 15f;

    public int AmmoCartridgeCapacity = 1;

    /// <summary>The gun's own reserve (shots outside the cartridge).</summary>
    public int AmmoOutOfCartridgeCount;

    /// <summary>Shots left in the cartridge.</summary>
    public int ammoInCartridgeCount;

    /// <summary>Above 0: the gun fires on the player's stamina, this much per shot.</summary>
    public float EnergyCost;

    [NonSerialized] public Vector3 LastHitDirectionVector;
    [NonSerialized] public Vector3 LastHitPosition;
    [NonSerialized] public float LastGetStateTime = float.NegativeInfinity;
    [NonSerialized] public float rechargeStartTime;
    [NonSerialized] public Player? player;
    [NonSerialized] public float maxScatterRadius;
    public AttackEvent? AmmoChangedEvent;
    public AttackEvent? RechargeStartedEvent;
    public AttackEvent? RechargeSuccessfullEvent;
    public AttackEvent? AfterAttackEvent;

    /// <summary>The shared reserve this gun draws on while the default player holds it; null for the gun's own.</summary>
    [NonSerialized] public JointAmmoContainer? AmmoContainer;

    private static int characterLayer = -1;
    private static int characterMask;

    static RangedWeapon() => StaticReset.Register(static () =>
    {
        characterLayer = -1;
        characterMask = 0;
    });

    /// <summary>The "Character" layer's number (-1 before the first switch-on) and mask.</summary>
    public static int CharacterLayer => characterLayer;

    public static int CharacterMask => characterMask;

    // ---- ammunition ----

    /// <summary>Shots in the cartridge; a player gun firing on stamina counts the whole shots the stamina pays for.</summary>
    public virtual int AmmoInCartridgeCount
    {
        get
        {
            if (player != null && EnergyCost > 0f) return (int)MathF.Floor(player.stats.stamina.Current / EnergyCost);
            return ammoInCartridgeCount;
        }
        set => ammoInCartridgeCount = value;
    }

    public bool IsCartridgeEmpty => AmmoInCartridgeCount <= 0;

    /// <summary>Reserve and cartridge together.</summary>
    public virtual int AmmoCount => Reserve + ammoInCartridgeCount;

    /// <summary>"cartridge / reserve" with finite ammunition, else the cartridge alone.</summary>
    public virtual string AmmoCountText
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            return IsFiniteAmmo ? ammoInCartridgeCount.ToString(c) + " / " + Reserve.ToString(c) : ammoInCartridgeCount.ToString(c);
        }
    }

    /// <summary>The shots outside the cartridge: the shared reserve when linked, else the gun's own.</summary>
    protected int Reserve
    {
        get => AmmoContainer != null ? AmmoContainer.AmmoCount : AmmoOutOfCartridgeCount;
        set
        {
            if (AmmoContainer != null) AmmoContainer.AmmoCount = value;
            else AmmoOutOfCartridgeCount = value;
        }
    }

    /// <summary>Whether the gun can draw on a shared reserve (guns firing on stamina cannot).</summary>
    protected virtual bool UsesSharedReserve => EnergyCost <= 0f;

    // The default player's guns draw on the shared reserve of their type; the rest keep their own.
    private void LinkReserve()
    {
        AmmoContainer = null;
        if (player == null || !UsesSharedReserve || PlayerManager.Instance?.DefaultWeaponController?.CurrentWeapon != this) return;
        AmmoContainer = AmmoManager.Instance?.GetContainer(AmmoType);
    }

    private void SaveReserve()
    {
        if (AmmoContainer != null && IsFiniteAmmo) AmmoContainer.SaveAmmo();
    }

    // ---- life ----

    protected override void StartWeapon()
    {
        Archetype = WeaponArchetype.Ranged;
        base.StartWeapon();
        maxScatterRadius = MathF.Tan(ScatterAngle * GameMath.Deg2Rad);
        if (DebugLog) Log.Info($"{Name}: scatter radius {maxScatterRadius}");
        if (Muzzle == null) Muzzle = Transform.Find(MuzzleName);
        if (Muzzle == null) Log.Error("Can't find Muzzle");
        if (WeaponObjects.Length == 0) WeaponObjects = new[] { SceneObject };
    }

    public override void Init()
    {
        base.Init();
        if (characterLayer < 0)
        {
            characterLayer = Layers.NameToLayer("Character");
            characterMask = characterLayer >= 0 ? 1 << characterLayer : 0;
        }
        player = WeaponOwner as Player;
        LinkReserve();
        if (AmmoInCartridgeCount <= 0) RechargeFinish();
    }

    public override void DeInit()
    {
        AmmoChangedEvent = null;
        RechargeStartedEvent = null;
        Discharge();
        SaveReserve();
        AmmoContainer = null;
        base.DeInit();
    }

    // A gun that goes while it holds shots (the scene unloads on the way to the menu, a switched body goes) returns
    // them to its reserve first, so they are not lost.
    protected override void OnDestroyed()
    {
        if (AmmoContainer == null || ammoInCartridgeCount <= 0) return;
        Discharge();
        SaveReserve();
        AmmoContainer = null;
    }

    protected override void OnPhysicsStep()
    {
        if (IsRecharging && Time.GameTime - rechargeStartTime >= RechargeDelay) RechargeFinish();
    }

    protected override void OnFrame()
    {
        if (!BigGun || IsRecharging) return;
        if (Time.GameTime - LastGetStateTime <= TimeToDisableBigGunModel) SetModelsActive(true);
    }

    private void SetModelsActive(bool on)
    {
        for (int i = 0; i < WeaponObjects.Length; i++)
        {
            var o = WeaponObjects[i];
            if (o != null && o.ActiveSelf != on) o.SetActive(on);
        }
    }

    // ---- attack state ----

    /// <summary>
    /// What the gun can do now, asked every physics step while its wielder wants to attack: ShootInFriendly when the
    /// aim first meets a friendly character, Idle on cooldown, Recharge while reloading, Shoot with a loaded
    /// cartridge; an empty one starts a reload (and may offer the player help when the reserve is empty).
    /// </summary>
    public virtual RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.GameTime;
        if (AimsAtFriend(requireHuman: false)) return RangedAttackState.ShootInFriendly;
        if (IsOnCooldown) return RangedAttackState.Idle;
        if (IsRecharging) return RangedAttackState.Recharge;
        if (AmmoInCartridgeCount > 0) return RangedAttackState.Shoot;
        CheckRecharge();
        return IsRecharging && EnergyCost == 0f ? RangedAttackState.Recharge : RangedAttackState.Idle;
    }

    /// <summary>
    /// The friendly-fire check: the player's aim ray from the camera (others: from the muzzle along the owner's
    /// forward), cast up to the reach on the "Character" layer only.
    /// </summary>
    protected bool AimsAtFriend(bool requireHuman)
    {
        var owner = WeaponOwner;
        if (owner == null || characterMask == 0) return false;
        Ray ray;
        if (player != null && TargetManager.Instance is { } tm) ray = tm.GetCameraScreenPointToRay();
        else ray = new Ray(Muzzle != null ? Muzzle.Position : Transform.Position, owner.Transform.Forward);
        float reach = AttackDistance > 0f ? AttackDistance : FarClipDistance();
        if (!Physics.Raycast(ray, out var hit, reach, characterMask, QueryTriggerInteraction.Ignore)) return false;
        var entity = DamageRouting.EntityOf(hit.Collider);
        if (entity == null || entity == owner) return false;
        if (requireHuman && entity is not Human) return false;
        return CombatRelations.AreFriendly(entity.Faction, owner.Faction);
    }

    /// <summary>Asks the state; only for Shoot: the attack time, one shot spent, the attack callback. Whether it shot.</summary>
    public bool PrepareAttack()
    {
        if (GetRangedAttackState() != RangedAttackState.Shoot) return false;
        lastAttackTime = Time.GameTime;
        ChangeAmmo(-1);
        RaisePerformAttack();
        return true;
    }

    // ---- shots ----

    private int RaysPerShot => RangedWeaponType == RangedWeaponType.Shotgun ? ShotgunBulletsCount : 1;

    /// <summary>The player's shot through the camera aim: one ray per pellet from the muzzle.</summary>
    public override void Attack(HitEntity? owner)
    {
        if (!PrepareAttack()) return;
        var tm = TargetManager.Instance;
        if (tm == null) return;
        int rays = RaysPerShot;
        for (int i = 0; i < rays; i++)
        {
            var scatter = GetScatterVector();
            var result = tm.ShootFromCamera(owner, scatter, out var dir, AttackDistance, this, true);
            AfterRay(owner, result, dir);
        }
    }

    /// <summary>A shot along a direction (NPC and vehicle guns); the scatter is added to the unit direction.</summary>
    public override void Attack(HitEntity? owner, Vector3 direction)
    {
        if (!PrepareAttack()) return;
        var tm = TargetManager.Instance;
        if (tm == null || owner == null) return;
        var aim = direction.Normalized();
        int rays = RaysPerShot;
        for (int i = 0; i < rays; i++)
        {
            var dir = (aim + GetScatterVector()).Normalized();
            var result = Muzzle != null
                ? tm.ShootFromAt(owner, Muzzle.Position, dir, AttackDistance)
                : tm.ShootAt(owner, dir, AttackDistance);
            AfterRay(owner, result, dir);
        }
    }

    /// <summary>A shot at a victim's aim point; nothing without a victim.</summary>
    public override void Attack(HitEntity? owner, HitEntity? victim)
    {
        if (victim == null || victim.IsDestroyed) return;
        var target = victim.Transform.Position;
        Vector3 direction = Muzzle != null
            ? (target + victim.NPCShootVectorOffset - Muzzle.Position).Normalized()
            : target - (owner != null ? owner.Transform.Position : Transform.Position);
        Attack(owner, direction);
    }

    private void AfterRay(HitEntity? owner, CastResult result, Vector3 dir)
    {
        var victim = result.HitEntity;
        if (result.TargetType == TargetType.Enemy && victim != null)
        {
            ReportHit(owner, victim, result.HitPosition, result.HitVector, DefenceIgnorence);
            PlayHitSound(result.HitPosition);
        }
        MakeShootTrace(dir, result.RayLength);
        LastHitDirectionVector = dir;
        LastHitPosition = result.HitPosition;
        AfterAttackEvent?.Invoke(this);
        OnShootAlarm(owner, victim);
    }

    /// <summary>A fresh random offset in the plane across the muzzle; added to a unit direction it spreads the ray by up to the scatter angle.</summary>
    public Vector3 ScatterVector => GetScatterVector();

    public Vector3 GetScatterVector()
    {
        if (ScatterAngle == 0f) return Vector3.Zero;
        float u = GameRandom.Value;
        float theta = GameRandom.Range(0f, 360f) * GameMath.Deg2Rad;
        float rho = u * u * maxScatterRadius;
        if (player != null) rho *= player.stats.GetPlayerStat(StatsList.ScatterBullets);
        var axes = Muzzle != null ? Muzzle : (WeaponOwner != null ? WeaponOwner.Transform : Transform);
        return axes.Up * (rho * MathF.Sin(theta)) + axes.Right * (rho * MathF.Cos(theta));
    }

    /// <summary>Marks the scatter as taken from the muzzle; the scatter always follows the muzzle's axes when there is one.</summary>
    public bool ScatterCalculateFromMuzzle { get; private set; }

    public void SetScatterCalculateFromMuzzle() => ScatterCalculateFromMuzzle = true;

    /// <summary>The noise of a player shot: the registry's alarm around the muzzle (rate-limited per disturber by the registry).</summary>
    protected void OnShootAlarm(HitEntity? owner, HitEntity? victim)
    {
        if (player == null || ShootAlarmRange <= 0f || owner == null) return;
        var at = Muzzle != null ? Muzzle.Position : Transform.Position;
        EntityManager.Instance?.OverallAlarm(WeaponOwner, victim, at, ShootAlarmRange);
    }

    protected void MakeShootTrace(Vector3 direction, float length)
    {
        if (Tracer == null || Muzzle == null) return;
        WeaponManager.Instance?.StartTraceSfx(Muzzle, Tracer, direction, length);
    }

    // ---- ammunition changes and reloads ----

    /// <summary>0 or less is a shot (a stamina gun of the player spends stamina); above 0 goes to the reserve.</summary>
    public virtual void ChangeAmmo(int amount)
    {
        if (amount <= 0)
        {
            if (player != null && EnergyCost != 0f) player.stats.stamina.Change(-EnergyCost);
            else ammoInCartridgeCount += amount;
        }
        else Reserve += amount;
        AmmoChangedEvent?.Invoke(this);
    }

    /// <summary>Starts a reload when one is possible; offers the player help when the reserve is empty.</summary>
    public void CheckRecharge()
    {
        int reserve = Reserve;
        if (!IsRecharging && (reserve > 0 || !IsFiniteAmmo) && ammoInCartridgeCount < AmmoCartridgeCapacity) RechargeCall();
        if (reserve <= 0 && IsFiniteAmmo && player != null && PlayerManager.Instance?.WeaponController?.currentWeapon == this
            && HelpfullAdsManager.Instance is { } help)
            help.OfferAssistance(EnergyCost == 0f ? HelpfullAdsType.Ammo : HelpfullAdsType.Stamina, null);
    }

    /// <summary>Starts a reload (never a second one while one runs).</summary>
    public void RechargeCall()
    {
        if (IsRecharging) return;
        IsRecharging = true;
        rechargeStartTime = Time.GameTime;
        RechargeStartedEvent?.Invoke(this);
        if (BigGun) SetModelsActive(true);
        if (RechargeDelay <= 0f) RechargeFinish();
    }

    /// <summary>Completes a reload at once: the cartridge takes what the reserve has (all of it without finite ammunition).</summary>
    public void RechargeFinish()
    {
        IsRecharging = false;
        if (IsFiniteAmmo)
        {
            int reserve = Reserve;
            int take = Math.Min(AmmoCartridgeCapacity - ammoInCartridgeCount, reserve);
            if (take < 0) take = 0;
            ammoInCartridgeCount += take;
            Reserve = reserve - take;
            SaveReserve();
        }
        else ammoInCartridgeCount = AmmoCartridgeCapacity;
        AmmoChangedEvent?.Invoke(this);
        RechargeSuccessfullEvent?.Invoke(this);
    }

    /// <summary>On switch-off: the cartridge goes back to the reserve (finite ammunition) and is emptied.</summary>
    public void Discharge()
    {
        if (IsFiniteAmmo) Reserve += ammoInCartridgeCount;
        ammoInCartridgeCount = 0;
    }

    /// <summary>Reload progress 0..1 for gun indicators (1 when the reload takes no time).</summary>
    public float GetRechargeStatus() => RechargeDelay > 0f ? (Time.GameTime - rechargeStartTime) / RechargeDelay : 1f;

    public void PlayRechargeSound(AudioSource? audioSource) => PlaySound(audioSource, RechargeSound);
}

/// <summary>A gun whose ammunition is the player's stamina (other owners use their cartridge, which never empties).</summary>
public class EnergyAmmoRangedWeapon : RangedWeapon
{
    // Its shots are the player's stamina, not a reserve of its type.
    protected override bool UsesSharedReserve => false;

    public float EnergyPerShot = 1f;

    public override int AmmoInCartridgeCount
    {
        get
        {
            if (WeaponOwner is Player p) return EnergyPerShot > 0f ? (int)MathF.Floor(p.stats.stamina.Current / EnergyPerShot) : int.MaxValue;
            return ammoInCartridgeCount;
        }
        set => ammoInCartridgeCount = value;
    }

    public override int AmmoCount => AmmoInCartridgeCount;

    public override string AmmoCountText => AmmoInCartridgeCount.ToString(CultureInfo.InvariantCulture);

    public override void ChangeAmmo(int amount)
    {
        var owner = WeaponOwner;
        if (amount < 0 && owner != null)
        {
            if (owner is Player p) p.stats.stamina.Change(-EnergyPerShot);
        }
        else AmmoInCartridgeCount += amount;
        AmmoChangedEvent?.Invoke(this);
    }

    public override RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.GameTime;
        if (AimsAtFriend(requireHuman: true)) return RangedAttackState.ShootInFriendly;
        if (IsOnCooldown) return RangedAttackState.Idle;
        if (IsRecharging) return RangedAttackState.Recharge;
        return AmmoInCartridgeCount > 0 ? RangedAttackState.Shoot : RangedAttackState.Idle;
    }

    /// <summary>The cartridge is not returned.</summary>
    public override void DeInit()
    {
    }
}

/// <summary>A gun whose barrel spins up before the first shot and spins down after the last.</summary>
public class MinigunRangedWeapon : RangedWeapon
{
    public SceneObject? RotatedObject;
    public Transform? RotationAxisY;

    /// <summary>Barrel speed (degrees per step) needed before it fires.</summary>
    public float RotateToShooting = 10f;

    /// <summary>Barrel speed gained (and lost) per second.</summary>
    public float CrankingCounter = 1f;

    [NonSerialized] public float currentRotateSpeed;

    public override RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.GameTime;
        if (currentRotateSpeed <= RotateToShooting)
        {
            currentRotateSpeed += Time.DeltaTime * CrankingCounter;
            lastAttackTime = Time.GameTime;
            return RangedAttackState.Idle;
        }
        return base.GetRangedAttackState();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (currentRotateSpeed <= 0f) return;
        if (RotatedObject != null)
        {
            var t = RotatedObject.Transform;
            var axis = RotationAxisY != null ? RotationAxisY.Up : t.Right;
            t.Rotate(axis, currentRotateSpeed, Space.World);
        }
        if (Time.GameTime - lastAttackTime > AttackDelay + 1f)
        {
            currentRotateSpeed -= Time.DeltaTime * CrankingCounter;
            if (currentRotateSpeed < 0f) currentRotateSpeed = 0f;
        }
    }

    public override void DeInit()
    {
        base.DeInit();
        currentRotateSpeed = 0f;
    }
}

/// <summary>The fire-eyes power: a gun whose tracer draws two beams, the second from <see cref="SecondMuzzle"/>.</summary>
public class FireEyes : RangedWeapon
{
    public Transform? SecondMuzzle;
}
