using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer events to UI objects in the UI step (step 3 of the frame). Every touch is a pointer (id =
/// finger id; the mouse's left button is finger 0), handled independently, so several fingers can press, drag
/// and click at once. The hovering mouse is one more pointer (<see cref="PointerEventData.MouseHoverId"/>) that
/// only enters, exits and scrolls. A pointer hits the top-most raycast-target graphic under it (later siblings
/// and higher canvases first; masks clip, canvas groups can make subtrees transparent to pointers); the event
/// goes to the first object from there up the hierarchy that handles it. Per pointer: enter (from the hit up
/// to the common parent with the last one), exit, down, potential drag, begin drag (after
/// <see cref="DragThreshold"/> pixels), drag, end drag, up, click (released over the object that took the
/// press, without a drag that took it away). Positions are window pixels, origin bottom-left, y up.
/// </summary>
public static class EventSystem
{
    private const float DoubleClickTime = 0.3f;

    private static readonly Dictionary<int, PointerEventData> Pointers = new();
    private static readonly List<int> Gone = new();
    private static readonly HashSet<int> SeenThisFrame = new();
    private static readonly List<SceneObject> Scratch = new();

    static EventSystem() => StaticReset.Register(Reset);

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>When off, no pointer events are delivered (layout still runs).</summary>
    public static bool Enabled { get; set; } = true;

    private static void Reset()
    {
        Pointers.Clear();
        Gone.Clear();
        SeenThisFrame.Clear();
        DragThreshold = 10f;
        Enabled = true;
    }

    /// <summary>The state of a pointer this frame, or null.</summary>
    public static PointerEventData? GetPointer(int pointerId) => Pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Whether the pointer is over a UI graphic (as of this frame's UI step).</summary>
    public static bool IsPointerOverUI(int pointerId) => Pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast != null;

    /// <summary>Whether any pointer (a finger or the mouse) is over a UI graphic.</summary>
    public static bool IsPointerOverUI()
    {
        foreach (var p in Pointers.Values)
            if (p.PointerCurrentRaycast != null) return true;
        return false;
    }

    /// <summary>The top-most UI object under a screen point now, or null.</summary>
    public static SceneObject? Raycast(Vector2 screenPosition) => UISystem.RaycastTop(screenPosition);

    /// <summary>Fills the list (cleared first) with every UI object under a screen point, top-most first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<SceneObject> results) => UISystem.RaycastAll(screenPosition, results);

    /// <summary>The first object from the given one up the hierarchy with a live handler of the kind, or null.</summary>
    public static SceneObject? FindHandler(SceneObject? start, PointerEventKind kind)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler(t.SceneObject, kind)) return t.SceneObject;
        return null;
    }

    public static bool HasHandler(SceneObject target, PointerEventKind kind)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return true;
        return false;
    }

    /// <summary>Sends an event to every live handler of the kind on the object itself; false when it has none.</summary>
    public static bool Send(SceneObject? target, PointerEventKind kind, PointerEventData data)
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            any = true;
            try
            {
                Dispatch(c, kind, data);
            }
            catch (Exception e)
            {
                Lifecycle.ReportCallbackException(c, "On" + kind, e);
            }
        }
        if (any) UISystem.Invalidate();
        return any;
    }

    private static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Enter => c is IPointerEnterHandler,
        PointerEventKind.Exit => c is IPointerExitHandler,
        PointerEventKind.Down => c is IPointerDownHandler,
        PointerEventKind.Up => c is IPointerUpHandler,
        PointerEventKind.Click => c is IPointerClickHandler,
        PointerEventKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        PointerEventKind.BeginDrag => c is IBeginDragHandler,
        PointerEventKind.Drag => c is IDragHandler,
        PointerEventKind.EndDrag => c is IEndDragHandler,
        PointerEventKind.Scroll => c is IScrollHandler,
        _ => false,
    };

    private static void Dispatch(Component c, PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case PointerEventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
            case PointerEventKind.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
            case PointerEventKind.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
            case PointerEventKind.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
            case PointerEventKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(data); break;
            case PointerEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
            case PointerEventKind.Drag: ((IDragHandler)c).OnDrag(data); break;
            case PointerEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
            case PointerEventKind.Scroll: ((IScrollHandler)c).OnScroll(data); break;
        }
    }

    private static SceneObject? SendUp(SceneObject? start, PointerEventKind kind, PointerEventData data)
    {
        var h = FindHandler(start, kind);
        if (h != null) Send(h, kind, data);
        return h;
    }

    // ---- the UI step ----

    internal static void Process()
    {
        SeenThisFrame.Clear();
        if (!Enabled)
        {
            CancelAll();
            return;
        }
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches.Get(i);
            SeenThisFrame.Add(t.FingerId);
            ProcessTouch(t);
        }
        ProcessMouseHover();
        // Pointers whose finger vanished without an end (a reset, a source switched off) are let go.
        Gone.Clear();
        foreach (var (id, p) in Pointers)
            if (p.IsPressed && !SeenThisFrame.Contains(id)) Gone.Add(id);
        for (int i = 0; i < Gone.Count; i++) Release(Pointers[Gone[i]], canceled: true);
    }

    private static PointerEventData Pointer(int id)
    {
        if (!Pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(id);
            Pointers[id] = p;
        }
        return p;
    }

    private static void ProcessTouch(in Touch touch)
    {
        var data = Pointer(touch.FingerId);
        data.Reset();
        data.Position = touch.Position;
        data.Delta = touch.DeltaPosition;
        data.ScrollDelta = Vector2.Zero;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (data.IsPressed) Release(data, canceled: true);
                // A press that starts on the immediate-mode GUI belongs to it, not to the canvases below.
                var hit = Gui.BlocksPointer(touch.Position) ? null : UISystem.RaycastTop(touch.Position);
                data.PointerCurrentRaycast = hit;
                Press(data, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!data.IsPressed) return;
                data.PointerCurrentRaycast = UISystem.RaycastTop(touch.Position);
                Hover(data, data.PointerCurrentRaycast);
                Drag(data);
                break;
            default:
                if (!data.IsPressed) return;
                data.PointerCurrentRaycast = UISystem.RaycastTop(touch.Position);
                Drag(data);
                Release(data, touch.Phase == TouchPhase.Canceled);
                break;
        }
    }

    private static void Press(PointerEventData data, SceneObject? hit)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PointerPressRaycast = hit;
        Hover(data, hit);
        var press = SendUp(hit, PointerEventKind.Down, data) ?? FindHandler(hit, PointerEventKind.Click);
        float now = Time.UnscaledTime;
        if (press != null && press == data.LastPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.LastPress = press;
        data.PointerDrag = FindHandler(hit, PointerEventKind.Drag);
        if (data.PointerDrag != null) Send(data.PointerDrag, PointerEventKind.InitializePotentialDrag, data);
    }

    private static void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            bool far = !data.UseDragThreshold || Vector2.DistanceSquared(data.Position, data.PressPosition) >= DragThreshold * DragThreshold;
            if (!far) return;
            Send(data.PointerDrag, PointerEventKind.BeginDrag, data);
            data.Dragging = true;
            // A drag that another object takes ends the press of the pressed one.
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                Send(data.PointerPress, PointerEventKind.Up, data);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Send(data.PointerDrag, PointerEventKind.Drag, data);
    }

    private static void Release(PointerEventData data, bool canceled)
    {
        var press = data.PointerPress;
        if (press != null) Send(press, PointerEventKind.Up, data);
        var clickHandler = FindHandler(data.PointerCurrentRaycast, PointerEventKind.Click);
        if (!canceled && press != null && press == clickHandler && data.EligibleForClick) Send(press, PointerEventKind.Click, data);
        if (data.PointerDrag != null && data.Dragging) Send(data.PointerDrag, PointerEventKind.EndDrag, data);
        data.Dragging = false;
        data.PointerDrag = null;
        data.EligibleForClick = false;
        data.IsPressed = false;
        // A lifted finger is over nothing; its pointer object stays for the next press of that finger id.
        Hover(data, null);
        data.PointerPress = null;
        data.PointerCurrentRaycast = null;
    }

    private static void ProcessMouseHover()
    {
        if (!Mouse.Present || (Mouse.IsHeld(MouseButton.Left) && Touches.MouseEmulation))
        {
            // While the mouse is a finger, the finger does the hovering.
            if (Pointers.TryGetValue(PointerEventData.MouseHoverId, out var h0)) Hover(h0, null);
            if (Mouse.Present && Mouse.ScrollDelta != Vector2.Zero) Scroll(Pointer(PointerEventData.MouseHoverId));
            return;
        }
        var data = Pointer(PointerEventData.MouseHoverId);
        data.Reset();
        data.Delta = Mouse.Position - data.Position;
        data.Position = Mouse.Position;
        var hit = DesktopMapping.MouseLook || Gui.BlocksPointer(Mouse.Position) ? null : UISystem.RaycastTop(Mouse.Position);
        data.PointerCurrentRaycast = hit;
        Hover(data, hit);
        if (Mouse.ScrollDelta != Vector2.Zero) Scroll(data);
    }

    private static void Scroll(PointerEventData data)
    {
        data.Position = Mouse.Position;
        data.ScrollDelta = Mouse.ScrollDelta;
        var hit = UISystem.RaycastTop(Mouse.Position);
        SendUp(hit, PointerEventKind.Scroll, data);
    }

    /// <summary>Moves the pointer's hover to a new object: exits up to the common parent, then enters down from it.</summary>
    private static void Hover(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter;
        if (old == target) return;
        if (target == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--) Send(data.Hovered[i], PointerEventKind.Exit, data);
            data.Hovered.Clear();
            data.PointerEnter = null;
            return;
        }
        Transform? common = null;
        if (old != null && !old.IsDestroyed)
        {
            for (var t = old.Transform; t != null && common == null; t = t.Parent)
                if (target.Transform.IsChildOf(t)) common = t;
            for (var t = old.Transform; t != null && t != common; t = t.Parent)
            {
                Send(t.SceneObject, PointerEventKind.Exit, data);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        else
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--) Send(data.Hovered[i], PointerEventKind.Exit, data);
            data.Hovered.Clear();
        }
        data.PointerEnter = target;
        Scratch.Clear();
        for (var t = target.Transform; t != null && t != common; t = t.Parent) Scratch.Add(t.SceneObject);
        for (int i = Scratch.Count - 1; i >= 0; i--)
        {
            Send(Scratch[i], PointerEventKind.Enter, data);
            if (!data.Hovered.Contains(Scratch[i])) data.Hovered.Add(Scratch[i]);
        }
    }

    private static void CancelAll()
    {
        Gone.Clear();
        foreach (var id in Pointers.Keys) Gone.Add(id);
        for (int i = 0; i < Gone.Count; i++)
        {
            var p = Pointers[Gone[i]];
            if (p.IsPressed) Release(p, canceled: true);
            else Hover(p, null);
        }
    }
}
