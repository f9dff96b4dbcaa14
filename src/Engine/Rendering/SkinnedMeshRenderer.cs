using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a skinned mesh moved by bones: each vertex follows up to four of <see cref="Bones"/> by its
/// <see cref="Mesh.BoneWeights"/>, skinned on the GPU through the material's shader (lit and unlit alike, so lights
/// and fog fall on it as on everything else). Its bounds follow the pose (a sphere per bone, from the mesh), so a
/// body is culled where it stands, not where it stood. One mesh and one set of materials are shared by any number
/// of renderers; each has its own bones. Cheaper meshes (same bones, fewer triangles) can stand in beyond distances:
/// a middle one, a far one and a distant one, each from its own distance on.
/// Without a window nothing is skinned: the pose is read only when something asks (bounds, <see cref="BakeMesh"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>Most bones one renderer can be moved by (the shader's bone table).</summary>
    public const int MaxBones = 32;

    [Serialized] private Mesh? sharedMesh;
    [Serialized] private Mesh? middleMesh;
    [Serialized] private float middleDistance = 15f;
    [Serialized] private Mesh? farMesh;
    [Serialized] private float farDistance = 30f;
    [Serialized] private Mesh? distantMesh;
    [Serialized] private float distantDistance = 60f;

    /// <summary>The bones, in the order of the mesh's bind poses; a missing one holds its part where the renderer is
    /// (a copy of a template gets the copy's own bones).
    /// Give a new array (or call <see cref="SetBones"/>) rather than changing entries in place.</summary>
    public Transform?[] Bones = Array.Empty<Transform?>();

    /// <summary>The bone the skeleton hangs from (the hips); informative, and the reference for <see cref="Rebind"/> by names.</summary>
    public Transform? RootBone;

    private Bounds cachedBounds;
    private long cachedStamp = -1;
    private Mesh? cachedMesh;
    private int cachedMeshVersion = -1;
    private Transform?[]? cachedBones;

    internal override Material DefaultMaterial => RenderDefaults.LitMaterial;

    /// <summary>The mesh, shared with every renderer that uses it.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>A mesh with the same bones and bind poses and fewer triangles than the shared one, drawn from
    /// <see cref="MiddleDistance"/> until the far mesh takes over.</summary>
    public Mesh? MiddleMesh
    {
        get => middleMesh;
        set => middleMesh = value;
    }

    /// <summary>Metres from the camera to the body's bounds centre from which <see cref="MiddleMesh"/> is drawn.</summary>
    public float MiddleDistance
    {
        get => middleDistance;
        set => middleDistance = MathF.Max(0f, value);
    }

    /// <summary>A cheaper mesh with the same bones and bind poses, drawn when the body is at least <see cref="FarDistance"/> away.</summary>
    public Mesh? FarMesh
    {
        get => farMesh;
        set => farMesh = value;
    }

    /// <summary>Metres from the camera to the body's bounds centre from which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance
    {
        get => farDistance;
        set => farDistance = MathF.Max(0f, value);
    }

    /// <summary>A cheaper mesh still (same bones and bind poses), drawn from <see cref="DistantDistance"/> on, where there is a far mesh.</summary>
    public Mesh? DistantMesh
    {
        get => distantMesh;
        set => distantMesh = value;
    }

    /// <summary>Metres from which <see cref="DistantMesh"/> takes the far mesh's place.</summary>
    public float DistantDistance
    {
        get => distantDistance;
        set => distantDistance = MathF.Max(0f, value);
    }

    internal override bool HasGeometry => sharedMesh is { IsSkinned: true } m && m.Triangles.Length >= 3 && Bones.Length > 0;

    /// <summary>The mesh drawn for a camera at <paramref name="eye"/>: the cheapest whose distance the body is beyond
    /// (a level without a skinned mesh is skipped, and the one before it stays on).</summary>
    public Mesh? MeshFor(Vector3 eye)
    {
        var middle = middleMesh is { IsSkinned: true } m ? m : null;
        var far = farMesh is { IsSkinned: true } f ? f : null;
        if (middle == null && far == null) return sharedMesh;
        var b = ComputeBounds();
        float d2 = Vector3.DistanceSquared(b.Center, eye);
        if (far != null && d2 >= farDistance * farDistance)
        {
            var distant = distantMesh;
            return distant != null && distant.IsSkinned && d2 >= distantDistance * distantDistance ? distant : far;
        }
        return middle != null && d2 >= middleDistance * middleDistance ? middle : sharedMesh;
    }

    // ---- bones ----

    /// <summary>Takes a new set of bones (same order as the mesh's bind poses).</summary>
    public void SetBones(Transform?[] bones, Transform? rootBone = null)
    {
        Bones = (Transform?[])bones.Clone();
        if (rootBone != null) RootBone = rootBone;
    }

    /// <summary>
    /// Moves the renderer onto another skeleton of the same bone names (a ragdoll, a body of other proportions):
    /// each bone is replaced by the transform of its name under <paramref name="skeletonRoot"/>. Bones without a
    /// namesake keep their current transform. Returns how many were found.
    /// </summary>
    public int Rebind(Transform skeletonRoot)
    {
        int found = 0;
        var fresh = (Transform?[])Bones.Clone();
        for (int i = 0; i < fresh.Length; i++)
        {
            var b = fresh[i];
            if (b == null) continue;
            var match = b.Name == skeletonRoot.Name ? skeletonRoot : skeletonRoot.FindDeep(b.Name);
            if (match == null) continue;
            fresh[i] = match;
            found++;
        }
        if (RootBone != null)
            RootBone = RootBone.Name == skeletonRoot.Name ? skeletonRoot : skeletonRoot.FindDeep(RootBone.Name) ?? RootBone;
        Bones = fresh;
        return found;
    }

    /// <summary>
    /// The skinning matrix of each bone (bind pose times the bone's world matrix): a vertex of the mesh goes to
    /// the world by its weighted sum. A missing bone uses the renderer's own matrix. Returns the count written.
    /// </summary>
    public int GetSkinMatrices(Span<Matrix4x4> result)
    {
        var mesh = sharedMesh;
        if (mesh == null) return 0;
        var binds = mesh.BindPoses;
        int n = Math.Min(Math.Min(binds.Length, Bones.Length), result.Length);
        for (int i = 0; i < n; i++) result[i] = binds[i] * BoneMatrix(i);
        return n;
    }

    private Matrix4x4 BoneMatrix(int i)
    {
        var b = Bones[i];
        return b != null && !b.SceneObject.IsDestroyed ? b.LocalToWorldMatrix : Transform.LocalToWorldMatrix;
    }

    /// <summary>Where one vertex of the mesh stands in the world in the current pose (CPU, for queries and tests).</summary>
    public Vector3 SkinVertex(int index)
    {
        var mesh = sharedMesh;
        if (mesh == null || (uint)index >= mesh.VertexCount) return Transform.Position;
        var v = mesh.Vertices[index];
        if (!mesh.IsSkinned) return Transform.TransformPoint(v);
        var w = mesh.BoneWeights[index];
        var binds = mesh.BindPoses;
        Vector3 p = Vector3.Zero;
        Add(ref p, v, w.Bone0, w.Weight0, binds);
        Add(ref p, v, w.Bone1, w.Weight1, binds);
        Add(ref p, v, w.Bone2, w.Weight2, binds);
        Add(ref p, v, w.Bone3, w.Weight3, binds);
        return p;
    }

    private void Add(ref Vector3 p, Vector3 v, int bone, float weight, Matrix4x4[] binds)
    {
        if (weight <= 0f || (uint)bone >= binds.Length || bone >= Bones.Length) return;
        p += Vector3.Transform(v, binds[bone] * BoneMatrix(bone)) * weight;
    }

    /// <summary>
    /// Writes the mesh as posed now into <paramref name="target"/> in world space (positions and normals skinned,
    /// the rest copied): a snapshot for effects, colliders or tests. Allocates the target's arrays when their
    /// sizes differ.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        var mesh = sharedMesh;
        if (mesh == null) return;
        int n = mesh.VertexCount;
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var pos = target.Vertices.Length == n ? target.Vertices : new Vector3[n];
        var nrm = target.Normals.Length == srcN.Length ? target.Normals : new Vector3[srcN.Length];
        Span<Matrix4x4> m = stackalloc Matrix4x4[MaxBones];
        int bones = GetSkinMatrices(m);
        var weights = mesh.BoneWeights;
        var own = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            Matrix4x4 s;
            if (i < weights.Length) s = Blend(m, bones, weights[i], own);
            else s = own;
            pos[i] = Vector3.Transform(src[i], s);
            if (i < nrm.Length) nrm[i] = Vector3.TransformNormal(srcN[i], s).Normalized();
        }
        target.Vertices = pos;
        if (nrm.Length > 0) target.Normals = nrm;
        if (target.Triangles.Length != mesh.Triangles.Length) target.Triangles = (int[])mesh.Triangles.Clone();
        if (target.UV.Length != mesh.UV.Length) target.UV = (Vector2[])mesh.UV.Clone();
        if (target.Colors.Length != mesh.Colors.Length) target.Colors = (Color32[])mesh.Colors.Clone();
        target.RecalculateBounds();
    }

    private static Matrix4x4 Blend(Span<Matrix4x4> m, int count, in BoneWeight w, in Matrix4x4 fallback)
    {
        Matrix4x4 s = default;
        float total = 0f;
        Accumulate(ref s, ref total, m, count, w.Bone0, w.Weight0);
        Accumulate(ref s, ref total, m, count, w.Bone1, w.Weight1);
        Accumulate(ref s, ref total, m, count, w.Bone2, w.Weight2);
        Accumulate(ref s, ref total, m, count, w.Bone3, w.Weight3);
        return total > 0f ? s : fallback;
    }

    private static void Accumulate(ref Matrix4x4 s, ref float total, Span<Matrix4x4> m, int count, int bone, float weight)
    {
        if (weight <= 0f || (uint)bone >= count) return;
        s += m[bone] * weight;
        total += weight;
    }

    /// <summary>The skinning matrices as three rows each (x, y and z of the skinned point), as the shader reads them.</summary>
    internal int WriteSkinRows(Span<Vector4> rows)
    {
        var mesh = sharedMesh;
        if (mesh == null) return 0;
        var binds = mesh.BindPoses;
        int n = Math.Min(Math.Min(binds.Length, Bones.Length), Math.Min(MaxBones, rows.Length / 3));
        for (int i = 0; i < n; i++)
        {
            var s = binds[i] * BoneMatrix(i);
            rows[i * 3] = new Vector4(s.M11, s.M21, s.M31, s.M41);
            rows[i * 3 + 1] = new Vector4(s.M12, s.M22, s.M32, s.M42);
            rows[i * 3 + 2] = new Vector4(s.M13, s.M23, s.M33, s.M43);
        }
        return n;
    }

    // ---- bounds ----

    /// <summary>The box round every bone's sphere in the current pose; kept until a bone moves.</summary>
    internal override Bounds ComputeBounds()
    {
        var mesh = sharedMesh;
        if (mesh == null || !mesh.IsSkinned || Bones.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        // Versions only grow, so their sum changes whenever any bone (or the renderer, for missing bones) moved.
        long stamp = Transform.Version;
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++) stamp += bones[i]?.Version ?? 0;
        if (stamp == cachedStamp && mesh == cachedMesh && mesh.Version == cachedMeshVersion && bones == cachedBones) return cachedBounds;
        cachedBounds = PoseBounds(mesh);
        cachedStamp = stamp;
        cachedMesh = mesh;
        cachedMeshVersion = mesh.Version;
        cachedBones = bones;
        return cachedBounds;
    }

    private Bounds PoseBounds(Mesh mesh)
    {
        var spheres = SkinSpheres.For(mesh);
        int n = Math.Min(Bones.Length, spheres.Radius.Length);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float r = spheres.Radius[i];
            if (r < 0f) continue;
            // The sphere is in the bone's own space, so the bone's world matrix alone places it.
            var m = BoneMatrix(i);
            var c = Vector3.Transform(spheres.Center[i], m);
            float scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
            var e = new Vector3(r * scale);
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
            any = true;
        }
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, Vector3.Zero);
    }
}
