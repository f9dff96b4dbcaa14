using Engine;
using Game.Content;

namespace WindowProbe.Scenes;

internal static class CoreScenes
{
    /// <summary>The bare loop: an empty scene with a frame counter (the window clears to the sky colour).</summary>
    [ProbeScene("core-empty")]
    private static void Empty(Scene scene) => PlaceholderScene.Build(scene, "core-empty");
}
