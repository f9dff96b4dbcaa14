using Engine;

namespace Tessaro.UI;

/// <summary>
/// The menu interface of the menu scene. For now it only marks the menu: <see cref="instance"/> is empty
/// during play, which is how pause handling tells play from the menu.
/// </summary>
public partial class UIMenu : Component
{
    private static UIMenu? current;

    static UIMenu() => StaticReset.Register(() => current = null);

    /// <summary>The menu scene's interface, or null during play.</summary>
    public static UIMenu? instance
    {
        get
        {
            if (current == null || current.IsDestroyed || !current.IsActiveAndEnabled) current = SceneObject.FindObjectOfType<UIMenu>();
            return current;
        }
    }
}
