using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Draws the contents of a GUI window; the id is the one given to <see cref="Gui.Window"/>.</summary>
public delegate void GuiWindowFunction(int windowId);

/// <summary>
/// The immediate-mode GUI for developer tools, tuning windows and overlays. Call it only from a component's
/// <c>OnGui</c> callback (the GUI pass, step 7 of the frame; it also runs headless, where it reacts to input but
/// draws nothing). Rectangles are in window pixels from the TOP-LEFT corner with y DOWN (unlike pointer
/// positions, which are bottom-left and y up; see <see cref="ScreenToGui"/>), relative to the enclosing group,
/// area, window or scroll view. Controls react to the mouse (left button) and the keyboard; a control is
/// identified by its call order within the pass, so call the same controls in the same order each frame.
/// Presses that start on a GUI control or window do not reach the canvases below.
/// </summary>
public static partial class Gui
{
    private const float TitleHeight = 20f;
    private const float ScrollbarWidth = 12f;

    private static bool inPass, graphics;
    private static int nextId, activeId, focusId, focusSeenFrame;
    private static Vector2 mouse, dragOffset;
    private static bool mouseDown, mouseUp, mouseHeld, downTaken;
    private static Vector2 wheel;
    private static int screenWidth, screenHeight;

    private static Vector2 origin;
    private static Rect clip;
    private static readonly List<(Vector2 Origin, Rect Clip)> GroupStack = new();
    private static readonly List<Rect> Blockers = new();
    private static readonly List<Rect> LastBlockers = new();
    private static readonly UIDrawContext Draw = new();
    private static readonly TextLayout Text = new();
    private static int scissorDepth;

    static Gui() => StaticReset.Register(Reset);

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tint of everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tint of text and textures.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>Tint of backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>When off, controls are drawn faded and do not react.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Set when a control changed its value in this pass (clear it yourself to watch a block of controls).</summary>
    public static bool Changed { get; set; }

    /// <summary>Whether a text field has the keyboard (the desktop controls ignore keys meanwhile).</summary>
    public static bool HasKeyboardFocus => focusId != 0;

    /// <summary>Whether the GUI pass is running now.</summary>
    public static bool InPass => inPass;

    private static void Reset()
    {
        Skin = new GuiSkin();
        Color = ContentColor = BackgroundColor = Color.White;
        Enabled = true;
        Changed = false;
        activeId = focusId = 0;
        GroupStack.Clear();
        Blockers.Clear();
        LastBlockers.Clear();
        GuiLayout.ResetAll();
        inPass = graphics = false;
        // The pass state is rewritten by every pass; cleared too, so nothing of a run shows in the next.
        nextId = focusSeenFrame = scissorDepth = screenWidth = screenHeight = 0;
        mouse = dragOffset = wheel = origin = Vector2.Zero;
        mouseDown = mouseUp = mouseHeld = downTaken = false;
        clip = default;
        LastRect = default;
        Scissors.Clear();
    }

    /// <summary>A pointer position (bottom-left origin, y up) in GUI coordinates (top-left origin, y down).</summary>
    public static Vector2 ScreenToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    public static Vector2 GuiToScreen(Vector2 gui) => new(gui.X, Screen.Height - gui.Y);

    /// <summary>The rectangle of the last control of this pass, in screen GUI coordinates (top-left origin).</summary>
    public static Rect LastRect { get; private set; }

    /// <summary>The mouse in GUI coordinates of the current group.</summary>
    public static Vector2 MousePosition => mouse - origin;

    // ---- the pass ----

