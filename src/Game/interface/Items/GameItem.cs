using Engine;
using Game.Content.Bodies;
using Tessaro.Character;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Game.Items;

/// <summary>
/// Everything the player can buy, receive or equip: one component per object under the item registry
/// (<see cref="ItemsManager"/>), made from a row of the item catalogue. An item carries its identity, its kind, its
/// shop data and its showroom data; the kinds add what they grant. Main thread only.
/// </summary>
public class GameItem : Component
{
    /// <summary>Unique: the key of the registry, of the bought-items store and of every saved reference.</summary>
    public int ID;

    public ItemsTypes Type = ItemsTypes.None;

    public ShopVariables ShopVariables = new();

    public PreviewVariables PreviewVariables = new();

    public virtual bool CanBeBought => true;

    public virtual bool CanBeEquiped => true;

    /// <summary>Once, when the registry takes the item.</summary>
    public virtual void Init()
    {
    }

    /// <summary>When the shop selects the item.</summary>
    public virtual void UpdateItem()
    {
    }

    /// <summary>After each purchase or gift.</summary>
    public virtual void OnBuy()
    {
    }

    /// <summary>Whether the item grants what the parameters name (the shop's search by content).</summary>
    public virtual bool SameParametrWithOther(object?[] parameters) => false;

    /// <summary>The display name, or the object's name when none is authored.</summary>
    public string DisplayName => string.IsNullOrEmpty(ShopVariables.Name) ? Name : ShopVariables.Name;

    protected static object? First(object?[] parameters) => parameters.Length > 0 ? parameters[0] : null;
}

/// <summary>A weapon the item puts into a slot.</summary>
public class GameItemWeapon : GameItem
{
    /// <summary>The cap of <see cref="maxDamage"/>.</summary>
    public const float DamageLimit = 300f;

    /// <summary>The largest damage of the registered weapons (at most <see cref="DamageLimit"/>): the shop's damage bar.</summary>
    public static float maxDamage;

    /// <summary>The smallest attack delay of the registered weapons: the shop's speed bar.</summary>
    public static float minAttackDelay;

    static GameItemWeapon() => StaticReset.Register(static () => maxDamage = minAttackDelay = 0f);

    /// <summary>The weapon template (its root's weapon component).</summary>
    public Weapon? Weapon;

    public override void Init()
    {
        if (Weapon == null)
        {
            Log.Warning($"{Name}: the weapon item names no weapon");
            return;
        }
        maxDamage = MathF.Min(MathF.Max(maxDamage, Weapon.Damage), DamageLimit);
        minAttackDelay = minAttackDelay == 0f ? Weapon.AttackDelay : MathF.Min(minAttackDelay, Weapon.AttackDelay);
    }

    public override bool SameParametrWithOther(object?[] parameters) => Weapon != null && ReferenceEquals(First(parameters), Weapon);
}

/// <summary>An ammunition type: its owned count is the shared reserve of the guns of that type.</summary>
public class GameItemAmmo : GameItem
{
    public AmmoTypes AmmoType = AmmoTypes.None;

    /// <summary>A model of the ammunition (the showroom's).</summary>
    public SceneObject? ammoPrefab;

    public override void Init()
    {
        var ammo = AmmoManager.Instance;
        if (ammo == null) return;
        ammo.AddContainer(this, this);
        ammo.CreateContainer(this);
    }

    public override bool SameParametrWithOther(object?[] parameters) => First(parameters) is AmmoTypes t && t == AmmoType;
}

/// <summary>Something worn: the body places it takes, the superpowers it comes with and the stats it adds.</summary>
public class GameItemSkin : GameItem
{
    public SkinSlot[] OccupiedSlots = Array.Empty<SkinSlot>();
    public GameItemAbility[] RelatedAbilitys = Array.Empty<GameItemAbility>();
    public StatAttribute[] StatAttributes = Array.Empty<StatAttribute>();
}

/// <summary>
/// Clothes: a body look whose parts for the places it takes are put on the body (a body is one generated mesh, so
/// clothes are regions of its look rather than meshes of their own); the accessories that come with it.
/// </summary>
public class GameItemClothes : GameItemSkin
{
    /// <summary>The look that lends its parts for <see cref="GameItemSkin.OccupiedSlots"/> (the rest of it is not read).</summary>
    public BodyLook Look = new();

    public GameItemAccessory[] RelatedAccesories = Array.Empty<GameItemAccessory>();

    /// <summary>As a default clothes: its places are bare unless something else is worn there.</summary>
    public bool HideByDefault;

    /// <summary>The skeleton prop this clothes switches on (the cape of the suits); -1 for none.</summary>
    public int index = -1;
}

/// <summary>A model hung at an anchor of the body (a hat, glasses, a bracelet).</summary>
public class GameItemAccessory : GameItemSkin
{
    /// <summary>The model (a template).</summary>
    public SceneObject? ModelPrefab;

    public override bool SameParametrWithOther(object?[] parameters) => ModelPrefab != null && ReferenceEquals(First(parameters), ModelPrefab);
}

/// <summary>Several items given together.</summary>
public class GameItemPack : GameItem
{
    public GameItem[] PackedItems = Array.Empty<GameItem>();

    public override bool SameParametrWithOther(object?[] parameters) => ReferenceEquals(First(parameters), PackedItems);
}

/// <summary>A bonus: money, experience, a VIP level or a weapon slot.</summary>
public class GameItemBonus : GameItem
{
    public BonusTypes BonusType = BonusTypes.Money;
    public int BonusValue = 1;

    public override bool CanBeBought
    {
        get
        {
            var info = PlayerInfoManager.Instance;
            if (info == null) return false;
            return BonusType switch
            {
                // Money would not fit under the store's maximum.
                BonusTypes.Money => (long)info.GetInfoValue(PlayerInfoType.Money) + BonusValue <= info.GetMaxValue(PlayerInfoType.Money),
                BonusTypes.VIP => info.GetInfoValue(PlayerInfoType.VipLvL) < BonusValue,
                _ => true,
            };
        }
    }

    public override bool SameParametrWithOther(object?[] parameters) => parameters.Length switch
    {
        1 => parameters[0] is BonusTypes t && t == BonusType,
        2 => parameters[0] is BonusTypes t2 && t2 == BonusType && parameters[1] is int v && v == BonusValue,
        _ => false,
    };
}

/// <summary>A vehicle for the garage.</summary>
public class GameItemVehicle : GameItem
{
    /// <summary>The largest vehicle top speed and acceleration of the registry: the shop's bars.</summary>
    public static float maxSpeed, maxAcceleration;

    static GameItemVehicle() => StaticReset.Register(static () => maxSpeed = maxAcceleration = 0f);

    /// <summary>The vehicle template (a drivable vehicle on its root).</summary>
    public SceneObject? VehiclePrefab;

    public override void Init()
    {
        var vehicle = VehiclePrefab?.GetComponent<DrivableVehicle>();
        if (vehicle == null)
        {
            Log.Warning($"{Name}: the vehicle item names no drivable vehicle");
            return;
        }
        maxSpeed = MathF.Max(maxSpeed, vehicle.MaxSpeed);
        maxAcceleration = MathF.Max(maxAcceleration, vehicle.Acceleration);
    }

    public override bool SameParametrWithOther(object?[] parameters) => VehiclePrefab != null && ReferenceEquals(First(parameters), VehiclePrefab);
}
