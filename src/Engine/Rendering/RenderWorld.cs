namespace Engine;

/// <summary>
/// The live lists of the rendering layer: components join when they are switched on and leave when they are
/// switched off or destroyed, so a frame walks these lists instead of searching the scene.
/// </summary>
internal static class RenderWorld
{
    internal static readonly List<Camera> Cameras = new();
    internal static readonly List<Renderer> Renderers = new();
    internal static readonly List<Light> Lights = new();

    /// <summary>Particle systems and trails: simulated every frame, with or without a window.</summary>
    internal static readonly List<ISimulated> Simulated = new();

    internal static readonly List<StaticBatch> Batches = new();

    /// <summary>Live particles of every system, held under the quality level's budget.</summary>
    internal static int LiveParticles;

    static RenderWorld() => StaticReset.Register(Clear);

    internal static void Clear()
    {
        foreach (var r in Renderers) r.registryIndex = -1;
        Cameras.Clear();
        Renderers.Clear();
        Lights.Clear();
        Simulated.Clear();
        Batches.Clear();
        LiveParticles = 0;
    }

    internal static void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    // Swap-remove keeps removal O(1); draw order never depends on list order (draws are sorted).
    internal static void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) return;
        int last = Renderers.Count - 1;
        var moved = Renderers[last];
        Renderers[i] = moved;
        moved.registryIndex = i;
        Renderers.RemoveAt(last);
        r.registryIndex = -1;
    }
}

/// <summary>Something the rendering layer advances once per frame after the late-frame step.</summary>
internal interface ISimulated
{
    void Simulate(float scaledDeltaTime, float unscaledDeltaTime);
}
