using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>A compiled shader with the locations of its uniforms.</summary>
internal sealed class GpuProgram
{

    internal const int BakedUnit = 7;

    private Raylib_cs.Shader handle;
    internal readonly uint Id;
    internal readonly bool Linked;
    internal readonly int Mvp, Model, Normal;
    internal readonly int CameraPos, SunDir, SunColor, Ambient, PointCount, PointPos, PointColor;
    internal readonly int FogMode, FogColor, FogParams, Time;
    internal readonly int BakedTint, BakedRect, BakedOn, BakedMap;
    internal readonly int AlphaCut, Additive;
    internal readonly int ViewProj;
    internal readonly int Bones;
    internal readonly bool IsInstanced;
    internal readonly bool IsVariant;
    private GpuProgram? instancedVariant;
    private bool instancedTried;
    private GpuProgram? skinnedVariant;
    private bool skinnedTried;
    internal readonly int[] PropertyLoc;
    internal readonly int[] TextureST;
    internal readonly int[] TextureSet;
    internal readonly int[] TextureUnit;

    // What was last sent to this program, so unchanged values are not sent again.
    internal int PassStamp = -1;
    // The sun colour sent is zero (a draw on a layer the sun leaves out).
    internal bool SunOff;
    internal Material? LastMaterial;
    internal int LastMaterialVersion = -1;
    internal int LastLightmap = int.MinValue;
    internal int LastLightmapVersion = -1;

    /// <summary>The parts this program was compiled with (the program made first has all its shader knows).</summary>
    internal readonly ShaderKeys Keys;

    private readonly string? define;
    private GpuProgram?[]? variants;

    /// <summary>
    /// Compiles the shader with <paramref name="define"/> set for a vertex variant ("INSTANCED", "SKINNED") and
    /// the given parts (all its text knows when null).
    /// </summary>
    internal unsafe GpuProgram(Engine.Shader shader, string? define = null, ShaderKeys? keys = null)
    {
        this.shader = shader;
        this.define = define;
        IsInstanced = define == "INSTANCED";
        IsVariant = define != null;
        var known = shader.Variants.Supported;
        Keys = (keys ?? known) & known;
        string vs = define != null ? WithDefine(shader.VertexSource, define) : shader.VertexSource;
        string fs = shader.FragmentSource;
        for (int k = 0; k < ShaderVariants.KeyNames.Length; k++)
            if ((Keys & (ShaderKeys)(1 << k)) != 0) fs = WithDefine(fs, ShaderVariants.KeyNames[k]);
        handle = Raylib.LoadShaderFromMemory(vs, fs);
        Id = handle.Id;
        Linked = Id != 0 && Id != Rlgl.GetShaderIdDefault();
        if (!Linked) Log.Error($"Shader '{shader.Name}'{(define != null ? $" ({define.ToLowerInvariant()})" : "")} did not compile; its objects are drawn with the default shader");
        Mvp = Loc("mvp");
        Model = Loc("matModel");
        Normal = Loc("matNormal");
        CameraPos = Loc("_CameraPos");
        SunDir = Loc("_SunDir");
        SunColor = Loc("_SunColor");
        Ambient = Loc("_Ambient");
        PointCount = Loc("_PointCount");
        PointPos = Loc("_PointPos");
        PointColor = Loc("_PointColor");
        FogMode = Loc("_FogMode");
        FogColor = Loc("_FogColor");
        FogParams = Loc("_FogParams");
        Time = Loc("_Time");
        BakedTint = Loc("_BakedTint");
        BakedRect = Loc("_BakedRect");
        BakedOn = Loc("_BakedOn");
        BakedMap = Loc("_BakedMap");
        AlphaCut = Loc("_AlphaCut");
        Additive = Loc("_Additive");
        ViewProj = Loc("_ViewProj");
        Bones = Loc("_Bones");

        var props = shader.Properties;
        PropertyLoc = new int[props.Length];
        TextureST = new int[props.Length];
        TextureSet = new int[props.Length];
        TextureUnit = new int[props.Length];
        int unit = 0;
        Rlgl.EnableShader(Id);
        for (int i = 0; i < props.Length; i++)
        {
            PropertyLoc[i] = Loc(props[i].Name);
            TextureUnit[i] = -1;
            TextureST[i] = TextureSet[i] = -1;
            if (props[i].Type != ShaderPropertyType.Texture) continue;
            TextureST[i] = Loc(props[i].Name + "_ST");
            TextureSet[i] = Loc(props[i].Name + "_Set");
            TextureUnit[i] = Math.Min(unit++, BakedUnit - 1);
            // Samplers keep their unit for the life of the program.
            int u = TextureUnit[i];
            if (PropertyLoc[i] >= 0) Rlgl.SetUniform(PropertyLoc[i], &u, (int)ShaderUniformDataType.Int, 1);
        }
        if (BakedMap >= 0)
        {
            int u = BakedUnit;
            Rlgl.SetUniform(BakedMap, &u, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.DisableShader();
    }

    private readonly Engine.Shader shader;

    private int Loc(string name) => Linked ? Raylib.GetShaderLocation(handle, name) : -1;

    private static string WithDefine(string source, string name)
    {
        int eol = source.IndexOf('\n');
        return eol < 0 ? source : source[..(eol + 1)] + "#define " + name + "\n" + source[(eol + 1)..];
    }

    /// <summary>The variant that takes per-instance matrices, or null when the shader has none.</summary>
    internal GpuProgram? Instanced
    {
        get
        {
            if (instancedTried) return instancedVariant;
            instancedTried = true;
            if (IsVariant || !Linked || !shader.VertexSource.Contains("INSTANCED", StringComparison.Ordinal)) return null;
            var v = new GpuProgram(shader, "INSTANCED", Keys);
            instancedVariant = v.Linked ? v : null;
            return instancedVariant;
        }
    }

    /// <summary>
    /// The program of this shader with only the given parts (compiled on first use); this one when it has
    /// exactly those, and this one too when the variant does not compile. Call it on the first program.
    /// </summary>
    internal GpuProgram WithKeys(ShaderKeys keys)
    {
        keys &= shader.Variants.Supported;
        if (keys == Keys) return this;
        variants ??= new GpuProgram?[1 << ShaderVariants.KeyNames.Length];
        var v = variants[(int)keys];
        if (v == null)
        {
            v = new GpuProgram(shader, define, keys);
            if (!v.Linked) v = this;
            variants[(int)keys] = v;
        }
        return v;
    }

    /// <summary>The variant that skins vertices by a bone table, or null when the shader has none.</summary>
    internal GpuProgram? Skinned
    {
        get
        {
            if (skinnedTried) return skinnedVariant;
            skinnedTried = true;
            if (IsVariant || !Linked || !shader.VertexSource.Contains("SKINNED", StringComparison.Ordinal)) return null;
            var v = new GpuProgram(shader, "SKINNED", Keys);
            skinnedVariant = v.Linked ? v : null;
            return skinnedVariant;
        }
    }

    internal void Unload()
    {
        if (variants != null)
        {
            foreach (var v in variants)
                if (v != null && v != this) v.Unload();
            variants = null;
        }
        instancedVariant?.Unload();
        instancedVariant = null;
        instancedTried = false;
        skinnedVariant?.Unload();
        skinnedVariant = null;
        skinnedTried = false;
        if (Linked && handle.Id != 0) Raylib.UnloadShader(handle);
        handle = default;
    }

    // ---- uniform helpers (a location of -1 is skipped) ----

    internal static unsafe void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    internal static unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    internal static unsafe void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    internal static unsafe void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    internal static unsafe void Set(int loc, Span<Vector4> v, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Sends an engine (row-vector) matrix; GLSL reads it column-major, hence the transpose.</summary>
    internal static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }
}
