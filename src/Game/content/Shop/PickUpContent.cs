using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.Weapons;
using Game.PickUps;
using Tessaro.Weapons;

namespace Game.Content.Shop;

/// <summary>
/// The pick-ups as templates by code: "PickUp/Money", "PickUp/Bullets/&lt;type&gt;", "PickUp/Health/&lt;size&gt;",
/// "PickUp/Energy", "PickUp/Weapon/&lt;kind&gt;" (the shop's weapons) and "PickUp/Quest/&lt;type&gt;": a trigger on the "Trigger" layer, the thing's
/// model spinning above a glowing ring on the ground. And the play scene's pick-up managers: the drops of the dead
/// and a few pick-ups lying round the start.
/// </summary>
public static class PickUpContent
{
    public const string Money = "PickUp/Money", BulletsPrefix = "PickUp/Bullets/", HealthPrefix = "PickUp/Health/", Energy = "PickUp/Energy", WeaponPrefix = "PickUp/Weapon/";

    /// <summary>"PickUp/Quest/&lt;type&gt;": the item a quest's collect task drops (a parcel with its own glow).</summary>
    public const string QuestPrefix = "PickUp/Quest/";

    /// <summary>The weapon pick-ups there are, by weapon kind and the item they give.</summary>
    public static readonly (string Kind, int ItemId)[] WeaponPickups = { ("Uzi", 117), ("Ak74", 111), ("Magnum", 109), ("Knife", 106) };

    public const float TriggerRadius = 0.7f, FloatHeight = 0.45f;

    /// <summary>Where the fixed pick-ups lie, from the player's start (on the plaza, a few steps off).</summary>
    public static readonly Vector3[] StartPlaces = { new(4f, 0f, 3f), new(-4f, 0f, 3f), new(4f, 0f, -3f), new(-4f, 0f, -3f) };

    private static Material? ring;
    private static readonly Dictionary<Color32, Mesh> Rings = new();

    static PickUpContent() => StaticReset.Register(static () =>
    {
        ring = null;
        lock (Rings) Rings.Clear();
    });

    public static void Register()
    {
        ShopModels.Register();
        if (!Templates.Exists(WeaponTemplates.Rocket)) WeaponTemplates.Register();
        Templates.Register(Money, () => Build<MoneyPickup>(Money, ShopModels.Money, new Color(0.4f, 1f, 0.5f)));
        foreach (var type in Enum.GetValues<AmmoTypes>())
        {
            if (type == AmmoTypes.None) continue;
            var t = type;
            Templates.Register(BulletsPrefix + t, () =>
            {
                var o = Build<BulletsPickup>(BulletsPrefix + t, ShopModels.AmmoPrefix + t, new Color(1f, 0.85f, 0.4f));
                o.GetComponent<BulletsPickup>()!.BulletType = t;
                return o;
            });
        }
        for (int size = 0; size < 3; size++)
        {
            var s = (PickUpManager.HealthPackType)size;
            Templates.Register(HealthPrefix + s, () =>
            {
                var o = Build<HealthPickup>(HealthPrefix + s, ShopModels.HealthPrefix + s, new Color(1f, 0.35f, 0.35f));
                o.GetComponent<HealthPickup>()!.HealthPackType = s;
                return o;
            });
        }
        Templates.Register(Energy, () => Build<EnergyPickup>(Energy, ShopModels.Energy, new Color(0.35f, 0.7f, 1f)));
        foreach (var type in Enum.GetValues<Game.GlobalComponent.Qwest.QwestPickupType>())
        {
            var t = type;
            Templates.Register(QuestPrefix + t, () =>
            {
                var o = Build<QuestPickUp>(QuestPrefix + t, ShopModels.Gift, new Color(0.7f, 0.5f, 1f));
                o.GetComponent<QuestPickUp>()!.type = t;
                return o;
            });
        }
        foreach (var (kind, id) in WeaponPickups)
        {
            string k = kind;
            int item = id;
            Templates.Register(WeaponPrefix + k, () =>
            {
                var o = Build<WeaponPickup>(WeaponPrefix + k, k, new Color(1f, 0.7f, 0.15f));
                o.GetComponent<WeaponPickup>()!.GameItemWeaponId = item;
                return o;
            });
        }
    }

