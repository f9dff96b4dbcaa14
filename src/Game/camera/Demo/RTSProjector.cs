using System.Numerics;
using Engine;

namespace Tessaro.Character.Demo;

/// <summary>
/// The ground marker of the point-and-click presets: a spot thrown down from <see cref="Distance"/> above the point,
/// whose cone closes twice from <see cref="FovMax"/> to <see cref="FovMin"/> over <see cref="AnimTimeout"/> seconds
/// and then goes out. The spot is a flat disc on the ground under the marker, as wide as the cone there.
/// </summary>
public class RTSProjector : Component
{
    public float FovMin = 10f;
    public float FovMax = 40f;
    public float AnimTimeout = 1f;
    public float Distance = 5f;

    /// <summary>The disc that shows the spot (a child a <see cref="Distance"/> below).</summary>
    public MeshRenderer? Spot;

    private float timer;
    private float angle;
    private Material? material;

    public static RTSProjector? Instance => Singleton<RTSProjector>.Current;

    /// <summary>The cone's current angle in degrees.</summary>
    public float Angle => angle;

    /// <summary>The spot is shown.</summary>
    public bool Shown => Spot != null && Spot.Enabled;

    protected override void OnCreate()
    {
        Singleton<RTSProjector>.Register(this, SingletonRule.LastWins);
        if (Spot == null)
        {
            var o = new SceneObject("Spot", Transform);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
            Spot = o.AddComponent<MeshRenderer>();
        }
        material = Material.CreateUnlit(Color.White, mode: RenderMode.Transparent);
        Spot.SharedMaterial = material;
        Spot.Enabled = false;
    }

    protected override void OnDestroyed() => Singleton<RTSProjector>.Leave(this);

    /// <summary>Shows the spot at the point in the colour and starts its sweep.</summary>
    public void Project(Vector3 pos, Color colour)
    {
        if (material != null) material.Color = colour with { A = 0.8f };
        if (Spot != null) Spot.Enabled = true;
        angle = FovMax;
        timer = AnimTimeout;
        Transform.Position = pos + Vectors.Up * Distance;
        Place();
    }

    protected override void OnFrame()
    {
        if (timer <= 0f) return;
        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            timer = 0f;
            if (Spot != null) Spot.Enabled = false;
            return;
        }
        float t = AnimTimeout > 0f ? timer / AnimTimeout : 0f;
        if (t > 0.5f) t -= 0.5f;
        angle = FovMin + (FovMax - FovMin) * 2f * t;
        Place();
    }

    private void Place()
    {
        if (Spot == null) return;
        float radius = Distance * MathF.Tan(angle * 0.5f * GameMath.Deg2Rad);
        var t = Spot.Transform;
        // Just above the ground, so the disc does not flicker into it.
        t.LocalPosition = new Vector3(0f, -Distance + 0.03f, 0f);
        t.LocalScale = new Vector3(radius * 2f, 0.02f, radius * 2f);
    }
}
