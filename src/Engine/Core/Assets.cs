using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, UVs, colours and indices (clockwise front faces seen
/// from outside, in the engine's left-handed space). The renderer uploads it when drawn; physics reads it for
/// mesh colliders. <see cref="Version"/> changes whenever the data does, so both know to refresh.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped by every change of the data.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>GPU-side state owned by the renderer.</summary>
    internal object? GpuData;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector2[] UV
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); Changed(); }
    }

    public Color32[] Colors
    {
        get => colors;
        set { colors = value ?? Array.Empty<Color32>(); Changed(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); Changed(); }
    }

    public int VertexCount => vertices.Length;

    /// <summary>Call after changing array contents in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise winding seen from the front).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Left-handed space with clockwise fronts: (b - a) x (c - a) points out of the front face.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        Changed();
    }

    public override string ToString() => $"Mesh({Name}, {vertices.Length} vertices, {triangles.Length / 3} triangles)";
}

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything that can be sampled when drawing: a texture made on the CPU, loaded from a file, or drawn into.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>GPU-side state owned by the renderer.</summary>
    internal object? GpuData;
}

/// <summary>A texture whose pixels live on the CPU (made by code or read from a PNG); the renderer uploads it on change.</summary>
public sealed class Texture2D : Texture
{
    private readonly int width, height;
    private readonly Color32[] pixels;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new Color32[this.width * this.height];
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Bumped by <see cref="Apply"/>, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < width && (uint)y < height) pixels[y * width + x] = c;
    }

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Publishes pixel changes to the GPU copy.</summary>
    public void Apply() => Version++;

    /// <summary>A 1 x 1 white texture shared by everything untextured.</summary>
    public static Texture2D White { get; } = MakeSolid(new Color32(255, 255, 255));

    public static Texture2D MakeSolid(Color32 c)
    {
        var t = new Texture2D(1, 1) { Name = "Solid" };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>Decodes PNG (or other formats Raylib reads) bytes on the CPU; null with a log line when they are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] bytes, string name = "Image", string extension = ".png")
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(extension, bytes);
        if (image.Width == 0)
        {
            Log.Warning($"Texture '{name}' could not be decoded");
            return null;
        }
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(image.Width, image.Height) { Name = name };
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, image.Height - 1 - y);
                    t.pixels[y * t.width + x] = new Color32(c.R, c.G, c.B, c.A);
                }
            }
            t.Apply();
            return t;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Loads an image from the content folder; null with a log line when missing or unreadable.</summary>
    public static Texture2D? Load(string resourcePath)
    {
        var file = Resources.Locate(resourcePath) ?? Resources.Locate(resourcePath + ".png");
        if (file == null)
        {
            Log.Warning($"Texture '{resourcePath}' not found");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Resources.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Texture '{resourcePath}' could not be read: {e.Message}");
            return null;
        }
        return FromImageBytes(bytes, resourcePath, Path.GetExtension(file));
    }
}

/// <summary>A texture a camera draws into (the corner map); shown by UI raw images. The renderer makes its GPU side.</summary>
public sealed class RenderTexture : Texture
{
    private int width, height;

    public RenderTexture(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Changes the size; the GPU side is made again on next use.</summary>
    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        SizeVersion++;
    }

    public int SizeVersion { get; private set; }
}

/// <summary>A region of a texture for UI images and world icons, with a pivot and nine-slice borders in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; set; } = "Sprite";
    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture (origin bottom-left).</summary>
    public Rect Rect { get; }

    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The UI's record of where the sprite is clear (made when first drawn).</summary>
    internal SpriteCover? Cover;
}