    internal static void BeginFrame(bool withGraphics)
    {
        graphics = withGraphics;
        inPass = true;
        nextId = 0;
        downTaken = false;
        Changed = false;
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        mouse = ScreenToGui(Mouse.Position);
        mouseDown = Mouse.WentDown(MouseButton.Left) && !DesktopMapping.MouseLook;
        mouseUp = Mouse.WentUp(MouseButton.Left);
        mouseHeld = Mouse.IsHeld(MouseButton.Left);
        wheel = Mouse.ScrollDelta;
        origin = Vector2.Zero;
        clip = new Rect(0, 0, screenWidth, screenHeight);
        GroupStack.Clear();
        Blockers.Clear();
        Draw.Matrix = Matrix4x4.Identity;
        Draw.Camera = null;
        Draw.Alpha = 1f;
        Draw.PixelScale = 1f;
        Draw.AxisAligned = true;
        Draw.ScreenHeight = screenHeight;
        scissorDepth = 0;
        GuiLayout.BeginFrame(screenWidth, screenHeight);
    }

    internal static void EndFrame()
    {
        if (GroupStack.Count > 0)
        {
            Log.Error("Gui: a group, area, window or scroll view was begun and not ended in this pass");
            GroupStack.Clear();
        }
        GuiLayout.EndFrame();
        while (scissorDepth > 0) PopScissor();
        if (graphics) Rlgl.DrawRenderBatchActive();
        // A control lets go when the button is up, or when its call stopped (its window closed).
        if (!mouseHeld || activeId > nextId) activeId = 0;
        if (focusId != 0 && focusSeenFrame != Time.FrameCount) focusId = 0;
        LastBlockers.Clear();
        LastBlockers.AddRange(Blockers);
        inPass = false;
    }

    /// <summary>Whether a pointer position (bottom-left origin, y up) lies on a control or window drawn in the last pass.</summary>
    internal static bool BlocksPointer(Vector2 screen)
    {
        if (LastBlockers.Count == 0) return false;
        var p = ScreenToGui(screen);
        for (int i = 0; i < LastBlockers.Count; i++)
            if (LastBlockers[i].Contains(p)) return true;
        return false;
    }

    // ---- groups ----

