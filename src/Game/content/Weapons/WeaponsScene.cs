using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Game.Content.Weapons;

/// <summary>
/// The weapons' share of the play scene: the aiming manager (when the scene has none yet), the shared shot effects,
/// and on the HUD the weapon slots of the hero with his ammunition text, plus the debug list that puts any weapon
/// kind in his hands until the shop exists.
/// </summary>
public static class WeaponsScene
{
    public const string SlotsName = "WeaponSlots", ListName = "WeaponList", AmmoName = "AmmoText", ListButtonName = "Weapons";

    private static readonly Color SlotFace = new(0.06f, 0.07f, 0.1f, 0.6f);
    private static readonly Color Current = new(1f, 0.69f, 0.13f, 0.95f);

    public const string CanvasName = "WeaponsHud";

    /// <summary>The slot bar on the 1920 x 1080 reference: its left edge, its top below the screen's top, a button's pitch and height.</summary>
    public const float BarLeft = 40f, BarTop = 215f, SlotPitch = 130f, SlotHeight = 70f;

    /// <summary>
    /// The scene objects and the HUD's weapon canvas; build before the hero, whose weapon controller takes the HUD's
    /// ammunition text at its set-up.
    /// </summary>
    public static void Build(bool withHud = true)
    {
        if (!Templates.Exists(WeaponTemplates.Rocket)) WeaponTemplates.Register();
        if (TargetManager.Instance == null)
        {
            var aim = SceneManagers.Ensure<TargetManager>();
            aim.ShootingLayerMask = ShootingMask;
            aim.AimingLayerMask = ShootingMask;
        }
        if (Singleton<WeaponManager>.Current == null) WeaponTemplates.BuildManager();
        if (!withHud) return;
        var canvas = UIFactory.Canvas(CanvasName, sortingOrder: 11, matchWidthOrHeight: 0.5f);
        BuildHud(canvas.Transform);
    }

    /// <summary>What shots meet: the city, props, characters, ragdolls and vehicles (not triggers, sensors or effects).</summary>
    public static int ShootingMask => Layers.MaskOf(Layers.Default) | Layers.MaskOf(GameLayers.Terrain) | Layers.MaskOf(GameLayers.SimpleStaticObject)
        | Layers.MaskOf(GameLayers.ComplexStaticObject) | Layers.MaskOf(GameLayers.SmallDynamic) | Layers.MaskOf(GameLayers.BigDynamic)
        | Layers.MaskOf(GameLayers.Ragdoll) | Layers.MaskOf(GameLayers.Character) | Layers.MaskOf(GameLayers.Vehicle);

