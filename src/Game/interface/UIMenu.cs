using Engine;

namespace Tessaro.UI;

/// <summary>
/// The menu interface of the menu scene. It marks the menu (<see cref="instance"/> is empty during play, which is how
/// pause handling tells play from the menu) and holds the reward pop-up of the menu's ad offers.
/// </summary>
public partial class UIMenu : Component
{
    /// <summary>The reward pop-up of the menu's ad offers (cash or gems), switched on by the reward dispatcher.</summary>
    public SceneObject? itemPickUpPanel;

    /// <summary>The menu scene's interface, or null during play.</summary>
    public static UIMenu? instance => Singleton<UIMenu>.Current;

    protected override void OnEnable() => Singleton<UIMenu>.Register(this, SingletonRule.LastWins);

    protected override void OnDisable() => Singleton<UIMenu>.Leave(this);
}
