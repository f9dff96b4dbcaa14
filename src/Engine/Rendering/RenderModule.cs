using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Cameras, meshes, materials and effects drawn through Raylib. After the late-frame step it advances particle
/// systems and trails (with or without a window) and applies a changed quality level; in the drawing step it
/// draws every enabled camera in ascending depth. Without a window it never touches GL.
/// </summary>
public sealed class RenderModule : EngineModule
{
    private const int SweepInterval = 600;

    private readonly RenderPass pass = new();
    private readonly List<Camera> sorted = new();
    private ISimulated[] simulateScratch = new ISimulated[64];
    private int appliedQualityLevel = int.MinValue;
    private int framesSinceSweep;
    private bool graphics;

    /// <summary>The module of the running host, or null.</summary>
    public static RenderModule? Current => GameHost.Current?.Loop.GetModule<RenderModule>();

    /// <summary>Counts of the last drawn frame (zero without a window).</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>
    /// Draws consecutive renderers of one mesh and material (after sorting) as one instanced call; on by default.
    /// Off draws every renderer with its own call.
    /// </summary>
    public bool Instancing
    {
        get => pass.Instancing;
        set => pass.Instancing = value;
    }

    protected internal override void Start(GameHost host)
    {
        graphics = host.HasGraphics;
        if (!graphics) return;
        RenderGpu.Active = true;
        Screenshots.SuperSizeRenderer = CaptureSuperSized;
    }

    protected internal override void AfterLateFrame(float deltaTime)
    {
        ApplyQuality();
        var list = RenderWorld.Simulated;
        int n = list.Count;
        if (simulateScratch.Length < n) simulateScratch = new ISimulated[Math.Max(n, simulateScratch.Length * 2)];
        // A system may switch objects off or destroy them as it finishes, so walk a copy.
        list.CopyTo(simulateScratch);
        float unscaled = Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var s = simulateScratch[i];
            simulateScratch[i] = null!;
            try { s.Simulate(deltaTime, unscaled); }
            catch (Exception e) when (!Lifecycle.RethrowCallbackExceptions)
            {
                Log.Error($"{s}: simulation failed", e);
            }
        }
    }

    private void ApplyQuality()
    {
        int level = QualitySettings.Level;
        if (level == appliedQualityLevel) return;
        appliedQualityLevel = level;
        var q = RenderQuality.Current;
        if (q.FarClipPlane > 0f && Camera.Main is { } main) main.FarClipPlane = q.FarClipPlane;
        if (graphics) NativeGl.SetMultisample(q.AntiAliasing > 1);
    }

    protected internal override void Render()
    {
        // Whatever Raylib batched so far is drawn before the cameras change the GL state.
        Rlgl.DrawRenderBatchActive();
        pass.Stats = default;
        var renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        SortCameras();
        var screen = new Vector2(Screen.Width, Screen.Height);
        for (int i = 0; i < sorted.Count; i++)
        {
            var cam = sorted[i];
            if (cam.TargetTexture is { } rt)
            {
                var target = RenderGpu.GetTarget(rt);
                Raylib.BeginTextureMode(target);
                pass.Render(cam, new Vector2(rt.Width, rt.Height));
                Raylib.EndTextureMode();
            }
            else pass.Render(cam, screen);
        }
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        // The window's own size: Rlgl's framebuffer size stays at the first size when the window is resized.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        LastFrame = pass.Stats;
    }

    private void SortCameras()
    {
        sorted.Clear();
        var cams = RenderWorld.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].Depth > c.Depth) at--;
            sorted.Insert(at, c);
        }
    }

    // Draws the window's cameras again into a texture 'factor' times the window's size, then the overlays scaled
    // up to match, and writes it out. Cameras that draw into textures are not drawn again.
    private bool CaptureSuperSized(string path, int factor)
    {
        int w = Raylib.GetScreenWidth() * factor, h = Raylib.GetScreenHeight() * factor;
        Rlgl.DrawRenderBatchActive();
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return false;
        try
        {
            var projection = Rlgl.GetMatrixProjection();
            var modelview = Rlgl.GetMatrixModelview();
            Raylib.BeginTextureMode(rt);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            SortCameras();
            var size = new Vector2(w, h);
            for (int i = 0; i < sorted.Count; i++)
                if (sorted[i].TargetTexture == null) pass.Render(sorted[i], size);
            // Raymath builds matrices in Raylib's own layout, so they go in as they are.
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
            Rlgl.SetMatrixModelView(Raymath.MatrixScale(factor, factor, 1f));
            Rlgl.Viewport(0, 0, w, h);
            var loop = GameHost.Current?.Loop;
            if (loop != null)
                foreach (var m in loop.Modules) m.RenderOverlay();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                // GL keeps rows bottom first; files keep them top first.
                Raylib.ImageFlipVertical(ref image);
                if (!Raylib.ExportImage(image, path)) Log.Warning($"Screenshot '{path}' could not be written");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    protected internal override void EndFrame()
    {
        if (!graphics || ++framesSinceSweep < SweepInterval) return;
        framesSinceSweep = 0;
        RenderGpu.Sweep();
    }

    protected internal override void Reset()
    {
        RenderWorld.Clear();
        appliedQualityLevel = int.MinValue;
        sorted.Clear();
        Array.Clear(simulateScratch);
        if (graphics) RenderGpu.Sweep();
    }

    protected internal override void Shutdown()
    {
        if (!graphics) return;
        RenderGpu.UnloadAll();
        pass.Unload();
        RenderGpu.Active = false;
        if (Screenshots.SuperSizeRenderer == CaptureSuperSized) Screenshots.SuperSizeRenderer = null;
        graphics = false;
    }
}
