using Engine;
using Game.Items;
using Tessaro.Shop;

namespace Game.Content.Shop;

/// <summary>
/// The item catalogue: one template per item kind ("Item/Weapon", "Item/Ammo", "Item/Clothes" ...: an object with
/// the kind's component and its defaults) and the family table "Shop/Items", whose rows are the items in shop order
/// (a row with <c>isDivision</c> heads the category of the rows after it). <see cref="BuildRegistry"/> makes the
/// scene's item registry from it: one object per row under the <see cref="ItemsManager"/>, references between
/// items pointed at the registry's own items, and an icon drawn by code for every item that has none.
/// </summary>
public static class ItemCatalogue
{
    public const string TableResource = "Shop/Items";
    public const string BasePrefix = "ItemKind/";

    /// <summary>The prefix of the rows' names ("Item/Glock").</summary>
    public const string RowPrefix = "Item/";
    public const string RegistryName = "Items";

    /// <summary>The rows of the table in order (filled by <see cref="Register"/>).</summary>
    public static IReadOnlyList<string> Kinds => kinds;

    private static readonly List<string> kinds = new();

    static ItemCatalogue() => StaticReset.Register(static () => kinds.Clear());

    /// <summary>
    /// Whether the rows are registered. The templates outlive a platform reset, the row list does not: both must be
    /// there, or a registry built after a reset would come out empty.
    /// </summary>
    public static bool IsRegistered => kinds.Count > 0 && Templates.Exists(BasePrefix + "Division");

    /// <summary>The item kinds by base template name.</summary>
    public static readonly (string Name, Type Component, ItemsTypes Type)[] Bases =
    {
        ("Division", typeof(GameItem), ItemsTypes.None),
        ("Weapon", typeof(GameItemWeapon), ItemsTypes.Weapon),
        ("Ammo", typeof(GameItemAmmo), ItemsTypes.PatronContainer),
        ("Clothes", typeof(GameItemClothes), ItemsTypes.Clothes),
        ("Accessory", typeof(GameItemAccessory), ItemsTypes.Accessory),
        ("Pack", typeof(GameItemPack), ItemsTypes.Pack),
        ("Bonus", typeof(GameItemBonus), ItemsTypes.Bonus),
        ("Fly", typeof(GameItemFly), ItemsTypes.Ability),
        ("Rope", typeof(GameItemRope), ItemsTypes.Ability),
        ("SuperKick", typeof(GameItemSuperKick), ItemsTypes.Ability),
        ("SuperLanding", typeof(GameItemSuperLanding), ItemsTypes.Ability),
        ("WallClimb", typeof(GameItemWallClimb), ItemsTypes.Ability),
        ("PowerUp", typeof(GameItemPowerUp), ItemsTypes.PowerUp),
        ("PlayerChanger", typeof(GameItemPlayerChanger), ItemsTypes.PowerUp),
        ("Vehicle", typeof(GameItemVehicle), ItemsTypes.Vehicle),
    };

    /// <summary>Registers the kind templates and the table's rows (and what the rows name: accessory models); returns the row count.</summary>
    public static int Register()
    {
        ShopModels.Register();
        foreach (var (name, component, type) in Bases)
        {
            var c = component;
            var t = type;
            Templates.Register(BasePrefix + name, () => BuildBase(c, t));
        }
        return FamilyTables.Register(BasePrefix + "Division", TableResource, kinds, "shop items");
    }

    private static SceneObject BuildBase(Type component, ItemsTypes type)
    {
        var o = new SceneObject("Item");
        var item = (GameItem)o.AddComponent(component);
        item.Type = type;
        item.PreviewVariables = PreviewFor(type);
        return o;
    }

