namespace Engine;

/// <summary>
/// Keyboard, mouse, touch and game pad, the virtual input layer and the desktop mapping. In the input step it
/// reads the devices (the window's, merged with <see cref="SimulatedInput"/>; headless only the latter), builds
/// the touches and lets the desktop mapping write the virtual layer. After the physics steps it ends the
/// button edges the steps have seen.
/// </summary>
public sealed class InputModule : EngineModule
{
    private bool graphics;

    public override int Order => -100;

    protected internal override void Start(GameHost host)
    {
        graphics = host.HasGraphics;
        DesktopMapping.EnsureLoaded();
    }

    protected internal override void PollInput()
    {
        DeviceInput.Poll(graphics, Time.UnscaledDeltaTime);
        TouchTracker.Update(Time.UnscaledDeltaTime, Time.UnscaledTime);
        DesktopMapping.Apply();
    }

    protected internal override void AfterPhysicsSteps(float alpha)
    {
        VirtualInput.PhysicsStepsDone(GameHost.Current?.Loop.StepsLastFrame ?? 0);
    }

    protected internal override void Reset()
    {
        DeviceInput.ReleaseCursor(graphics);
    }

    protected internal override void Shutdown()
    {
        DeviceInput.ReleaseCursor(graphics);
    }
}
