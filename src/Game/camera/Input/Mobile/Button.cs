/*
 * Turns raw touches into an on-screen button with a held flag and a per-frame state. Each
 * GameUpdate scans the touch slots, lets a touch that starts inside the rectangle take over
 * TouchIndex, follows that touch, then settles the release. State is provisional until that pass
 * ends, since Drag and the hold-time test can both replace End with None. Draw reads only the held
 * flag, and the JSON methods carry settings and texture names but neither pressed nor State.
 */
using System.Numerics;
using Engine;

namespace Tessaro.Character.Input.Mobile;

/// <summary>
/// A rectangle that a touch starting inside it presses (or flips, for a toggle). <see cref="State"/> gives the
/// frame's edge: <see cref="ButtonState.Begin"/> in the frame of the press, <see cref="ButtonState.End"/> in the
/// frame of a release that counts as a tap.
/// </summary>
public sealed class Button : BaseControl
{
    public enum ButtonState { Pressed = 0, Begin = 1, End = 2, None = 3 }

    public bool Toggle;
    public bool HoldDrag;
    public bool InvalidateOnDrag;
    public float HoldTimeout = 0.3f;
    public Texture2D? TextureDefault;
    public Texture2D? TexturePressed;

    [NonSerialized] public ButtonState State = ButtonState.None;
    [NonSerialized] public bool pressed;
    /// <summary>
    /// Drag measures the slide from this point, so it must be set together with TouchIndex.
    /// </summary>
    private Vector2 startTouch;

    public Button() => Side = ControlSide.Arbitrary;

    public override ControlType Type => ControlType.Button;

    public override void GameUpdate()
    {
        var tp = touchProcessor;
        if (tp == null) return;
        bool released = false;
        for (int i = 0; i < tp.Count; i++)
        {
            var t = tp.GetTouch(i);
            if (t.Status == TouchStatus.Start && Contains(t.StartPosition))
            {
                // A plain button becomes true on each press; a toggle flips, so two presses from
                // false give true, then false.
                pressed = !Toggle || !pressed;
                OnTouchDown();
                State = ButtonState.Begin;
                TouchIndex = i;
                startTouch = t.StartPosition;
                continue;
            }
            if (i != TouchIndex) continue;
            switch (t.Status)
            {
                case TouchStatus.Stationary:
                case TouchStatus.Moving:
                    State = ButtonState.Pressed;
                    Drag(t);
                    break;
                case TouchStatus.End:
                    State = ButtonState.End;
                    Drag(t);
                    released = true;
                    break;
                case TouchStatus.Invalid:
                    released = true;
                    break;
            }
        }
        if (!released && tp.GetActiveTouchCount() > 0) return;
        var tracked = Tracked;
        // End survives only a short press or HoldDrag: at the default limit of 0.3, a PressTime of
        // 0.2 keeps End and 0.5 gives None. Test this before clearing TouchIndex, because Tracked
        // reads it.
        if (tracked == null || (!HoldDrag && tracked.PressTime > HoldTimeout)) State = ButtonState.None;
        TouchIndex = -1;
        if (!Toggle)
        {
            pressed = false;
            OnTouchUp();
        }
    }

    // A finger that slides away releases a button that does not take drags.
    private void Drag(SimTouch t)
    {
        // The limit is a squared distance, about 3.2 pixels: a slide of (3, 1) gives 10 and keeps
        // the press, (3, 2) gives 13 and drops it.
        if (!InvalidateOnDrag || Vector2.DistanceSquared(t.Position, startTouch) <= 10f) return;
        pressed = false;
        State = ButtonState.None;
    }

    public override void Draw()
    {
        if (HideGUI) return;
        var tex = pressed ? TexturePressed : TextureDefault;
        if (tex != null) Gui.DrawTexture(ScreenRect, tex);
    }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["Toggle"] = Toggle;
        m["HoldDrag"] = HoldDrag;
        m["HoldTimeout"] = (double)HoldTimeout;
        m["InvalidateOnDrag"] = InvalidateOnDrag;
        if (TextureDefault != null) m["TextureDefault"] = TextureDefault.Name;
        if (TexturePressed != null) m["TexturePressed"] = TexturePressed.Name;
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        Toggle = entry.Bool("Toggle");
        HoldDrag = entry.Bool("HoldDrag");
        HoldTimeout = entry.Float("HoldTimeout");
        InvalidateOnDrag = entry.OptionalBool("InvalidateOnDrag", false);
        string? def = entry.OptionalString("TextureDefault"), down = entry.OptionalString("TexturePressed");
        // A bad entry leaves the current textures in place, although the settings above are
        // already overwritten.
        if (entry.Bad != null) return false;
        TextureDefault = MobileTextures.Load(def);
        TexturePressed = MobileTextures.Load(down);
        return ok;
    }
}