    // Where the showroom looks at each kind unless a row says otherwise.
    private static PreviewVariables PreviewFor(ItemsTypes type) => type switch
    {
        ItemsTypes.Clothes => new PreviewVariables
        {
            CameraPosition = PreviewCameraPositions.Wardrobe, DummyPosition = PreviewDummyPositions.Wardrobe,
            PreviewAnimation = PrevewAnimationController.PreviewAnimType.Body,
        },
        ItemsTypes.Accessory => new PreviewVariables
        {
            CameraPosition = PreviewCameraPositions.WardrobeHead, DummyPosition = PreviewDummyPositions.Wardrobe,
            PreviewAnimation = PrevewAnimationController.PreviewAnimType.ShowMeThatShit,
        },
        ItemsTypes.Ability => new PreviewVariables
        {
            CameraPosition = PreviewCameraPositions.Wardrobe, DummyPosition = PreviewDummyPositions.Wardrobe,
            PreviewAnimation = PrevewAnimationController.PreviewAnimType.IronFly,
        },
        ItemsTypes.Vehicle => new PreviewVariables
        {
            CameraPosition = PreviewCameraPositions.Garage, DummyPosition = PreviewDummyPositions.Garage, ItemPosition = PreviewItemPositions.Garage,
        },
        ItemsTypes.Weapon => new PreviewVariables(),
        _ => new PreviewVariables
        {
            CameraPosition = PreviewCameraPositions.Сounter, DummyPosition = PreviewDummyPositions.Weaponry, ItemPosition = PreviewItemPositions.Сounter,
        },
    };

    /// <summary>
    /// The scene's item registry: an <see cref="ItemsManager"/> named "Items" (under the parent when given) with one
    /// object per row of the table, in table order. The registry is not started: the shop's start-up does that.
    /// </summary>
    public static ItemsManager BuildRegistry(Transform? parent = null)
    {
        if (!IsRegistered) Register();
        var root = new SceneObject(RegistryName, parent);
        var registry = root.AddComponent<ItemsManager>();
        var made = new List<GameItem>(kinds.Count);
        var byId = new Dictionary<int, GameItem>();
        foreach (var kind in kinds)
        {
            var o = Templates.Instantiate(kind, root.Transform);
            var item = o?.GetComponent<GameItem>();
            if (item == null)
            {
                Log.Warning($"{TableResource}: '{kind}' makes no item; skipped");
                if (o != null) SceneObject.Destroy(o);
                continue;
            }
            o!.Name = kind.StartsWith(RowPrefix, StringComparison.Ordinal) ? kind[RowPrefix.Length..] : kind;
            made.Add(item);
            byId.TryAdd(item.ID, item);
        }
        foreach (var item in made)
        {
            Relink(item, byId);
            item.ShopVariables.ItemIcon ??= ItemIcons.For(item);
        }
        // A heading shows the icon of the first item under it.
        for (int i = made.Count - 1; i >= 0; i--)
        {
            var heading = made[i];
            if (!heading.ShopVariables.isDivision || heading.ShopVariables.ItemIcon != null) continue;
            for (int j = i + 1; j < made.Count && !made[j].ShopVariables.isDivision; j++)
                if (!made[j].ShopVariables.HideInShop && made[j].ShopVariables.ItemIcon != null)
                {
                    heading.ShopVariables.ItemIcon = made[j].ShopVariables.ItemIcon;
                    break;
                }
        }
        return registry;
    }

    // A row names other rows by template name, which gives the template's item; the registry's own copy is meant.
    private static void Relink(GameItem item, Dictionary<int, GameItem> byId)
    {
        switch (item)
        {
            case GameItemPack pack:
                pack.PackedItems = Mapped(pack.PackedItems, byId);
                break;
            case GameItemAbility ability:
                ability.RelatedSkins = Mapped(ability.RelatedSkins, byId);
                break;
        }
        if (item is GameItemSkin skin) skin.RelatedAbilitys = Mapped(skin.RelatedAbilitys, byId);
        if (item is GameItemClothes clothes) clothes.RelatedAccesories = Mapped(clothes.RelatedAccesories, byId);
    }

    private static T[] Mapped<T>(T[] items, Dictionary<int, GameItem> byId) where T : GameItem
    {
        if (items == null || items.Length == 0) return Array.Empty<T>();
        var list = new List<T>(items.Length);
        foreach (var x in items)
        {
            if (x == null) continue;
            if (byId.TryGetValue(x.ID, out var own) && own is T t) list.Add(t);
            else Log.Warning($"{TableResource}: {x.Name} (ID {x.ID}) is named but not in the catalogue; left out");
        }
        return list.ToArray();
    }
}
