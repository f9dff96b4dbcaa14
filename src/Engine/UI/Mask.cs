namespace Engine;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for pointers (a scroll view's viewport). The
/// clip is the rectangle's screen bounds. With <see cref="ShowMaskGraphic"/> off the graphic on the same object
/// is not drawn but still shapes the clip and takes pointers.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;

    public RectTransform? RectTransform => Transform as RectTransform;
}