    /// <summary>Every drop template the pick-up manager sorts by kind.</summary>
    public static IEnumerable<string> DropTemplates()
    {
        yield return Money;
        foreach (var type in Enum.GetValues<AmmoTypes>())
            if (type != AmmoTypes.None) yield return BulletsPrefix + type;
        for (int size = 0; size < 3; size++) yield return HealthPrefix + (PickUpManager.HealthPackType)size;
        yield return Energy;
    }

    private static SceneObject Build<T>(string name, string model, Color glow) where T : PickUp, new()
    {
        var root = new SceneObject(name) { Layer = GameLayers.Trigger };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        trigger.Center = new Vector3(0f, TriggerRadius, 0f);
        var spin = new SceneObject("RotateCenter", root.Transform) { Layer = GameLayers.Trigger };
        spin.Transform.LocalPosition = new Vector3(0f, FloatHeight, 0f);
        var source = Templates.Get(model);
        if (source != null)
        {
            var copy = Tessaro.Shop.ShowroomModel.Copy(source, spin.Transform);
            copy.Layer = GameLayers.Trigger;
            // Weapons lie on their side, about their middle.
            if (source.GetComponent<Weapon>() != null)
            {
                copy.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
                copy.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
                copy.Transform.LocalScale = new Vector3(1.8f);
            }
        }
        var halo = new SceneObject("Ring", root.Transform) { Layer = GameLayers.Trigger };
        halo.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // The ring glows in the kind's colour (its vertex colours under one unlit material).
        halo.AddComponent<MeshFilter>().SharedMesh = RingOf(glow);
        var r = halo.AddComponent<MeshRenderer>();
        r.SharedMaterial = ring ??= Material.CreateUnlit(Color.White);
        var pickup = root.AddComponent<T>();
        pickup.RotateCenter = spin.Transform;
        return root;
    }

    private static Mesh RingOf(Color glow)
    {
        var key = (Color32)glow;
        lock (Rings)
        {
            if (!Rings.TryGetValue(key, out var mesh)) Rings[key] = mesh = RingMesh(key);
            return mesh;
        }
    }

    private static Mesh RingMesh(Color32 c)
    {
        const int n = 24;
        var b = new City.GeometryBuffer();
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.PI * 2f / n, a1 = (i + 1) * MathF.PI * 2f / n;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            b.Quad(P(a0, 0.42f), P(a1, 0.42f), P(a1, 0.55f), P(a0, 0.55f), Vector3.UnitY, c, Vector2.Zero);
        }
        return b.ToMesh("PickUpRing");
    }

    /// <summary>
    /// The play scene's pick-ups: the manager with every drop template and the sounds, and the fixed pick-ups (a
    /// weapon, ammunition, a health pack, money) at the given places.
    /// </summary>
    public static PickUpManager Build(IReadOnlyList<Vector3> fixedPlaces)
    {
        if (!Templates.Exists(Money)) Register();
        var o = new SceneObject(nameof(PickUpManager));
        var manager = o.AddComponent<PickUpManager>();
        foreach (var name in DropTemplates())
            if (Templates.Get(name) is { } t) manager.Pickups.Add(t);
        manager.MoneyPickupSound = GameSounds.Get(GameSounds.MoneyPickup);
        manager.BulletsPickupSound = GameSounds.Get(GameSounds.BulletsPickup);
        manager.HealthPackPickupSound = GameSounds.Get(GameSounds.HealthPackPickup);
        manager.QuestItemPickupSound = GameSounds.Get(GameSounds.QuestItemPickup);
        manager.WeaponItemPickupSound = GameSounds.Get(GameSounds.WeaponItemPickup);
        manager.SortTemplates();
        if (fixedPlaces.Count == 0) return manager;
        var fixedOnes = new SceneObject(nameof(ItemPickUpManager)).AddComponent<ItemPickUpManager>();
        foreach (var name in new[] { WeaponPrefix + "Uzi", BulletsPrefix + AmmoTypes.mm9, HealthPrefix + PickUpManager.HealthPackType.Medium, Money })
            if (Templates.Get(name) is { } t) fixedOnes.pickUpObjects.Add(t);
        for (int i = 0; i < fixedPlaces.Count; i++)
        {
            var point = new SceneObject("PickUpPoint" + i, fixedOnes.Transform);
            point.Transform.Position = fixedPlaces[i];
            fixedOnes.pickUpPoints.Add(point.Transform);
        }
        return manager;
    }
}
