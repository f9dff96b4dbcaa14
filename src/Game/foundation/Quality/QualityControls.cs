using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>A menu button for one quality level; its on and off objects show whether that level is the current one.</summary>
public class QualityButton : Component
{
    /// <summary>Apply at once (behind the waiting panel) rather than at the next scene with a quality manager.</summary>
    public bool ApplyNow;

    public QualityLvls QualityLvl;
    public SceneObject? OnStateObject;
    public SceneObject? OffStateObject;

    private Action? onUpdate;

    protected override void OnCreate()
    {
        onUpdate = UpdateButtonState;
        QualityManager.updateQuality += onUpdate;
    }

    protected override void OnEnable() => UpdateButtonState();

    protected override void OnDestroyed()
    {
        if (onUpdate != null) QualityManager.updateQuality -= onUpdate;
    }

    /// <summary>The button's target.</summary>
    public void SetQualityLvl() => QualityManager.ChangeQuality(QualityLvl, ApplyNow);

    public void UpdateButtonState()
    {
        bool current = QualityLvl == QualityManager.QualityLvl;
        OnStateObject?.SetActive(current);
        OffStateObject?.SetActive(!current);
    }
}

/// <summary>The draw-distance slider (100..650 world units) over the stored far clip plane.</summary>
public class QualitySlider : Component
{
    /// <summary>Move the main camera's far clip at once rather than only storing the distance.</summary>
    public bool ApplyNow;

    private Slider? slider;
    private Action? onUpdate;

    protected override void OnCreate()
    {
        slider = GetComponentInChildren<Slider>(true);
        if (slider != null)
        {
            // Changing the range may move the value, and a moved value is reported to the slider's listeners
            // (this component among them), which would store it: widen first, show the stored distance, then narrow.
            slider.MaxValue = QualityManager.MaxFarClipPlane;
            slider.SetValueWithoutNotify(QualityManager.FarClipPlane);
            slider.MinValue = QualityManager.MinFarClipPlane;
        }
        onUpdate = UpdateSlider;
        QualityManager.updateQuality += onUpdate;
    }

    protected override void OnEnable() => UpdateSlider();

    protected override void OnDestroyed()
    {
        if (onUpdate != null) QualityManager.updateQuality -= onUpdate;
    }

    /// <summary>The slider's target.</summary>
    public void ChangeValue(float value)
    {
        if (ApplyNow) QualityManager.Instance.ChangeCameraCliping(value);
        else QualityManager.FarClipPlane = (int)value;
    }

    /// <summary>Shows the stored far clip (without counting it as the player's choice).</summary>
    public void UpdateSlider() => slider?.SetValueWithoutNotify(QualityManager.FarClipPlane);
}
