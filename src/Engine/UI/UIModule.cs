namespace Engine;

/// <summary>
/// Retained UI canvases, pointer events and the immediate-mode GUI. In the UI step (3) screen canvases are fitted
/// to the window, the layout pass runs and pointer events are delivered; after the late-frame step (6) fades
/// advance, the layout runs again and controls show their states; the canvases are drawn over the scene in the
/// overlay step (7, with a window only); the GUI pass brackets the components' GUI callbacks (headless too).
/// </summary>
public sealed class UIModule : EngineModule
{
    private bool graphics;
    private EngineLoop? loop;

    // Runs after the other modules in each hook: the UI draws last and lays out after everything moved.
    public override int Order => 100;

    /// <summary>The camera world-space canvases use when they name none (set by the rendering layer or the game).</summary>
    public static IUICamera? DefaultCamera
    {
        get => UISystem.DefaultCamera;
        set => UISystem.DefaultCamera = value;
    }

    /// <summary>Fits canvases and runs the layout pass now (code that reads rectangles right after building a UI).</summary>
    public static void UpdateLayoutNow() => UISystem.UpdateLayout();

    protected internal override void Start(GameHost host)
    {
        graphics = host.HasGraphics;
        loop = host.Loop;
    }

    protected internal override void UIEvents()
    {
        UISystem.UpdateLayout();
        EventSystem.Process();
    }

    protected internal override void AfterLateFrame(float deltaTime)
    {
        UISystem.AdvanceFades(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        UISystem.UpdateLayout();
        UISystem.RefreshSelectables();
    }

    protected internal override void RenderOverlay() => UISystem.Draw();

    // A frame the host leaves undrawn runs its GUI pass as headless does: controls answer, nothing is drawn.
    protected internal override void BeginGui() => Gui.BeginFrame(graphics && (loop?.DrewThisFrame ?? true));

    protected internal override void EndGui() => Gui.EndFrame();

    protected internal override void Shutdown()
    {
        FontAtlases.Clear(graphics);
        graphics = false;
        loop = null;
    }
}
