using System.Globalization;
using System.Numerics;
using Engine;

namespace Tessaro.Character.Utils;

/// <summary>
/// Rows of the live tuning window, drawn with the immediate-mode GUI's automatic layout: a label
/// <see cref="labelMaxWidth"/> pixels wide, then the control. Each widget returns whether its value changed in
/// this pass. Vector fields keep what was typed until it reads as a number; a field that does not read is shown
/// in red with the reason under the row, and its component keeps its value. Call only from a GUI callback.
/// </summary>
public static class GUIUtils
{
    public const float labelMaxWidth = 130f;

    /// <summary>Colour of the text of a field that does not read and of the reason under it.</summary>
    public static readonly Color ErrorColor = new(1f, 0.42f, 0.36f);

    private static readonly string[] Axes = { "x", "y", "z" };

    // What is typed into the vector fields, by the owner the caller names and the row's label, so a half-typed
    // number survives the next pass.
    private sealed class Fields
    {
        public readonly string[] Texts = new string[3];
        public Vector3 Shown;
        public string? Error;
    }

    private static readonly Dictionary<(object, string), Fields> Typed = new();
    private static GuiStyle? errorLabel, errorField;

    static GUIUtils() => StaticReset.Register(static () =>
    {
        Typed.Clear();
        errorLabel = errorField = null;
        Owner = Typed;
        LastError = null;
    });

    /// <summary>Whose rows are drawn now (a store's mode, for example): the vector fields are kept per owner and label.</summary>
    public static object Owner { get; set; } = Typed;

    /// <summary>The reason the last vector row's field did not read, or null.</summary>
    public static string? LastError { get; private set; }

    public static bool SliderEdit(string label, float min, float max, ref float value)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, labelMaxWidth);
        float old = value;
        float v = GuiLayout.HorizontalSlider(value, min, max);
        GuiLayout.Label(v.ToString("0.###", CultureInfo.InvariantCulture), 54f);
        GuiLayout.EndHorizontal();
        value = GameMath.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
        return value != old;
    }

    public static bool Toggle(string label, ref bool value)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, labelMaxWidth);
        bool old = value;
        value = GuiLayout.Toggle(value, "");
        GuiLayout.EndHorizontal();
        return value != old;
    }

    public static bool String(string label, ref string input)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, labelMaxWidth);
        string old = input;
        input = GuiLayout.TextField(input ?? "");
        GuiLayout.EndHorizontal();
        return input != old;
    }

    public static bool Vector2(string label, ref Vector2 input)
    {
        var v = new Vector3(input, 0f);
        bool changed = VectorRow(label, ref v, 2);
        input = new Vector2(v.X, v.Y);
        return changed;
    }

    public static bool Vector3(string label, ref Vector3 input) => VectorRow(label, ref input, 3);

    /// <summary>
    /// The fields x, y (, z). They are read in order; one that does not read stops the reading there: the
    /// components before it take their new values, it and the later ones keep theirs, and the reason is shown.
    /// </summary>
    private static bool VectorRow(string label, ref Vector3 input, int count)
    {
        var key = (Owner, label);
        if (!Typed.TryGetValue(key, out var f))
        {
            Typed[key] = f = new Fields();
            Show(f, input, count);
        }
        else if (f.Error == null && f.Shown != input)
        {
            // Changed elsewhere (a blend, a trigger volume) while nothing half-typed is pending.
            Show(f, input, count);
        }
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, labelMaxWidth);
        for (int i = 0; i < count; i++) f.Texts[i] = GuiLayout.TextField(f.Texts[i], -1f, 24, f.Error != null && Bad(f.Texts[i]) ? ErrorField : null);
        GuiLayout.EndHorizontal();

        Vector3 old = input, next = input;
        f.Error = null;
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(f.Texts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n))
            {
                f.Error = $"{Axes[i]}: '{f.Texts[i]}' is not a number; {(i + 1 < count ? $"{Axes[i]} to {Axes[count - 1]} keep" : $"{Axes[i]} keeps")} its value";
                break;
            }
            next = With(next, i, n);
        }
        input = next;
        f.Shown = next;
        LastError = f.Error;
        if (f.Error != null) GuiLayout.Label(f.Error, -1f, -1f, ErrorLabel);
        return (next - old).LengthSquared() >= 9.999999e-11f;
    }

    private static bool Bad(string text) => !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n);

    private static Vector3 With(Vector3 v, int i, float n) => i switch { 0 => v with { X = n }, 1 => v with { Y = n }, _ => v with { Z = n } };

    private static void Show(Fields f, Vector3 v, int count)
    {
        for (int i = 0; i < count; i++) f.Texts[i] = (i == 0 ? v.X : i == 1 ? v.Y : v.Z).ToString(CultureInfo.InvariantCulture);
        f.Shown = v;
        f.Error = null;
    }

    /// <summary>The chosen option between a back and a forward button (round the ends). Returns whether another option was chosen.</summary>
    public static bool Selection(string label, string[] labels, ref int index)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, labelMaxWidth);
        int old = index, n = labels.Length;
        if (n > 0)
        {
            if ((uint)index >= (uint)n) index = 0;
            if (GuiLayout.Button("<", 28f)) index = (index + n - 1) % n;
            GuiLayout.Box(labels[index], 150f, -1f, Gui.Skin.TextField);
            if (GuiLayout.Button(">", 28f)) index = (index + 1) % n;
        }
        GuiLayout.EndHorizontal();
        return index != old;
    }

    public static void Separator(string label, float height)
    {
        GuiLayout.Box(label, -1f, height);
    }

    private static GuiStyle ErrorLabel => errorLabel ??= new GuiStyle { TextColor = ErrorColor, WordWrap = true, FontSize = 13f };

    private static GuiStyle ErrorField => errorField ??= NewErrorField();

    private static GuiStyle NewErrorField()
    {
        var s = Gui.Skin.TextField.Clone();
        s.TextColor = ErrorColor;
        s.Border = ErrorColor;
        return s;
    }
}
