using System.Numerics;

namespace Engine;

/// <summary>How a material is blended and when it is drawn.</summary>
public enum RenderMode
{
    /// <summary>Solid, drawn first (queue 2000), sorted front to back; alpha is ignored.</summary>
    Opaque,
    /// <summary>Solid with holes: fragments with alpha below "_Cutoff" are dropped (queue 2450).</summary>
    Cutout,
    /// <summary>Alpha-blended after all solid objects, back to front (queue 3000).</summary>
    Transparent,
    /// <summary>Added onto what is behind (fire, sparks, flashes), with the transparent objects (queue 3000).</summary>
    Additive,
}

/// <summary>
/// A shader with values for its named properties ("_Color", "_MainTex" with offset and scale, "_EmissionColor",
/// "_Tint", "_Progress", "_Rotation", ...). Values of names the shader does not have are kept and read back too.
/// A renderer's <see cref="Renderer.SharedMaterial"/> is shared by every object that uses it; changing it
/// changes them all. Setting a value costs a short search; nothing here touches the GPU.
/// </summary>
public sealed class Material : IColorTweenTarget
{
    private static int nextId;
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private Shader shader;
    private int count;
    private int[] ids = new int[8];
    private Vector4[] values = new Vector4[8];
    private Texture?[] textures = new Texture?[8];
    private Vector4[] textureST = new Vector4[8];
    private bool[] isTexture = new bool[8];
    private int renderQueue = -1;
    private RenderMode renderMode;

    // Values lined up with the shader's property list, rebuilt when either changes.
    private Vector4[] resolvedValues = Array.Empty<Vector4>();
    private Texture?[] resolvedTextures = Array.Empty<Texture?>();
    private Vector4[] resolvedST = Array.Empty<Vector4>();
    private int resolvedVersion = -1;
    private Shader? resolvedShader;

    // The shader parts the material's values need, worked out by the renderer after they change.
    internal ShaderKeys drawKeys;
    internal int drawKeysVersion = -1;
    internal Shader? drawKeysShader;

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Id = Interlocked.Increment(ref nextId);
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values and settings.</summary>
    public Material(Material source) : this(source.shader)
    {
        CopyPropertiesFromMaterial(source);
        Name = source.Name;
    }

    /// <summary>A lit material of one colour, opaque unless the colour's alpha is below 1.</summary>
    public static Material CreateLit(Color color, Texture? texture = null)
    {
        var m = new Material(Shader.Lit) { Color = color, RenderMode = color.A < 1f ? RenderMode.Transparent : RenderMode.Opaque };
        if (texture != null) m.MainTexture = texture;
        return m;
    }

    /// <summary>An unlit material of one colour, opaque unless the colour's alpha is below 1.</summary>
    public static Material CreateUnlit(Color color, Texture? texture = null, RenderMode? mode = null)
    {
        var m = new Material(Shader.Unlit) { Color = color, RenderMode = mode ?? (color.A < 1f ? RenderMode.Transparent : RenderMode.Opaque) };
        if (texture != null) m.MainTexture = texture;
        return m;
    }

    public string Name { get; set; }

