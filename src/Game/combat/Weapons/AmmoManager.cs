using Engine;
using Game.Items;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Tessaro.Weapons;

/// <summary>
/// The shared ammunition reserves of the player's guns: one <see cref="JointAmmoContainer"/> per ammunition type,
/// whose count is the shop's bought-items count of that type's ammunition item, so buying ammunition and shooting
/// it away change the same number. Made and registered by the play scene's builder; NPC and vehicle guns have no
/// container. Main thread only.
/// </summary>
public partial class AmmoManager : Component
{
    private readonly List<JointAmmoContainer> ammoContainers = new();
    private bool inited;

    /// <summary>The scene's manager, or null (the menu has none).</summary>
    public static AmmoManager? Instance => Singleton<AmmoManager>.Current;

    protected override void OnCreate() => Singleton<AmmoManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<AmmoManager>.Leave(this);

    public IReadOnlyList<JointAmmoContainer> Containers => ammoContainers;

    // First use: the containers placed under the manager, each read from the store.
    private void Init()
    {
        if (inited) return;
        inited = true;
        var found = GetComponentsInChildren<JointAmmoContainer>(true);
        for (int i = 0; i < found.Length; i++)
        {
            ammoContainers.Add(found[i]);
            found[i].UpdateAmmo();
        }
    }

    /// <summary>The first container of that type, or null.</summary>
    public JointAmmoContainer? GetContainer(AmmoTypes neededType)
    {
        Init();
        for (int i = 0; i < ammoContainers.Count; i++)
        {
            var item = ammoContainers[i].GameItemAmmo;
            if (item != null && item.AmmoType == neededType) return ammoContainers[i];
        }
        return null;
    }

    /// <summary>
    /// One shop stack of that type into its reserve, stored at once (so a purchase read from the store never
    /// undoes it), and the player's ammunition text refreshed when his gun takes that type.
    /// </summary>
    public void AddAmmo(AmmoTypes neededType)
    {
        Init();
        if (neededType == AmmoTypes.None) return;
        var container = GetContainer(neededType);
        if (container != null && container.GameItemAmmo != null)
        {
            container.AmmoCount = container.AmmoCount + container.GameItemAmmo.ShopVariables.PerStackAmount;
            container.SaveAmmo();
        }
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (controller?.CurrentWeapon is RangedWeapon gun && gun.AmmoType == neededType) controller.UpdateAmmoText(gun);
    }

    /// <summary>Reloads that type's count from the store (after a purchase); nothing without a container.</summary>
    public void UpdateAmmo(AmmoTypes neededType)
    {
        Init();
        GetContainer(neededType)?.UpdateAmmo();
    }

    /// <summary>
    /// Registers an ammunition item (the registry's start-up of each one): a container of its own is made unless one
    /// exists; an existing one takes the stored count when there is one. The second argument is not read.
    /// </summary>
    public void AddContainer(GameItemAmmo incAmmoItem, GameItem? item)
    {
        Init();
        for (int i = 0; i < ammoContainers.Count; i++)
        {
            var c = ammoContainers[i];
            if (c.GameItemAmmo == null || c.GameItemAmmo.ID != incAmmoItem.ID) continue;
            if (ShopManager.HasBIValue(incAmmoItem.ID, false)) c.UpdateAmmo();
            return;
        }
        CreateContainer(incAmmoItem);
    }

    /// <summary>
    /// A container for the item's type unless one exists: named after the type, under the manager, holding the
    /// stored count, or one stack when nothing is stored yet (that first stack is not stored).
    /// </summary>
    public JointAmmoContainer? CreateContainer(GameItemAmmo incAmmoItem)
    {
        Init();
        var existing = GetContainer(incAmmoItem.AmmoType);
        if (existing != null) return existing;
        var o = new SceneObject(incAmmoItem.AmmoType.ToString(), Transform);
        var container = o.AddComponent<JointAmmoContainer>();
        container.GameItemAmmo = incAmmoItem;
        container.ammoCount = ShopManager.HasBIValue(incAmmoItem.ID, false)
            ? ShopManager.GetBIValue(incAmmoItem.ID, false)
            : incAmmoItem.ShopVariables.PerStackAmount;
        ammoContainers.Add(container);
        return container;
    }
}
