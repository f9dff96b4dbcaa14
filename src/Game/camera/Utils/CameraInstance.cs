using Engine;

namespace Tessaro.Character.Utils;

/// <summary>
/// The camera rig's root object "GameCamera", under which the rig's shared singletons without a scene object of
/// their own are made.
/// </summary>
public static class CameraInstance
{
    public const string RootName = "GameCamera";

    private static SceneObject? cameraRoot;

    static CameraInstance() => StaticReset.Register(static () => cameraRoot = null);

    /// <summary>The cached root; else the object named "GameCamera"; else a new empty object of that name.</summary>
    public static SceneObject GetCameraRoot()
    {
        if (cameraRoot != null && !cameraRoot.IsDestroyed) return cameraRoot;
        cameraRoot = SceneQuery.Find(RootName) ?? new SceneObject(RootName);
        return cameraRoot;
    }

    /// <summary>The first T under the root; else a new child object of that name with a new T.</summary>
    public static T CreateInstance<T>(string name) where T : Component, new()
    {
        var root = GetCameraRoot();
        return root.GetComponentInChildren<T>(true) ?? new SceneObject(name, root.Transform).AddComponent<T>();
    }
}

/// <summary>Small scene-object helpers that accept a missing object.</summary>
public static class Debug
{
    public static void SetActive(SceneObject? obj, bool status) => obj?.SetActive(status);

    public static bool IsActive(SceneObject? obj) => obj != null && obj.ActiveSelf;

    /// <summary>Switches every mesh renderer (skinned bodies included) in the object's tree on or off.</summary>
    public static void SetVisible(SceneObject? obj, bool status, bool includeInactive)
    {
        if (obj == null) return;
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive)) r.Enabled = status;
    }

    /// <summary>Destroys at the end of the frame while the game runs, at once otherwise.</summary>
    public static void Destroy(SceneObject? obj, bool allowDestroyingAssets = false)
    {
        if (obj == null) return;
        if (Application.IsPlaying) SceneObject.Destroy(obj);
        else SceneObject.DestroyImmediate(obj);
    }
}
