using Engine;

namespace Tessaro.Shop;

/// <summary>
/// The open middle of the shop screen, over the showroom: a drag across it spins the turntable. It turns the drag's
/// sideways pixels into the turntable's axis (a thousandth per pixel of a 1920-wide screen), which
/// <see cref="PreviewRotator"/> takes once a frame; the axis is 0 in a frame without a drag.
/// </summary>
public class ShowroomDragArea : Component, IDragHandler
{
    /// <summary>Axis per screen pixel of drag.</summary>
    public const float AxisPerPixel = 0.001f;

    private float pending;

    protected override void OnCreate() => Singleton<ShowroomDragArea>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<ShowroomDragArea>.Leave(this);

    public void OnDrag(PointerEventData eventData) => pending += eventData.Delta.X;

    /// <summary>The drag since the last call as the turntable's axis (once a frame, by the turntable).</summary>
    public float TakeAxis()
    {
        float axis = pending * AxisPerPixel * 1920f / MathF.Max(1f, Screen.Width);
        pending = 0f;
        return axis;
    }
}
