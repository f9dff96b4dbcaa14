using System.Numerics;

namespace Engine;

public enum ShaderPropertyType { Color, Vector, Float, Texture }

/// <summary>A named, typed input of a shader with its default value.</summary>
public readonly struct ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue = default, Texture? defaultTexture = null)
    {
        Name = name;
        Id = Shader.PropertyToID(name);
        Type = type;
        Default = defaultValue;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }
    public int Id { get; }
    public ShaderPropertyType Type { get; }

    /// <summary>Default colour, vector or float (in X).</summary>
    public Vector4 Default { get; }

    /// <summary>Texture used when a material sets none (null: the property reads as unset).</summary>
    public Texture? DefaultTexture { get; }

    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyType.Color, value.ToVector4());
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    public static ShaderProperty Texture(string name, Texture? defaultTexture) => new(name, ShaderPropertyType.Texture, default, defaultTexture);
}

/// <summary>
/// A GPU program with its named properties. The built-in ones are <see cref="Lit"/> (one directional light,
/// point lights, ambient, baked light, fog), <see cref="Unlit"/> (colour and texture, fog) and <see cref="Sky"/>.
/// Properties reach the program as uniforms of the same name; a texture property "_X" also sets "_X_ST"
/// (scale xy, offset zw) and "_X_Set" (1 when a texture is bound). The program is compiled on first use in a window.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static int nextShaderId;

    internal readonly ShaderProperty[] Properties;
    internal readonly string VertexSource;
    internal readonly string FragmentSource;

    private ShaderVariants? variants;

    /// <summary>Which parts the text can leave out, and the properties that decide them.</summary>
    internal ShaderVariants Variants => variants ??= new ShaderVariants(this);

    /// <summary>GPU program, made by the renderer.</summary>
    internal object? GpuData;

    private Shader(string name, string vertexSource, string fragmentSource, ShaderProperty[] properties, bool isSky)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Properties = properties;
        IsSky = isSky;
        Id = ++nextShaderId;
    }

    public string Name { get; }

    /// <summary>Small number for sorting draws by program.</summary>
    internal int Id { get; }

    /// <summary>Sky shaders are drawn around the camera behind everything.</summary>
    public bool IsSky { get; }

    public int PropertyCount => Properties.Length;
    public ShaderProperty GetProperty(int index) => Properties[index];

    public static Shader Lit { get; } = Register(new Shader("Lit", BuiltinShaders.LitVertex, BuiltinShaders.LitFragment, new[]
    {
        ShaderProperty.Color("_Color", Color.White),
        ShaderProperty.Texture("_MainTex", Texture2D.White),
        ShaderProperty.Color("_Tint", Color.White),
        ShaderProperty.Color("_EmissionColor", Color.Black),
        ShaderProperty.Texture("_EmissionMap", Texture2D.White),
        ShaderProperty.Float("_Cutoff", 0.5f),
    }, false));

    public static Shader Unlit { get; } = Register(new Shader("Unlit", BuiltinShaders.UnlitVertex, BuiltinShaders.UnlitFragment, new[]
    {
        ShaderProperty.Color("_Color", Color.White),
        ShaderProperty.Texture("_MainTex", Texture2D.White),
        ShaderProperty.Color("_Tint", Color.White),
        ShaderProperty.Float("_Progress", 1f),
        ShaderProperty.Float("_Cutoff", 0.5f),
    }, false));

    public static Shader Sky { get; } = Register(new Shader("Sky", BuiltinShaders.SkyVertex, BuiltinShaders.SkyFragment, new[]
    {
        ShaderProperty.Color("_Tint", Color.White),
        ShaderProperty.Texture("_MainTex", null),
        ShaderProperty.Float("_Rotation", 0f),
        ShaderProperty.Color("_SkyTopColor", new Color(0.25f, 0.45f, 0.8f)),
        ShaderProperty.Color("_SkyHorizonColor", new Color(0.7f, 0.8f, 0.9f)),
        ShaderProperty.Color("_SkyGroundColor", new Color(0.35f, 0.35f, 0.35f)),
        ShaderProperty.Float("_Exponent", 1f),
        ShaderProperty.Color("_EmissionColor", Color.Black),
        ShaderProperty.Texture("_EmissionMap", null),
    }, true));

    private static Shader Register(Shader s)
    {
        lock (ByName) ByName[s.Name] = s;
        return s;
    }

    /// <summary>The shader of that name ("Lit", "Unlit", "Sky" or one made by <see cref="Create"/>); null with a log line when unknown.</summary>
    public static Shader? Find(string name)
    {
        _ = Lit;
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var s)) return s;
        }
        Log.Warning($"Shader '{name}' not found");
        return null;
    }

    /// <summary>
    /// Makes a shader from GLSL 330 text. Attributes: vertexPosition, vertexTexCoord, vertexNormal, vertexColor.
    /// The renderer sets mvp, matModel, matNormal and the scene uniforms the built-in shaders use when declared.
    /// A sky shader is drawn as a cube around the camera. Replaces a shader of the same name for later finds.
    /// </summary>
    public static Shader Create(string name, string vertexSource, string fragmentSource, ShaderProperty[] properties, bool isSky = false)
        => Register(new Shader(name, vertexSource, fragmentSource, (ShaderProperty[])properties.Clone(), isSky));

    /// <summary>A number for a property name, the same for the same name during the run.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Ids.Count + 1;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>Index of the property in this shader, or -1.</summary>
    public int FindProperty(int id)
    {
        for (int i = 0; i < Properties.Length; i++)
            if (Properties[i].Id == id) return i;
        return -1;
    }

    public bool HasProperty(string name) => FindProperty(PropertyToID(name)) >= 0;

    public override string ToString() => $"Shader({Name})";
}
