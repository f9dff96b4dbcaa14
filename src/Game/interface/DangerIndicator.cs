using Engine;

namespace Tessaro.UI;

/// <summary>
/// The HUD's danger warning: a panel with a message whose image pulses between <see cref="MinAlpha"/> and
/// <see cref="MaxAlpha"/>, a cross-fade of <see cref="Duration"/> seconds each way, while a danger lasts. The hero
/// (flying too high, drowning) and the vehicle he drives (sinking) call <see cref="Activate"/> every physics step
/// while it lasts, and each hides only its own message. The first one created is the instance, but one with a panel
/// takes over from a bare one (the stand-in the hero makes in scenes without a HUD, which only keeps the message).
/// </summary>
public partial class DangerIndicator : Component
{
    public const string DrowningMessage = "You are drowning.";

    public SceneObject? Panel;
    public Label? Text;

    /// <summary>Seconds of one fade (up or down).</summary>
    public float Duration = 1f;

    public float MaxAlpha = 1f;
    public float MinAlpha;

    [NonSerialized] public bool IsActive;
    [NonSerialized] public Graphic? panelImage;

    /// <summary>The pulse is rising (waits to reach <see cref="MaxAlpha"/>).</summary>
    [NonSerialized] public bool increase = true;

    private string? message;

    /// <summary>The warning of the HUD, or the stand-in; null when the scene has none.</summary>
    public static DangerIndicator? Instance => Singleton<DangerIndicator>.Current;

    /// <summary>The message shown now (null while hidden).</summary>
    public string? Message => IsActive ? message : null;

    protected override void OnCreate()
    {
        if (Singleton<DangerIndicator>.Current is { Panel: null } bare && Panel != null && bare != this)
        {
            Singleton<DangerIndicator>.Leave(bare);
            Singleton<DangerIndicator>.Register(this, SingletonRule.FirstWins);
            // A warning the stand-in showed goes on showing here.
            if (bare.IsActive) Activate(bare.message ?? "");
            bare.Deactivate();
        }
        else Singleton<DangerIndicator>.Register(this, SingletonRule.FirstWins);
        if (Panel == null) return;
        panelImage = Panel.GetComponent<Graphic>();
        if (panelImage == null) Log.Error("Set panel for danger indicator and check that panel have component 'Image'");
        if (!IsActive) Panel.SetActive(false);
    }

    protected override void OnDestroyed() => Singleton<DangerIndicator>.Leave(this);

    /// <summary>Shows the message unless a warning already shows (its text stays). Called every physics step while the danger lasts.</summary>
    public void Activate(string message)
    {
        if (IsActive) return;
        this.message = message;
        if (Text != null) Text.Text = message;
        Panel?.SetActive(true);
        IsActive = true;
    }

    /// <summary>Hides the warning when it shows.</summary>
    public void Deactivate()
    {
        if (!IsActive) return;
        Panel?.SetActive(false);
        IsActive = false;
    }

    /// <summary>Hides the warning only when it shows <paramref name="ownMessage"/> (someone else's stays).</summary>
    public void Deactivate(string ownMessage)
    {
        if (IsActive && message == ownMessage) Deactivate();
    }

    protected override void OnFrame()
    {
        if (!IsActive || panelImage == null) return;
        float alpha = panelImage.TintColor.A;
        // Real time: the warning keeps pulsing however slow the world runs.
        if (increase && alpha >= MaxAlpha - 0.001f)
        {
            panelImage.CrossFadeAlpha(MinAlpha, Duration, true);
            increase = false;
        }
        else if (!increase && alpha <= MinAlpha + 0.001f)
        {
            panelImage.CrossFadeAlpha(MaxAlpha, Duration, true);
            increase = true;
        }
    }
}