    /// <summary>Starts a group: later rectangles are relative to its corner, and drawing and input are clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        if (!inPass) return;
        GroupStack.Add((origin, clip));
        var abs = Abs(position);
        origin = abs.Position;
        clip = Rect.Intersect(clip, abs);
        PushScissor(clip);
    }

    public static void EndGroup()
    {
        if (!inPass) return;
        if (GroupStack.Count == 0)
        {
            Log.Error("Gui: EndGroup without a BeginGroup");
            return;
        }
        PopScissor();
        (origin, clip) = GroupStack[^1];
        GroupStack.RemoveAt(GroupStack.Count - 1);
    }

    private static Rect Abs(Rect r)
    {
        var abs = new Rect(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
        LastRect = abs;
        return abs;
    }

    private static bool Hover(Rect abs) => Enabled && clip.Contains(mouse) && abs.Contains(mouse);

    private static bool TakeDown(Rect abs)
    {
        if (!mouseDown || downTaken || !Hover(abs)) return false;
        downTaken = true;
        return true;
    }

    private static void Block(Rect abs)
    {
        var r = Rect.Intersect(abs, clip);
        if (r.Width > 0 && r.Height > 0) Blockers.Add(r);
    }

    // ---- controls ----

    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        if (!inPass) return;
        DrawLabel(Abs(position), text, style ?? Skin.Label, ContentTint);
    }

    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        if (!inPass) return;
        var s = style ?? Skin.Box;
        var abs = Abs(position);
        Background(abs, s, s.Background);
        if (text.Length > 0) DrawLabel(abs, text, s, ContentTint);
        Block(abs);
    }

    /// <summary>True in the pass in which the button was clicked (pressed and released over it).</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        if (!inPass) return false;
        var s = style ?? Skin.Button;
        int id = ++nextId;
        var abs = Abs(position);
        bool hover = Hover(abs);
        if (TakeDown(abs)) activeId = id;
        bool clicked = false;
        if (activeId == id && mouseUp)
        {
            clicked = hover;
            activeId = 0;
        }
        var bg = activeId == id && hover ? s.ActiveBackground : hover ? s.HoverBackground : s.Background;
        Background(abs, s, bg);
        DrawLabel(abs, text, s, ContentTint);
        Block(abs);
        if (clicked) Changed = true;
        return clicked;
    }

    /// <summary>A check box with a label; returns the new state.</summary>
    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null)
    {
        if (!inPass) return value;
        var s = style ?? Skin.Toggle;
        int id = ++nextId;
        var abs = Abs(position);
        bool hover = Hover(abs);
        if (TakeDown(abs)) activeId = id;
        if (activeId == id && mouseUp)
        {
            if (hover)
            {
                value = !value;
                Changed = true;
            }
            activeId = 0;
        }
        float box = MathF.Min(14f, abs.Height - 2f);
        var boxRect = new Rect(abs.X + 3f, abs.Y + (abs.Height - box) * 0.5f, box, box);
        Fill(boxRect, Tint(hover ? Skin.TextField.HoverBackground : Skin.TextField.Background, BackgroundTint));
        Outline(boxRect, Tint(Skin.TextField.Border, BackgroundTint));
        if (value) Fill(new Rect(boxRect.X + 3f, boxRect.Y + 3f, box - 6f, box - 6f), Tint(Skin.SliderThumb.ActiveBackground, ContentTint));
        DrawLabel(abs, text, s, ContentTint);
        Block(abs);
        return value;
    }

    /// <summary>A horizontal slider between two values (either order); returns the new value.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GuiStyle? style = null)
    {
        if (!inPass) return value;
        var s = style ?? Skin.Slider;
        int id = ++nextId;
        var abs = Abs(position);
        const float thumb = 12f;
        bool hover = Hover(abs);
        if (TakeDown(abs)) activeId = id;
        float lo = MathF.Min(leftValue, rightValue), hi = MathF.Max(leftValue, rightValue);
        if (activeId == id)
        {
            if (mouseHeld || mouseDown)
            {
                float t = abs.Width > thumb ? GameMath.Clamp01((mouse.X - abs.X - thumb * 0.5f) / (abs.Width - thumb)) : 0f;
                float v = leftValue + (rightValue - leftValue) * t;
                if (v != value) Changed = true;
                value = v;
            }
            if (mouseUp) activeId = 0;
        }
        value = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        float n = rightValue != leftValue ? (value - leftValue) / (rightValue - leftValue) : 0f;
        var track = new Rect(abs.X, abs.Y + abs.Height * 0.5f - 3f, abs.Width, 6f);
        Fill(track, Tint(s.Background, BackgroundTint));
        var thumbRect = new Rect(abs.X + n * (abs.Width - thumb), abs.Y + abs.Height * 0.5f - 7f, thumb, 14f);
        var ts = Skin.SliderThumb;
        Fill(thumbRect, Tint(activeId == id ? ts.ActiveBackground : hover ? ts.HoverBackground : ts.Background, BackgroundTint));
        Block(abs);
        return value;
    }

    /// <summary>A one-line text field; click to type (Backspace deletes, Enter or Escape ends). Returns the new text.</summary>
    public static string TextField(Rect position, string text, int maxLength = -1, GuiStyle? style = null)
    {
        if (!inPass) return text;
        text ??= "";
        var s = style ?? Skin.TextField;
        int id = ++nextId;
        var abs = Abs(position);
        bool hover = Hover(abs);
        if (TakeDown(abs)) focusId = id;
        else if (mouseDown && focusId == id) focusId = 0;
        bool focused = focusId == id;
        if (focused)
        {
            focusSeenFrame = Time.FrameCount;
            var typed = Keyboard.TypedText;
            string before = text;
            if (typed.Length > 0) text += typed;
            if (Keyboard.WentDown(Key.Backspace) && text.Length > 0) text = text[..^1];
            if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
            if (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.Escape) || Keyboard.WentDown(Key.KeypadEnter)) focusId = 0;
            if (!ReferenceEquals(before, text) && before != text) Changed = true;
        }
        Background(abs, s, focused ? s.ActiveBackground : hover ? s.HoverBackground : s.Background);
        var plain = s.RichText ? s.CloneWithoutRich() : s;
        DrawLabel(abs, text, plain, ContentTint, clipInside: true);
        if (focused && graphics && (int)(Time.RealtimeSinceStartup * 2f) % 2 == 0)
        {
            var font = s.Font ?? Font.Default;
            float w = font.Measure(text, s.FontSize, s.FontStyle).X;
            float x = MathF.Min(abs.X + s.Padding.Left + w + 1f, abs.XMax - 2f);
            Fill(new Rect(x, abs.Y + 3f, 1f, abs.Height - 6f), Tint(s.TextColor, ContentTint));
        }
        Block(abs);
        return text;
    }

    /// <summary>Draws a texture stretched over the rectangle (or fitted inside it, keeping its proportions).</summary>
    public static void DrawTexture(Rect position, Texture? texture, bool keepAspect = false)
    {
        if (!inPass || !graphics || texture == null) return;
        if (!UITextures.TryGet(texture, out var gpu)) return;
        var abs = Abs(position);
        if (keepAspect && texture.Height > 0)
        {
            float aspect = texture.Width / (float)texture.Height;
            if (abs.Width / MathF.Max(1f, abs.Height) > aspect)
            {
                float w = abs.Height * aspect;
                abs = new Rect(abs.X + (abs.Width - w) * 0.5f, abs.Y, w, abs.Height);
            }
            else
            {
                float h = abs.Width / aspect;
                abs = new Rect(abs.X, abs.Y + (abs.Height - h) * 0.5f, abs.Width, h);
            }
        }
        Draw.Rect(ToYUp(abs), new Rect(0, 0, 1, 1), ContentTint, gpu);
    }

    /// <summary>
    /// A window: a box with a title bar that can be dragged. Its contents are drawn by the function, relative to
    /// the window's corner, and may use <see cref="GuiLayout"/>. Returns the (moved) rectangle, in screen GUI
    /// coordinates. Keep the function in a field so no delegate is made per frame.
    /// </summary>
    public static Rect Window(int id, Rect rect, GuiWindowFunction contents, string title)
    {
        if (!inPass) return rect;
        int cid = ++nextId;
        var s = Skin.Window;
        var bar = new Rect(rect.X, rect.Y, rect.Width, TitleHeight);
        if (TakeDown(bar))
        {
            activeId = cid;
            dragOffset = mouse - rect.Position;
        }
        if (activeId == cid)
        {
            if (mouseHeld)
            {
                var p = mouse - dragOffset;
                p.X = Math.Clamp(p.X, -rect.Width + 40f, screenWidth - 40f);
                p.Y = Math.Clamp(p.Y, 0f, screenHeight - TitleHeight);
                rect = new Rect(p.X, p.Y, rect.Width, rect.Height);
            }
            else activeId = 0;
        }
        Background(rect, s, s.Background);
        Fill(new Rect(rect.X, rect.Y, rect.Width, TitleHeight), Tint(new Color(1f, 1f, 1f, 0.12f), BackgroundTint));
        DrawLabel(new Rect(rect.X, rect.Y, rect.Width, TitleHeight), title, TitleStyle(s), ContentTint);
        Block(rect);
        // Contents sit below the title bar, inside the padding.
        // Windows are placed on the screen, whatever group they are called in.
        var savedOrigin = origin;
        var savedClip = clip;
        origin = Vector2.Zero;
        clip = new Rect(0, 0, screenWidth, screenHeight);
        BeginGroup(rect);
        var inner = new Rect(s.Padding.Left, s.Padding.Top, rect.Width - s.Padding.Horizontal, rect.Height - s.Padding.Vertical);
        GuiLayout.PushRoot(inner);
        try
        {
            contents(id);
        }
        catch (Exception e)
        {
            Log.Error($"Gui: window {id} failed: {e.Message}", e);
        }
        finally
        {
            GuiLayout.PopRoot();
            EndGroup();
            origin = savedOrigin;
            clip = savedClip;
        }
        return rect;
    }

    /// <summary>
    /// Starts a scroll view: the view rectangle (content size) scrolls inside the position rectangle with the
    /// wheel and a vertical scroll bar. Returns the new scroll position; end it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        if (!inPass) return scrollPosition;
        int id = ++nextId;
        var abs = Abs(position);
        bool needsBar = viewRect.Height > position.Height;
        float maxY = MathF.Max(0f, viewRect.Height - position.Height);
        float maxX = MathF.Max(0f, viewRect.Width - (position.Width - (needsBar ? ScrollbarWidth : 0f)));
        if (Hover(abs) && wheel.Y != 0f)
        {
            scrollPosition.Y -= wheel.Y * 40f;
            Changed = true;
        }
        if (needsBar)
        {
            var track = new Rect(abs.XMax - ScrollbarWidth, abs.Y, ScrollbarWidth, abs.Height);
            float thumbH = MathF.Max(20f, abs.Height * position.Height / viewRect.Height);
            float room = abs.Height - thumbH;
            if (TakeDown(track))
            {
                activeId = id;
                float thumbY = track.Y + (maxY > 0f ? scrollPosition.Y / maxY : 0f) * room;
                dragOffset = new Vector2(0f, mouse.Y >= thumbY && mouse.Y <= thumbY + thumbH ? mouse.Y - thumbY : thumbH * 0.5f);
            }
            if (activeId == id)
            {
                if (mouseHeld && room > 0f) scrollPosition.Y = GameMath.Clamp01((mouse.Y - dragOffset.Y - track.Y) / room) * maxY;
                else if (!mouseHeld) activeId = 0;
            }
            scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0f, maxY);
            float ty = track.Y + (maxY > 0f ? scrollPosition.Y / maxY : 0f) * room;
            Fill(track, Tint(new Color(0f, 0f, 0f, 0.35f), BackgroundTint));
            var ts = Skin.ScrollThumb;
            var thumbRect = new Rect(track.X + 2f, ty, ScrollbarWidth - 4f, thumbH);
            Fill(thumbRect, Tint(activeId == id ? ts.ActiveBackground : Hover(track) ? ts.HoverBackground : ts.Background, BackgroundTint));
        }
        else scrollPosition.Y = 0f;
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0f, maxX);
        Block(abs);
        var visible = new Rect(position.X, position.Y, position.Width - (needsBar ? ScrollbarWidth : 0f), position.Height);
        BeginGroup(visible);
        origin -= scrollPosition;
        return scrollPosition;
    }

    public static void EndScrollView() => EndGroup();

    // ---- drawing helpers ----

    private static GuiStyle? titleStyle;
    private static GuiStyle? titleSource;

    // The title sits in the bar, above the padding the window's contents keep.
    private static GuiStyle TitleStyle(GuiStyle window)
    {
        if (!ReferenceEquals(titleSource, window) || titleStyle == null)
        {
            titleSource = window;
            titleStyle = window.Clone();
            titleStyle.Padding = new RectOffset(6, 6, 0, 0);
            titleStyle.Alignment = TextAnchor.MiddleCenter;
        }
        return titleStyle;
    }

    private static Color ContentTint => Enabled ? Color * ContentColor : Color * ContentColor * new Color(1f, 1f, 1f, 0.5f);
    private static Color BackgroundTint => Enabled ? Color * BackgroundColor : Color * BackgroundColor * new Color(1f, 1f, 1f, 0.5f);

    private static Color Tint(Color c, Color tint) => c * tint;

    private static Rect ToYUp(Rect gui) => new(gui.X, screenHeight - gui.Y - gui.Height, gui.Width, gui.Height);

    private static void Background(Rect abs, GuiStyle s, Color color)
    {
        if (color.A > 0f) Fill(abs, Tint(color, BackgroundTint));
        if (s.Border.A > 0f) Outline(abs, Tint(s.Border, BackgroundTint));
    }

    private static void Fill(Rect abs, Color color)
    {
        if (!graphics || color.A <= 0f) return;
        if (!abs.Overlaps(clip)) return;
        UITextures.TryGet(null, out var white);
        Draw.Rect(ToYUp(abs), new Rect(0, 0, 1, 1), color, white);
    }

    private static void Outline(Rect abs, Color color)
    {
        Fill(new Rect(abs.X, abs.Y, abs.Width, 1f), color);
        Fill(new Rect(abs.X, abs.YMax - 1f, abs.Width, 1f), color);
        Fill(new Rect(abs.X, abs.Y + 1f, 1f, abs.Height - 2f), color);
        Fill(new Rect(abs.XMax - 1f, abs.Y + 1f, 1f, abs.Height - 2f), color);
    }

    private static void DrawLabel(Rect abs, string text, GuiStyle s, Color tint, bool clipInside = false)
    {
        if (!graphics || string.IsNullOrEmpty(text) || !abs.Overlaps(clip)) return;
        var inner = new Rect(abs.X + s.Padding.Left, abs.Y + s.Padding.Top, MathF.Max(0f, abs.Width - s.Padding.Horizontal), MathF.Max(0f, abs.Height - s.Padding.Vertical));
        var font = s.Font ?? Font.Default;
        Text.Build(text, font, s.FontSize, s.FontStyle, s.RichText, s.WordWrap ? inner.Width : float.PositiveInfinity, 1f);
        Text.Place(ToYUp(inner), s.Alignment, VerticalWrapMode.Overflow);
        if (clipInside) PushScissor(Rect.Intersect(clip, abs));
        Draw.Text(Text, font, Tint(s.TextColor, tint));
        if (clipInside) PopScissor();
    }

    /// <summary>The natural size of a text in a style (padding included).</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        var font = style.Font ?? Font.Default;
        Text.Build(text, font, style.FontSize, style.FontStyle, style.RichText, float.PositiveInfinity, 1f);
        return new Vector2(MathF.Ceiling(Text.Width) + style.Padding.Horizontal, MathF.Ceiling(MathF.Max(Text.Height, font.LineHeight(style.FontSize))) + style.Padding.Vertical);
    }

    /// <summary>The height a text needs in a style at a width (wrapping when the style wraps).</summary>
    public static float CalcHeight(string text, GuiStyle style, float width)
    {
        var font = style.Font ?? Font.Default;
        float wrap = style.WordWrap ? MathF.Max(1f, width - style.Padding.Horizontal) : float.PositiveInfinity;
        Text.Build(text, font, style.FontSize, style.FontStyle, style.RichText, wrap, 1f);
        return MathF.Ceiling(MathF.Max(Text.Height, font.LineHeight(style.FontSize))) + style.Padding.Vertical;
    }

    // Scissors are a stack: each level clips to the intersection of the ones below.
    private static readonly List<Rect> Scissors = new();

    private static void PushScissor(Rect r)
    {
        if (!graphics) { scissorDepth++; return; }
        if (scissorDepth > 0 || Scissors.Count > 0) Raylib.EndScissorMode();
        if (Scissors.Count > 0) r = Rect.Intersect(Scissors[^1], r);
        Scissors.Add(r);
        scissorDepth++;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static void PopScissor()
    {
        if (scissorDepth == 0) return;
        scissorDepth--;
        if (!graphics) return;
        Raylib.EndScissorMode();
        Scissors.RemoveAt(Scissors.Count - 1);
        if (Scissors.Count > 0)
        {
            var r = Scissors[^1];
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }
}

internal static class GuiStyleExtensions
{
    // Text fields show what was typed, tags included.
    [ThreadStatic] private static GuiStyle? plainCache;
    [ThreadStatic] private static GuiStyle? plainSource;

    internal static GuiStyle CloneWithoutRich(this GuiStyle s)
    {
        if (ReferenceEquals(plainSource, s) && plainCache != null) return plainCache;
        plainSource = s;
        plainCache = s.Clone();
        plainCache.RichText = false;
        return plainCache;
    }
}
