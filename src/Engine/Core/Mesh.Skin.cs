using System.Numerics;

namespace Engine;

/// <summary>
/// Up to four bones moving one vertex: bone indices into a skinned renderer's bone list and their weights. The
/// weights of a vertex add up to 1 (see <see cref="Normalized"/>); an unused slot has weight 0.
/// </summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>One bone, weight 1.</summary>
    public BoneWeight(int bone)
    {
        Bone0 = bone;
        Weight0 = 1f;
    }

    /// <summary>Two bones, the second with <paramref name="second"/> of the weight.</summary>
    public static BoneWeight Blend(int first, int secondBone, float second)
    {
        second = GameMath.Clamp01(second);
        return new BoneWeight { Bone0 = first, Weight0 = 1f - second, Bone1 = secondBone, Weight1 = second };
    }

    /// <summary>The same bones with weights scaled to add up to 1 (one bone 0 at weight 1 when all are 0).</summary>
    public readonly BoneWeight Normalized()
    {
        var w = this;
        w.Weight0 = MathF.Max(0f, w.Weight0);
        w.Weight1 = MathF.Max(0f, w.Weight1);
        w.Weight2 = MathF.Max(0f, w.Weight2);
        w.Weight3 = MathF.Max(0f, w.Weight3);
        float sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (sum <= 1e-8f) return new BoneWeight(w.Bone0);
        float k = 1f / sum;
        w.Weight0 *= k;
        w.Weight1 *= k;
        w.Weight2 *= k;
        w.Weight3 *= k;
        return w;
    }

    /// <summary>The bone with the largest weight.</summary>
    public readonly int Dominant
    {
        get
        {
            int b = Bone0;
            float w = Weight0;
            if (Weight1 > w) { b = Bone1; w = Weight1; }
            if (Weight2 > w) { b = Bone2; w = Weight2; }
            if (Weight3 > w) b = Bone3;
            return b;
        }
    }

    public readonly bool Equals(BoneWeight o) =>
        Bone0 == o.Bone0 && Bone1 == o.Bone1 && Bone2 == o.Bone2 && Bone3 == o.Bone3 &&
        Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Bone0, Bone1, Weight0, Weight1);
}

// Skinning data: which bones move each vertex, and where each bone stood when the mesh was made.
public sealed partial class Mesh
{
    private BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();

    /// <summary>Bumped when the bone weights or bind poses change (the GPU keeps them apart from the vertices).</summary>
    public int SkinVersion { get; private set; }

    /// <summary>One per vertex for a skinned mesh, else empty. Bone indices refer to the renderer's bone list.</summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights;
        set
        {
            boneWeights = value ?? Array.Empty<BoneWeight>();
            SkinVersion++;
            Changed();
        }
    }

    /// <summary>
    /// One per bone: the inverse of the bone's matrix relative to the mesh when the mesh was made, so a vertex at
    /// rest maps to itself (row vectors: the skinned point is v · BindPoses[b] · bone's world matrix).
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            bindPoses = value ?? Array.Empty<Matrix4x4>();
            SkinVersion++;
            Changed();
        }
    }

    /// <summary>Has weights for every vertex and at least one bind pose.</summary>
    public bool IsSkinned => boneWeights.Length == VertexCount && VertexCount > 0 && bindPoses.Length > 0;

    /// <summary>Call after changing the weights or bind poses in place.</summary>
    public void MarkSkinChanged()
    {
        SkinVersion++;
        Changed();
    }

    /// <summary>Per bone, the sphere (in the bone's own bind space) holding the vertices it moves; cached per version.</summary>
    internal SkinSpheres? Spheres;
}

/// <summary>Per-bone spheres of a skinned mesh's vertices, for pose-following bounds.</summary>
internal sealed class SkinSpheres
{
    public int Version = -1;
    public Vector3[] Center = Array.Empty<Vector3>();
    public float[] Radius = Array.Empty<float>();

    public static SkinSpheres For(Mesh mesh)
    {
        var s = mesh.Spheres;
        if (s != null && s.Version == mesh.Version) return s;
        s ??= new SkinSpheres();
        var binds = mesh.BindPoses;
        var weights = mesh.BoneWeights;
        var verts = mesh.Vertices;
        int bones = binds.Length;
        var min = new Vector3[bones];
        var max = new Vector3[bones];
        var used = new bool[bones];
        int n = Math.Min(verts.Length, weights.Length);
        // Every bone that moves a vertex at all holds it in its sphere, so a blend of the bones' placements lies in
        // the union of the spheres however the joint bends.
        void Take(int b, float w, Vector3 v)
        {
            if (w <= 0f || (uint)b >= bones) return;
            var p = Vector3.Transform(v, binds[b]);
            if (!used[b])
            {
                min[b] = max[b] = p;
                used[b] = true;
            }
            else
            {
                min[b] = Vector3.Min(min[b], p);
                max[b] = Vector3.Max(max[b], p);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            Take(w.Bone0, w.Weight0, verts[i]);
            Take(w.Bone1, w.Weight1, verts[i]);
            Take(w.Bone2, w.Weight2, verts[i]);
            Take(w.Bone3, w.Weight3, verts[i]);
        }
        s.Center = new Vector3[bones];
        s.Radius = new float[bones];
        for (int b = 0; b < bones; b++)
        {
            if (!used[b])
            {
                s.Radius[b] = -1f;
                continue;
            }
            s.Center[b] = (min[b] + max[b]) * 0.5f;
            s.Radius[b] = (max[b] - min[b]).Length() * 0.5f;
        }
        s.Version = mesh.Version;
        mesh.Spheres = s;
        return s;
    }
}
