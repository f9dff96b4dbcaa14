using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Rig;

namespace Game.Content.Hero;

/// <summary>
/// The hero's ragdoll: the hero's rig with its look, an animator for getting up, and a physical body on its hips,
/// kinematic until it stands in for the hero.
/// </summary>
public static class HeroRagdoll
{
    public static SceneObject Build(string name, AnimatorController wakeUp)
    {
        var rig = HumanoidRigBuilder.Build(name, null, new HumanoidRigOptions
        {
            Controller = null,
            Decorate = RigVisuals.Decorate,
            Shirt = new Color(0.72f, 0.08f, 0.1f),
            Trousers = new Color(0.12f, 0.2f, 0.62f),
            Shoes = new Color(0.72f, 0.08f, 0.1f),
        });
        var root = rig.SceneObject;
        var animator = root.GetComponent<Animator>()!;
        animator.Controller = wakeUp;
        animator.Enabled = false;
        var hips = rig.Hips.SceneObject;
        var body = hips.AddComponent<RigidBody>();
        body.Mass = HeroContent.Mass;
        body.IsKinematic = true;
        var shape = hips.AddComponent<CapsuleCollider>();
        shape.Radius = 0.22f;
        shape.Height = 1.6f;
        shape.Center = new Vector3(0f, -0.05f, 0f);
        SetLayer(root.Transform, GameLayers.Ragdoll);
        return root;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
