namespace Engine;

/// <summary>
/// One frame of the platform, in this order:
/// 1 input; 2 physics steps at the fixed step (none at time scale 0); 3 UI events; 4 frame callbacks, then
/// invocations and routines due; 5 animation; 6 late-frame callbacks; 7 drawing and the GUI pass;
/// 8 end of frame: end-of-frame routines, destruction, direct scene loads. Allocates nothing per frame.
/// </summary>
public sealed class EngineLoop
{
    private readonly List<EngineModule> modules = new();
    private double accumulator;

    /// <summary>Most physics steps one frame may run; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Physics steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Whether drawing hooks run (false in the headless host).</summary>
    public bool HasGraphics { get; internal set; }

    public IReadOnlyList<EngineModule> Modules => modules;

    public void AddModule(EngineModule module)
    {
        int at = modules.Count;
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i].Order > module.Order)
            {
                at = i;
                break;
            }
        }
        modules.Insert(at, module);
    }

    public T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>Whether this frame's step 7 drew (never without a window; the host may leave frames undrawn).</summary>
    public bool DrewThisFrame { get; private set; }

    /// <summary>
    /// Called at the start of step 7, before the cameras draw: the window host shows the last frame here, so that
    /// this frame's logic ran while the GL was still finishing it. False leaves this frame undrawn (its GUI pass
    /// still runs, as it does headless).
    /// </summary>
    internal Func<bool>? DrawingStarts;

    /// <summary>Names of the parts of a frame <see cref="PartTicks"/> times.</summary>
    public static readonly string[] PartNames =
        { "physics callbacks", "physics world", "physics routines", "after physics", "ui", "frame", "routines", "frame modules", "animation", "late", "gui" };

    /// <summary>With <see cref="TimeParts"/>, the stopwatch ticks each part of the last frame took (<see cref="PartNames"/>).</summary>
    public readonly long[] PartTicks = new long[11];

    /// <summary>Whether the frame's parts are timed into <see cref="PartTicks"/> (a benchmark's read-out of a slow frame).</summary>
    public bool TimeParts { get; set; }

    private long partAt;

    private void Part(int part)
    {
        if (!TimeParts) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PartTicks[part] += now - partAt;
        partAt = now;
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (TimeParts)
        {
            Array.Clear(PartTicks);
            partAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        SceneManager.ProcessAsync();
        Time.BeginFrame(unscaledDeltaTime);
        var mods = modules;

        // 1. Input.
        for (int i = 0; i < mods.Count; i++) mods[i].PollInput();

        // 2. Physics at the fixed step.
        StepsLastFrame = 0;
        float fixedDt = Time.FixedDeltaTime;
        accumulator += Time.FrameDeltaTime;
        while (accumulator >= fixedDt - 1e-7 && StepsLastFrame < MaxPhysicsStepsPerFrame)
        {
            accumulator -= fixedDt;
            StepsLastFrame++;
            Time.FixedTimeD += fixedDt;
            Time.PhysicsStepCount++;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPendingStarts();
                for (int i = 0; i < mods.Count; i++) mods[i].BeforePhysicsStep(fixedDt);
                WalkPhase(Phase.PhysicsStep);
                Part(0);
                for (int i = 0; i < mods.Count; i++) mods[i].PhysicsStep(fixedDt);
                Part(1);
                Routines.ResumeAt(WaitKind.PhysicsStep);
                Part(2);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (StepsLastFrame == MaxPhysicsStepsPerFrame && accumulator > fixedDt) accumulator = 0;
        float alpha = (float)Math.Clamp(accumulator / fixedDt, 0, 1);
        Time.PhysicsInterpolationFactor = alpha;
        for (int i = 0; i < mods.Count; i++) mods[i].AfterPhysicsSteps(alpha);
        Part(3);

        // 3. UI events.
        for (int i = 0; i < mods.Count; i++) mods[i].UIEvents();
        Part(4);

        // 4. Frame step, invocations, routines.
        Lifecycle.RunPendingStarts();
        WalkPhase(Phase.Frame);
        Part(5);
        Invocations.RunDue();
        Routines.ResumeAt(WaitKind.NextFrame);
        Lifecycle.PromoteDueDestroys();
        Part(6);
        float dt = Time.FrameDeltaTime;
        for (int i = 0; i < mods.Count; i++) mods[i].FrameStep(dt);
        Part(7);

        // 5. Animation.
        for (int i = 0; i < mods.Count; i++) mods[i].AnimationStep(dt);
        Part(8);

        // 6. Late frame.
        WalkPhase(Phase.LateFrame);
        for (int i = 0; i < mods.Count; i++) mods[i].AfterLateFrame(dt);
        Part(9);

        // 7. Drawing and the GUI pass.
        DrewThisFrame = HasGraphics && (DrawingStarts?.Invoke() ?? true);
        if (DrewThisFrame)
        {
            for (int i = 0; i < mods.Count; i++) mods[i].Render();
            for (int i = 0; i < mods.Count; i++) mods[i].RenderOverlay();
        }
        for (int i = 0; i < mods.Count; i++) mods[i].BeginGui();
        WalkPhase(Phase.Gui);
        for (int i = 0; i < mods.Count; i++) mods[i].EndGui();
        Part(10);
    }

    /// <summary>Runs one whole frame, steps 1 to 8.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        RunFrame(unscaledDeltaTime);
        EndFrame();
    }

    /// <summary>Step 8, split from <see cref="RunFrame"/> so the window host can present the frame between them.</summary>
    public void EndFrame()
    {
        Routines.ResumeAt(WaitKind.EndOfFrame);
        Lifecycle.ProcessDestroyQueues();
        SceneManager.ProcessDirect();
        for (int i = 0; i < modules.Count; i++) modules[i].EndFrame();
    }

    /// <summary>Calls the application-pause callbacks of every live component.</summary>
    public void NotifyPause(bool paused)
    {
        WalkPhase(Phase.ApplicationPause, paused);
        Application.RaisePause(paused);
    }

    /// <summary>Calls the quit callbacks of every live component.</summary>
    public void NotifyQuit()
    {
        WalkPhase(Phase.ApplicationQuit);
        Application.RaiseQuitting();
    }

    private static void WalkPhase(Phase phase, bool paused = false)
    {
        var list = Lifecycle.Phases[(int)phase];
        if (list.Count == 0) return;
        list.BeginWalk();
        try
        {
            var buckets = list.Buckets;
            for (int b = 0; b < buckets.Count; b++)
            {
                var items = buckets[b].Items;
                int n = items.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = items[i];
                    if (c == null) continue;
                    try
                    {
                        switch (phase)
                        {
                            case Phase.PhysicsStep: c.CallPhysicsStep(); break;
                            case Phase.Frame: c.CallFrame(); break;
                            case Phase.LateFrame: c.CallLateFrame(); break;
                            case Phase.Gui: c.CallGui(); break;
                            case Phase.ApplicationPause: c.CallApplicationPause(paused); break;
                            case Phase.ApplicationQuit: c.CallApplicationQuit(); break;
                        }
                    }
                    catch (Exception e)
                    {
                        Lifecycle.ReportCallbackException(c, phase.ToString(), e);
                    }
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    internal void ResetModules()
    {
        accumulator = 0;
        foreach (var m in modules)
        {
            try { m.Reset(); }
            catch (Exception e) { Log.Error($"{m.GetType().Name} reset failed", e); }
        }
    }

    internal void ShutdownModules()
    {
        foreach (var m in modules)
        {
            try { m.Shutdown(); }
            catch (Exception e) { Log.Error($"{m.GetType().Name} shutdown failed", e); }
        }
    }
}
