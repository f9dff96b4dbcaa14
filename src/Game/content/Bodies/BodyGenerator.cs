using System.Numerics;
using Engine;
using Game.Content.Rig;

namespace Game.Content.Bodies;

/// <summary>How much a generated mesh carries: the full body for near views, cheaper ones for middle, far and distant
/// bodies (the middle one keeps the face, with fewer sides to every part).</summary>
public enum BodyDetail { Near, Far, Distant, Middle }

/// <summary>
/// Makes smooth skinned body meshes over the humanoid rig by code: a lofted torso, limbs that bend cleanly at elbows
/// and knees (joint rings shared between the bones on either side), mitten hands with thumbs, shoes, a neck and a
/// head with eyes, brows, nose, lips and ears, hair, hats and the clothes of a <see cref="BodyLook"/> as colour
/// regions of the one mesh (so a body is one draw call). The bones are those of <see cref="HumanoidRigBuilder"/> in
/// its order; a look's height scales the rig. Meshes are made once per look and detail and shared.
/// </summary>
public static partial class BodyGenerator
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    static BodyGenerator() => StaticReset.Register(() =>
    {
        lock (Cache) Cache.Clear();
    });

    /// <summary>The rig scale of a look (its height over the rig's 1.75 m).</summary>
    public static float ScaleOf(BodyLook look) => Math.Clamp(look.Height, 1.2f, 2.3f) / 1.75f;

    /// <summary>The shared mesh of a look at a detail (made on first use).</summary>
    public static Mesh MeshFor(BodyLook look, BodyDetail detail = BodyDetail.Near)
    {
        string key = look.Fingerprint() + detail;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
        }
        var mesh = Build(look, detail);
        lock (Cache) Cache[key] = mesh;
        return mesh;
    }

    /// <summary>A new mesh of a look (not cached).</summary>
    public static Mesh Build(BodyLook look, BodyDetail detail = BodyDetail.Near)
    {
        var work = new Work(look, detail);
        work.BuildAll();
        float k = ScaleOf(look);
        return work.Builder.ToMesh($"Body {look.Name} ({detail})", HumanoidRigBuilder.RestPositions(), k);
    }
}
