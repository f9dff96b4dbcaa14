using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// Counts the frames drawn during <see cref="PerformanceTest.DetectingTime"/> seconds of <see cref="PerformanceMeasure.FrameClock"/>;
/// <see cref="MaxFps"/> frames a second score 100.
/// </summary>
public class FpsTest : PerformanceTest
{
    public float MaxFps = 58f;

    public float timer;
    public float sumFps;
    public float fpsCounter;
    public float fps;
    public float absFps;
    public bool isInit;

    private double lastClock = double.NaN;

    public override void Init()
    {
        timer = DetectingTime;
        isInit = true;
        lastClock = double.NaN;
    }

    protected override void OnFrame()
    {
        if (!isInit) return;
        // The device is measured, not the game's clock: the time since the last frame on the frame clock (the
        // engine's frame time for the first frame, which has no last one).
        double now = PerformanceMeasure.FrameClock();
        float frameTime = double.IsNaN(lastClock) ? Time.UnscaledDeltaTime : (float)(now - lastClock);
        lastClock = now;
        timer -= frameTime;
        if (timer <= 0f)
        {
            isInit = false;
            absFps = DetectingTime > 0f ? fpsCounter / DetectingTime : 0f;
            EndTesting();
        }
        if (frameTime <= 0f) return;
        fps = 1f / frameTime;
        fpsCounter += 1f;
        sumFps += fps;
        absFps = sumFps / fpsCounter;
    }

    public override void EndTesting()
    {
        Result = absFps * 100f / MaxFps;
        CallEndTestingEvent(Result, this);
    }
}
