using System.Numerics;

namespace Engine;

/// <summary>
/// One pointer (a finger, or the hovering mouse) as the UI sees it. Positions are window pixels, origin
/// bottom-left, y up. The same object is handed to every event of that pointer for as long as it lives, so a
/// widget may keep it to read the pointer's current position each frame.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Id of the hovering mouse pointer (fingers use their finger ids, 0 and up).</summary>
    public const int MouseHoverId = -1;

    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (scroll events only).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Quick successive clicks on the same object: 1, 2, ...</summary>
    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }

    /// <summary>Whether the pointer is down (a finger always is until it lifts).</summary>
    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's threshold (a potential-drag handler may turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether releasing over the pressed object still counts as a click (a drag cancels it).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The top-most UI object under the pointer (null over nothing).</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object whose pointer-enter handler the pointer is over.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its pointer-down or, lacking one, click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object first hit when the pointer went down, whether or not it handles anything.</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    internal SceneObject? LastPress;

    /// <summary>Objects (with their parents) the pointer is inside, for enter and exit.</summary>
    internal readonly List<SceneObject> Hovered = new();

    public override string ToString() => $"Pointer {PointerId} at {Position}";
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Called when a press lands on a drag handler, before the threshold is passed (scroll views stop their motion here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The kinds of pointer events, for sending one to an object by hand.</summary>
public enum PointerEventKind { Enter, Exit, Down, Up, Click, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll }
