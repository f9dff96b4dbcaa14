using System.Globalization;
using Engine;
using Tessaro.Character;

namespace Tessaro.UI;

/// <summary>
/// A HUD or menu widget that shows one progress counter: when it is created it subscribes to that counter's changes
/// in the progress store, reads the value and shows it; each change stores the new value and shows it again. The
/// store drops its listeners when the play or menu scene unloads. Without a store the widget shows nothing.
/// </summary>
public abstract class PlayerInfoDisplayBase : Component
{
    [NonSerialized] public int InfoValue;

    private PlayerInfoManager.OnInfoValueChanged? onChange;

    public abstract PlayerInfoType GetInfoType();

    /// <summary>Shows <see cref="InfoValue"/>.</summary>
    public abstract void Display();

    protected override void OnCreate()
    {
        var store = PlayerInfoManager.Instance;
        if (store == null) return;
        onChange = OnChangeValue;
        store.AddOnValueChangedEvent(GetInfoType(), onChange);
        InfoValue = store.GetInfoValue(GetInfoType());
        Display();
    }

    public void OnChangeValue(int value)
    {
        if (IsDestroyed) return;
        InfoValue = value;
        Display();
    }
}

/// <summary>A counter as text: <see cref="BeforeText"/> and the value (money, gems, the level).</summary>
public class PlayerIntInfoDisplay : PlayerInfoDisplayBase
{
    public PlayerInfoType InfoType;
    public Label? TextLink;
    public string BeforeText = "";

    public override PlayerInfoType GetInfoType() => InfoType;

    public override void Display()
    {
        if (TextLink != null) TextLink.Text = BeforeText + InfoValue.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The experience: "value/need" and a bar filled to the need of the next level.</summary>
public class PlayerExperienceDisplay : PlayerInfoDisplayBase
{
    public Slider? SliderLink;
    public Label? TextLink;

    public override PlayerInfoType GetInfoType() => PlayerInfoType.Experience;

    public override void Display()
    {
        int need = LevelManager.Instance?.ExpForNextLevel ?? 0;
        if (TextLink != null) TextLink.Text = InfoValue.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString("#", CultureInfo.InvariantCulture);
        if (SliderLink == null) return;
        SliderLink.MaxValue = need;
        SliderLink.Value = InfoValue;
    }
}

/// <summary>
/// The VIP badge: hidden at VIP level 0, else the level's icon, the icon of the shop's VIP bonus of that level
/// (<see cref="LevelIcon"/>, set by the builder that knows the shop) or <see cref="DefaultIcon"/> when there is none,
/// with the level written on it.
/// </summary>
public class PlayerVipLevelDisplay : PlayerInfoDisplayBase
{
    public UIImage? ImageLink;

    /// <summary>Shown when the shop has no icon for the level.</summary>
    public Sprite? DefaultIcon;

    /// <summary>"VIP 2" over the default icon (optional).</summary>
    public Label? LevelText;

    /// <summary>The icon of a VIP level, or null; set by the builder that knows the shop.</summary>
    public Func<int, Sprite?>? LevelIcon;

    public override PlayerInfoType GetInfoType() => PlayerInfoType.VipLvL;

    private Color plateColor;
    private ImageType plateType;
    private bool plateKept;

    public override void Display()
    {
        bool shown = InfoValue > 0;
        Sprite? icon = null;
        if (ImageLink != null)
        {
            ImageLink.SceneObject.SetActive(shown);
            if (shown)
            {
                if (!plateKept)
                {
                    plateColor = ImageLink.Color;
                    plateType = ImageLink.Type;
                    plateKept = true;
                }
                // The shop's icon (a crown with a jewel for each level) is a picture of its own: drawn untinted and
                // unstretched, without the words over it; the plate keeps its look and its words.
                icon = LevelIcon?.Invoke(InfoValue);
                ImageLink.Sprite = icon ?? DefaultIcon;
                ImageLink.Color = icon != null ? Color.White : plateColor;
                ImageLink.Type = icon != null ? ImageType.Simple : plateType;
                ImageLink.PreserveAspect = icon != null;
            }
        }
        if (LevelText != null) LevelText.Text = shown && icon == null ? "VIP " + InfoValue.ToString(CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>
/// Shown only while upgrade points are there to spend: it follows every change of the points (the level-up that
/// grants one, the upgrade that spends the last). Its object must be on when the HUD is built, so it can subscribe.
/// </summary>
public class LevelUpedButton : PlayerInfoDisplayBase
{
    /// <summary>The number of points (optional).</summary>
    public Label? CountText;

    public override PlayerInfoType GetInfoType() => PlayerInfoType.UpgradePoints;

    public override void Display()
    {
        SceneObject.SetActive(InfoValue > 0);
        if (CountText != null && InfoValue > 0) CountText.Text = "+" + InfoValue.ToString(CultureInfo.InvariantCulture);
    }
}
