/*
 * Turns a sequence of control calls into rectangles and hands each one to the matching Gui call.
 * BeginFrame opens a root column, Begin calls push groups on Stack, and each control takes its
 * rectangle from Place, which moves the top group's cursor. Ending a group stores its totals in
 * current under the index it got on opening, and the next BeginFrame swaps the lists so that those
 * totals are read from last. Groups are matched between passes by opening order alone, so one that
 * appears or vanishes shifts the records read by those opened after it. Begin and End calls must
 * nest.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Automatic layout for the immediate-mode GUI: controls are placed one after another in vertical columns
/// (each control as wide as the column) and horizontal rows (each at its natural width, while sliders, text
/// fields and flexible spaces share what is left of the row). Top level is a column over the whole window;
/// <see cref="BeginArea"/>, GUI windows and scroll views start columns of their own. A row shares its free
/// width using what the row held in the previous pass, so a row whose contents change settles one pass later.
/// A width or height above 0 fixes that side. Call only from a GUI callback.
/// </summary>
public static class GuiLayout
{
    private const float Spacing = 4f;

    private sealed class Group
    {
        public bool Horizontal, Bounded, Scroll, Root;
        public Rect Rect;
        public float CursorX, CursorY;
        /// <summary>
        /// Size across the flow: the tallest entry of a row or the widest of a column. End uses it
        /// as the height of a row.
        /// </summary>
        public float Extent;
        /// <summary>
        /// Sum of the inflexible entries along the flow. Spacing is left out and worked out from
        /// Count, so both must be kept in step.
        /// </summary>
        public float Fixed;
        public int Expanders, Count, Record;
        public float ExplicitWidth, ExplicitHeight;
        public bool ExpandInParent;
    }

    /// <summary>
    /// What a group leaves behind for the next pass. A group that is not ended properly leaves the
    /// default, all zeros.
    /// </summary>
    private struct Record
    {
        public float Fixed;
        public int Expanders, Count;
        /// <summary>
        /// Height inside a scroll view without the trailing spacing. Only EndScrollView sets it,
        /// and it stays 0 for other groups.
        /// </summary>
        public float Content;
    }

    private static readonly List<Group> Stack = new();
    private static readonly List<Group> Pool = new();
    /// <summary>
    /// During a pass last is only read and current only written, so sizes do not depend on how much
    /// of the present pass has run.
    /// </summary>
    private static List<Record> last = new(), current = new();
    private static int records;

    /// <summary>
    /// Forgets both passes, so the next one starts without history: expanders take what is left of
    /// their row and scroll views assume empty content.
    /// </summary>
    internal static void ResetAll()
    {
        Stack.Clear();
        last.Clear();
        current.Clear();
        records = 0;
    }

    internal static void BeginFrame(int width, int height)
    {
        (last, current) = (current, last);
        current.Clear();
        records = 0;
        // Groups still open from a pass that was cut short go back to the pool before the new root
        // is pushed, which gets record 0.
        ReturnAll();
        PushRoot(new Rect(0, 0, width, height));
    }

    internal static void EndFrame()
    {
        if (Stack.Count != 1) Log.Error("Gui: a layout row, column, area or scroll view was begun and not ended in this pass");
        // Only the root is saved here. Groups left open above it keep default records, so the next
        // pass lays them out as if seen for the first time.
        if (Stack.Count > 0) Save(Stack[0]);
        ReturnAll();
    }

    private static void Save(Group g) => current[g.Record] = new Record { Fixed = g.Fixed, Expanders = g.Expanders, Count = g.Count };

    private static void ReturnAll()
    {
        for (int i = 0; i < Stack.Count; i++) Pool.Add(Stack[i]);
        Stack.Clear();
    }

    /// <summary>
    /// Hands out a pooled or new group with the next record index. Rect and the cursors keep their
    /// old values, so the caller must set them before the group is used.
    /// </summary>
    private static Group Rent()
    {
        Group g;
        if (Pool.Count > 0)
        {
            g = Pool[^1];
            Pool.RemoveAt(Pool.Count - 1);
        }
        else g = new Group();
        g.Horizontal = g.Bounded = g.Scroll = g.Root = g.ExpandInParent = false;
        g.Extent = g.Fixed = 0f;
        g.Expanders = g.Count = 0;
        g.ExplicitWidth = g.ExplicitHeight = -1f;
        // The slot is reserved on opening because inner groups end before outer ones. Save can
        // then write by index whatever the order of ending.
        g.Record = records++;
        while (current.Count <= g.Record) current.Add(default);
        return g;
    }

    /// <summary>
    /// Starts an independent column. It is bounded, so its height is known and flexible spaces and
    /// scroll views can fill it.
    /// </summary>
    internal static void PushRoot(Rect inner)
    {
        var g = Rent();
        g.Root = true;
        g.Bounded = true;
        g.Rect = inner;
        g.CursorX = inner.X;
        g.CursorY = inner.Y;
        Stack.Add(g);
    }

    /// <summary>
    /// Unwinds to the nearest root, dropping and logging unfinished groups above it without saving
    /// them. The bottom group is kept, so a surplus call cannot empty the stack.
    /// </summary>
    internal static void PopRoot()
    {
        while (Stack.Count > 1)
        {
            var g = Stack[^1];
            Stack.RemoveAt(Stack.Count - 1);
            Pool.Add(g);
            if (g.Root)
            {
                Save(g);
                return;
            }
            Log.Error("Gui: a layout row or column inside a window or area was not ended");
        }
    }

    private static Group Top => Stack[^1];

    private static bool Ready => Gui.InPass && Stack.Count > 0;

    private static bool LastRecord(int index, out Record r)
    {
        if (index < last.Count)
        {
            r = last[index];
            return true;
        }
        r = default;
        return false;
    }

    /// <summary>The width a row's expanding entry gets: its share of the row's free width (as of the last pass).</summary>
    private static float ExpanderWidth(Group g)
    {
        float remaining = g.Rect.XMax - g.CursorX;
        // Without a usable record the entry takes the rest of the row. Two sliders in a new 300
        // wide row get 300 and then the minimum of 10; the next pass evens them out.
        if (!LastRecord(g.Record, out var r) || r.Expanders == 0) return MathF.Max(10f, remaining);
        // With a width of 300, 100 of it fixed, and three entries of which two expand, free is 300
        // - 100 - 2 * 4 = 192, so each expander gets 96.
        float free = g.Rect.Width - r.Fixed - Spacing * MathF.Max(0, r.Count - 1);
        return MathF.Max(10f, MathF.Min(free / r.Expanders, remaining));
    }

    /// <summary>
    /// An explicit width wins. A row otherwise uses the natural width unless the entry expands,
    /// while a column ignores the natural width of an expanding entry, so a style's FixedWidth
    /// counts only in rows.
    /// </summary>
    private static float Width(float natural, float explicitWidth, bool expandInRow, bool expandInColumn)
    {
        var g = Top;
        if (explicitWidth > 0f) return explicitWidth;
        if (g.Horizontal) return expandInRow ? ExpanderWidth(g) : natural;
        return expandInColumn ? g.Rect.Width : MathF.Min(natural, g.Rect.Width);
    }

    /// <summary>
    /// Reserves the next slot of the top group and updates the totals that Save records. The cursor
    /// ends one Spacing past the entry, which the End methods subtract again after the last one.
    /// </summary>
    private static Rect Place(float w, float h, bool expanding)
    {
        var g = Top;
        Rect r;
        if (g.Horizontal)
        {
            r = new Rect(g.CursorX, g.CursorY, w, h);
            g.CursorX += w + Spacing;
            g.Extent = MathF.Max(g.Extent, h);
            if (expanding) g.Expanders++;
            else g.Fixed += w;
        }
        else
        {
            r = new Rect(g.Rect.X, g.CursorY, w, h);
            g.CursorY += h + Spacing;
            g.Extent = MathF.Max(g.Extent, w);
            g.Fixed += h;
        }
        g.Count++;
        return r;
    }

    // ---- controls ----

    public static void Label(string text, float width = -1f, float height = -1f, GuiStyle? style = null)
    {
        if (!Ready) return;
        var s = style ?? Gui.Skin.Label;
        var size = Gui.CalcSize(text, s);
        float w = Width(Fixed(s.FixedWidth, size.X), width, false, true);
        // The width has to be settled first, because the height of wrapped text depends on it.
        float h = height > 0f ? height : s.FixedHeight > 0f ? s.FixedHeight : s.WordWrap ? Gui.CalcHeight(text, s, w) : size.Y;
        Gui.Label(Place(w, h, false), text, s);
    }

    public static void Box(string text, float width = -1f, float height = -1f, GuiStyle? style = null)
    {
        if (!Ready) return;
        var s = style ?? Gui.Skin.Box;
        var size = Gui.CalcSize(text, s);
        float w = Width(Fixed(s.FixedWidth, size.X), width, false, true);
        float h = height > 0f ? height : s.FixedHeight > 0f ? s.FixedHeight : size.Y;
        Gui.Box(Place(w, h, false), text, s);
    }

    public static bool Button(string text, float width = -1f, float height = -1f, GuiStyle? style = null)
    {
        if (!Ready) return false;
        var s = style ?? Gui.Skin.Button;
        var size = Gui.CalcSize(text, s);
        float w = Width(Fixed(s.FixedWidth, size.X), width, false, true);
        float h = height > 0f ? height : s.FixedHeight > 0f ? s.FixedHeight : size.Y;
        return Gui.Button(Place(w, h, false), text, s);
    }

    public static bool Toggle(bool value, string text, float width = -1f, float height = -1f, GuiStyle? style = null)
    {
        if (!Ready) return value;
        var s = style ?? Gui.Skin.Toggle;
        var size = Gui.CalcSize(text, s);
        float w = Width(Fixed(s.FixedWidth, size.X), width, false, true);
        float h = height > 0f ? height : s.FixedHeight > 0f ? s.FixedHeight : MathF.Max(size.Y, 18f);
        return Gui.Toggle(Place(w, h, false), value, text, s);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, float width = -1f, float height = -1f)
    {
        if (!Ready) return value;
        var s = Gui.Skin.Slider;
        // A slider with a given width counts as fixed, so it takes no share of the row's free
        // width.
        bool expanding = width <= 0f;
        float w = Width(100f, width, true, true);
        float h = height > 0f ? height : s.FixedHeight > 0f ? s.FixedHeight : 16f;
        return Gui.HorizontalSlider(Place(w, h, expanding && Top.Horizontal), value, leftValue, rightValue, s);
    }

    public static string TextField(string text, float width = -1f, int maxLength = -1, GuiStyle? style = null)
    {
        if (!Ready) return text;
        var s = style ?? Gui.Skin.TextField;
        bool expanding = width <= 0f;
        float w = Width(100f, width, true, true);
        // Measured from a constant sample, so the field keeps its height while the text is edited
        // or empty.
        float h = s.FixedHeight > 0f ? s.FixedHeight : Gui.CalcSize("Ag", s).Y;
        return Gui.TextField(Place(w, h, expanding && Top.Horizontal), text, maxLength, s);
    }

    /// <summary>An empty gap of fixed size along the row or column.</summary>
    public static void Space(float pixels)
    {
        if (!Ready) return;
        var g = Top;
        if (g.Horizontal) Place(pixels, 0f, false);
        else Place(0f, pixels, false);
    }

    /// <summary>A gap that takes the free room of the row (or of a column with a fixed height).</summary>
    public static void FlexibleSpace()
    {
        if (!Ready) return;
        var g = Top;
        if (g.Horizontal)
        {
            Place(ExpanderWidth(g), 0f, true);
            return;
        }
        float h = 0f;
        // A column 200 high with two buttons of 20 and this gap recorded Fixed 40 and Count 3, so
        // the gap is 200 - (40 + 2 * 4) = 152. In the first pass, or without a fixed height, it is
        // 0.
        if (g.Bounded && LastRecord(g.Record, out var r))
        {
            float used = r.Fixed + Spacing * MathF.Max(0, r.Count - 1);
            h = MathF.Max(0f, g.Rect.Height - used);
        }
        var placed = Place(0f, h, false);
        // The gap is flexible: it does not count as fixed height for the next pass.
        g.Fixed -= placed.Height;
    }

    private static float Fixed(float styleFixed, float natural) => styleFixed > 0f ? styleFixed : natural;

    // ---- rows and columns ----

    public static void BeginHorizontal(float width = -1f, float height = -1f) => Begin(true, width, height);

    public static void EndHorizontal() => End(true);

    public static void BeginVertical(float width = -1f, float height = -1f) => Begin(false, width, height);

    public static void EndVertical() => End(false);

    /// <summary>
    /// Opens the group at the parent's cursor without moving it. The parent's slot is taken only in
    /// End, when the height is known.
    /// </summary>
    private static void Begin(bool horizontal, float width, float height)
    {
        if (!Ready) return;
        var parent = Top;
        float w = width > 0f ? width : parent.Horizontal ? ExpanderWidth(parent) : parent.Rect.Width;
        var g = Rent();
        g.Horizontal = horizontal;
        g.ExplicitWidth = width;
        g.ExplicitHeight = height;
        g.ExpandInParent = width <= 0f && parent.Horizontal;
        float x = parent.Horizontal ? parent.CursorX : parent.Rect.X;
        g.Rect = new Rect(x, parent.CursorY, w, height > 0f ? height : 0f);
        g.Bounded = height > 0f;
        g.CursorX = x;
        g.CursorY = parent.CursorY;
        Stack.Add(g);
    }

    private static void End(bool horizontal)
    {
        if (!Ready) return;
        var g = Top;
        // On a mismatch the group stays open, so the matching End can still close it.
        if (g.Root || g.Scroll || g.Horizontal != horizontal)
        {
            Log.Error(horizontal ? "Gui: EndHorizontal without a matching BeginHorizontal" : "Gui: EndVertical without a matching BeginVertical");
            return;
        }
        // The group must be off the stack before Place, which works on the top group and has to
        // see the parent.
        Stack.RemoveAt(Stack.Count - 1);
        Pool.Add(g);
        Save(g);
        // Two entries of 20 in a column move the cursor by 48; taking off the trailing spacing
        // gives 44.
        float contentH = g.Horizontal ? g.Extent : MathF.Max(0f, g.CursorY - g.Rect.Y - (g.Count > 0 ? Spacing : 0f));
        float h = g.ExplicitHeight > 0f ? g.ExplicitHeight : contentH;
        Place(g.Rect.Width, h, g.ExpandInParent);
    }

    // ---- areas and scroll views ----

    /// <summary>A fixed screen area (in the current group) with a column of its own.</summary>
    public static void BeginArea(Rect screenRect)
    {
        if (!Ready) return;
        Gui.BeginGroup(screenRect);
        // The column starts at 0,0 because its coordinates are relative to the group just begun.
        // The area takes no room in the surrounding layout.
        PushRoot(new Rect(0, 0, screenRect.Width, screenRect.Height));
    }

    public static void EndArea()
    {
        if (!Ready) return;
        PopRoot();
        Gui.EndGroup();
    }

    /// <summary>
    /// A scroll view placed in the layout (height: the given one, else what is left of a fixed-height column,
    /// else 200) with a column inside; returns the new scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float width = -1f, float height = -1f)
    {
        if (!Ready) return scrollPosition;
        var parent = Top;
        float w = Width(100f, width, true, true);
        float h = height;
        if (h <= 0f)
        {
            float left = parent.Bounded && !parent.Horizontal ? parent.Rect.YMax - parent.CursorY : 0f;
            h = left > 20f ? left : 200f;
        }
        // Placed while the parent is still on top; the inner column is pushed afterwards.
        var rect = Place(w, h, width <= 0f && parent.Horizontal);
        var g = Rent();
        g.Scroll = true;
        LastRecord(g.Record, out var r);
        // Uses the content height of the last pass. With content of 260 in a height of 200, the
        // bar takes 12 off the inner width, so a view 300 wide lays out its controls in 288.
        bool bar = r.Content > h;
        var view = new Rect(0, 0, w - (bar ? 12f : 0f), r.Content);
        scrollPosition = Gui.BeginScrollView(rect, scrollPosition, view);
        // The height is 0 and the group unbounded, so a flexible space directly inside collapses
        // to nothing.
        g.Rect = new Rect(0, 0, view.Width, 0f);
        g.CursorX = 0f;
        g.CursorY = 0f;
        Stack.Add(g);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (!Ready) return;
        var g = Top;
        if (!g.Scroll)
        {
            Log.Error("Gui: EndScrollView without a matching BeginScrollView");
            return;
        }
        Stack.RemoveAt(Stack.Count - 1);
        Pool.Add(g);
        // Saved here instead of through Save, because only a scroll view has to carry Content to
        // the next pass.
        current[g.Record] = new Record { Fixed = g.Fixed, Count = g.Count, Content = MathF.Max(0f, g.CursorY - (g.Count > 0 ? Spacing : 0f)) };
        Gui.EndScrollView();
    }

    /// <summary>A GUI window whose contents (drawn by the function) may use this layout.</summary>
    public static Rect Window(int id, Rect rect, GuiWindowFunction contents, string title) => Gui.Window(id, rect, contents, title);
}
