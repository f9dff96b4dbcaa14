/*
 * Turns a JSON table of achievements into scene components and list screens. Table parses the text
 * once and keeps the rows; Place makes one scene object per row, so each caller gets its own set
 * of components from the same cached data. BuildMenu and BuildPause both take their panel from
 * ListScreen and a switched-off row template from BuildRow, then hand them to a view component;
 * the list itself is not filled here. The cached table, the icon and the last menu panel are
 * static and live until the registered reset clears them.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Content.Scenes;
using Game.Content.Shop;
using Game.Foundation;
using Game.GlobalComponent.Qwest;
using Tessaro.Vehicle;

namespace Game.Content.Rewards;

/// <summary>
/// The achievements as data (content/Rewards/Achievements.json: a row per achievement with its kind, title,
/// description, reward and lists), placed under the play scene's quest engine and, switched off, under the menu's
/// template of it; the list rows; the menu's ACHIEVEMENTS screen (two columns of rows, BACK) and the pause screen's
/// list of the play scene.
/// </summary>
public static class AchievementContent
{
    public const string TableResource = "Rewards/Achievements";
    /// <summary>
    /// Grid uses this for its cells and for the width of its holder, while the offsets in BuildRow
    /// are written for 780 by 128 and do not scale with it. Change them together.
    /// </summary>
    public static readonly Vector2 RowSize = new(780f, 128f);

    /// <summary>One achievement of the table.</summary>
    public sealed record Row(string Kind, string Name, string Description, int Money, int Gems, int Experience, VehicleList[] Cars, SuicideAchievment.DethType[] Deaths);

    private static Sprite? icon;
    /// <summary>
    /// An empty result is cached like any other, so a missing or broken file is logged on the first
    /// read and not tried again until the reset.
    /// </summary>
    private static List<Row>? table;

    /// <summary>The menu's achievements screen of the last build.</summary>
    public static Animator? LastMenuPanel { get; private set; }

    /// <summary>
    /// Clears what outlives a single build, so the next use reads the table and paints the icon
    /// afresh. A new static cache in this class needs a line here too.
    /// </summary>
    static AchievementContent() => StaticReset.Register(static () =>
    {
        icon = null;
        table = null;
        LastMenuPanel = null;
    });

    /// <summary>The table's rows (read once; a missing or broken file gives none, with a log line).</summary>
    public static IReadOnlyList<Row> Table => table ??= Parse(Resources.LoadText(TableResource), TableResource);

    /// <summary>Reads the table's text; every fault is a log line and the row (or the whole table) is left out.</summary>
    public static List<Row> Parse(string? text, string source)
    {
        var rows = new List<Row>();
        if (text == null)
        {
            Log.Error(source + " is missing; there are no achievements");
            return rows;
        }
        try
        {
            // The document is disposed when the block ends. That is fine for the rows, because
            // ReadRow copies strings, numbers and arrays out of it and keeps no JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("Achievements", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error(source + ": no \"Achievements\" array; there are no achievements");
                return rows;
            }
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Counted before the row is read, so the number in a log line is the entry's place
                // in the file starting at 1, even after earlier entries were left out.
                i++;
                if (ReadRow(e, source + " row " + i) is { } row) rows.Add(row);
            }
        }
        catch (JsonException ex)
        {
            Log.Error(source + " is not readable JSON (" + ex.Message + "); there are no achievements");
        }
        return rows;
    }

    /// <summary>
    /// Only a non-object, an unknown kind or an empty name costs the whole row. Other faulty fields
    /// fall back to an empty text, zero or a shorter list, and the row stays.
    /// </summary>
    private static Row? ReadRow(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error(where + ": not an object; left out");
            return null;
        }
        string kind = Str(e, "Kind"), name = Str(e, "Name");
        // The match is exact, including upper and lower case. It also guards Make, whose last arm
        // takes whatever kind it does not list.
        if (Array.IndexOf(Kinds, kind) < 0 || name.Length == 0)
        {
            Log.Error(where + ": unknown kind '" + kind + "' or no name; left out");
            return null;
        }
        return new Row(kind, name, Str(e, "Description"), Int(e, "Money"), Int(e, "Gems"), Int(e, "Experience"),
            Names<VehicleList>(e, "Cars", where), Names<SuicideAchievment.DethType>(e, "Deaths", where));
    }

    /// <summary>
    /// A missing key, a value of another type and an empty text all come back as "", which is why
    /// ReadRow can test the name by its length alone.
    /// </summary>
    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Gives 0, without a log line, for anything but a whole number from 0 to 2147483647. For
    /// example -5, 2.5, 3000000000 and "10" in quotes all read as 0.
    /// </summary>
    private static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 ? n : 0;

    /// <summary>
    /// Reads an array of enum names. A missing key or a value that is not an array gives an empty
    /// array silently, while a bad entry inside an array is logged and skipped. Order and
    /// duplicates are kept.
    /// </summary>
    private static T[] Names<T>(JsonElement e, string key, string where) where T : struct, Enum
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var x in v.EnumerateArray())
        {
            // TryParse also accepts numbers in text form, so "999" would parse into a value with
            // no name; IsDefined turns such a value away. Names must match in upper and lower
            // case.
            if (x.ValueKind == JsonValueKind.String && Enum.TryParse<T>(x.GetString(), false, out var value) && Enum.IsDefined(value)) list.Add(value);
            else Log.Error(where + ": unknown " + key + " entry " + x.GetRawText() + "; left out");
        }
        return list.ToArray();
    }

    /// <summary>The kinds a row may name.</summary>
    public static readonly string[] Kinds =
    {
        nameof(DieAchievment), nameof(KillAchievement), nameof(GetLevellAchievement), nameof(GetStoreAchievement),
        nameof(DrownTankAchievement), nameof(CarThiefAchievement), nameof(SuicideAchievment), nameof(TaxiDriverAchievement),
        nameof(GetFabergeCollectionAchievement), nameof(GetBrevantCollectionAchievement), nameof(GetOskvarCollectionAchievement),
    };

    /// <summary>
    /// Maps a kind from the table to its component. The default arm makes a TaxiDriverAchievement,
    /// so a kind added to Kinds but not here would pass ReadRow and silently become a taxi
    /// achievement. Add new kinds in both places.
    /// </summary>
    private static Achievement Make(string kind, SceneObject on) => kind switch
    {
        nameof(DieAchievment) => on.AddComponent<DieAchievment>(),
        nameof(KillAchievement) => on.AddComponent<KillAchievement>(),
        nameof(GetLevellAchievement) => on.AddComponent<GetLevellAchievement>(),
        nameof(GetStoreAchievement) => on.AddComponent<GetStoreAchievement>(),
        nameof(DrownTankAchievement) => on.AddComponent<DrownTankAchievement>(),
        nameof(CarThiefAchievement) => on.AddComponent<CarThiefAchievement>(),
        nameof(SuicideAchievment) => on.AddComponent<SuicideAchievment>(),
        nameof(GetFabergeCollectionAchievement) => on.AddComponent<GetFabergeCollectionAchievement>(),
        nameof(GetBrevantCollectionAchievement) => on.AddComponent<GetBrevantCollectionAchievement>(),
        nameof(GetOskvarCollectionAchievement) => on.AddComponent<GetOskvarCollectionAchievement>(),
        _ => on.AddComponent<TaxiDriverAchievement>(),
    };

    /// <summary>Places an object per achievement of the table under <paramref name="parent"/>, in table order.</summary>
    public static List<Achievement> Place(Transform parent)
    {
        // Each call makes a new holder with new objects under it, so calling twice for the same
        // parent gives two full sets.
        var holder = new SceneObject("Achievements", parent);
        var made = new List<Achievement>();
        foreach (var row in Table)
        {
            var o = new SceneObject(row.Name, holder.Transform);
            var a = Make(row.Kind, o);
            a.achievementName = row.Name;
            a.achievementDiscription = row.Description;
            a.achievementPicture = Icon;
            // A reward carries one amount and one currency, and gems win. A row with Money 500 and
            // Gems 10 pays 10 gems and the 500 is dropped; with Gems 0 it pays 500 money.
            a.Rewards = new UniversalReward { MoneyReward = row.Gems > 0 ? row.Gems : row.Money, RewardInGems = row.Gems > 0, ExperienceReward = row.Experience };
            // Cars and Deaths reach only the kind that uses them; on other kinds they are ignored.
            // The lists are copied, so a component that changes its list leaves the cached row,
            // and later calls of Place, untouched.
            if (a is CarThiefAchievement thief) thief.carsYouNeed = new List<VehicleList>(row.Cars);
            if (a is SuicideAchievment suicide) suicide.deathYouNeed = new List<SuicideAchievment.DethType>(row.Deaths);
            made.Add(a);
        }
        return made;
    }

    // ---- rows ----

    /// <summary>A list row: the trophy, title and description at the left, the progress bar and "n / m" or DONE at the right.</summary>
    public static AchievementPanelItem BuildRow(Transform parent, string name)
    {
        var rt = UIFactory.Create(name, parent);
        rt.SizeDelta = RowSize;
        var back = rt.SceneObject.AddComponent<UIImage>();
        back.Sprite = UIFactory.RoundedSprite;
        back.Type = ImageType.Sliced;
        back.Color = MenuPalette.Chip;
        // The background and the icon take no pointer hits, as the row is only for reading.
        back.RaycastTarget = false;
        var item = rt.SceneObject.AddComponent<AchievementPanelItem>();
        var left = new Vector2(0f, 0.5f);
        // The icon spans 20 to 108 from the left edge, which leaves 18 units before the texts at
        // 126. Its sprite is not set here, and the texts start empty, for the list's view to fill
        // in.
        var pic = UIFactory.Create("Icon", rt).Place(left, new Vector2(20f, 0f), new Vector2(88f, 88f), left).SceneObject.AddComponent<UIImage>();
        pic.RaycastTarget = false;
        item.AchievIcon = pic;
        item.AchievName = MenuKit.Text(rt, "Name", "", 34f, new Vector2(0f, 1f), new Vector2(126f, -36f), new Vector2(420f, 44f), bold: true);
        item.AchievDescription = MenuKit.Text(rt, "Description", "", 24f, new Vector2(0f, 0f), new Vector2(126f, 36f), new Vector2(620f, 40f), color: MenuPalette.Dim);
        var slider = UIFactory.Slider(rt, "Status", 0f, 1f, 0f);
        MenuKit.Put(slider.RectTransform!, new Vector2(1f, 1f), new Vector2(-24f, -30f), new Vector2(200f, 40f), new Vector2(1f, 0.5f));
        // The slider serves as a progress bar from 0 to 1, so its drag handle is hidden.
        slider.HandleRect?.SceneObject.SetActive(false);
        item.StatusSlider = slider;
        // The bar is 200 wide and ends 24 from the right edge, so it reaches 224 inwards; the text
        // at 236 leaves a gap of 12 beside it.
        item.StatusText = MenuKit.Text(rt, "StatusText", "", 26f, new Vector2(1f, 1f), new Vector2(-236f, -30f), new Vector2(140f, 36f), TextAnchor.MiddleRight, MenuPalette.Accent, bold: true);
        var done = UIFactory.Create("Done", rt).Place(new Vector2(1f, 0f), new Vector2(-24f, 34f), new Vector2(120f, 40f), new Vector2(1f, 0.5f));
        var doneImage = done.SceneObject.AddComponent<UIImage>();
        doneImage.Sprite = UIFactory.RoundedSprite;
        doneImage.Type = ImageType.Sliced;
        doneImage.Color = new Color(0.2f, 0.7f, 0.3f);
        doneImage.RaycastTarget = false;
        MenuKit.Text(done, "Text", "DONE", 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 40f), TextAnchor.MiddleCenter, Color.White, bold: true).RaycastTarget = false;
        // DONE and IN PROGRESS share the lower right corner and both are left active here, so they
        // overlap until one of the two containers is switched off.
        item.DoneContrainer = done.SceneObject;
        item.NotDoneContainer = MenuKit.Text(rt, "NotDone", "IN PROGRESS", 22f, new Vector2(1f, 0f), new Vector2(-24f, 34f), new Vector2(200f, 36f),
            TextAnchor.MiddleRight, MenuPalette.Dim, bold: true).SceneObject;
        return item;
    }

    /// <summary>
    /// Holds the list rows in two columns, 780 * 2 + 30 = 1590 wide, which leaves 55 on either side
    /// of the 1700 wide card. Five lines take 5 * 128 + 4 * 14 = 696 of the 700 height, so ten
    /// achievements fit.
    /// </summary>
    private static RectTransform Grid(Transform card)
    {
        var holder = UIFactory.Create("AchievHolder", card).Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(RowSize.X * 2f + 30f, 700f), new Vector2(0.5f, 1f));
        var grid = holder.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = RowSize;
        grid.Spacing = new Vector2(30f, 14f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        return holder;
    }

    /// <summary>A full-screen list: the shade, the card with its header and the two-column grid, BACK (or Esc) to <paramref name="back"/>.</summary>
    private static (Animator Panel, RectTransform Holder) ListScreen(Transform parent, string name, MenuPanelManager panels, Animator back)
    {
        var panel = MenuKit.Panel(parent, name);
        // Added before the card so that it lies behind it, and it takes pointer hits so that
        // clicks beside the card do not reach the screen underneath.
        UIFactory.Panel(panel.Transform, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(panel.Transform, "Card", new Vector2(1700f, 1000f));
        MenuKit.Text(card, "Header", "ACHIEVEMENTS", 64f, new Vector2(0f, 1f), new Vector2(60f, -70f), new Vector2(900f, 90f), bold: true);
        var holder = Grid(card);
        // The way back is a component on the panel itself, wired with the panel to close and the
        // one to show. The button only calls it by method name, which nameof keeps right through a
        // rename.
        var toBack = panel.SceneObject.AddComponent<PanelTransition>();
        toBack.Panels = panels;
        toBack.Panel = panel;
        toBack.Target = back;
        var backButton = MenuKit.Button(card, "Back", "BACK", new Vector2(320f, 88f), primary: true, fontSize: 40f);
        MenuKit.Put(backButton.RectTransform!, new Vector2(1f, 0f), new Vector2(-60f, 70f), new Vector2(320f, 88f), new Vector2(1f, 0.5f));
        backButton.OnClick.AddPersistentListener(toBack, nameof(PanelTransition.CloseToTarget));
        backButton.SceneObject.AddComponent<BackButton>();
        return (panel, holder);
    }

    // ---- the menu's screen ----

    /// <summary>The menu's ACHIEVEMENTS screen: the saved progress of every achievement; BACK returns to <paramref name="main"/>.</summary>
    public static Animator BuildMenu(Transform root, MenuPanelManager panels, Animator main)
    {
        var (panel, holder) = ListScreen(root, "AchievementsPanel", panels, main);
        // The engine's template: the same achievements, switched off, read only for their texts and save keys.
        var template = new SceneObject("GameEventManagerTemplate");
        // Switched off before Place runs, so the achievements are added under an inactive object
        // and not under a live one.
        template.SetActive(false);
        template.Transform.SetParent(panel.Transform, false);
        Place(template.Transform);
        var rowTemplate = BuildRow(panel.Transform, "RowTemplate");
        // The template stays inactive under the panel; a copy made from it has to be switched on
        // to be seen.
        rowTemplate.SceneObject.SetActive(false);
        var view = panel.SceneObject.AddComponent<AchievmentsViewController>();
        view.achievHolder = holder;
        view.AchievPanelItem = rowTemplate;
        view.GameEventManagerPrefab = template;
        LastMenuPanel = panel;
        return panel;
    }

    // ---- the pause screen's list ----

    /// <summary>
    /// ACHIEVEMENTS at the right of the pause screen, opening the list of the play scene's achievements as they stand
    /// (rows from the pool); BACK or Esc closes it.
    /// </summary>
    public static Animator BuildPause(Transform canvas, Transform pausePanel, MenuPanelManager panels, Animator pause)
    {
        var (panel, holder) = ListScreen(canvas, "AchievementsList", panels, pause);
        var rowTemplate = BuildRow(panel.Transform, "AchievementRow");
        rowTemplate.SceneObject.SetActive(false);
        // A template, not a scene copy: the pool makes its rows from it.
        rowTemplate.Transform.SetParent(null, false);
        var list = panel.SceneObject.AddComponent<AchievmentPanel>();
        list.achievHolder = holder;
        list.AchievPanelItem = rowTemplate;

        // The opposite way to the one ListScreen wired: this transition sits on the pause panel,
        // closes it and shows the list. The same method, CloseToTarget, serves both directions
        // with Panel and Target swapped.
        var open = pausePanel.SceneObject.AddComponent<PanelTransition>();
        open.Panels = panels;
        open.Panel = pause;
        open.Target = panel;
        var button = MenuKit.Button(pausePanel, "Achievements", "ACHIEVEMENTS", new Vector2(360f, 96f), fontSize: 32f);
        MenuKit.Put(button.RectTransform!, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(360f, 96f), new Vector2(1f, 0.5f));
        button.OnClick.AddPersistentListener(open, nameof(PanelTransition.CloseToTarget));
        return panel;
    }

    // ---- the trophy ----

    public static Sprite Icon => icon ??= PaintIcon();

    /// <summary>
    /// Paints the trophy on a 64 pixel canvas with y pointing up, from the foot at 4 to the cup's
    /// rim at 60. Icon keeps the result, so the achievements share a single sprite.
    /// </summary>
    private static Sprite PaintIcon()
    {
        var p = new IconPainter(64, "Trophy");
        var gold = new Color32(255, 196, 40, 255);
        var dark = new Color32(170, 110, 10, 255);
        p.Round(14f, 28f, 50f, 60f, 12f, gold);
        // Covers the rounded upper corners of the shape before it, so the cup is round below and
        // square at the rim.
        p.Rect(14f, 44f, 50f, 60f, gold);
        // The handles are rings centred on the cup's side edges, x 14 and x 50, so half of each
        // ring lies over the cup.
        p.Ellipse(14f, 46f, 9f, 9f, dark, inner: 0.55f);
        p.Ellipse(50f, 46f, 9f, 9f, dark, inner: 0.55f);
        // The stem runs up to 30, 2 pixels into the cup that starts at 28, so no gap shows between
        // them.
        p.Rect(28f, 14f, 36f, 30f, dark);
        p.Round(18f, 4f, 46f, 14f, 3f, gold);
        p.Texture.Apply();
        return new Sprite(p.Texture) { Name = "Trophy" };
    }
}