    /// <summary>
    /// A choice button for the hero's slot <paramref name="index"/> (placed by the caller): the weapon's icon, the slot's
    /// number, "EMPTY" on an empty slot and an amber mark under the slot in hand.
    /// </summary>
    public static Button SlotButton(Transform parent, int index, Vector2 size, float fontSize)
    {
        var b = UIFactory.Button(parent, "Slot" + index, "", SlotFace, 20f);
        b.RectTransform!.SizeDelta = size;
        var mark = UIFactory.Create("Current", b.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(size.X - 22f, 5f), new Vector2(0.5f, 0f));
        var markImage = mark.SceneObject.AddComponent<UIImage>();
        markImage.Color = Current;
        markImage.RaycastTarget = false;
        var icon = UIFactory.Create("Icon", b.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(size.X - 18f, size.Y * 0.72f));
        var iconImage = icon.SceneObject.AddComponent<UIImage>();
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var number = UIFactory.Label(b.Transform, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), fontSize, TextAnchor.UpperLeft,
            new Color(1f, 1f, 1f, 0.6f));
        number.RectTransform!.Stretch(fontSize * 0.45f, fontSize * 0.2f, fontSize * 0.45f, fontSize * 0.2f);
        var water = UIFactory.Label(b.Transform, "Empty", "EMPTY", fontSize, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.35f));
        water.RectTransform!.Stretch(4f, 4f, 4f, 4f);
        var helper = b.SceneObject.AddComponent<UIWeaponHelper>();
        helper.RelatedSlotIndex = index;
        helper.Button = b;
        helper.WeaponIcon = iconImage;
        helper.WaterMark = water.SceneObject;
        helper.CurrentMark = markImage;
        return b;
    }

    /// <summary>
    /// The slot bar at the top left under the gauges (one button per hero slot; the top middle stays open for the
    /// view up the street), the ammunition text beside it and the debug list.
    /// </summary>
    public static void BuildHud(Transform hud)
    {
        var topLeft = new Vector2(0f, 1f);
        int n = HeroWeapons.SlotLayout.Length;
        var bar = UIFactory.Create(SlotsName, hud).Place(topLeft, new Vector2(BarLeft, -BarTop), new Vector2(n * SlotPitch, SlotHeight + 6f), topLeft);
        for (int i = 0; i < n; i++)
        {
            var b = SlotButton(bar, i, new Vector2(SlotPitch - 8f, SlotHeight), 16f);
            b.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(SlotPitch * 0.5f + i * SlotPitch, 0f), new Vector2(SlotPitch - 8f, SlotHeight), new Vector2(0.5f, 0.5f));
        }
        var ammo = MenuKit.Text(hud, AmmoName, "", 40f, topLeft, new Vector2(BarLeft + n * SlotPitch + 20f, -BarTop - (SlotHeight + 6f) * 0.5f), new Vector2(260f, 60f),
            TextAnchor.MiddleLeft, bold: true);
        ammo.Enabled = false;
        hud.SceneObject.AddComponent<WeaponHud>().AmmoText = ammo;

        // A development aid, like the cheats: the player's build has no list of weapons to pick from.
        if (Log.IsDebugBuild) BuildDebugList(hud);
    }

    /// <summary>The debug list: every weapon kind of the table, by icon and name.</summary>
    private static void BuildDebugList(Transform hud)
    {
        var listButton = MenuKit.Button(hud, ListButtonName, "WEAPONS", new Vector2(220f, 70f), fontSize: 28f);
        // Top right, under the pause button (the top left holds the gauges).
        MenuKit.Put(listButton.RectTransform!, new Vector2(1f, 1f), new Vector2(-50f, -180f), new Vector2(220f, 70f), new Vector2(1f, 1f));
        var list = hud.SceneObject.AddComponent<WeaponDebugList>();
        var card = MenuKit.Card(hud, ListName, new Vector2(1500f, 700f), new Vector2(0f, -40f));
        var kinds = WeaponTemplates.Kinds;
        const int columns = 7;
        for (int i = 0; i < kinds.Count; i++)
        {
            string kind = kinds[i];
            int col = i % columns, row = i / columns;
            var b = UIFactory.Button(card, kind, "", new Color(0.12f, 0.14f, 0.2f, 0.95f), 20f);
            b.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(40f + col * 206f, -40f - row * 160f), new Vector2(196f, 150f), new Vector2(0f, 1f));
            var icon = UIFactory.Create("Icon", b.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(160f, 80f), new Vector2(0.5f, 1f));
            var image = icon.SceneObject.AddComponent<UIImage>();
            image.RaycastTarget = false;
            image.Sprite = Templates.Get(kind)?.GetComponent<Weapon>()?.image;
            var label = UIFactory.Label(b.Transform, "Name", kind.ToUpperInvariant(), 22f, TextAnchor.LowerCenter);
            label.RectTransform!.Stretch(4f, 8f, 4f, 8f);
            b.OnClick.AddListener(() => list.Pick(kind));
        }
        list.ListPanel = card.SceneObject;
        card.SceneObject.SetActive(false);
        listButton.OnClick.AddListener(list.Toggle);
    }
}
