using System.Numerics;
using Engine;

namespace Game.CameraRig;

/// <summary>Circles the camera around a point, looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Center;
    public float Radius = 60f;
    public float Height = 25f;

    /// <summary>Degrees per second.</summary>
    public float Speed = 12f;

    protected override void OnLateFrame()
    {
        float a = Time.UnscaledTime * Speed * (MathF.PI / 180f);
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}
