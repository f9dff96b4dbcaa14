namespace Engine;

/// <summary>Materials and textures used when content sets none. Made on first use; a platform reset makes them anew.</summary>
public static class RenderDefaults
{
    private static Material? lit, line, sprite, particle;
    private static Texture2D? softCircle;

    static RenderDefaults() => StaticReset.Register(() => lit = line = sprite = particle = null);

    /// <summary>White lit material of mesh renderers without one.</summary>
    public static Material LitMaterial => lit ??= new Material(Shader.Lit) { Name = "Default-Lit" };

    /// <summary>White unlit, alpha-blended, double-sided material of lines and trails without one.</summary>
    public static Material LineMaterial => line ??= new Material(Shader.Unlit) { Name = "Default-Line", RenderMode = RenderMode.Transparent, DoubleSided = true };

    /// <summary>Unlit, alpha-blended material of sprites; the sprite's texture is set per draw.</summary>
    public static Material SpriteMaterial => sprite ??= new Material(Shader.Unlit) { Name = "Default-Sprite", RenderMode = RenderMode.Transparent, DoubleSided = true };

    /// <summary>Unlit, alpha-blended soft dot of particle systems without a material.</summary>
    public static Material ParticleMaterial => particle ??= new Material(Shader.Unlit)
    {
        Name = "Default-Particle",
        RenderMode = RenderMode.Transparent,
        DoubleSided = true,
        MainTexture = SoftCircle,
    };

    /// <summary>64 x 64 white dot whose alpha falls off smoothly to the rim (smoke, sparks, flashes).</summary>
    public static Texture2D SoftCircle
    {
        get
        {
            if (softCircle != null) return softCircle;
            const int n = 64;
            var t = new Texture2D(n, n) { Name = "SoftCircle", WrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = GameMath.Clamp01(1f - d);
                    a = a * a * (3f - 2f * a);
                    t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
                }
            }
            t.Apply();
            return softCircle = t;
        }
    }
}
