/*
 * Draws a debug overlay while IsDebug is set. Each OnGui pass makes any missing styles, refreshes
 * the cached texts, then draws the box and the lines over it. The cached texts are kept between
 * passes beside the values they were built from.
 */
using System.Globalization;
using Engine;

namespace Game.GlobalComponent.Quality;

public partial class PerformanceDetecting
{
    private static readonly Color OverlayGrey = new(0.45f, 0.45f, 0.45f, 0.85f);

    private GuiStyle? boxStyle, shadowStyle, lineStyle;
    private string resultLine = "", endedLine = "", ramLine = "";
    private float shownAverage = float.MinValue;
    /// <summary>
    /// A count is never -1, so the first refresh builds this line even with no scores.
    /// </summary>
    private int shownEnded = -1;
    private string? shownRam;

    // The debug overlay: the running average, the number of scores and the memory, each line with a shadow.
    protected override void OnGui()
    {
        if (!IsDebug) return;
        boxStyle ??= new GuiStyle { Background = OverlayGrey };
        shadowStyle ??= new GuiStyle { FontSize = 62f, TextColor = Color.Black, Alignment = TextAnchor.UpperLeft, Padding = new RectOffset(0, 0, 0, 0) };
        lineStyle ??= new GuiStyle { FontSize = 60f, TextColor = Color.White, Alignment = TextAnchor.UpperLeft, Padding = new RectOffset(0, 0, 0, 0) };
        RefreshLines();
        Gui.Box(new Rect(15f, 60f, 500f, 200f), "", boxStyle);
        DrawLine(resultLine, 60f);
        DrawLine(endedLine, 120f);
        DrawLine(ramLine, 180f);
    }

    private void DrawLine(string text, float y)
    {
        // Drawn first, 2 units further right and at size 62 against 60, so the white text lands on
        // top.
        Gui.Label(new Rect(17f, y, 500f, 70f), text, shadowStyle);
        Gui.Label(new Rect(15f, y, 500f, 70f), text, lineStyle);
    }

    // Text is rebuilt only when a value changed, so the overlay does not allocate every frame.
    private void RefreshLines()
    {
        float average = AverageResult;
        // Equals holds NaN equal to NaN; with != a NaN average would rebuild the text every pass.
        if (!average.Equals(shownAverage))
        {
            shownAverage = average;
            resultLine = "Result: " + average.ToString("0.##", CultureInfo.InvariantCulture);
        }
        if (testResults.Count != shownEnded)
        {
            shownEnded = testResults.Count;
            endedLine = "Test ended: " + shownEnded.ToString(CultureInfo.InvariantCulture);
        }
        string ram = Test?.Text ?? "";
        // Compares instances, not characters, so a new string with the same text still rebuilds
        // the line.
        if (!ReferenceEquals(ram, shownRam))
        {
            shownRam = ram;
            ramLine = "RAM: " + ram;
        }
    }
}
