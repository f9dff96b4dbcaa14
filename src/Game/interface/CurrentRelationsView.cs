using Engine;
using Game.Factions;

namespace Tessaro.UI;

/// <summary>
/// The police meter: the player's relation with <see cref="m_ObservedFaction"/> as wanted stars. Inverted and
/// clamped (the default), both sliders run 0..5: the sub-slider shows |r| × 0.5 (half stars grow as crimes add up)
/// and the main slider the whole stars of it; a relation of 0 or above shows none. Otherwise both sliders run
/// -10..10 and show r. It reads the relation each time it is switched on and whenever the faction manager announces
/// a change (the scene's event listener calls <see cref="UpdateValues"/>).
/// </summary>
public class CurrentRelationsView : Component
{
    public const float StarsMax = 5f, RelationRange = 10f, StarsPerRelation = 0.5f;

    public Slider? RelationSlider;
    public Slider? RelationSubSlider;

    /// <summary>The relation table; the scene's faction manager's when not set.</summary>
    [NonSerialized] public RelationManager? m_RelationManager;

    public bool m_ClampInverted = true;
    public Faction m_ObservedFaction = Faction.Police;

    /// <summary>Whole stars shown now (0 when not inverted).</summary>
    public int Stars => m_ClampInverted && RelationSlider != null ? (int)RelationSlider.Value : 0;

    protected override void OnCreate() => Setup();

    protected override void OnEnable() => UpdateValues();

    public void Setup()
    {
        float min = m_ClampInverted ? 0f : -RelationRange, max = m_ClampInverted ? StarsMax : RelationRange;
        Range(RelationSlider, min, max);
        Range(RelationSubSlider, min, max);
    }

    private static void Range(Slider? slider, float min, float max)
    {
        if (slider == null) return;
        slider.MinValue = min;
        slider.MaxValue = max;
    }

    public void UpdateValues()
    {
        var table = m_RelationManager ?? FactionsManager.Current?.Table;
        float r = table?.GetPlayerRelations(m_ObservedFaction).RelationValue ?? 0f;
        if (m_ClampInverted)
        {
            // Only a bad standing is wanted: a friendly police shows no stars.
            float stars = MathF.Max(0f, -r) * StarsPerRelation;
            Set(RelationSubSlider, stars);
            Set(RelationSlider, MathF.Floor(stars));
        }
        else
        {
            Set(RelationSubSlider, r);
            Set(RelationSlider, r);
        }
    }

    private static void Set(Slider? slider, float value)
    {
        if (slider != null) slider.Value = value;
    }
}
