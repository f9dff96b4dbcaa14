namespace Engine;

/// <summary>
/// Base of everything drawn in the world: meshes, lines, trails, sprites and particles. A renderer draws while it
/// is enabled on an active object, its layer is in the camera's culling mask and its <see cref="Bounds"/> touch
/// the camera's view. Materials drawn in the transparent queue are drawn after every solid one, back to front
/// (then by <see cref="SortingOrder"/> within equal queues); solid ones are grouped by material, front to back.
/// </summary>
public abstract class Renderer : Component
{
    internal int registryIndex = -1;
    internal StaticBatchChunk? batchChunk;
    internal int batchSlot = -1;
    private bool[]? ownsInstance;

    [Serialized] private Material?[] materials = { null };

    /// <summary>Order among transparent renderers of the same queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Which entry of <see cref="LightmapSettings.Lightmaps"/> lights this renderer; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Drawn by at least one camera in the last drawn frame (always false without a window).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The first material, shared with every renderer that uses it. Null draws with the renderer's default.</summary>
    public Material? SharedMaterial
    {
        get => materials[0];
        set => SetSharedMaterial(0, value);
    }

    /// <summary>
    /// This renderer's own copy of its first material, made from the shared one on first use, so changes
    /// touch this renderer only.
    /// </summary>
    public Material Material
    {
        get => GetInstance(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>All materials; each draws the whole geometry once, in order. Returns a copy of the list.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value is { Length: > 0 } ? (Material?[])value.Clone() : new Material?[] { null };
            ownsInstance = null;
            MaterialsChanged();
        }
    }

    /// <summary>This renderer's own copies of all its materials (made on first use).</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = GetInstance(i);
            return result;
        }
    }

    internal Material?[] MaterialSlots => materials;

    internal int MaterialCount => materials.Length;

    /// <summary>The material drawn in a slot: the set one or the renderer's default.</summary>
    internal Material EffectiveMaterial(int slot) => materials[slot] ?? DefaultMaterial;

    /// <summary>Material used when none is set.</summary>
    internal abstract Material DefaultMaterial { get; }

    /// <summary>The box in world space that holds everything this renderer draws.</summary>
    public Bounds Bounds => ComputeBounds();

    internal abstract Bounds ComputeBounds();

    /// <summary>Whether there is anything to draw now.</summary>
    internal abstract bool HasGeometry { get; }

    private Material GetInstance(int slot)
    {
        ownsInstance ??= new bool[materials.Length];
        if (ownsInstance.Length != materials.Length) Array.Resize(ref ownsInstance, materials.Length);
        if (!ownsInstance[slot] || materials[slot] == null)
        {
            var copy = new Material(EffectiveMaterial(slot));
            copy.Name += " (Instance)";
            materials[slot] = copy;
            ownsInstance[slot] = true;
            MaterialsChanged();
        }
        return materials[slot]!;
    }

    private void SetSharedMaterial(int slot, Material? value)
    {
        if (materials[slot] == value) return;
        materials[slot] = value;
        if (ownsInstance != null && slot < ownsInstance.Length) ownsInstance[slot] = false;
        MaterialsChanged();
    }

    // A batched renderer whose material changes draws on its own from then on.
    private void MaterialsChanged() => batchChunk?.Detach(this);

    protected sealed override void OnEnable()
    {
        RenderWorld.Add(this);
        batchChunk?.SourceEnabledChanged(this, true);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        RenderWorld.Remove(this);
        batchChunk?.SourceEnabledChanged(this, false);
        IsVisible = false;
        OnRendererDisabled();
    }

    protected sealed override void OnDestroyed()
    {
        batchChunk?.SourceDestroyed(this);
        OnRendererDestroyed();
    }

    internal virtual void OnRendererEnabled() { }
    internal virtual void OnRendererDisabled() { }
    internal virtual void OnRendererDestroyed() { }

    /// <summary>Switches every renderer in an object's tree on or off (all of them with includeInactive).</summary>
    public static void SetEnabledInChildren(SceneObject root, bool enabled, bool includeInactive = true)
    {
        var list = new List<Renderer>();
        root.GetComponentsInChildren(includeInactive, list);
        for (int i = 0; i < list.Count; i++) list[i].Enabled = enabled;
    }
}
