using System.Numerics;
using Engine;
using Game.Character;

namespace Game.Content.Rig;

/// <summary>
/// A test scene of the body: three lanes with a walker, a runner and a jumper on the locomotion controller.
/// <paramref name="decorate"/> receives every bone with its suggested solid (to attach renderers); with none, the
/// three are skinned people (the hero, a police officer and a pedestrian).
/// </summary>
public static class RigDemo
{
    public static readonly string[] Looks = { Bodies.BodyLooks.Hero, Bodies.BodyLooks.Police, Bodies.BodyLooks.PedestrianCasual };

    public static HumanoidRig[] Build(Scene scene, Action<Transform, HumanBone, BoneShape>? decorate = null)
    {
        var root = new SceneObject("RigDemo");
        var controller = HumanoidControllers.CreateLocomotion();
        var modes = new[] { RigDemoMode.Walk, RigDemoMode.Run, RigDemoMode.Jump };
        var names = new[] { "Walker", "Runner", "Jumper" };
        var rigs = new HumanoidRig[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var rig = decorate != null
                ? HumanoidRigBuilder.Build(names[i], root.Transform, new HumanoidRigOptions { Controller = controller, Decorate = decorate })
                : Bodies.Bodies.Create(Looks[i], root.Transform, new Bodies.BodyOptions { Controller = controller })!;
            rig.Transform.LocalPosition = new Vector3((i - 1) * 1.5f, 0f, modes[i] == RigDemoMode.Jump ? 0f : -3f);
            rig.SceneObject.AddComponent<RigDemoDriver>().Mode = modes[i];
            rigs[i] = rig;
        }
        return rigs;
    }
}
