/*
 * Builds two scenes that exercise the interface code: a retained panel made through UIFactory and
 * an immediate-mode window redrawn by a component. BuildTestPanel creates the elements under one
 * canvas and returns the ones worth checking in a UITestPanel, whose static colours it also paints
 * with; the panel scene calls it and drops the result. The window scene only puts a background and
 * a GuiDemo component in place. GuiDemo's OnGui then hands Contents to Gui.Window, and both keep
 * the window's position, scroll offset and control values in fields from one call to the next.
 */
using System.Numerics;
using Engine;

namespace EngineProbe.Scenes;

/// <summary>The parts of the UI test panel a screenshot test looks at.</summary>
public sealed class UITestPanel
{
    /// <summary>
    /// Required members, so an object initializer that leaves one out does not compile.
    /// </summary>
    public required Canvas Canvas;
    /// <summary>
    /// In creation order, top label first: Play, Options, Quit.
    /// </summary>
    public required Button[] Buttons;
    public required Slider Slider;
    /// <summary>
    /// The coloured fill image, not the grey backing it is stretched over.
    /// </summary>
    public required UIImage Bar;
    public required UIImage Ring;
    public required Label RichText;
    public required ScrollRect List;
    public required Toggle Toggle;

    /// <summary>
    /// BuildTestPanel paints with these same fields, so a check that compares pixels with them
    /// follows when a colour is changed here.
    /// </summary>
    public static readonly Color Background = new(0.10f, 0.11f, 0.14f);
    public static readonly Color ButtonColor = new(0.16f, 0.45f, 0.85f);
    public static readonly Color BarColor = new(0.95f, 0.75f, 0.10f);
    public static readonly Color RingColor = new(0.90f, 0.30f, 0.20f);
    public static readonly Color RowColor = new(0.25f, 0.55f, 0.35f);
}

/// <summary>Probe scenes of the retained UI and the immediate-mode GUI.</summary>
public static class UIScenes
{
    /// <summary>
    /// A panel of every kind of element: a column of buttons, a slider, a filled bar and ring, rich text, a toggle
    /// and a scrolling list, on a 1920 x 1080 reference canvas matching width and height halfway.
    /// </summary>
    public static UITestPanel BuildTestPanel()
    {
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0.5f);
        // Created before the other children of the canvas, because it has to lie behind them.
        UIFactory.Panel(canvas.Transform, "Background", UITestPanel.Background);

