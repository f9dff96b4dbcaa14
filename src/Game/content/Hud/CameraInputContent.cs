using Engine;
using Tessaro.Character.Input;

namespace Game.Content.Hud;

/// <summary>The input store of the play scene: "CameraInput" under the camera root, with the game preset.</summary>
public static class CameraInputContent
{
    /// <summary>
    /// Makes sure the store exists (under "GameCamera", made when the scene has no camera root yet) with the
    /// third-person preset and a refresh each frame.
    /// </summary>
    public static InputManager Build()
    {
        var store = InputManager.Instance;
        if (store.GetComponent<ThirdPersonInput>() == null) store.SceneObject.AddComponent<ThirdPersonInput>();
        store.InputPreset = InputPreset.ThirdPerson;
        if (store.GetComponent<InputRefresh>() == null) store.SceneObject.AddComponent<InputRefresh>();
        return store;
    }
}
