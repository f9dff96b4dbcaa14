/*
 * Turns pointer presses and drags into a number in a range and draws that number back as anchors
 * on child rectangles, for a slider and for a scrollbar. In both controls OnPointerDown decides
 * between grabbing the handle and jumping to the pointer, and UpdateDrag converts the pointer's
 * place on the track into 0..1. The result goes through the private Set, which sanitises it, drops
 * it if unchanged, redraws and then notifies. The grab offset stored on press is state that later
 * OnDrag calls depend on.
 */
using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers optionally) set by pressing
/// or dragging along the slider. The fill rectangle grows with the value (a filled image's amount is set
/// instead when the fill carries one) and the handle follows it; <see cref="OnValueChanged"/> reports changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float minValue;
    [Serialized] private float maxValue = 1f;
    [Serialized] private bool wholeNumbers;
    [Serialized] private float value;

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    /// <summary>
    /// Direction and the two rectangles are plain fields, so assigning them redraws nothing; call
    /// UpdateVisuals afterwards.
    /// </summary>
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged = new();

    /// <summary>
    /// Pointer position relative to the handle's centre at the moment of the press, zero after a
    /// press on the track. UpdateDrag subtracts it so the handle does not jump under the pointer.
    /// </summary>
    private Vector2 grabOffset;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Set brings the value into the new range but returns early when it already fits. The
            // separate UpdateVisuals is still needed, because the same value sits elsewhere in
            // another range: 5 is at 0.5 of 0..10 but at 0.25 of 0..20.
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // A range with no extent has no position to compute, so it reads as 0.
        get => GameMath.Approximately(minValue, maxValue) ? 0f : GameMath.InverseLerp(minValue, maxValue, value);
        set => Value = GameMath.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    private float Clamp(float v)
    {
        // The limits are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum, which can happen while the two are being set one after the other. A NaN or
        // infinite input becomes the lower limit.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Stopping here on an unchanged value keeps a drag that stays on one whole number from
        // raising the event repeatedly.
        if (v == value) return;
        // The value is stored before the redraw, which reads it through NormalizedValue, and
        // before the event, so listeners that read Value get the new one.
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            var image = FillRect.SceneObject.GetComponent<UIImage>();
            // A filled image shows the amount itself, so its rectangle keeps its anchors.
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = n;
            else
            {
                // Starting from the full parent, one edge is moved along the axis. With n = 0.25,
                // LeftToRight spans 0..0.25 and RightToLeft spans 0.75..1.
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) Set(ref min, axis, 1f - n);
                else Set(ref max, axis, n);
                FillRect.AnchorMin = min;
                FillRect.AnchorMax = max;
            }
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            // Both anchors get the same coordinate along the axis, pinning the handle to one
            // point, while its anchors across the axis are kept.
            float a = Reversed ? 1f - n : n;
            Set(ref min, axis, a);
            Set(ref max, axis, a);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Serialized fields bypass the setters, so the value is clamped here. Assigning it
        // directly raises no event.
        value = Clamp(value);
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Cleared on each accepted press, or the offset of an earlier handle grab would shift a
        // jump on the track.
        grabOffset = Vector2.Zero;
        // Grabbing the handle keeps the value where it is; pressing the track jumps to the pointer.
        if (HandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position)
            && PointerToLocal(HandleRect, eventData, out var local))
        {
            grabOffset = local - HandleRect.Rect.Center;
            return;
        }
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // The pointer is measured against the handle's parent, or the fill's parent when there is
        // no handle parent. With neither, dragging does nothing.
        var track = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform;
        if (track == null || !PointerToLocal(track, eventData, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f) return;
        // On a track with r.X = -100 and width 200, a pointer at -50 gives 50 / 200 = 0.25.
        // RightToLeft turns that into 0.75, which is 7.5 in a range of 0..10.
        float pos = (axis == 0 ? local.X - grabOffset.X - r.X : local.Y - grabOffset.Y - r.Y) / size;
        pos = GameMath.Clamp01(pos);
        NormalizedValue = Reversed ? 1f - pos : pos;
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle that slides along a track: <see cref="Value"/> 0..1 is its place, <see cref="Size"/> 0..1 its length
/// (a scroll view sets both), <see cref="NumberOfSteps"/> above 1 snaps the value. Dragging moves the handle;
/// pressing the track outside it moves the handle under the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float value;
    [Serialized] private float size = 0.2f;
    [Serialized] private int numberOfSteps;

    public RectTransform? HandleRect;
    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;
    public UIEvent<float> OnValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the grab point, along the scrollbar's axis only.
    /// </summary>
    private float grabOffset;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set
        {
            // Resizing leaves the value alone and raises no event, but the handle's place depends
            // on both, so it is redrawn.
            size = GameMath.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            // 0 and 1 both leave the value continuous. Setting the current value again snaps it to
            // the new steps and notifies if that moves it.
            numberOfSteps = Math.Max(0, value);
            Set(this.value, true);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = GameMath.Clamp01(float.IsFinite(v) ? v : 0f);
        // N steps include both ends, leaving N - 1 gaps. With 5 steps, 0.3 becomes Round(1.2) / 4
        // = 0.25.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (HandleRect == null) return;
        // The value spans only the room the handle leaves free, so the handle stays on the track.
        // Value 0.25 with size 0.2 starts at 0.2; reversed, it starts at 1 - 0.2 - 0.2 = 0.6.
        float start = value * (1f - size);
        if (Reversed) start = 1f - start - size;
        var min = HandleRect.AnchorMin;
        var max = HandleRect.AnchorMax;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + size;
        }
        else
        {
            min.Y = start;
            max.Y = start + size;
        }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || HandleRect == null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position) && PointerToLocal(HandleRect, eventData, out var local))
        {
            grabOffset = Axis == 0 ? local.X - HandleRect.Rect.Center.X : local.Y - HandleRect.Rect.Center.Y;
            return;
        }
        grabOffset = 0f;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Nothing to do here, since OnPointerDown has already stored the grab offset that OnDrag uses.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = HandleRect?.Parent as RectTransform;
        if (track == null || !PointerToLocal(track, eventData, out var local)) return;
        var r = track.Rect;
        bool h = Axis == 0;
        float length = h ? r.Width : r.Height;
        float handle = length * size;
        float room = length - handle;
        // A handle as long as the track has nowhere to go, and the division below would be by
        // zero.
        if (room <= 0f) return;
        // Finds where the handle's near edge should be, the inverse of UpdateVisuals. On a track
        // of 200 starting at 0 with size 0.2, the handle is 40 and the room 160; a pointer at 100
        // with no offset gives 80, so n = 0.5.
        float p = (h ? local.X - r.X : local.Y - r.Y) - grabOffset - handle * 0.5f;
        float n = GameMath.Clamp01(p / room);
        Value = Reversed ? 1f - n : n;
    }
}
