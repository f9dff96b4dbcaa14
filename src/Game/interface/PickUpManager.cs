using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Weapons;

namespace Game.PickUps;

/// <summary>
/// Places pooled pick-ups where bodies die or drop them (money, ammunition, health, energy), keeps at most
/// <see cref="MaxPlacedPickups"/> of them lying around (the oldest goes back to the pool), tracks which were taken
/// and plays the pick-up sounds. Made and registered by the play scene's builder with its templates; elsewhere
/// <see cref="Instance"/> is null and nothing drops. Main thread only.
/// </summary>
public partial class PickUpManager : Component
{
    public enum HealthPackType
    {
        Random = -1,
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    public const int MaxPlacedPickups = 20;

    public static int MinMoney = 80, MaxMoney = 120;

    static PickUpManager() => StaticReset.Register(static () =>
    {
        MinMoney = 80;
        MaxMoney = 120;
    });

    /// <summary>The pick-up templates (each a <see cref="PickUp"/> kind on its root).</summary>
    public List<SceneObject> Pickups = new();

    public AudioClip? MoneyPickupSound;
    public AudioClip? BulletsPickupSound;
    public AudioClip? HealthPackPickupSound;
    public AudioClip? QuestItemPickupSound;
    public AudioClip? WeaponItemPickupSound;

    private readonly List<MoneyPickup> moneyPickupPrefabs = new();
    private readonly List<BulletsPickup> bulletsPickupPrefabs = new();
    private readonly List<HealthPickup> healthPackPrefabs = new();
    private readonly List<EnergyPickup> energyPackPrefabs = new();
    private readonly List<WeaponPickup> weaponPackPrefabs = new();

    /// <summary>The placed pick-ups, oldest first.</summary>
    [NonSerialized] public readonly List<PickUp> dropedPickup = new();

    /// <summary>Every pick-up taken or pushed out, until it is placed again.</summary>
    [NonSerialized] public readonly HashSet<PickUp> takedPickup = new();

    /// <summary>The scene's manager, registered when it wakes; null when the scene has none.</summary>
    public static PickUpManager? Instance => Singleton<PickUpManager>.Current;

    protected override void OnCreate()
    {
        Singleton<PickUpManager>.Register(this, SingletonRule.FirstWins);
        SortTemplates();
    }

    protected override void OnDestroyed() => Singleton<PickUpManager>.Leave(this);

    /// <summary>The templates sorted by kind (again after the list changed).</summary>
    public void SortTemplates()
    {
        moneyPickupPrefabs.Clear();
        bulletsPickupPrefabs.Clear();
        healthPackPrefabs.Clear();
        energyPackPrefabs.Clear();
        weaponPackPrefabs.Clear();
        foreach (var t in Pickups)
        {
            switch (t?.GetComponent<PickUp>())
            {
                case MoneyPickup m: moneyPickupPrefabs.Add(m); break;
                case BulletsPickup b: bulletsPickupPrefabs.Add(b); break;
                case HealthPickup h: healthPackPrefabs.Add(h); break;
                case EnergyPickup e: energyPackPrefabs.Add(e); break;
                case WeaponPickup w: weaponPackPrefabs.Add(w); break;
            }
        }
    }

    // ---- placing ----

    public virtual void GenerateMoneyOnPoint(Vector3 position)
    {
        if (moneyPickupPrefabs.Count == 0) throw new InvalidOperationException("Pickup Money not assigned!");
        PlacePickupPrefab(moneyPickupPrefabs[0], position);
    }

    public virtual void GenerateBulletsOnPoint(Vector3 position, AmmoTypes ammoType)
    {
        foreach (var b in bulletsPickupPrefabs)
            if (b.BulletType == ammoType)
            {
                PlacePickupPrefab(b, position);
                return;
            }
        throw new InvalidOperationException("Pickup bullets for weapon " + ammoType + " not assigned!");
    }

    public virtual void GenerateHealthPackOnPoint(Vector3 position, HealthPackType type)
    {
        var asked = type;
        if (type == HealthPackType.Random) type = (HealthPackType)GameRandom.Range(0, 3);
        foreach (var h in healthPackPrefabs)
            if (h.HealthPackType == type)
            {
                PlacePickupPrefab(h, position);
                return;
            }
        throw new InvalidOperationException("Pickup for Helathpack type of " + asked + " not assigned!");
    }

    public virtual void GenerateEnergyOnPoint(Vector3 position)
    {
        if (energyPackPrefabs.Count == 0) throw new InvalidOperationException("Energy prefab not assigned!");
        PlacePickupPrefab(energyPackPrefabs[^1], position);
    }

    /// <summary>A pooled copy of the template at the point (rotation zero), registered.</summary>
    public PickUp? PlacePickupPrefab(PickUp template, Vector3 position)
    {
        var pool = Singleton<PoolManager>.Current;
        var o = pool != null ? pool.GetFromPool(template.SceneObject, position, Quaternion.Identity) : SceneObject.Instantiate(template.SceneObject, position, Quaternion.Identity);
        var pickup = o.GetComponent<PickUp>();
        if (pickup != null) RegisterPickup(pickup);
        return pickup;
    }

    /// <summary>The limit first (the oldest of 20 placed goes back to the pool), then the new one is placed.</summary>
    public void RegisterPickup(PickUp pickup)
    {
        ControllPickupsCount();
        dropedPickup.Add(pickup);
        takedPickup.Remove(pickup);
    }

    public void ControllPickupsCount()
    {
        while (dropedPickup.Count >= MaxPlacedPickups)
        {
            var oldest = dropedPickup[0];
            dropedPickup.RemoveAt(0);
            takedPickup.Add(oldest);
            if (oldest != null && !oldest.IsDestroyed) oldest.ReturnPickup();
        }
    }

    // ---- taking ----

    /// <summary>A pick-up was taken: its sound, and it counts as taken.</summary>
    public void OnTakedPickup(PickUp pickup)
    {
        PickupSound(pickup);
        takedPickup.Add(pickup);
        dropedPickup.Remove(pickup);
    }

    public bool PickupWasTaked(PickUp pickup) => takedPickup.Contains(pickup);

    public void PickupSound(PickUp pickup)
    {
        var clip = pickup switch
        {
            MoneyPickup => MoneyPickupSound,
            BulletsPickup => BulletsPickupSound,
            HealthPickup => HealthPackPickupSound,
            QuestPickUp => QuestItemPickupSound,
            _ => null,
        };
        if (clip != null) Singleton<PointSoundManager>.Current?.PlaySoundAtPoint(pickup.Transform.Position, clip, 1f);
    }

    /// <summary>A whole number of money from <see cref="MinMoney"/> to <see cref="MaxMoney"/>, both included.</summary>
    public static int DrawMoney() => GameRandom.Range(MinMoney, MaxMoney + 1);

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