        var title = UIFactory.Label(canvas.Transform, "Title",
            "<b>UI test panel</b>: <color=#FF3030>red</color>, <i>slanted</i> and <size=72>big</size> text that wraps onto a second line", 44f);
        title.RectTransform!.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(1300, 180), new Vector2(60, -30));
        title.Alignment = TextAnchor.UpperLeft;

        // A column of buttons on the left.
        var column = UIFactory.Create("Buttons", canvas.Transform).Place(new Vector2(0, 0.5f), new Vector2(60, -40), new Vector2(380, 420), new Vector2(0, 0.5f));
        // The group positions the buttons, so they get no placement of their own, only a preferred
        // height.
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;
        // Three buttons of 110 and two gaps of 24 take 378 of the column's 420. Without this the
        // spare 42 would be shared out and the buttons would grow past their preferred height.
        layout.ChildForceExpandHeight = false;
        var buttons = new Button[3];
        string[] names = { "Play", "Options", "Quit" };
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = UIFactory.Button(column, names[i], names[i], UITestPanel.ButtonColor, 40f);
            buttons[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        }

        // A slider, a bar and a ring in the middle.
        var slider = UIFactory.Slider(canvas.Transform, "Volume", 0f, 1f, 0.65f);
        slider.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-60, 200), new Vector2(600, 56));
        var barBack = UIFactory.Create("BarBack", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-60, 60), new Vector2(600, 60));
        var backImage = barBack.SceneObject.AddComponent<UIImage>();
        backImage.Color = new Color(0.25f, 0.25f, 0.28f);
        // A child of the backing and stretched over it, so a fill of 0.7 covers 420 of the 600
        // units and leaves the grey visible on the rest.
        var bar = UIFactory.Create("Bar", barBack);
        bar.Stretch();
        var barImage = bar.SceneObject.AddComponent<UIImage>();
        barImage.Color = UITestPanel.BarColor;
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0.7f;
        var ring = UIFactory.Create("Ring", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-60, -180), new Vector2(280, 280));
        var ringImage = ring.SceneObject.AddComponent<UIImage>();
        ringImage.Sprite = UIFactory.CircleSprite;
        ringImage.Color = UITestPanel.RingColor;
        // The fill settings below act on an image of the Filled type, so the type has to be set
        // along with them. An amount of 0.6 sweeps 216 of 360 degrees.
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillOrigin = 2;
        ringImage.FillAmount = 0.6f;

        var toggle = UIFactory.Toggle(canvas.Transform, "Subtitles", "Subtitles", isOn: true, fontSize: 36f);
        toggle.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(-60, 60), new Vector2(420, 70), new Vector2(0.5f, 0));

        // A scrolling list on the right, more rows than fit.
        var list = UIFactory.ScrollView(canvas.Transform, "List");
        list.RectTransform().Place(new Vector2(1, 0.5f), new Vector2(-60, -40), new Vector2(460, 560), new Vector2(1, 0.5f));
        // Twelve rows of 90 come to 1080 before any spacing, against a view 560 high, so there is
        // always something to scroll. Names count from 0 and captions from 1: "Row0" shows "Row
        // 1".
        for (int i = 0; i < 12; i++)
        {
            var row = UIFactory.Button(list.Content!, "Row" + i, "Row " + (i + 1), UITestPanel.RowColor, 34f);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        }

        return new UITestPanel
        {
            Canvas = canvas, Buttons = buttons, Slider = slider, Bar = barImage, Ring = ringImage, RichText = title, List = list, Toggle = toggle,
        };
    }

    /// <summary>
    /// Gives the ScrollRect above its rectangle for placement. The cast throws for a component
    /// whose object has a plain transform, so use it only on interface elements.
    /// </summary>
    private static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;

    /// <summary>
    /// The scene needs only the objects to exist, so the returned panel is dropped.
    /// </summary>
    [ProbeScene("ui-test-panel")]
    private static void TestPanel(Scene scene) => BuildTestPanel();

    /// <summary>An immediate-mode GUI window with a row of label and slider, a toggle, a text field and a scroll view.</summary>
    [ProbeScene("ui-gui-window")]
    private static void GuiWindow(Scene scene)
    {
        // The retained panel is just a plain backdrop for the immediate-mode controls.
        UIFactory.Panel(UIFactory.Canvas("Canvas").Transform, "Background", new Color(0.3f, 0.35f, 0.4f));
        new SceneObject("Tools").AddComponent<GuiDemo>();
    }

    /// <summary>A tuning window like the camera tools draw: rows of label and control in a scroll view.</summary>
    private sealed class GuiDemo : Component
    {
        /// <summary>
        /// Starting rectangle only; OnGui overwrites it with what Gui.Window returns.
        /// </summary>
        private Rect window = new(40, 40, 460, 420);
        private float distance = 4.5f, height = 1.2f;
        private bool transitions = true;
        private string name = "ThirdPerson";
        /// <summary>
        /// Scroll offset carried between calls. A local in Contents would start from zero each time
        /// and the view could not stay scrolled.
        /// </summary>
        private Vector2 scroll;
        private GuiWindowFunction? draw;

        protected override void OnGui()
        {
            // The delegate is made once and kept, so that later calls do not allocate a new one.
            draw ??= Contents;
            // Storing the result is what lets a moved window stay where it was put. The controls
            // after this call use fixed rectangles and do not move with it.
            window = Gui.Window(1, window, draw, "Live configuration");
            Gui.Box(new Rect(540, 40, 300, 120), "Benchmark");
            Gui.Label(new Rect(556, 80, 280, 30), "<b>FPS</b> 60  <color=#80FF80>ok</color>");
            Gui.Button(new Rect(556, 116, 120, 32), "Run again");
        }

        /// <summary>
        /// The id is there to fit the delegate type and is not read, as there is one window. Each
        /// Begin call must be closed by its End in reverse order, or the layout of what follows
        /// breaks.
        /// </summary>
        private void Contents(int id)
        {
            scroll = GuiLayout.BeginScrollView(scroll);
            Row("distance", ref distance, 0f, 10f);
            Row("height", ref height, 0f, 3f);
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("mode", 130);
            // Immediate-mode controls hold no value themselves: each takes the current one and
            // returns the edited one, which has to be assigned back.
            name = GuiLayout.TextField(name);
            GuiLayout.EndHorizontal();
            transitions = GuiLayout.Toggle(transitions, "Show transitions");
            for (int i = 0; i < 10; i++) GuiLayout.Label("row " + i);
            GuiLayout.EndScrollView();
        }

        /// <summary>
        /// Takes the value by reference so that a slider drag lands directly in the caller's field.
        /// The label width of 130 equals that of the "mode" row, which lines the controls up in one
        /// column.
        /// </summary>
        private static void Row(string label, ref float value, float min, float max)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label, 130);
            value = GuiLayout.HorizontalSlider(value, min, max);
            GuiLayout.EndHorizontal();
        }
    }
}
