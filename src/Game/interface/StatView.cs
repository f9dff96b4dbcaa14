using System.Globalization;
using Engine;

namespace Tessaro.UI;

/// <summary>One stat row of the shop: icon, name in capitals, and the value as "+1.50" (two decimals, a plus when above 0).</summary>
public class StatView : Component
{
    public UIImage? m_Icon;
    public Label? m_NameStat;
    public Label? m_Value;

    public void SetIcon(Sprite? image)
    {
        if (m_Icon != null) m_Icon.Sprite = image;
    }

    public void SetNameStat(string name)
    {
        if (m_NameStat != null) m_NameStat.Text = name.ToUpperInvariant();
    }

    public void SetValue(float value)
    {
        if (m_Value != null) m_Value.Text = (value > 0f ? "+" : "") + value.ToString("F2", CultureInfo.InvariantCulture);
    }
}
