using Engine;

namespace Game.Foundation;

/// <summary>Keeps the fog ending at the main camera's far clip, so far things fade out instead of being cut.</summary>
public sealed class FogFollowsFarClip : Component
{
    /// <summary>Where the fog starts, as a share of the far clip.</summary>
    public float StartShare = 0.45f;

    protected override void OnLateFrame()
    {
        if (Camera.Main is not { } main) return;
        float far = main.FarClipPlane;
        RenderSettings.FogEndDistance = far * 0.98f;
        RenderSettings.FogStartDistance = far * StartShare;
    }
}
