/*
 * Flattens the live canvases into one back-to-front list of graphics and serves both drawing and
 * pointer hits from it. Build sorts the root canvases and Walk descends each one, folding group
 * alpha, raycast blocking and mask clips into the entries. Draw reads the list forwards and the
 * raycasts read it backwards, so what is painted last is hit first. The walk is reused until the
 * frame or layout version changes, or until UpdateLayout or Invalidate drops it.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The UI's shared state: live canvases and layout controllers, running fades, and the walk of the canvases in
/// drawing order that drawing and pointer hits share (later siblings and higher canvases on top).
/// </summary>
internal static class UISystem
{
    internal struct Entry
    {
        public Graphic Graphic;
        public Canvas Canvas;
        public Rect Clip;
        public bool Clipped;
        public float Alpha;
        public bool BlocksRaycasts;
        /// <summary>
        /// False when an enabled mask on the same object hides its graphic; Hits ignores this flag,
        /// so such a graphic can still catch the pointer.
        /// </summary>
        public bool Drawn;
    }

    internal static readonly List<Canvas> Canvases = new();
    internal static readonly List<LayoutController> LayoutControllers = new();
    internal static readonly List<Graphic> Fading = new();
    internal static readonly List<Selectable> Selectables = new();
    internal static readonly List<Entry> Entries = new();
    private static readonly List<Canvas> Roots = new();
    private static readonly UIDrawContext Context = new();
    private static readonly Comparison<Canvas> CanvasOrder = CompareCanvas;
    private static int builtFrame = -1;
    private static int builtLayoutVersion = -1;

    internal static IUICamera? DefaultCamera;

    /// <summary>
    /// A static constructor runs before the first access to any member, so Reset is registered
    /// before a list can be filled.
    /// </summary>
    static UISystem() => StaticReset.Register(Reset);

    internal static void Reset()
    {
        Canvases.Clear();
        LayoutControllers.Clear();
        Fading.Clear();
        Selectables.Clear();
        Entries.Clear();
        Roots.Clear();
        builtFrame = builtLayoutVersion = -1;
        DefaultCamera = null;
    }

    /// <summary>Fits screen canvases to the window and runs the layout pass.</summary>
    internal static void UpdateLayout()
    {
        for (int i = 0; i < Canvases.Count; i++) Canvases[i].UpdateScreenRect();
        LayoutSystem.Run();
        // Layout may have moved masks, so clips stored earlier in this same frame can no longer be
        // used.
        builtFrame = -1;
    }

    /// <summary>Controls show state changes that come from outside pointer events (a canvas group switched off).</summary>
    internal static void RefreshSelectables()
    {
        for (int i = 0; i < Selectables.Count; i++) Selectables[i].RefreshState(false);
    }

    internal static void AdvanceFades(float scaledDt, float unscaledDt)
    {
        // Backwards, because RemoveAt shifts only the elements already visited.
        for (int i = Fading.Count - 1; i >= 0; i--)
            if (!Fading[i].AdvanceTint(scaledDt, unscaledDt)) Fading.RemoveAt(i);
    }

    /// <summary>Walks the canvases into <see cref="Entries"/>, in drawing order (cached within a frame).</summary>
    internal static void Build()
    {
        // Both stamps must match: a second raycast in frame 120 at layout version 7 reuses the
        // entries, while version 8 forces a new walk.
        if (builtFrame == Time.FrameCount && builtLayoutVersion == UILayoutDirty.Version) return;
        builtFrame = Time.FrameCount;
        builtLayoutVersion = UILayoutDirty.Version;
        Entries.Clear();
        Roots.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            // Nested canvases are left to Walk, which reaches them as children and records the
            // root as their canvas.
            if (c.IsActiveAndEnabled && c.IsRootCanvas) Roots.Add(c);
        }
        Roots.Sort(CanvasOrder);
        for (int i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            Walk(root, root.Transform, 1f, true, default, false);
        }
    }

    /// <summary>Forgets the walk (after an event handler may have changed the hierarchy).</summary>
    internal static void Invalidate() => builtFrame = -1;

    /// <summary>
    /// Render mode outweighs sorting order: a world-space canvas of order 50 still sorts below a
    /// camera canvas of order 0. Sequence settles ties, since List.Sort keeps no order among
    /// equals.
    /// </summary>
    private static int CompareCanvas(Canvas a, Canvas b)
    {
        int ma = ModeRank(a.RenderMode), mb = ModeRank(b.RenderMode);
        if (ma != mb) return ma.CompareTo(mb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static int ModeRank(CanvasRenderMode m) => m switch
    {
        CanvasRenderMode.WorldSpace => 0,
        CanvasRenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    /// <summary>
    /// Alpha, blocks and clip are passed by value, so a change made here reaches this object's
    /// subtree but not its siblings. An inactive object ends the descent for its whole subtree.
    /// </summary>
    private static void Walk(Canvas canvas, Transform t, float alpha, bool blocks, Rect clip, bool clipped)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        Mask? mask = null;
        // Groups and masks are read in a pass of their own, so they affect a graphic on the same
        // object whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    // Groups multiply: 0.5 inside 0.5 gives 0.25, but one that ignores its parents
                    // starts again at its own 0.5.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Mask m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && t is RectTransform)
            {
                Entries.Add(new Entry
                {
                    Graphic = gr,
                    Canvas = canvas,
                    Clip = clip,
                    Clipped = clipped,
                    Alpha = alpha,
                    BlocksRaycasts = blocks,
                    Drawn = mask == null || mask.ShowMaskGraphic,
                });
            }
        }
        // Narrowed only after this object's graphics were added, so a mask clips its descendants
        // and not its own graphic.
        if (mask != null && t is RectTransform mrt)
        {
            var r = ScreenBounds(canvas, mrt);
            clip = clipped ? Rect.Intersect(clip, r) : r;
            clipped = true;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, blocks, clip, clipped);
    }

    /// <summary>The screen-space bounds (pixels, y up) of a rectangle.</summary>
    internal static Rect ScreenBounds(Canvas canvas, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Other modes use the corners as pixels directly; world-space corners need the camera, and
        // without one the bounds are the default rectangle.
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var cam = canvas.CameraForWorld;
            if (cam == null) return default;
            for (int i = 0; i < 4; i++) c[i] = cam.WorldToScreenPoint(c[i]);
        }
        // Taking the extremes of all four corners gives the enclosing box of a rotated rectangle:
        // a square of side 100 turned 45 degrees yields about 141 by 141.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- hits ----

    /// <summary>Whether a screen point hits a graphic (inside its clip and its shape).</summary>
    internal static bool Hits(in Entry e, Vector2 screen)
    {
        // Enabled state is checked again because the graphic may have been switched off since the
        // walk.
        if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts || !e.Graphic.IsActiveAndEnabled) return false;
        if (e.Clipped && !ContainsInclusive(e.Clip, screen)) return false;
        bool world = e.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
        if (!RectTransformUtility.ToLocal(e.Graphic.RectTransform!, world, world ? e.Canvas.CameraForWorld : null, screen, out var local)) return false;
        return e.Graphic.HitTest(local);
    }

    private static bool ContainsInclusive(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>The top-most graphic's object under a screen point, or null.</summary>
    internal static SceneObject? RaycastTop(Vector2 screen)
    {
        Build();
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (Hits(e, screen)) return e.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>Every hit object under a screen point, top-most first.</summary>
    internal static void RaycastAll(Vector2 screen, List<SceneObject> results)
    {
        results.Clear();
        Build();
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (Hits(e, screen) && !results.Contains(e.Graphic.SceneObject)) results.Add(e.Graphic.SceneObject);
        }
    }

    // ---- drawing ----

    internal static void Draw()
    {
        Build();
        if (Entries.Count == 0) return;
        var ctx = Context;
        int h = Raylib.GetScreenHeight();
        ctx.ScreenHeight = h;
        // Queued geometry is flushed before the state changes, or it would be drawn with the UI's
        // culling and depth settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.Drawn || e.Alpha <= 0.001f) continue;
            // Scissor is switched only when the clip differs from the one in force, which keeps
            // batches together.
            if (e.Clipped != scissor || (e.Clipped && e.Clip != current))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = e.Clipped;
                current = e.Clip;
                if (scissor)
                {
                    // Rounded outwards to keep partly covered pixels, then flipped to a top-left
                    // origin: with height 720 and y from 100.2 to 200.5, the scissor starts at 720
                    // - 201 = 519 and is 101 high.
                    int x0 = (int)MathF.Floor(current.XMin), x1 = (int)MathF.Ceiling(current.XMax);
                    int y0 = (int)MathF.Floor(current.YMin), y1 = (int)MathF.Ceiling(current.YMax);
                    Raylib.BeginScissorMode(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            ctx.Camera = e.Canvas.RenderMode == CanvasRenderMode.WorldSpace ? e.Canvas.CameraForWorld : null;
            if (e.Canvas.RenderMode == CanvasRenderMode.WorldSpace && ctx.Camera == null) continue;
            ctx.Alpha = e.Alpha;
            ctx.SetElement(e.Graphic.RectTransform!);
            try
            {
                e.Graphic.Draw(ctx);
            }
            catch (Exception ex)
            {
                Log.Error($"UI: drawing {e.Graphic} failed", ex);
            }
        }
        if (scissor) Raylib.EndScissorMode();
        // Flushed again while culling is still off, so the UI's last batch does not get culled.
        Rlgl.DrawRenderBatchActive();
        // 2D drawing runs without depth test; culling is the batch's default.
        Rlgl.EnableBackfaceCulling();
    }
}
