using System.Globalization;
using Engine;

namespace Game.GlobalComponent;

/// <summary>A screen mark's icon: an image in a canvas group that hides by its alpha.</summary>
public class UIMarkViewBase : Component
{
    public UIImage? m_Image;
    public CanvasGroup? m_CanvasGroup;

    private RectTransform? m_Rect;

    public RectTransform? Rect => m_Rect ??= Transform as RectTransform;

    public void SetIconSprite(Sprite? image)
    {
        if (m_Image != null && image != null) m_Image.Sprite = image;
    }

    public Color IconColor
    {
        get => m_Image?.Color ?? Color.White;
        set
        {
            if (m_Image != null) m_Image.Color = value;
        }
    }

    public void Hide(bool hide)
    {
        var group = m_CanvasGroup ??= GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = hide ? 0f : 1f;
    }

    public bool IsHidden => (m_CanvasGroup ?? GetComponent<CanvasGroup>())?.Alpha == 0f;
}

/// <summary>The quest target's icon: a distance label in metres and a pulse between two colours.</summary>
public class UIMarkView : UIMarkViewBase
{
    public Label? m_DistanceLabel;
    public Color m_ColorA = Color.White, m_ColorB = Color.White;
    public AnimationCurve? m_Curve;

    private int lastDistance = int.MinValue;

    // The texts of the distances a walk or a drive passes through, made once: the label changes every metre.
    private static readonly string[] Labels = MakeLabels(2000);

    /// <summary>Writes the whole metres (as "13 M") when they change.</summary>
    public void UpdateDistanceLabel(float distance)
    {
        int n = (int)distance;
        if (n == lastDistance) return;
        lastDistance = n;
        if (m_DistanceLabel != null) m_DistanceLabel.Text = n >= 0 && n < Labels.Length ? Labels[n] : n.ToString(CultureInfo.InvariantCulture) + " M";
    }

    private static string[] MakeLabels(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + " M";
        return a;
    }

    protected override void OnFrame()
    {
        if (m_Curve == null) return;
        float t = GameMath.Clamp01(m_Curve.Evaluate(Time.UnscaledTime));
        IconColor = Color.Lerp(m_ColorA, m_ColorB, t);
    }
}
