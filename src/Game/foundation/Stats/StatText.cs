using System.Globalization;
using Engine;

namespace Tessaro.Character.Stats;

/// <summary>A gauge display as its value in whole numbers ("F0": 42.6 shows 43).</summary>
public class StatText : CharacterStatDisplay
{
    /// <summary>What the display shows now.</summary>
    public string Shown = "";

    private IStatTextElement? text;

    public override void UpdateDisplayValue()
    {
        text ??= GetComponent<IStatTextElement>();
        if (text == null)
        {
            Log.Error("Can't find Text");
            Enabled = false;
            return;
        }
        Shown = current.ToString("F0", CultureInfo.InvariantCulture);
        text.Text = Shown;
    }

    public override void OnChanged(float amount)
    {
    }
}
