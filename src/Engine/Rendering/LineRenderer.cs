using System.Numerics;

namespace Engine;

/// <summary>
/// A strip through a row of points that always turns its flat side to the camera (ropes, laser beams, routes).
/// Points are world positions, or positions in the object's space when <see cref="UseWorldSpace"/> is off.
/// Width and colour run from start to end along the line's length; the texture runs as <see cref="TextureMode"/> says,
/// so a material's "_Progress" (0..1) shows only the first part of a stretched line. Draws double-sided with the
/// default line material (unlit, alpha-blended) when it has none.
/// </summary>
public sealed class LineRenderer : RibbonRenderer
{
    [Serialized] private Vector3[] positions = new Vector3[2];
    [Serialized] private int count = 2;
    private Vector3[] worldScratch = Array.Empty<Vector3>();
    private float[] alongScratch = Array.Empty<float>();

    /// <summary>Points are in world space (true) or the object's own space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Join the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Number of points; growing keeps the existing ones (new ones at the origin), 0 hides the line.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            for (int i = count; i < n; i++) positions[i] = Vector3.Zero;
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"{index} is not below the position count {count}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"{index} is not below the position count {count}");
        return positions[index];
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Copies the points into the span; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(count, destination.Length);
        positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    internal override bool HasGeometry => count >= 2;

    internal override Bounds ComputeBounds()
    {
        if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var world = WorldPoints();
        var b = new Bounds(world[0], Vector3.Zero);
        for (int i = 1; i < world.Length; i++) b.Encapsulate(world[i]);
        b.Expand(style.MaxWidth);
        return b;
    }

    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (UseWorldSpace) return positions.AsSpan(0, count);
        if (worldScratch.Length < count) worldScratch = new Vector3[positions.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) worldScratch[i] = Vector3.Transform(positions[i], m);
        return worldScratch.AsSpan(0, count);
    }

    internal override void BuildGeometry(in CameraView view, DynamicGeometry geometry)
    {
        var world = WorldPoints();
        if (alongScratch.Length < count) alongScratch = new float[positions.Length];
        float length = 0f;
        for (int i = 1; i < count; i++) length += Vector3.Distance(world[i - 1], world[i]);
        float run = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) run += Vector3.Distance(world[i - 1], world[i]);
            alongScratch[i] = length > 0f ? run / length : 0f;
        }
        Ribbon.Build(view, geometry, world, alongScratch.AsSpan(0, count), style, Loop);
    }
}
