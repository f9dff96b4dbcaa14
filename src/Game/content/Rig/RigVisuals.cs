using System.Numerics;
using Engine;

namespace Game.Content.Rig;

/// <summary>
/// Draws a body as simple solids: each bone gets a child mesh (box, capsule or sphere) of the shape and colour the
/// rig suggests. Materials are shared per colour, so a crowd of bodies costs one material per cloth colour.
/// </summary>
public static class RigVisuals
{
    private static readonly Dictionary<Color, Material> Materials = new();

    static RigVisuals() => StaticReset.Register(Materials.Clear);

    /// <summary>The decoration to pass to <see cref="HumanoidRigBuilder"/> (or <see cref="RigDemo.Build"/>).</summary>
    public static void Decorate(Transform bone, HumanBone role, BoneShape shape)
    {
        var type = shape.Kind switch
        {
            BoneShapeKind.Capsule => PrimitiveType.Capsule,
            BoneShapeKind.Sphere => PrimitiveType.Sphere,
            _ => PrimitiveType.Cube,
        };
        var solid = Primitives.CreateObject(type, bone.Name + "_Solid", bone, MaterialFor(shape.Color));
        solid.Layer = bone.SceneObject.Layer;
        solid.Transform.LocalPosition = shape.Center;
        // The capsule and sphere meshes are 1 wide; the capsule is 2 long, the rig's length is the whole capsule.
        solid.Transform.LocalScale = shape.Kind switch
        {
            BoneShapeKind.Capsule => new Vector3(shape.Size.X, shape.Size.Y * 0.5f, shape.Size.X),
            BoneShapeKind.Sphere => new Vector3(shape.Size.X),
            _ => shape.Size,
        };
    }

    private static Material MaterialFor(Color color)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(color, out var m))
            {
                m = Material.CreateLit(color);
                Materials[color] = m;
            }
            return m;
        }
    }
}
