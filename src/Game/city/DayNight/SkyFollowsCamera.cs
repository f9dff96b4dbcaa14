using System.Numerics;
using Engine;

/// <summary>Keeps the sky's particles (stars, high clouds) round the main camera, at an offset, after it moved.</summary>
public sealed class SkyFollowsCamera : Component
{
    public Vector3 Offset;

    protected override void OnLateFrame()
    {
        if (Camera.Main is { } main) Transform.Position = main.Transform.Position + Offset;
    }
}
