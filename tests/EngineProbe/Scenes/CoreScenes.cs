using Engine;

namespace EngineProbe.Scenes;

internal static class CoreScenes
{
    /// <summary>The bare loop: an empty scene with a frame counter (the window clears to the sky colour).</summary>
    [ProbeScene("core-empty")]
    private static void Empty(Scene scene) => new SceneObject("core-empty").AddComponent<FrameCounter>();

    /// <summary>Counts frames, so a run can show the loop is alive.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }
}
