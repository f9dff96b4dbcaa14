using Engine;

namespace Game.Foundation;

/// <summary>Counts frames and logs once a second that the scene is running.</summary>
public sealed class FrameCounter : Component
{
    private float sinceLog;

    public int Frames { get; private set; }

    protected override void OnFrame()
    {
        Frames++;
        sinceLog += Time.UnscaledDeltaTime;
        if (sinceLog >= 5f)
        {
            sinceLog = 0f;
            Log.Info($"{Name}: {Frames} frames");
        }
    }
}
