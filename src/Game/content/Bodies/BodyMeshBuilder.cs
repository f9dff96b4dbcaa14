using System.Numerics;
using Engine;

namespace Game.Content.Bodies;

/// <summary>One cross-section of a loft: a rounded rectangle (superellipse) round <see cref="Center"/>, <see cref="Half"/>
/// wide either way along the loft's u axis, <see cref="Front"/> toward +v and <see cref="Back"/> toward -v.</summary>
internal struct Ring
{
    public Vector3 Center;
    public float Half, Front, Back;
    public Color32 Color;

    public Ring(Vector3 center, float half, float front, float back, Color32 color)
    {
        Center = center;
        Half = half;
        Front = front;
        Back = back;
        Color = color;
    }
}

/// <summary>
/// Gathers the triangles of a body in its rest pose with a colour and bone weights per vertex: lofts (limbs, torso,
/// shoes), ellipsoids and domes (head, eyes, hair, hats) and boxes (badges, belts). Every triangle is turned to face
/// away from the inside point of its part, and smooth parts share normals where their vertices meet (so a colour
/// seam made of two rings at one place stays smooth).
/// </summary>
internal sealed class BodyMeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Color32> colors = new();
    private readonly List<BoneWeight> weights = new();
    private readonly List<int> triangles = new();
    private readonly List<int> groups = new();
    private readonly List<bool> smoothGroups = new();

    public int VertexCount => positions.Count;

    private int NewGroup(bool smooth)
    {
        smoothGroups.Add(smooth);
        return smoothGroups.Count - 1;
    }

    private int Vertex(Vector3 p, Color32 c, BoneWeight w, int group)
    {
        positions.Add(p);
        colors.Add(c);
        weights.Add(w);
        groups.Add(group);
        return positions.Count - 1;
    }

    // Clockwise seen from outside: (b - a) x (c - a) points away from the inside point.
    private void Triangle(int a, int b, int c, Vector3 inside)
    {
        var pa = positions[a];
        var n = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var centroid = (pa + positions[b] + positions[c]) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>
    /// A tube through the rings (in order), each ring of <paramref name="segments"/> vertices round its centre in
    /// the plane of <paramref name="u"/> and <paramref name="v"/>; <paramref name="round"/> 2 is an ellipse, more is
    /// boxier. The ends are closed by fans. Weights come from each vertex's rest position.
    /// </summary>
    public void Loft(IReadOnlyList<Ring> rings, int segments, Vector3 u, Vector3 v, Func<Vector3, BoneWeight> weight,
        float round = 2f, bool capStart = true, bool capEnd = true, Func<Vector3, Color32, Color32>? paint = null)
    {
        if (rings.Count < 2) return;
        int g = NewGroup(true);
        int first = positions.Count;
        float e = 2f / round;
        for (int r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                float x = ring.Half * SignedPow(s, e);
                float y = (c >= 0f ? ring.Front : ring.Back) * SignedPow(c, e);
                var p = ring.Center + u * x + v * y;
                Vertex(p, paint != null ? paint(p, ring.Color) : ring.Color, weight(p), g);
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var inside = (rings[r].Center + rings[r + 1].Center) * 0.5f;
            for (int k = 0; k < segments; k++)
            {
                int a = first + r * segments + k, b = first + r * segments + (k + 1) % segments;
                Triangle(a, b, b + segments, inside);
                Triangle(a, b + segments, a + segments, inside);
            }
        }
        var dir = rings[^1].Center - rings[0].Center;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Cross(u, v);
        if (capStart) Cap(rings[0], first, segments, dir, g, weight, paint);
        if (capEnd) Cap(rings[^1], first + (rings.Count - 1) * segments, segments, -dir, g, weight, paint);
    }

    private void Cap(Ring ring, int start, int segments, Vector3 inward, int g, Func<Vector3, BoneWeight> weight, Func<Vector3, Color32, Color32>? paint)
    {
        var p = ring.Center;
        var inside = p + inward * 0.01f;
        if (segments <= 4)
        {
            // A ring of three or four is flat and convex: closed without a centre, in segments - 2 triangles.
            for (int k = 1; k + 1 < segments; k++) Triangle(start, start + k, start + k + 1, inside);
            return;
        }
        int c = Vertex(p, paint != null ? paint(p, ring.Color) : ring.Color, weight(p), g);
        for (int k = 0; k < segments; k++) Triangle(c, start + k, start + (k + 1) % segments, inside);
    }

    private static float SignedPow(float x, float e) => MathF.Sign(x) * MathF.Pow(MathF.Abs(x), e);

    /// <summary>A tapered tube from <paramref name="a"/> to <paramref name="b"/> (a thumb, a strap, a ponytail).</summary>
    public void Tube(Vector3 a, Vector3 b, float ra, float rb, int segments, int bands, Color32 color, Func<Vector3, BoneWeight> weight)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-10f) return;
        var axis = Vector3.Normalize(d);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(u, axis);
        var rings = new Ring[bands + 1];
        for (int i = 0; i <= bands; i++)
        {
            float t = (float)i / bands;
            // Rounded ends: the radius eases in over the first and last band.
            float r = GameMath.Lerp(ra, rb, t) * (i == 0 || i == bands ? 0.6f : 1f);
            rings[i] = new Ring(Vector3.Lerp(a, b, t), r, r, r, color);
        }
        Loft(rings, segments, u, v, weight);
    }

    /// <summary>
    /// A closed surface round <paramref name="center"/>: each unit direction d goes to center + rotation · shape(d)
    /// (an ellipsoid of <paramref name="radii"/> when no shape is given). lat rings from the top pole to the bottom one.
    /// </summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, int lat, int lon, Color32 color, Func<Vector3, BoneWeight> weight,
        Func<Vector3, Vector3>? shape = null, Func<Vector3, Vector3, Color32, Color32>? paint = null)
    {
        Dome(center, rotation, lat, lon, _ => MathF.PI, shape ?? (d => d * radii), color, weight, paint, closed: true);
    }

    /// <summary>
    /// Part of a closed surface from the top pole down to a polar angle that may vary round the vertical
    /// (<paramref name="edge"/>, radians from +Y, by azimuth from +Z toward +X): hair, caps, hoods, masks.
    /// Open at the edge unless it reaches the bottom pole.
    /// </summary>
    public void Dome(Vector3 center, Quaternion rotation, int lat, int lon, Func<float, float> edge, Func<Vector3, Vector3> shape, Color32 color,
        Func<Vector3, BoneWeight> weight, Func<Vector3, Vector3, Color32, Color32>? paint = null, bool closed = false)
    {
        int g = NewGroup(true);
        Vector3 Place(Vector3 d) => center + Vector3.Transform(shape(d), rotation);
        Color32 Paint(Vector3 d, Vector3 p) => paint != null ? paint(d, p, color) : color;
        var top = Place(Vector3.UnitY);
        int pole = Vertex(top, Paint(Vector3.UnitY, top), weight(top), g);
        int first = positions.Count;
        bool reachesBottom = closed;
        for (int i = 1; i <= lat; i++)
        {
            for (int k = 0; k < lon; k++)
            {
                float phi = MathF.Tau * k / lon;
                float theta = edge(phi) * i / lat;
                if (closed && i == lat) theta = MathF.PI;
                var d = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var p = Place(d);
                Vertex(p, Paint(d, p), weight(p), g);
            }
        }
        int rows = lat;
        // The bottom pole of a closed surface is a ring of one point repeated: collapse it to one vertex.
        int bottom = -1;
        if (reachesBottom)
        {
            rows = lat - 1;
            var bp = Place(-Vector3.UnitY);
            bottom = Vertex(bp, Paint(-Vector3.UnitY, bp), weight(bp), g);
        }
        for (int k = 0; k < lon; k++) Triangle(pole, first + k, first + (k + 1) % lon, center);
        for (int i = 0; i + 1 < rows; i++)
        {
            for (int k = 0; k < lon; k++)
            {
                int a = first + i * lon + k, b = first + i * lon + (k + 1) % lon;
                Triangle(a, b, b + lon, center);
                Triangle(a, b + lon, a + lon, center);
            }
        }
        if (bottom >= 0)
        {
            int last = first + (rows - 1) * lon;
            for (int k = 0; k < lon; k++) Triangle(bottom, last + k, last + (k + 1) % lon, center);
        }
    }

    /// <summary>A box with flat faces (a badge, a buckle, a visor).</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 color, BoneWeight weight)
    {
        int g = NewGroup(false);
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f % 3] * (f < 3 ? 1f : -1f);
            var t1 = axes[(f + 1) % 3];
            var t2 = axes[(f + 2) % 3];
            var c = n * h;
            var a1 = t1 * h;
            var a2 = t2 * h;
            int i0 = Vertex(center + Vector3.Transform(c - a1 - a2, rotation), color, weight, g);
            int i1 = Vertex(center + Vector3.Transform(c + a1 - a2, rotation), color, weight, g);
            int i2 = Vertex(center + Vector3.Transform(c + a1 + a2, rotation), color, weight, g);
            int i3 = Vertex(center + Vector3.Transform(c - a1 + a2, rotation), color, weight, g);
            Triangle(i0, i1, i2, center);
            Triangle(i0, i2, i3, center);
        }
    }

    /// <summary>Recolours every vertex added so far whose rest position passes the test.</summary>
    public void Recolor(int fromVertex, Func<Vector3, Color32, Color32> paint)
    {
        for (int i = fromVertex; i < colors.Count; i++) colors[i] = paint(positions[i], colors[i]);
    }

    /// <summary>The mesh, scaled about the root by <paramref name="scale"/>, with the bind poses of bones at the given
    /// joints (at unit size) under a skeleton scaled by the same factor.</summary>
    public Mesh ToMesh(string name, Vector3[] joints, float scale)
    {
        int n = positions.Count;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = positions[i] * scale;
        var normals = SmoothNormals(v);
        var binds = new Matrix4x4[joints.Length];
        // Every bone of the rig rests at identity rotation: its bind pose undoes the skeleton's scale and its joint.
        var unscale = Matrix4x4.CreateScale(1f / scale);
        for (int b = 0; b < joints.Length; b++) binds[b] = unscale * Matrix4x4.CreateTranslation(-joints[b]);
        var w = weights.ToArray();
        for (int i = 0; i < w.Length; i++) w[i] = w[i].Normalized();
        var mesh = new Mesh
        {
            Name = name,
            Vertices = v,
            Normals = normals,
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
            BoneWeights = w,
            BindPoses = binds,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private Vector3[] SmoothNormals(Vector3[] v)
    {
        var acc = new Vector3[v.Length];
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            acc[a] += face;
            acc[b] += face;
            acc[c] += face;
        }
        // Vertices of one smooth part at one place share their normal.
        var shared = new Dictionary<(int, int, int, int), Vector3>();
        static (int, int, int, int) Key(Vector3 p, int g) => ((int)MathF.Round(p.X * 5000f), (int)MathF.Round(p.Y * 5000f), (int)MathF.Round(p.Z * 5000f), g);
        for (int i = 0; i < v.Length; i++)
        {
            if (!smoothGroups[groups[i]]) continue;
            var key = Key(v[i], groups[i]);
            shared[key] = shared.TryGetValue(key, out var s) ? s + acc[i] : acc[i];
        }
        var result = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var n = smoothGroups[groups[i]] ? shared[Key(v[i], groups[i])] : acc[i];
            result[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        return result;
    }
}

/// <summary>Up to four bones with weights, merged by bone; the strongest four are kept.</summary>
internal struct WeightMix
{
    private int count;
    private Int4 bones;
    private Float4 amounts;

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Int4 { private int e; }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Float4 { private float e; }

    public static WeightMix Of(BoneWeight w)
    {
        var m = new WeightMix();
        m.Add(w.Bone0, w.Weight0);
        m.Add(w.Bone1, w.Weight1);
        m.Add(w.Bone2, w.Weight2);
        m.Add(w.Bone3, w.Weight3);
        return m;
    }

    public void Add(int bone, float amount)
    {
        if (amount <= 0f || bone < 0) return;
        for (int i = 0; i < count; i++)
        {
            if (bones[i] != bone) continue;
            amounts[i] += amount;
            return;
        }
        if (count < 4)
        {
            bones[count] = bone;
            amounts[count++] = amount;
            return;
        }
        int weakest = 0;
        for (int i = 1; i < 4; i++)
            if (amounts[i] < amounts[weakest]) weakest = i;
        if (amounts[weakest] >= amount) return;
        bones[weakest] = bone;
        amounts[weakest] = amount;
    }

    /// <summary>This mix with <paramref name="share"/> of it handed to <paramref name="bone"/>.</summary>
    public WeightMix Toward(int bone, float share)
    {
        share = GameMath.Clamp01(share);
        if (share <= 0f) return this;
        var m = new WeightMix();
        for (int i = 0; i < count; i++) m.Add(bones[i], amounts[i] * (1f - share));
        m.Add(bone, share * Total());
        return m;
    }

    private float Total()
    {
        float t = 0f;
        for (int i = 0; i < count; i++) t += amounts[i];
        return t > 0f ? t : 1f;
    }

    public BoneWeight ToWeight()
    {
        var w = new BoneWeight();
        if (count > 0) { w.Bone0 = bones[0]; w.Weight0 = amounts[0]; }
        if (count > 1) { w.Bone1 = bones[1]; w.Weight1 = amounts[1]; }
        if (count > 2) { w.Bone2 = bones[2]; w.Weight2 = amounts[2]; }
        if (count > 3) { w.Bone3 = bones[3]; w.Weight3 = amounts[3]; }
        return w.Normalized();
    }
}