    /// <summary>Unique number of this material (sorting key).</summary>
    internal int Id { get; }

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set
        {
            if (value == null || value == shader) return;
            shader = value;
            Version++;
        }
    }

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            Version++;
        }
    }

    /// <summary>Draw order among materials: 2000 opaque, 2450 cutout, 3000 transparent by default; set to override, -1 to go back.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : renderMode switch
        {
            RenderMode.Cutout => 2450,
            RenderMode.Transparent or RenderMode.Additive => 3000,
            _ => 2000,
        };
        set => renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Transparent queue (2500 and up): blended and sorted back to front.</summary>
    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>Draw both sides of each triangle.</summary>
    public bool DoubleSided { get; set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    // ---- named values ----

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>The shader has the property or a value was set for it.</summary>
    public bool HasProperty(int id) => shader.FindProperty(id) >= 0 || IndexOf(id) >= 0;

    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0f, 0f, 0f));
    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).X;
    public float GetFloat(int id) => GetVector(id).X;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        int i = Slot(id);
        if (values[i] == value) return;
        values[i] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>The set value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) return values[i];
        int p = shader.FindProperty(id);
        return p >= 0 ? shader.Properties[p].Default : default;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        int i = Slot(id);
        if (!isTexture[i])
        {
            isTexture[i] = true;
            textureST[i] = new Vector4(1f, 1f, 0f, 0f);
        }
        textures[i] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The set texture, else the shader's default (null when neither).</summary>
    public Texture? GetTexture(int id)
    {
        int i = IndexOf(id);
        if (i >= 0 && isTexture[i]) return textures[i];
        int p = shader.FindProperty(id);
        return p >= 0 ? shader.Properties[p].DefaultTexture : null;
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        int i = TextureSlot(id);
        textureST[i] = new Vector4(textureST[i].X, textureST[i].Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && isTexture[i] ? new Vector2(textureST[i].Z, textureST[i].W) : Vector2.Zero;
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public void SetTextureScale(int id, Vector2 scale)
    {
        int i = TextureSlot(id);
        textureST[i] = new Vector4(scale.X, scale.Y, textureST[i].Z, textureST[i].W);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && isTexture[i] ? new Vector2(textureST[i].X, textureST[i].Y) : Vector2.One;
    }

    /// <summary>Takes every value and setting of another material (the shader too).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        shader = source.shader;
        count = source.count;
        ids = (int[])source.ids.Clone();
        values = (Vector4[])source.values.Clone();
        textures = (Texture?[])source.textures.Clone();
        textureST = (Vector4[])source.textureST.Clone();
        isTexture = (bool[])source.isTexture.Clone();
        renderQueue = source.renderQueue;
        renderMode = source.renderMode;
        DoubleSided = source.DoubleSided;
        Version++;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    private int Slot(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) return i;
        if (count == ids.Length)
        {
            int n = count * 2;
            Array.Resize(ref ids, n);
            Array.Resize(ref values, n);
            Array.Resize(ref textures, n);
            Array.Resize(ref textureST, n);
            Array.Resize(ref isTexture, n);
        }
        ids[count] = id;
        int p = shader.FindProperty(id);
        values[count] = p >= 0 ? shader.Properties[p].Default : default;
        textures[count] = p >= 0 ? shader.Properties[p].DefaultTexture : null;
        textureST[count] = new Vector4(1f, 1f, 0f, 0f);
        isTexture[count] = false;
        return count++;
    }

    private int TextureSlot(int id)
    {
        int i = IndexOf(id);
        if (i >= 0 && isTexture[i]) return i;
        var current = GetTexture(id);
        SetTexture(id, current);
        return IndexOf(id);
    }

    // ---- for the renderer ----

    /// <summary>Lines the values up with the shader's properties (no work when nothing changed).</summary>
    internal void Resolve(out Vector4[] vals, out Texture?[] texs, out Vector4[] st)
    {
        if (resolvedVersion != Version || resolvedShader != shader)
        {
            var props = shader.Properties;
            if (resolvedValues.Length != props.Length)
            {
                resolvedValues = new Vector4[props.Length];
                resolvedTextures = new Texture?[props.Length];
                resolvedST = new Vector4[props.Length];
            }
            for (int p = 0; p < props.Length; p++)
            {
                int i = IndexOf(props[p].Id);
                resolvedValues[p] = i >= 0 ? values[i] : props[p].Default;
                resolvedTextures[p] = i >= 0 && isTexture[i] ? textures[i] : props[p].DefaultTexture;
                resolvedST[p] = i >= 0 && isTexture[i] ? textureST[i] : new Vector4(1f, 1f, 0f, 0f);
            }
            resolvedVersion = Version;
            resolvedShader = shader;
        }
        vals = resolvedValues;
        texs = resolvedTextures;
        st = resolvedST;
    }

    public override string ToString() => $"Material({Name}, {shader.Name}, {renderMode})";
}
