/*
 * Checks which ShaderKeys flags ShaderVariants.MaterialKeys derives from a material's current
 * values, and which flags each built-in shader supports. Cases pairs a material's name with the
 * flags it should ask for, and Make builds the material of that name inside the running test. The
 * remaining tests change one material step by step and compare the supported sets.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Which shader parts a material's values ask for: a wrong choice would draw it wrongly or slowly.</summary>
public sealed class ShaderVariantTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own fixture, in place before Make
    /// creates textures and materials.
    /// </summary>
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Holds names and not materials, because xUnit reads this list without a test instance, when
    /// no fixture is up yet. A name here must match a case label in Make exactly, or Make throws.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "lit, plain colour", "" },
        { "lit, textured", "MainTex" },
        { "lit, white texture", "" },
        { "lit, emission map with black emission", "" },
        { "lit, emission colour", "Emission" },
        { "lit, cutout", "Cutout" },
        { "unlit, line half unrolled", "Cutout" },
        { "unlit, textured transparent", "MainTex" },
        { "sky, gradient", "" },
        { "sky, white panorama", "MainTex" },
    };

    private static Material Make(string name)
    {
        var picture = new Texture2D(4, 4);
        switch (name)
        {
            case "lit, plain colour": return Material.CreateLit(Color.Red);
            case "lit, textured": return new Material(Shader.Lit) { MainTexture = picture };
            // White leaves the colour as it is when multiplied in, so the lit shader can do
            // without the texture part. The sky case below does keep it for the same white
            // texture.
            case "lit, white texture": return new Material(Shader.Lit) { MainTexture = Texture2D.White };
            case "lit, emission map with black emission":
            {
                var m = new Material(Shader.Lit);
                m.SetTexture("_EmissionMap", picture);
                // Black times any map is black, so the map alone must not switch the emission part
                // on.
                m.SetColor("_EmissionColor", Color.Black);
                return m;
            }
            case "lit, emission colour":
            {
                var m = new Material(Shader.Lit);
                // A little blue is enough: one channel above zero asks for emission.
                m.SetColor("_EmissionColor", new Color(0f, 0f, 0.1f));
                return m;
            }
            case "lit, cutout": return new Material(Shader.Lit) { RenderMode = RenderMode.Cutout };
            case "unlit, line half unrolled":
            {
                var m = new Material(Shader.Unlit);
                m.SetFloat("_Progress", 0.5f);
                return m;
            }
            // Being transparent adds no flag of its own; only the texture does.
            case "unlit, textured transparent": return Material.CreateUnlit(new Color(1f, 1f, 1f, 0.5f), picture);
            case "sky, gradient": return new Material(Shader.Sky);
            case "sky, white panorama": return new Material(Shader.Sky) { MainTexture = Texture2D.White };
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_material_asks_for_the_parts_its_values_need(string material, string parts)
    {
        // The empty string stands for no flags; other strings must be spelled like a ShaderKeys
        // member, since Enum.Parse throws on an unknown name.
        var expected = parts.Length == 0 ? ShaderKeys.None : Enum.Parse<ShaderKeys>(parts);
        Assert.Equal(expected, ShaderVariants.MaterialKeys(Make(material)));
    }

    [Fact]
    public void A_change_of_value_changes_the_parts()
    {
        var m = new Material(Shader.Lit);
        Assert.Equal(ShaderKeys.None, ShaderVariants.MaterialKeys(m));
        m.SetColor("_EmissionColor", Color.White);
        m.RenderMode = RenderMode.Cutout;
        Assert.Equal(ShaderKeys.Emission | ShaderKeys.Cutout, ShaderVariants.MaterialKeys(m));
        // Going back to black drops Emission and leaves Cutout, so flags follow the present values
        // and do not pile up.
        m.SetColor("_EmissionColor", Color.Black);
        Assert.Equal(ShaderKeys.Cutout, ShaderVariants.MaterialKeys(m));
    }

    [Fact]
    public void Every_built_in_surface_shader_knows_all_its_parts_and_the_sky_its_own()
    {
        // The sets are compared exactly, so a shader that gains or loses a part has to be matched
        // here.
        var all = ShaderKeys.MainTex | ShaderKeys.Emission | ShaderKeys.Cutout | ShaderKeys.Baked | ShaderKeys.PointLights;
        Assert.Equal(all, Shader.Lit.Variants.Supported);
        Assert.Equal(ShaderKeys.MainTex | ShaderKeys.Cutout, Shader.Unlit.Variants.Supported);
        Assert.Equal(ShaderKeys.MainTex | ShaderKeys.Emission, Shader.Sky.Variants.Supported);
    }
}
