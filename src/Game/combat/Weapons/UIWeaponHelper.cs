using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Weapons;

/// <summary>
/// One weapon-choice button of the HUD: shows the icon of slot <see cref="RelatedSlotIndex"/> of the default
/// player's weapon controller (or the empty-slot icon with the water mark) and chooses that slot on click. A locked
/// slot shows the padlock and offers the slot for sale.
/// </summary>
public partial class UIWeaponHelper : Component
{
    public int RelatedSlotIndex;
    public Button? Button;
    public UIImage? ButtonIcon;
    public UIImage? WeaponIcon;
    public Sprite? EmptySlotIcon;
    public SceneObject? WaterMark;

    /// <summary>Shown around the button while its slot is the current one.</summary>
    public Graphic? CurrentMark;

    /// <summary>The controller whose slot this shows; the default player's when not set.</summary>
    [NonSerialized] public WeaponController? TargetController;

    private WeaponController? watched;
    private Action? onChanged;

    private WeaponController? Controller => TargetController ?? PlayerManager.Instance?.DefaultWeaponController;

    private WeaponSlot? Slot
    {
        get
        {
            var c = Controller;
            return c == null || RelatedSlotIndex < 0 || RelatedSlotIndex >= c.WeaponSet.Slots.Length ? null : c.WeaponSet.Slots[RelatedSlotIndex];
        }
    }

    /// <summary>The slot has an unlocking item that is not bought.</summary>
    public bool SlotIsLocked => Slot is { } s && s.BuyToUnlock != 0 && !s.Available;

    protected override void OnStart()
    {
        Button ??= GetComponent<Button>();
        ButtonIcon ??= GetComponent<UIImage>();
        Button?.OnClick.AddListener(OnClick);
        UpdateImage();
    }

    protected override void OnEnable() => UpdateImage();

    // The hero may come after the HUD (or be switched): follow whichever controller is the player's now.
    protected override void OnFrame()
    {
        if (Controller != watched) UpdateImage();
    }

    protected override void OnDisable() => Unwatch();

    protected override void OnDestroyed() => Unwatch();

    private void Unwatch()
    {
        if (watched != null && onChanged != null) watched.CurrentWeaponChanged -= onChanged;
        watched = null;
    }

    /// <summary>Refreshes the icon, the water mark, whether the button can be clicked and the current-slot mark.</summary>
    public void UpdateImage()
    {
        var c = Controller;
        if (c != watched)
        {
            Unwatch();
            if (c != null)
            {
                onChanged ??= UpdateImage;
                c.CurrentWeaponChanged += onChanged;
                watched = c;
            }
        }
        var slot = Slot;
        var prefab = slot?.WeaponPrefab;
        bool filled = prefab != null;
        if (Button != null) Button.Interactable = filled || SlotIsLocked;
        if (WeaponIcon != null)
        {
            WeaponIcon.Sprite = filled ? prefab!.GetComponent<Weapon>()?.image : SlotIsLocked ? LockedSlotSprite ?? EmptySlotIcon : EmptySlotIcon;
            WeaponIcon.Enabled = WeaponIcon.Sprite != null;
        }
        if (WaterMark != null) WaterMark.SetActive(!filled);
        if (CurrentMark != null) CurrentMark.Enabled = c != null && filled && c.currentSlotIndex == RelatedSlotIndex && c.CurrentWeapon != null;
    }

    /// <summary>Chooses the slot; a locked one asks whether to buy it.</summary>
    public void OnClick()
    {
        if (SlotIsLocked)
        {
            OfferSlot();
            return;
        }
        Controller?.ChooseSlot(RelatedSlotIndex);
        WeaponManager.Instance?.CloseWeaponPanel();
        UpdateImage();
    }

    private void OfferSlot()
    {
        var slot = Slot;
        if (slot == null) return;
        onBought ??= UpdateImage;
        Tessaro.Shop.WeaponDialogPanel.BuyWeaponSlot(Game.Items.ItemsManager.Instance?.GetItem(slot.BuyToUnlock), onBought);
    }

    private Action? onBought;

    /// <summary>The picture of a locked slot (the shop's padlock), when the shop gives one.</summary>
    public static Sprite? LockedSlotSprite => Tessaro.Shop.ShopManager.Instance?.ShopIcons.LockedSlotSprite;
}

/// <summary>
/// The debug weapon list of the HUD (until the shop exists): a button per weapon kind that puts that kind into the
/// default player's slot for its type and takes it in hand.
/// </summary>
public class WeaponDebugList : Component
{
    /// <summary>The panel with the kind buttons, opened and closed by <see cref="Toggle"/>.</summary>
    public SceneObject? ListPanel;

    public void Toggle()
    {
        if (ListPanel != null) ListPanel.SetActive(!ListPanel.ActiveSelf);
    }

    /// <summary>Equips the kind into its slot (the fists into the bare-hands slot) and makes it current; false when it cannot.</summary>
    public static bool Give(WeaponController controller, string kind)
    {
        var template = Templates.Get(kind);
        var weapon = template?.GetComponent<Weapon>();
        if (template == null || weapon == null) return false;
        var set = controller.WeaponSet;
        int slot = set.FirstSlotOfType(WeaponController.GetTargetSlot(weapon));
        if (slot < 0) slot = set.FirstSlotOfType(WeaponSlotTypes.Universal);
        if (slot < 0) return false;
        var current = set.Slots[slot].WeaponPrefab;
        if (current == null || current.Name != template.Name)
        {
            if (slot == controller.currentSlotIndex) controller.ActivateFists();
            if (controller.EquipWeapon(template, 0, slot, temporary: false) < 0) return false;
        }
        if (WeaponController.GetTargetSlot(weapon) == WeaponSlotTypes.None) controller.ActivateFists();
        else controller.ChooseSlot(slot);
        return true;
    }

    /// <summary>A kind button's click: the kind is the button object's name.</summary>
    public void Pick(string kind)
    {
        var c = PlayerManager.Instance?.DefaultWeaponController;
        if (c != null) Give(c, kind);
        if (ListPanel != null) ListPanel.SetActive(false);
    }
}

/// <summary>
/// The HUD's weapon readouts (the ammunition text and the weapon icon), which the player's weapon controller takes
/// at its set-up when its own references are not set. The newest one created is <see cref="Current"/>.
/// </summary>
public class WeaponHud : Component
{
    public Label? AmmoText;
    public UIImage? WeaponImage;

    public static WeaponHud? Current => Singleton<WeaponHud>.Current;

    protected override void OnCreate() => Singleton<WeaponHud>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<WeaponHud>.Leave(this);
}
