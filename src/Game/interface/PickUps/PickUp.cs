using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Game.PickUps;

/// <summary>
/// A small thing lying in the world that the hero takes by touching it (on foot or in his vehicle): it spins, goes
/// back to the pool once its place leaves the active sectors, and when taken applies its effect and reports it in
/// the message log. A pooled object: <see cref="Init"/> on take, <see cref="DeInit"/> on return.
/// </summary>
public class PickUp : Component, IInitable
{
    /// <summary>Seconds between the checks of the active sectors.</summary>
    public const float SectorCheckPeriod = 2f;

    /// <summary>The part that spins (1 degree a frame about the world's up axis).</summary>
    public Transform? RotateCenter;

    [NonSerialized] public SlowUpdateProc? slowUpdateProc;
    [NonSerialized] public PickUp? pickup;
    [NonSerialized] public Collider? colliderInTrigger;
    private bool taken;

    private static readonly System.Numerics.Quaternion Spin = Rotations.AngleAxis(1f, Vectors.Up);

    protected override void OnCreate()
    {
        pickup = this;
        slowUpdateProc = new SlowUpdateProc(CheckSector, SectorCheckPeriod);
    }

    public virtual void Init() => taken = false;

    public virtual void DeInit() => colliderInTrigger = null;

    protected override void OnFrame()
    {
        if (RotateCenter != null) RotateCenter.Rotation = Spin * RotateCenter.Rotation;
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    private void CheckSector()
    {
        if (!SectorManager.IsInitialized || SectorManager.Instance.IsInActiveSector(Transform.Position)) return;
        ReturnPickup();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayers(other)) return;
        colliderInTrigger = other;
        if (taken) return;
        TakePickUp();
    }

    /// <summary>The hero's body or sensor, or a vehicle of the player's.</summary>
    public static bool IsPlayers(Collider? other)
    {
        if (other == null) return false;
        if (other.GetComponentInParent<Player>(true) != null) return true;
        var status = other.GetComponentInParent<VehicleStatus>(true);
        return status != null && status.Faction == Game.Factions.Faction.Player;
    }

    /// <summary>Applies the effect (in the kinds), then counts as taken and goes back to the pool.</summary>
    public virtual void TakePickUp()
    {
        taken = true;
        PickUpManager.Instance?.OnTakedPickup(this);
        ReturnPickup();
    }

    /// <summary>Back to the pool, or destroyed when the pool does not take it.</summary>
    public void ReturnPickup()
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(SceneObject)) SceneObject.Destroy(SceneObject);
    }

    /// <summary>A booster card's take: at once when the booster's weapon is pending, else when the hero stands in it.</summary>
    public void GivePickup()
    {
        if (GlobalContants.giveBoosterWeapon)
        {
            GlobalContants.giveBoosterWeapon = false;
            TakePickUp();
        }
        else if (IsPlayers(colliderInTrigger)) TakePickUp();
    }

    protected static void Message(MessageType type, string text) => InGameLogManager.Current?.RegisterNewMessage(type, text);

    protected static Player? Hero => PlayerManager.Instance?.Player;
}

/// <summary>80 to 120 money (the VIP bonus on top).</summary>
public class MoneyPickup : PickUp
{
    public override void TakePickUp()
    {
        var info = PlayerInfoManager.Instance;
        if (info == null) return;
        int amount = PickUpManager.DrawMoney();
        info.ChangeInfoValue(PlayerInfoType.Money, amount, true);
        Message(MessageType.Money, PickUpManager.Number(amount));
        base.TakePickUp();
    }
}

/// <summary>One shop stack of an ammunition type into its shared reserve.</summary>
public class BulletsPickup : PickUp
{
    public AmmoTypes BulletType = AmmoTypes.mm9;

    public override void TakePickUp()
    {
        AmmoManager.Instance?.AddAmmo(BulletType);
        Message(MessageType.Bullets, BulletType.ToString());
        base.TakePickUp();
    }
}

/// <summary>A share of the hero's health: small 20 %, medium 40 %, large 80 %; not taken at full health.</summary>
public class HealthPickup : PickUp
{
    public static readonly float[] Fractions = { 0.2f, 0.4f, 0.8f };

    public PickUpManager.HealthPackType HealthPackType = PickUpManager.HealthPackType.Small;

    public float Fraction => HealthPackType is >= PickUpManager.HealthPackType.Small and <= PickUpManager.HealthPackType.Large ? Fractions[(int)HealthPackType] : 0f;

    public override void TakePickUp()
    {
        var hero = Hero;
        if (hero == null || hero.Health.Current >= hero.Health.Max) return;
        Message(MessageType.HealthPack, PickUpManager.Number((int)(Fraction * 100f)));
        hero.AddHealth((int)(Fraction * hero.Health.Max));
        base.TakePickUp();
    }
}

/// <summary>Stamina for the hero (35 by default).</summary>
public class EnergyPickup : PickUp
{
    public float enegryCountInPickUp = 35f;

    public override void TakePickUp()
    {
        var hero = Hero;
        if (hero == null) return;
        Message(MessageType.Enegry, enegryCountInPickUp.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        hero.stats.stamina.Change(enegryCountInPickUp);
        base.TakePickUp();
    }
}

/// <summary>A shop weapon: given when not owned (a stack of its ammunition when it is), and put in a slot when one is free.</summary>
public class WeaponPickup : PickUp
{
    /// <summary>The weapon item's ID.</summary>
    public int GameItemWeaponId;

    [NonSerialized] public GameItemWeapon? WeaponItem;

    public AudioClip? WeaponItemPickupSound;

    public override void TakePickUp()
    {
        WeaponItem = ItemsManager.Instance?.GetItem<GameItemWeapon>(GameItemWeaponId);
        var shop = ShopManager.Instance;
        if (WeaponItem != null && shop != null)
        {
            if (ShopManager.BoughtAlredy(WeaponItem))
            {
                if (WeaponItem.Weapon != null) AmmoManager.Instance?.AddAmmo(WeaponItem.Weapon.AmmoType);
            }
            else shop.Give(WeaponItem, false);
            shop.Equip(WeaponItem, true);
            Message(MessageType.Item, WeaponItem.DisplayName);
        }
        var clip = WeaponItemPickupSound ?? PickUpManager.Instance?.WeaponItemPickupSound;
        if (clip != null) Singleton<PointSoundManager>.Current?.PlaySoundAtPoint(Transform.Position, clip, 1f);
        base.TakePickUp();
    }
}

/// <summary>An item a quest task asks for: taking it tells the quest sink which one, where and for which task.</summary>
public class QuestPickUp : PickUp
{
    /// <summary>Metres above the ground a quest pick-up is placed.</summary>
    public const float QuestItemSpawnY = 1f;

    public Game.GlobalComponent.Qwest.QwestPickupType type;

    [NonSerialized] public Game.GlobalComponent.Qwest.BaseTask? RelatedTask;

    public override void TakePickUp()
    {
        Message(MessageType.QuestItem, type.ToString());
        Game.GlobalComponent.Qwest.GameEventManager.Instance?.Event.PickedQwestItemEvent(Transform.Position, type, RelatedTask);
        base.TakePickUp();
    }

    public override void DeInit()
    {
        base.DeInit();
        RelatedTask = null;
    }
}
