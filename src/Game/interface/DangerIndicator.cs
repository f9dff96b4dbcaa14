using Engine;

namespace Tessaro.UI;

/// <summary>
/// The HUD's pulsing danger warning. Only the entries the hero calls are here so far; the widget comes with the
/// interface subsystem. The message shown last is kept so a test or a stand-in can read it.
/// </summary>
public partial class DangerIndicator : Component
{
    [NonSerialized] private string? message;

    /// <summary>The first one created, else a scene search; null when the scene has none.</summary>
    public static DangerIndicator? Instance => Singleton<DangerIndicator>.Current;

    public bool IsActive => message != null;

    public string? Message => message;

    protected override void OnCreate() => Singleton<DangerIndicator>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<DangerIndicator>.Leave(this);

    /// <summary>Shows the message unless a warning already shows. Called every physics step while the danger lasts.</summary>
    public void Activate(string message)
    {
        if (this.message != null) return;
        this.message = message;
    }

    public void Deactivate() => message = null;
}
