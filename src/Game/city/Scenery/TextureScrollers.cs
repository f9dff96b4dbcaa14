using System.Numerics;
using Engine;

/// <summary>What the texture scrollers share: an offset kept in [0, 1), so hours of play never cost it precision.</summary>
internal static class TextureOffset
{
    public static float Wrap(float v) => v - MathF.Floor(v);

    public static Vector2 Wrap(Vector2 v) => new(Wrap(v.X), Wrap(v.Y));
}

/// <summary>
/// Scrolls the main texture of its renderer's material along v: offset (0, t × <see cref="scrollSpeed"/>), wrapped. It
/// moves the shared material, which the day and night fades tint as well (the city's sea has it to itself).
/// </summary>
public class WaterAnimator : Component
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    public float scrollSpeed = 0.5f;

    private Material? mat;

    protected override void OnStart() => mat = GetComponent<MeshRenderer>()?.SharedMaterial;

    protected override void OnFrame()
    {
        mat?.SetTextureOffset(MainTexId, new Vector2(0f, TextureOffset.Wrap(Time.GameTime * scrollSpeed)));
    }
}

/// <summary>
/// Scrolls the main texture from where it was: offset = frac(initial + t × <see cref="scrollSpeed"/>) after every
/// frame's updates. Idle without a renderer. Moves the shared material (as <see cref="WaterAnimator"/> does).
/// </summary>
public class ShaderOffsetController : Component
{
    public Vector2 scrollSpeed = new(0.1f, 0f);

    private Material? material;
    private Vector2 initialOffset;

    protected override void OnStart()
    {
        var r = GetComponent<Renderer>();
        if (r?.SharedMaterial == null) return;
        material = r.SharedMaterial;
        initialOffset = material.MainTextureOffset;
    }

    protected override void OnLateFrame()
    {
        if (material == null) return;
        material.MainTextureOffset = TextureOffset.Wrap(initialOffset + Time.GameTime * scrollSpeed);
    }

    /// <summary>The offset now (for tools and tests).</summary>
    public Vector2 Offset => material?.MainTextureOffset ?? Vector2.Zero;
}

/// <summary>
/// Scrolls its renderer's own material every physics step by (<see cref="speedx"/>, <see cref="speedy"/>) × step time,
/// adding up and wrapped, so the texture keeps moving at that speed.
/// </summary>
public class New_UVScroller : Component
{
    public float speedx;
    public float speedy = 0.5f;

    private Material? material;
    private Vector2 offset;

    protected override void OnStart()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        material = r.Material;
        offset = material.MainTextureOffset;
    }

    protected override void OnPhysicsStep()
    {
        if (material == null) return;
        offset = TextureOffset.Wrap(offset + new Vector2(speedx, speedy) * Time.FixedDeltaTime);
        material.MainTextureOffset = offset;
    }

    public Vector2 Offset => offset;
}

/// <summary>Scrolls its line renderer's material along the line: offset (t × <see cref="scrollSpeed"/>, 0), wrapped.</summary>
public class MaterialOffSet : Component
{
    public float scrollSpeed = 0.5f;
    public float Distance;

    private LineRenderer? rend;

    protected override void OnStart() => rend = GetComponent<LineRenderer>();

    protected override void OnFrame()
    {
        var m = rend?.SharedMaterial;
        if (m != null) m.MainTextureOffset = new Vector2(TextureOffset.Wrap(Time.GameTime * scrollSpeed), 0f);
    }
}
