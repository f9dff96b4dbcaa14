using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.UI;

/// <summary>A headless platform with a window size and helpers that drive pointers through the simulated devices.</summary>
public class UIFixture : HeadlessFixture
{
    public UIFixture(int width = 1920, int height = 1080)
    {
        Screen.SetSize(width, height);
    }

    public void Resize(int width, int height)
    {
        Screen.SetSize(width, height);
        UIModule.UpdateLayoutNow();
    }

    public void Touch(int finger, Vector2 at)
    {
        SimulatedInput.BeginTouch(finger, at);
        Step();
    }

    public void MoveTo(int finger, Vector2 at)
    {
        SimulatedInput.MoveTouch(finger, at);
        Step();
    }

    public void Lift(int finger)
    {
        SimulatedInput.EndTouch(finger);
        Step();
    }

    public void Tap(Vector2 at, int finger = 0)
    {
        Touch(finger, at);
        Lift(finger);
    }

    /// <summary>Moves a pressed finger to a point in several frames (drags cross the threshold on the way).</summary>
    public void DragTo(int finger, Vector2 from, Vector2 to, int steps = 5)
    {
        for (int i = 1; i <= steps; i++) MoveTo(finger, Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>The centre of an element on the screen (pixels, y up).</summary>
    public static Vector2 Center(RectTransform rt) => rt.WorldRect.Center;
}

/// <summary>Records the pointer events an object receives, with the pointer id.</summary>
public sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public Vector2 LastDelta;

    public void OnPointerEnter(PointerEventData e) => Events.Add($"enter{e.PointerId}");
    public void OnPointerExit(PointerEventData e) => Events.Add($"exit{e.PointerId}");
    public void OnPointerDown(PointerEventData e) => Events.Add($"down{e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Events.Add($"up{e.PointerId}");
    public void OnPointerClick(PointerEventData e) => Events.Add($"click{e.PointerId}");
    public void OnBeginDrag(PointerEventData e) => Events.Add($"begindrag{e.PointerId}");

    public void OnDrag(PointerEventData e)
    {
        LastDelta = e.Delta;
        if (Events.Count == 0 || Events[^1] != $"drag{e.PointerId}") Events.Add($"drag{e.PointerId}");
    }

    public void OnEndDrag(PointerEventData e) => Events.Add($"enddrag{e.PointerId}");
    public void OnScroll(PointerEventData e) => Events.Add($"scroll{e.PointerId}");

    /// <summary>The events other than enter and exit, joined.</summary>
    public string Presses => string.Join(",", Events.Where(x => !x.StartsWith("enter") && !x.StartsWith("exit")));
}
