/*
 * Checks how a material stores named properties over its shader's defaults, how copies and
 * per-renderer instances stay apart from their source, and how render mode and queue decide
 * transparency. Values are written by one route and read back by another, such as name against id
 * or property against texture name, to show that the routes share one store. The fixture surrounds
 * each test and also captures the log, which the shader lookup test reads.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData("_Color")]
    [InlineData("_EmissionColor")]
    [InlineData("_Tint")]
    [InlineData("_SpecColor")]
    public void Colours_set_by_name_read_back_by_name_and_by_id(string name)
    {
        var m = new Material(Shader.Lit);
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        m.SetColor(name, c);
        Assert.Equal(c, m.GetColor(name));
        // The id from PropertyToID must lead to the same stored value as the name; a separate
        // store for ids would fail here.
        Assert.Equal(c, m.GetColor(Shader.PropertyToID(name)));
        Assert.True(m.HasProperty(name));
    }

    [Theory]
    [InlineData("_Progress", 0.35f)]
    [InlineData("_Rotation", 270f)]
    [InlineData("_Cutoff", 0.2f)]
    public void Floats_set_by_name_read_back(string name, float value)
    {
        var m = new Material(Shader.Unlit);
        m.SetFloat(name, value);
        Assert.Equal(value, m.GetFloat(name));
    }

    [Fact]
    public void Unset_values_read_as_the_shaders_defaults()
    {
        var lit = new Material(Shader.Lit);
        Assert.Equal(Color.White, lit.Color);
        Assert.Equal(Color.Black, lit.GetColor("_EmissionColor"));
        Assert.Same(Texture2D.White, lit.MainTexture);
        Assert.Equal(1f, new Material(Shader.Unlit).GetFloat("_Progress"));
        Assert.Null(new Material(Shader.Sky).MainTexture);
        Assert.False(lit.HasProperty("_Nothing"));
        // A property that neither the material nor its shader knows reads as zero instead of
        // throwing.
        Assert.Equal(Vector4.Zero, lit.GetVector("_Nothing"));
    }

    [Fact]
    public void The_main_texture_keeps_its_offset_and_scale()
    {
        var m = new Material(Shader.Lit);
        var tex = new Texture2D(4, 4);
        m.MainTexture = tex;
        m.MainTextureOffset = new Vector2(0f, 0.75f);
        // The offset goes in through the property and the scale through the texture name, then
        // each is read back the other way, so both must reach the same entry.
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0f, 0.75f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2f, 3f), m.MainTextureScale);
        m.SetTextureOffset("_EmissionMap", new Vector2(0.5f, 0f));
        // Setting only an offset creates no texture and no odd scale: both still read as their
        // defaults, white and one.
        Assert.Same(Texture2D.White, m.GetTexture("_EmissionMap"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_EmissionMap"));
    }

    [Fact]
    public void Changes_bump_the_version_and_copies_are_independent()
    {
        var a = Material.CreateLit(Color.Red);
        int v = a.Version;
        a.SetFloat("_Cutoff", 0.3f);
        // Only growth is checked, so a change may raise the version by more than one.
        Assert.True(a.Version > v);
        var b = new Material(a);
        b.Color = Color.Blue;
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(0.3f, b.GetFloat("_Cutoff"));
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_untouched()
    {
        var shared = Material.CreateLit(Color.Red);
        var a = Primitives.CreateObject(PrimitiveType.Cube, "A", null, shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(PrimitiveType.Cube, "B", null, shared).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer an instance of its own and puts it in place of the
        // shared one, which is why SharedMaterial differs below. Later reads return that same
        // instance.
        a.Material.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
        // Changing the shared material changes every renderer that shares it.
        shared.SetColor("_Color", new Color(1f, 1f, 1f, 0.5f));
        Assert.Equal(0.5f, b.SharedMaterial!.Color.A);
    }

    [Fact]
    public void Render_modes_set_the_queue_and_transparency()
    {
        var m = new Material(Shader.Lit);
        Assert.Equal(2000, m.RenderQueue);
        m.RenderMode = RenderMode.Cutout;
        Assert.Equal(2450, m.RenderQueue);
        Assert.False(m.IsTransparent);
        m.RenderMode = RenderMode.Additive;
        Assert.True(m.IsTransparent);
        m.RenderQueue = 1500;
        // The mode is still Additive, yet a queue of 1500 makes the material count as solid, so an
        // explicit queue overrides the mode here.
        Assert.False(m.IsTransparent);
        // Minus one removes the explicit queue, and the mode's own value of 3000 returns.
        m.RenderQueue = -1;
        Assert.Equal(3000, m.RenderQueue);
    }

    [Fact]
    public void Shaders_are_found_by_name_and_unknown_names_are_logged()
    {
        Assert.Same(Shader.Lit, Shader.Find("Lit"));
        Assert.Same(Shader.Sky, Shader.Find("Sky"));
        // An unknown name gives null and a log entry rather than an exception, so callers have to
        // check the result.
        Assert.Null(Shader.Find("Missing"));
        Assert.True(fx.Logs.Contains("Missing"));
    }
}
