namespace Engine;

/// <summary>
/// A system of the platform (physics, rendering, input, UI, animation, audio, tweening, navigation) plugged
/// into the frame loop. Each hook runs at a fixed place of the frame; modules run in ascending
/// <see cref="Order"/> within a hook. All hooks run on the main thread.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Order among modules within each hook; lower first.</summary>
    public virtual int Order => 0;

    /// <summary>The host is starting (window or headless).</summary>
    protected internal virtual void Start(GameHost host) { }

    /// <summary>Step 1: read devices and write the virtual input.</summary>
    protected internal virtual void PollInput() { }

    /// <summary>Step 2, each physics step, before the components' physics-step callbacks.</summary>
    protected internal virtual void BeforePhysicsStep(float fixedDeltaTime) { }

    /// <summary>Step 2, each physics step, after the components' callbacks: the world step, contacts and pose write-back.</summary>
    protected internal virtual void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>Step 2, after all physics steps of the frame: alpha is how far the frame lies between the last two steps.</summary>
    protected internal virtual void AfterPhysicsSteps(float alpha) { }

    /// <summary>Step 3: deliver pointer events to the UI.</summary>
    protected internal virtual void UIEvents() { }

    /// <summary>Step 4, after the components' frame callbacks, routines and invocations (tweens, agents).</summary>
    protected internal virtual void FrameStep(float deltaTime) { }

    /// <summary>Step 5: advance animation state machines.</summary>
    protected internal virtual void AnimationStep(float deltaTime) { }

    /// <summary>Step 6, after the late-frame callbacks (audio listener, layout).</summary>
    protected internal virtual void AfterLateFrame(float deltaTime) { }

    /// <summary>Step 7: draw the scene through the cameras. Only called when the host has graphics.</summary>
    protected internal virtual void Render() { }

    /// <summary>Step 7: draw the UI canvases over the scene. Only called when the host has graphics.</summary>
    protected internal virtual void RenderOverlay() { }

    /// <summary>Step 7: set up and end the immediate-mode GUI pass around the components' GUI callbacks (headless too).</summary>
    protected internal virtual void BeginGui() { }

    protected internal virtual void EndGui() { }

    /// <summary>Step 8: end of frame (one-frame edges end here).</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>Platform reset: drop every object and state of the module.</summary>
    protected internal virtual void Reset() { }

    /// <summary>The host is closing.</summary>
    protected internal virtual void Shutdown() { }
}
