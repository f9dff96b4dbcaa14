using System.Numerics;
using Engine;
using Game.Content.Hero;
using Game.Content.Vehicles;
using Game.Items;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Game.Content.Shop;

/// <summary>The managers of a scene's shop, made by <see cref="ShopContent.BuildManagers"/>.</summary>
public sealed class ShopParts
{
    public required SceneObject Root;
    public required ShopManager Shop;
    public required ItemsManager Items;
    public required StuffManager Stuff;
    public required SalesManager Sales;
    public required ShopInfoPanelManager InfoPanels;
    public required GarageManager Garage;

    /// <summary>The menu's stand-in holding the hero's weapon slots (null in play, where the hero's own are used).</summary>
    public WeaponController? MenuSlots;
}

/// <summary>
/// The shop's managers for a scene: the shop, the item registry from the catalogue, the loadout, the sales, the
/// info panels and the garage under one object "Shop". The play scene's hero brings his own weapon slots; the menu
/// gets a stand-in with the hero's slot layout, so what is bought there can be put in a slot too.
/// </summary>
public static class ShopContent
{
    public const string RootName = "Shop";

    /// <summary>What a fresh profile is given and has on: the hero's starting weapons and powers.</summary>
    public static readonly int[] StarterItems = { Fists, 102, 108, 114, 123, 500, 501, 502, 503, 504 };

    public const int Fists = 100, HeroSuit = 300, WeaponSlotItem = 910;

    /// <summary>The hero's slot that has to be bought first (the universal one) and the item that unlocks it.</summary>
    public const int LockedSlot = 5;

    public const string GiantTemplate = "HeroGiant";

    /// <summary>The HUD's VIP badge: the icon of the shop's VIP item of that level, or null.</summary>
    public static readonly Func<int, Sprite?> VipIcon = static level =>
        ShopManager.Instance?.GetShopItemByType<GameItemBonus>(ItemsTypes.Bonus, new object?[] { BonusTypes.VIP, level }, out _, out _)?.ShopVariables.ItemIcon;

    /// <summary>Registers what the shop needs: the catalogue, the weapons, the cars and the giant power-up's body.</summary>
    public static void Register()
    {
        if (!Templates.Exists(Weapons.WeaponTemplates.Rocket)) Weapons.WeaponTemplates.Register();
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        if (!Templates.Exists(HeroContent.TemplateName)) HeroContent.Register();
        if (!Templates.Exists(Vehicles.TransformerContent.HeroTemplate)) Vehicles.TransformerContent.Register();
        Templates.RegisterVariant(GiantTemplate, HeroContent.TemplateName,
            "{\"\": {\"BodySkin\": {\"Look.Height\": 2.3, \"Look.Build\": 0.95}}}");
        ItemCatalogue.Register();
    }

    /// <summary>
    /// The managers under "Shop" (the shop starts itself when the scene starts). <paramref name="inPlay"/>: the screen
    /// pauses play and the hero's slots are used; otherwise (the menu) a stand-in keeps the slots.
    /// </summary>
    public static ShopParts BuildManagers(bool inPlay)
    {
        if (!ItemCatalogue.IsRegistered) Register();
        var root = new SceneObject(RootName);
        var items = ItemCatalogue.BuildRegistry(root.Transform);
        var shop = root.AddComponent<ShopManager>();
        shop.Items = items;
        shop.PausesPlay = inPlay;
        var stuff = root.AddComponent<StuffManager>();
        stuff.StarterItems = (int[])StarterItems.Clone();
        stuff.DefaultClothesIds = new[] { HeroSuit };
        var sales = root.AddComponent<SalesManager>();
        var info = root.AddComponent<ShopInfoPanelManager>();
        var garage = root.AddComponent<GarageManager>();
        WeaponController? menuSlots = null;
        if (!inPlay)
        {
            var slots = new SceneObject("MenuWeaponSlots", root.Transform);
            menuSlots = slots.AddComponent<WeaponController>();
            Weapons.HeroWeapons.EquipSlots(slots, slots.Transform);
            // Nothing is held in the menu: no slot is current, so no weapon there is ever switched on.
            menuSlots.currentSlotIndex = -1;
            var c = menuSlots;
            stuff.WeaponControllerSource = () => c;
        }
        return new ShopParts { Root = root, Shop = shop, Items = items, Stuff = stuff, Sales = sales, InfoPanels = info, Garage = garage, MenuSlots = menuSlots };
    }

    /// <summary>Size of the garage bay's trigger: a car's footprint with room round it, and its height.</summary>
    public static readonly Vector3 BaySize = new(4.4f, 3f, 7f);

    /// <summary>
    /// The play scene's garage bay at <paramref name="spot"/> (a ground point; the car faces the rotation's forward):
    /// the respawner that keeps the chosen car there and the sensor over it, two objects on their own (what the
    /// respawner makes lives beside it, at the top of the scene, so stashing the bay never takes a car away from
    /// its driver). Returns both for the sector stash.
    /// </summary>
    public static SceneObject[] PlaceGarage(GarageManager garage, Vector3 spot, Quaternion rotation)
    {
        var marker = new SceneObject("GarageRespawner");
        // Configured before its first switch-on, which would otherwise find no template and skip its set-up.
        marker.SetActive(false);
        marker.Transform.SetPositionAndRotation(spot, rotation);
        var respawner = marker.AddComponent<Game.GlobalComponent.ControlableObjectRespawner>();
        respawner.ObjectType = Game.GlobalComponent.RespawnedObjectType.None;
        var bay = new SceneObject("GarageSensor") { Layer = GameLayers.Trigger };
        bay.Transform.SetPositionAndRotation(spot, rotation);
        var box = bay.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = BaySize;
        box.Center = new Vector3(0f, BaySize.Y * 0.5f, 0f);
        // The bay's outline on the forecourt, fading in each time the garage is streamed in.
        var g = new City.GeometryBuffer();
        var yellow = new Color32(255, 214, 64);
        float hx = BaySize.X * 0.5f, hz = BaySize.Z * 0.5f, y = 0.02f, line = 0.18f;
        foreach (var a in new[] { new City.Area(-hx, -hz, -hx + line, hz), new City.Area(hx - line, -hz, hx, hz), new City.Area(-hx, -hz, hx, -hz + line) })
            g.Flat(a, y, yellow, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var marking = new SceneObject("Bay Marking", bay.Transform) { Layer = GameLayers.SimpleStaticObject };
        marking.AddComponent<MeshFilter>().SharedMesh = g.ToMesh("Bay Marking");
        var paint = Material.CreateUnlit(Color.White, null, RenderMode.Transparent);
        paint.Name = "Bay Marking";
        marking.AddComponent<MeshRenderer>().SharedMaterial = paint;
        marking.AddComponent<MaterialAlphaControl>();
        var sensor = bay.AddComponent<Tessaro.Vehicle.GarageSensor>();
        sensor.GarageRespawner = respawner;
        garage.MainRespawner = respawner;
        garage.GarageSensor = sensor;
        marker.SetActive(true);
        return new[] { marker, bay };
    }
}
