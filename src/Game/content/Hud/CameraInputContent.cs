using Engine;
using Tessaro.Character.Input;
using Tessaro.Character.Input.Mobile;
using Tessaro.Character.Utils;

namespace Game.Content.Hud;

/// <summary>The input store of the play scene: "CameraInput" under the camera root, with the game preset.</summary>
public static class CameraInputContent
{
    /// <summary>
    /// Makes sure the store exists (the rig's; else a new "CameraInput" under "GameCamera", made when the scene
    /// has no camera root yet, with the touch kit beside it) with the third-person preset and a refresh each frame.
    /// </summary>
    public static InputManager Build()
    {
        var store = InputManager.Instance ?? BuildStore();
        SceneManagers.Adopt(store);
        if (store.GetComponent<ThirdPersonInput>() == null) store.SceneObject.AddComponent<ThirdPersonInput>();
        store.InputPreset = InputPreset.ThirdPerson;
        if (store.GetComponent<InputRefresh>() == null) store.SceneObject.AddComponent<InputRefresh>();
        return store;
    }

    /// <summary>The store under the camera root, else a new one there with the touch kit (the root is made when missing).</summary>
    public static InputManager BuildStore()
    {
        var root = SceneQuery.Find(CameraInstance.RootName) ?? new SceneObject(CameraInstance.RootName);
        if (root.GetComponentInChildren<InputManager>(true) is { } found) return found;
        if (MobileControls.Instance == null && root.GetComponentInChildren<MobileControls>(true) == null)
            SceneManagers.Adopt(new SceneObject(MobileControls.ObjectName, root.Transform).AddComponent<MobileControls>());
        var store = new SceneObject(InputManager.ObjectName, root.Transform);
        store.AddComponent<ThirdPersonInput>();
        return store.AddComponent<InputManager>();
    }
}
