namespace Engine;

/// <summary>
/// Parts of the built-in shaders a draw can go without, each a preprocessor name in their text. The renderer
/// picks per draw the variant with only the parts that change its pixels.
/// </summary>
[Flags]
internal enum ShaderKeys
{
    None = 0,
    /// <summary>Read the main texture (else it is white; a sky shows its gradient).</summary>
    MainTex = 1,
    /// <summary>Add the emission colour times the emission map (else there is no emission).</summary>
    Emission = 2,
    /// <summary>May discard pixels (alpha cut-off, an unrolling cut).</summary>
    Cutout = 4,
    /// <summary>Add the baked light map.</summary>
    Baked = 8,
    /// <summary>Add the point lights.</summary>
    PointLights = 16,
}

/// <summary>What a shader's text knows of the parts, and which of them a material's values need.</summary>
internal sealed class ShaderVariants
{
    /// <summary>The preprocessor names of the parts, by bit.</summary>
    internal static readonly string[] KeyNames = { "MAIN_TEX", "EMISSION", "CUTOUT", "BAKED", "POINT_LIGHTS" };

    /// <summary>The parts the fragment text mentions; a shader that mentions none has one program.</summary>
    internal readonly ShaderKeys Supported;

    private readonly int mainTex = -1, emissionColor = -1, progress = -1;

    internal ShaderVariants(Shader shader)
    {
        for (int k = 0; k < KeyNames.Length; k++)
            if (shader.FragmentSource.Contains(KeyNames[k], StringComparison.Ordinal)) Supported |= (ShaderKeys)(1 << k);
        var props = shader.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            switch (props[i].Name)
            {
                case "_MainTex": mainTex = i; break;
                case "_EmissionColor": emissionColor = i; break;
                case "_Progress": progress = i; break;
            }
        }
    }

    /// <summary>
    /// The parts a material's values need: a main texture other than the default white (a sky shows any texture
    /// instead of its gradient), a non-black emission, a cut-off or an unrolling cut. Worked out again only after
    /// the material changes.
    /// </summary>
    internal static ShaderKeys MaterialKeys(Material mat)
    {
        var shader = mat.Shader;
        if (mat.drawKeysVersion == mat.Version && ReferenceEquals(mat.drawKeysShader, shader)) return mat.drawKeys;
        var v = shader.Variants;
        mat.Resolve(out var values, out var textures, out _);
        var keys = ShaderKeys.None;
        // The default white texture multiplies by 1: the variant without the read draws the same.
        if (v.mainTex >= 0 && textures[v.mainTex] is { } t && (t != Texture2D.White || shader.IsSky)) keys |= ShaderKeys.MainTex;
        if (v.emissionColor >= 0)
        {
            var e = values[v.emissionColor];
            if (e.X != 0f || e.Y != 0f || e.Z != 0f) keys |= ShaderKeys.Emission;
        }
        if (mat.RenderMode == RenderMode.Cutout || (v.progress >= 0 && values[v.progress].X < 1f)) keys |= ShaderKeys.Cutout;
        mat.drawKeys = keys & v.Supported;
        mat.drawKeysVersion = mat.Version;
        mat.drawKeysShader = shader;
        return mat.drawKeys;
    }
}
