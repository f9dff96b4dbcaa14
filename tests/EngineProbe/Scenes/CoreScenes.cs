using Engine;

namespace EngineProbe.Scenes;

internal static class CoreScenes
{
    /// <summary>The bare loop: an empty scene with a frame counter (the window clears to the sky colour).</summary>
    [ProbeScene("core-empty")]
    private static void Empty(Scene scene) => new SceneObject("core-empty").AddComponent<FrameCounter>();

    /// <summary>
    /// The window's pacing: 120 frames at the default 60 a second, then 120 as fast as they go, each span printed
    /// ("paced: ..." and "unpaced: ... s").
    /// </summary>
    [ProbeScene("core-paced")]
    private static void Paced(Scene scene) => new SceneObject("core-paced").AddComponent<PaceClock>();

    private sealed class PaceClock : Component
    {
        private const int Span = 120;
        private readonly System.Diagnostics.Stopwatch clock = new();
        private int frames;

        protected override void OnFrame()
        {
            if (frames == 0)
            {
                Application.TargetFrameRate = 60;
                clock.Restart();
            }
            else if (frames == Span)
            {
                Console.WriteLine(FormattableString.Invariant($"paced: {Span} frames in {clock.Elapsed.TotalSeconds:0.000} s"));
                Application.TargetFrameRate = 0;
                clock.Restart();
            }
            else if (frames == 2 * Span) Console.WriteLine(FormattableString.Invariant($"unpaced: {Span} frames in {clock.Elapsed.TotalSeconds:0.000} s"));
            frames++;
        }
    }

    /// <summary>Counts frames, so a run can show the loop is alive.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }
}
