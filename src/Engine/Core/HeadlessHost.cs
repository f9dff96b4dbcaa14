namespace Engine;

/// <summary>
/// The frame loop with no window, GL or audio. Every frame advances time by a fixed amount, so tests and
/// benchmarks drive real scenes deterministically. Scene preparations run inline.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions { Headless = true }, hasGraphics: false)
    {
        SceneManager.PrepareInline = true;
        FrameTime = Options.HeadlessFrameTime;
    }

    /// <summary>Seconds of one frame when none is given.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step(float? deltaTime = null)
    {
        if (!Started) Start();
        Loop.Frame(deltaTime ?? FrameTime);
    }

    public void RunFrames(int count, float? deltaTime = null)
    {
        for (int i = 0; i < count; i++) Step(deltaTime);
    }

    /// <summary>Runs frames until at least the given seconds of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds, float? deltaTime = null)
    {
        float dt = deltaTime ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float? deltaTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Tells the components the window lost or regained focus.</summary>
    public void SimulatePause(bool paused) => Loop.NotifyPause(paused);

    public override void Run(string? firstScene = null)
    {
        Start(firstScene);
        int frames = Options.Frames > 0 ? Options.Frames : int.MaxValue;
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
        if (Options.ScreenshotPath != null) Failure = $"Screenshot '{Options.ScreenshotPath}' not taken: the headless host has no window";
    }
}
