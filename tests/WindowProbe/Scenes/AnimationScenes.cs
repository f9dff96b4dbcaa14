using Engine;
using Game.Content.Rig;

namespace WindowProbe.Scenes;

internal static class AnimationScenes
{
    /// <summary>A walker, a runner and a jumper on the humanoid body; their solids are drawn once the renderer's
    /// decoration is passed to the builder.</summary>
    [ProbeScene("rig-demo")]
    private static void RigLanes(Scene scene) => RigDemo.Build(scene);
}
