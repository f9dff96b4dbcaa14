using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>Counts the frames drawn during <see cref="PerformanceTest.DetectingTime"/>; <see cref="MaxFps"/> frames a second score 100.</summary>
public class FpsTest : PerformanceTest
{
    public float MaxFps = 58f;

    public float timer;
    public float sumFps;
    public float fpsCounter;
    public float fps;
    public float absFps;
    public bool isInit;

    public override void Init()
    {
        timer = DetectingTime;
        isInit = true;
    }

    protected override void OnFrame()
    {
        if (!isInit) return;
        // Real frame time: the device is measured, not the game's clock.
        float frameTime = Time.UnscaledDeltaTime;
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
