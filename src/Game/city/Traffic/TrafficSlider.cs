using Engine;
using Game.GlobalComponent.Quality;

namespace Tessaro.Traffic;

/// <summary>The traffic panel's density slider (a slider on the same object).</summary>
public partial class TrafficSlider : Component
{
    /// <summary>When the slider exists, shows the stored pedestrian limit on it; otherwise nothing.</summary>
    public static void UpdteValue()
    {
        var owner = SceneQuery.FindObjectOfType<TrafficSlider>();
        owner?.GetComponent<Slider>()?.SetValueWithoutNotify(QualityManager.CountPedestrians);
    }
}
