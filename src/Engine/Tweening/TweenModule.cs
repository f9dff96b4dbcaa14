namespace Engine;

/// <summary>
/// Runs the tweens once per frame in the frame step (step 4, after the components' frame callbacks,
/// invocations and routines): scaled tweens by the frame's scaled seconds, unscaled ones by its real seconds.
/// </summary>
public sealed class TweenModule : EngineModule
{
    protected internal override void FrameStep(float deltaTime) => TweenRunner.Update(deltaTime, Time.UnscaledDeltaTime);

    protected internal override void Reset() => TweenRunner.Reset();

    protected internal override void Shutdown() => TweenRunner.Reset();
}
