using System.Numerics;
using Engine;

/// <summary>Turns to the main camera's rotation every frame: a flat sprite that always faces the viewer.</summary>
public class BillBoard : Component
{
    protected override void OnLateFrame()
    {
        if (Camera.Main is { } main) Transform.Rotation = main.Transform.Rotation;
    }
}

/// <summary>Spins about its own axes by (<see cref="rotate_x"/>, <see cref="rotate_y"/>, <see cref="rotate_z"/>) degrees per second.</summary>
public class mirel_rotate : Component
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(rotate_x * dt, rotate_y * dt, rotate_z * dt), Space.Self);
    }
}

/// <summary>
/// A fade-in of its renderer's shared material each time it is switched on: the alpha starts at 0 and each frame
/// closes frame time × 10 of its gap to 1, for 3 s, then it is left as it is. The material is shared, so everything
/// that uses it fades together; switching on again within the 3 s starts over and ends 3 s after that.
/// </summary>
public class MaterialAlphaControl : Component
{
    public const float FadeSeconds = 3f;

    private Material? material;
    private Color color;
    private bool isFade;

    public bool IsFade => isFade;
    public float Alpha => color.A;

    protected override void OnEnable()
    {
        material = GetComponent<Renderer>()?.SharedMaterial;
        if (material == null) return;
        color = material.Color with { A = 0f };
        material.Color = color;
        isFade = false;
        CancelInvoke(nameof(EndFade));
        Invoke(nameof(EndFade), FadeSeconds);
    }

    private void EndFade() => isFade = true;

    protected override void OnFrame()
    {
        if (isFade || material == null) return;
        color.A += (1f - color.A) * GameMath.Clamp01(Time.DeltaTime * 10f);
        material.Color = color;
    }
}
