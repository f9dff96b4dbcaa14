using Engine;

namespace Tessaro.Character.Utils;

/// <summary>
/// The camera rig's root object "GameCamera". The rig's builder makes the root and every shared singleton of the
/// rig under it (input store, touch kit, occluder fading); nothing makes them on demand.
/// </summary>
public static class CameraInstance
{
    public const string RootName = "GameCamera";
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
