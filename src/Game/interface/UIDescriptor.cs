using System.Numerics;
using Engine;

namespace Tessaro.UI;

/// <summary>
/// The info pop-up: a short text shown beside a HUD or menu element, towards the middle of the screen, for some
/// seconds of real time. The pop-up moves under the element it describes; switching it off hides it.
/// </summary>
public class UIDescriptor : Component
{
    public SceneObject? Container;
    public Label? DescriptionText;

    [NonSerialized] public RectTransform? myRectTransform;

    public static UIDescriptor? Instance => Singleton<UIDescriptor>.Current;

    protected override void OnCreate()
    {
        Singleton<UIDescriptor>.Register(this, SingletonRule.LastWins);
        myRectTransform = Transform as RectTransform;
    }

    protected override void OnDestroyed() => Singleton<UIDescriptor>.Leave(this);

    protected override void OnDisable() => HideInfo();

    /// <summary>
    /// Shows <paramref name="description"/> next to <paramref name="showedRectTransform"/>: below it when it is in the upper
    /// half of the screen, above it otherwise, and to its left when it is in the right half, else to its right.
    /// Hidden again after <paramref name="showedTime"/> real seconds.
    /// </summary>
    public void ShowInfo(RectTransform showedRectTransform, string description, float showedTime)
    {
        var own = myRectTransform ??= Transform as RectTransform;
        if (own == null) return;
        Container?.SetActive(true);
        own.SetParent(showedRectTransform, false);
        own.LocalPosition = Vector3.Zero;
        var size = own.Rect.Size;
        var target = showedRectTransform.Rect.Size;
        var centre = showedRectTransform.WorldRect.Center;
        bool upper = centre.Y > Screen.Height * 0.5f, right = centre.X > Screen.Width * 0.5f;
        float dy = (size.Y + target.Y) * 0.5f, dx = (size.X + target.X) * 0.5f;
        own.LocalPosition = new Vector3(right ? -dx : dx, upper ? -dy : dy, 0f);
        own.LocalScale = Vector3.One;
        if (DescriptionText != null) DescriptionText.Text = description;
        CancelInvoke(nameof(HideInfo));
        InvokeRealtime(nameof(HideInfo), showedTime);
    }

    public void HideInfo()
    {
        Container?.SetActive(false);
        CancelInvoke(nameof(HideInfo));
    }
}

/// <summary>Shows a fixed text in the info pop-up beside its own element (bound to the element's button).</summary>
public class UIDescriptorTrigger : Component
{
    public string Description = "";

    /// <summary>Real seconds the text stays.</summary>
    public float Seconds = 4f;

    public void Show()
    {
        if (UIDescriptor.Instance is { } info && Transform is RectTransform rt) info.ShowInfo(rt, Description, Seconds);
    }
}
