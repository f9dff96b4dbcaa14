using System.Numerics;
using Engine;
using Game.Character;

namespace Game.Content.Rig;

/// <summary>
/// A test scene of the body: three lanes with a walker, a runner and a jumper on the locomotion controller.
/// <paramref name="decorate"/> receives every bone with its suggested solid (to attach renderers).
/// </summary>
public static class RigDemo
{
    public static HumanoidRig[] Build(Scene scene, Action<Transform, HumanBone, BoneShape>? decorate = null)
    {
        var root = new SceneObject("RigDemo");
        var controller = HumanoidControllers.CreateLocomotion();
        var modes = new[] { RigDemoMode.Walk, RigDemoMode.Run, RigDemoMode.Jump };
        var names = new[] { "Walker", "Runner", "Jumper" };
        var rigs = new HumanoidRig[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var rig = HumanoidRigBuilder.Build(names[i], root.Transform, new HumanoidRigOptions { Controller = controller, Decorate = decorate });
            rig.Transform.LocalPosition = new Vector3((i - 1) * 1.5f, 0f, modes[i] == RigDemoMode.Jump ? 0f : -3f);
            rig.SceneObject.AddComponent<RigDemoDriver>().Mode = modes[i];
            rigs[i] = rig;
        }
        return rigs;
    }
}
