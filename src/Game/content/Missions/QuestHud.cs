/*
 * Assembles the mission interface in code and wires it to the quest engine. Build is the entry
 * point: it registers templates, then runs one helper per piece, and the helpers either return
 * their component or write it into a shared Parts object. Order matters, because later steps link
 * pieces made earlier, such as the engine to the arrow and the marks to the dialog window. The
 * timer, dialog, phone and completion components sit on objects that are not switched off with the
 * panel they control. Buttons reach their components through persistent listeners bound by method
 * name, and the finished Parts is kept in Last.
 */
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.DialogSystem;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;

namespace Game.Content.Missions;

/// <summary>
/// The missions' share of the play scene: the quest engine with the city's quest list and its triggers, and the
/// interface the player meets them through, each in its own panel object: the countdown at the top of the HUD, the
/// screen marks over targets (under the HUD, so they hide with it), the direction arrow by the hero, the dialog panel
/// (a card at the bottom with a tap anywhere to go on), the mission-complete card, the phone's call card, and the
/// quest list with the quest-arrow option beside the pause card. Laid out on the 1920 x 1080 reference canvas.
/// </summary>
public static class QuestHud
{
    /// <summary>
    /// Resource path of the quest list, read by LoadQuestText only when Build is given no text of
    /// its own.
    /// </summary>
    public const string QuestListResource = "Quests/CityQuests";
    /// <summary>
    /// These constants are the names given to the scene objects, so a lookup by name finds what the
    /// helpers created. Two widgets under the same parent should not share one.
    /// </summary>
    public const string TimerName = "QwestTimer", MarksName = "QuestMarks", DialogPanelName = "DialogPanel", CompleteName = "MissionCompletePanel";
    public const string CallerPanelName = "CallerPanel", QuestListName = "QuestList", ArrowName = "DirectionArrow";
    public const string ContinueName = "Continue", AnswerName = "Answer", RejectName = "Reject", TapName = "Tap", ArrowToggleName = "QuestArrowToggle";

    /// <summary>Quest rows of the list (row 0, "no quest", comes on top of these).</summary>
    public const int QuestRows = 4;

    public static readonly Color TimerColor = new(1f, 0.9f, 0.55f);

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The fields start as null and are filled one helper at a time, so a helper may read only
        /// what an earlier step has set. List and ArrowToggle stay null when Build gets no pause
        /// panel.
        /// </summary>
        public GameEventManager Engine = null!;
        public QwestTimerManager Timer = null!;
        public QwestCompletePanel Complete = null!;
        public DialogManager Dialogs = null!;
        public UIMarkManager Marks = null!;
        public DirectionArrow Arrow = null!;
        public CallController Phone = null!;
        public QwestPanelManager List = null!;
        public Button Continue = null!, Tap = null!, Answer = null!, Reject = null!;
        public Toggle ArrowToggle = null!;
    }

    /// <summary>
    /// Assigned at the very end of Build, so it never exposes a half-filled Parts. If a build
    /// throws, the value from before remains.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// A static constructor runs before the first access to Last or the first call of Build, so the
    /// reset is registered before there is anything to clear. Without it, Last would keep the
    /// objects of an earlier scene reachable.
    /// </summary>
    static QuestHud() => StaticReset.Register(static () => Last = null);

    /// <summary>Builds it all: <paramref name="hud"/> is the HUD panel, <paramref name="pausePanel"/> the pause screen.</summary>
    public static Parts Build(Canvas canvas, MenuPanelManager panels, Transform hud, Transform? pausePanel, string? questText = null)
    {
        // Has to come first: BuildEngine fetches the start, point and vehicle point templates by
        // name.
        QuestTemplates.Register();
        // Created only when no pool is current, so building again beside a live pool does not add
        // a second one.
        if (Singleton<PoolManager>.Current == null) new SceneObject(nameof(PoolManager)).AddComponent<PoolManager>();
        var parts = new Parts();
        // Only null falls back to the stored list. An empty string counts as given text and starts
        // the engine with no quest data, without reading the resource or logging an error.
        parts.Engine = BuildEngine(questText ?? LoadQuestText());
        parts.Timer = BuildTimer(hud);
        parts.Marks = BuildMarks(hud);
        parts.Arrow = BuildArrow();
        // The arrow is built after the engine, so the link is made here and not in BuildEngine.
        parts.Engine.Arrow = parts.Arrow;
        BuildDialogs(canvas, panels, parts);
        // Must follow BuildDialogs, which sets parts.Dialogs and its panel; the marks were built
        // earlier and could not be given the window then.
        parts.Marks.m_DialogWindow = parts.Dialogs.DialogPanel!.SceneObject;
        BuildComplete(canvas, parts);
        BuildPhone(canvas, parts);
        if (pausePanel != null) BuildQuestList(pausePanel, parts);
        // ParkCar is handed over as a delegate and does not run here. It reads the current city
        // plan on each call, so the city need not exist yet when the interface is built.
        new SceneObject(nameof(QuestCars)).AddComponent<QuestCars>().Spawn = ParkCar;
        Last = parts;
        return parts;
    }

    /// <summary>The city's quest list as stored (empty with a log line when the file is missing).</summary>
    public static string LoadQuestText()
    {
        // A missing resource is logged and turned into an empty string, so the caller always gets
        // a non-null text and the rest of the interface is still built.
        string? text = Resources.LoadText(QuestListResource);
        if (text == null) Log.Error(QuestListResource + " is missing; the city has no quests");
        return text ?? "";
    }

    /// <summary>
    /// Fills the engine with its quest text, point prefabs, pick-ups and parent objects. Needs
    /// QuestTemplates.Register to have run.
    /// </summary>
    private static GameEventManager BuildEngine(string questText)
    {
        // The hero's services may have made the sink already (registered at once); it becomes the quest engine here.
        var engine = SceneManagers.Ensure<GameEventManager>();
        engine.QwestData = questText;
        engine.QwestStartPrefab = Templates.Get(QuestTemplates.StartName);
        engine.QwestPointPrefab = Templates.Get(QuestTemplates.PointName);
        engine.QwestVehiclePointPrefab = Templates.Get(QuestTemplates.VehiclePointName);
        // The Case pick-up is the probe for the whole set: when its template is absent, all quest
        // pick-ups are registered. The key is the prefix followed by the enum member's name, so
        // renaming a member changes the template name looked up here.
        if (!Templates.Exists(Shop.PickUpContent.QuestPrefix + QwestPickupType.Case)) Shop.PickUpContent.Register();
        var drops = new List<Game.PickUps.QuestPickUp>();
        // A type with no template, or whose template lacks a QuestPickUp component, is left out.
        // The array then gets shorter, so an index in it need not equal the enum value.
        foreach (var type in Enum.GetValues<QwestPickupType>())
            if (Templates.Get(Shop.PickUpContent.QuestPrefix + type)?.GetComponent<Game.PickUps.QuestPickUp>() is { } drop) drops.Add(drop);
        engine.questPickUps = drops.ToArray();
        engine.QwestStartPointObjectsParent = new SceneObject("QwestStartPoints");
        engine.CallerStartPointObjectsParent = new SceneObject("CallerStartPoints");
        return engine;
    }

    /// <summary>A car parked at the kerb nearest a point: the model asked for when the city has it, else a sedan.</summary>
    private static Tessaro.Vehicle.DrivableVehicle? ParkCar(Vector3 near, Tessaro.Vehicle.VehicleList model)
    {
        // Null is an ordinary result here: there is no city plan, or no parking spot was found
        // near the point. Callers have to cope with getting no car.
        var plan = Game.City.CityWorld.Current?.Plan;
        if (plan == null) return null;
        var spots = Vehicles.VehicleScene.Spots(plan, near, 1);
        if (spots.Count == 0) return null;
        // Only three models have a template of their own. Any other value of the list falls to the
        // sedan, so a newly added model also spawns as a sedan until it gets a case.
        string template = model switch
        {
            Tessaro.Vehicle.VehicleList.MamasCar => Vehicles.VehicleContent.Hatchback,
            Tessaro.Vehicle.VehicleList.Van => Vehicles.VehicleContent.Van,
            Tessaro.Vehicle.VehicleList.Police => Vehicles.VehicleContent.Police,
            _ => Vehicles.VehicleContent.Sedan,
        };
        // One spot was asked for, so the first is the only one needed. Its heading is a direction
        // vector, which LookRotation turns into the car's facing.
        var (at, heading) = spots[0];
        return Vehicles.VehicleContent.Spawn(template, at, Rotations.LookRotation(heading));
    }

    // ---- countdown ----

    private static QwestTimerManager BuildTimer(Transform hud)
    {
        var top = new Vector2(0.5f, 1f);
        // Anchor and pivot are both the top centre, so the box hangs from the top edge: it begins
        // 70 pixels down and, being 96 high, ends at 166.
        var holder = UIFactory.Create(TimerName, hud).Place(top, new Vector2(0f, -70f), new Vector2(300f, 96f), top);
        var back = UIFactory.Panel(holder, "Back", new Color(0.05f, 0.05f, 0.08f, 0.7f), UIFactory.RoundedSprite);
        // The backing must not catch touches meant for the controls or the view behind it.
        back.RaycastTarget = false;
        var text = MenuKit.Text(holder, "TimerText", "00:00", 64f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 96f), TextAnchor.MiddleCenter, TimerColor, bold: true);
        // The manager gets an object of its own because the holder is switched off below. On the
        // holder, it would be switched off along with the display it controls.
        var timer = new SceneObject(nameof(QwestTimerManager)).AddComponent<QwestTimerManager>();
        timer.TimerText = text;
        timer.TimerObject = holder.SceneObject;
        holder.SceneObject.SetActive(false);
        return timer;
    }

    // ---- screen marks ----

    private static UIMarkManager BuildMarks(Transform hud)
    {
        // The layer is a stretched child of the HUD panel, so hiding the HUD hides the marks
        // without further code.
        var layer = UIFactory.Create(MarksName, hud);
        layer.Stretch();
        // Marks draw under the rest of the HUD: the first child of the HUD panel.
        layer.SetAsFirstSibling();
        var marks = layer.SceneObject.AddComponent<UIMarkManager>();
        marks.m_MarksData = MarkStyles.Load();
        marks.m_MarkParent = layer;
        marks.m_UIMarkSimplePrefab = IconTemplate();

        // The quest mark is a single prebuilt view with a distance label, unlike the icons made
        // from the template. Its look comes from the Quest row of the loaded styles.
        var quest = marks.m_MarksData.GetMarkByType(MarkStyles.Quest);
        var icon = UIFactory.Create("QuestMark", layer);
        // Anchored to the layer's lower left corner, so its position counts in pixels from there.
        // The pivot is the bottom centre, which puts the lower edge of the icon, where the pin's
        // point is, on the marked spot.
        icon.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(MarkStyles.IconSize, MarkStyles.IconSize), Vector2.Zero);
        // The group lets touches through for the icon and its label together; the image's own flag
        // covers only the image.
        icon.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var image = icon.SceneObject.AddComponent<UIImage>();
        image.RaycastTarget = false;
        var view = icon.SceneObject.AddComponent<UIMarkView>();
        view.m_Image = image;
        var label = MenuKit.Text(icon, "Distance", "", 30f, new Vector2(0.5f, 0f), new Vector2(0f, -22f), new Vector2(220f, 40f), TextAnchor.MiddleCenter, Color.White, bold: true);
        view.m_DistanceLabel = label;
        var c = quest?.color ?? Color.White;
        view.m_ColorA = c;
        // The second colour lies 55 % of the way to white. With the built-in (1, 0.78, 0.15) that
        // gives about (1, 0.90, 0.62).
        view.m_ColorB = Color.Lerp(c, Color.White, 0.55f);
        // The curve goes from 0 up to 1 at the half and back to 0 at 1. Start and end are equal,
        // so the loop repeats without a jump; keep them equal when changing the keys.
        view.m_Curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { PostWrapMode = WrapMode.Loop };
        marks.m_StaticMark.mark = view;
        // Applied once the view has its image, label and colours, and before the icon is switched
        // off.
        if (quest != null) marks.m_StaticMark.SetupMark(quest);
        icon.SceneObject.SetActive(false);
        return marks;
    }

    /// <summary>
    /// Registers the icon template once and returns it. The Exists check lets a later build reuse
    /// it. It has the quest mark's layout but no distance label, and carries the plain
    /// UIMarkViewBase.
    /// </summary>
    private static SceneObject IconTemplate()
    {
        const string name = "ScreenMarkIcon";
        if (!Templates.Exists(name))
            Templates.Register(name, () =>
            {
                // Uses the same corner anchor, bottom pivot and size as the quest mark, so both
                // kinds of mark are placed by the same coordinates. Change the two together.
                var rt = UIFactory.Create(name);
                rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(MarkStyles.IconSize, MarkStyles.IconSize), Vector2.Zero);
                rt.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                var image = rt.SceneObject.AddComponent<UIImage>();
                image.RaycastTarget = false;
                rt.SceneObject.AddComponent<UIMarkViewBase>().m_Image = image;
                return rt.SceneObject;
            });
        return Templates.Get(name)!;
    }

    // ---- the arrow by the hero ----

    private static DirectionArrow BuildArrow()
    {
        var root = new SceneObject(ArrowName);
        var glow = Material.CreateUnlit(new Color(1f, 0.72f, 0.1f));
        // A flat arrow along +Z (the root looks at the target), its nose tipped down so the camera behind and above
        // the hero sees its face, not its edge.
        var model = new SceneObject("Model", root.Transform);
        // The tilt is on the child, not on the root, because the root's rotation is what aims the
        // arrow and would overwrite it.
        model.Transform.LocalRotation = Rotations.Euler(35f, 0f, 0f);
        var head = Primitives.CreateObject(PrimitiveType.Cone, "Head", model.Transform, glow);
        // Turns the cone's axis from up to forward. Scale works before this rotation, so the
        // head's Y scale (0.55) is its length along Z and its Z scale (0.14) is its thickness.
        head.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        head.Transform.LocalScale = new Vector3(0.7f, 0.55f, 0.14f);
        head.Transform.LocalPosition = new Vector3(0f, 0f, 0.28f);
        var shaft = Primitives.CreateObject(PrimitiveType.Cube, "Shaft", model.Transform, glow);
        shaft.Transform.LocalScale = new Vector3(0.26f, 0.1f, 0.5f);
        // The shaft is 0.5 long and centred at -0.22, so it runs from -0.47 to 0.03. Its front end
        // has to stay inside the head, or a gap shows between them.
        shaft.Transform.LocalPosition = new Vector3(0f, 0f, -0.22f);
        var arrow = root.AddComponent<DirectionArrow>();
        root.SetActive(false);
        return arrow;
    }

    // ---- dialogs ----

    private static void BuildDialogs(Canvas canvas, MenuPanelManager panels, Parts parts)
    {
        // Builds the dialog panel from back to front: shade, full-screen tap button, then the
        // card. The manager lives on a separate object and gets the panel, the menu manager and
        // the two labels.
        var panel = MenuKit.Panel(canvas.Transform, DialogPanelName);
        var shade = UIFactory.Panel(panel.Transform, "Shade", new Color(0f, 0f, 0f, 0.25f));
        shade.RaycastTarget = false;
        // A tap anywhere goes on.
        var tap = UIFactory.Button(panel.Transform, TapName, "", Color.Clear);
        // The clear button fills the panel and shows no pressed state, so a tap gives no flash
        // over the scene.
        tap.RectTransform!.Stretch();
        tap.Transition = SelectableTransition.None;
        var bottom = new Vector2(0.5f, 0f);
        var card = MenuKit.Card(panel.Transform, "Card", new Vector2(1500f, 300f));
        MenuKit.Put(card, bottom, new Vector2(0f, 60f), new Vector2(1500f, 300f), bottom);
        // The card is drawn above the tap button. If its image caught touches, tapping on the card
        // itself would not continue the dialog.
        card.SceneObject.GetComponent<UIImage>()!.RaycastTarget = false;
        var topLeft = new Vector2(0f, 1f);
        var actor = MenuKit.Text(card, "Actor", "", 44f, topLeft, new Vector2(60f, -60f), new Vector2(1380f, 60f), color: MenuPalette.Accent, bold: true);
        var line = UIFactory.Label(card, "Line", "", 40f, TextAnchor.UpperLeft, MenuPalette.ButtonText);
        // With stretched anchors the size is relative to the card: 1500 x 300 less (120, 150)
        // leaves 1380 x 150. Moved 30 down, it leaves 105 pixels above for the actor's name and 45
        // below for the hint.
        line.RectTransform!.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-120f, -150f), new Vector2(0f, -30f));
        MenuKit.Text(card, "Hint", "TAP TO CONTINUE", 24f, new Vector2(1f, 0f), new Vector2(-60f, 34f), new Vector2(500f, 36f), TextAnchor.MiddleRight, MenuPalette.Dim, bold: true);

        var player = new SceneObject(nameof(DialogManager)).AddComponent<DialogManager>();
        player.DialogPanel = panel;
        player.MenuManager = panels;
        player.DialogText = line;
        player.ActorText = actor;
        tap.OnClick.AddPersistentListener(player, nameof(DialogManager.Continue));
        parts.Dialogs = player;
        parts.Tap = tap;
    }

    // ---- mission complete ----

    private static void BuildComplete(Canvas canvas, Parts parts)
    {
        // The panel's component lives on an object that stays on; its body comes and goes.
        var root = UIFactory.Create(CompleteName, canvas.Transform);
        root.Stretch();
        var body = UIFactory.Create("Body", root);
        body.Stretch();
        // This shade does catch touches, unlike the dialog's, so nothing behind the card can be
        // pressed while the body is shown.
        UIFactory.Panel(body, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(body, "Card", new Vector2(900f, 620f));
        var header = MenuKit.Title(card, "MISSION COMPLETE", 76f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(860f, 100f), TextAnchor.MiddleCenter);
        var content = UIFactory.Create("Content", card);
        // The content runs from 170 to 470 pixels below the card's top. The button's upper edge is
        // at 475 (620 - 90 - 55), so only 5 pixels separate them.
        content.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(800f, 300f), new Vector2(0f, -170f));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // Without forced expansion the lines keep their own heights and stack from the top. Two
        // text lines and one icon line take 64 + 8 + 64 + 8 + 110 = 254 of the 300 pixels; a third
        // text line makes 326 and runs past the area.
        column.ChildForceExpandHeight = false;
        var ok = MenuKit.Button(card, ContinueName, "CONTINUE", new Vector2(480f, 110f), primary: true, fontSize: 44f);
        MenuKit.Put(ok.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(480f, 110f), new Vector2(0.5f, 0.5f));

        var panel = root.SceneObject.AddComponent<QwestCompletePanel>();
        panel.MissionCompletePanel = body;
        panel.ContentContainer = content;
        panel.HeaderText = header;
        // Found by name among the card's children; when there is none, the field stays null.
        panel.HeaderShadow = card.Find("TitleShadow")?.SceneObject.GetComponent<Label>();
        panel.LineWithTextSample = LineTemplate();
        panel.LineWithImageSample = IconLineTemplate();
        ok.OnClick.AddPersistentListener(panel, nameof(QwestCompletePanel.HideQwestInfo));
        // Only the body is switched off. The root, with the component the button calls, stays on.
        body.SceneObject.SetActive(false);
        parts.Complete = panel;
        parts.Continue = ok;
    }

    /// <summary>
    /// Template of a text reward line; it sets only TextSample, while the icon line sets only
    /// ImageSample.
    /// </summary>
    private static SceneObject LineTemplate()
    {
        const string name = "RewardLine";
        if (!Templates.Exists(name))
            Templates.Register(name, () =>
            {
                var rt = UIFactory.Create(name);
                rt.SizeDelta = new Vector2(800f, 64f);
                var label = rt.SceneObject.AddComponent<Label>();
                label.FontSize = 52f;
                label.FontStyle = FontStyle.Bold;
                label.Alignment = TextAnchor.MiddleCenter;
                label.RaycastTarget = false;
                // The height is given both as size and as preferred height; change the two
                // together.
                rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64f;
                rt.SceneObject.AddComponent<QwestCompleteLineContent>().TextSample = label;
                return rt.SceneObject;
            });
        return Templates.Get(name)!;
    }

    private static SceneObject IconLineTemplate()
    {
        const string name = "RewardIconLine";
        if (!Templates.Exists(name))
            Templates.Register(name, () =>
            {
                var rt = UIFactory.Create(name);
                rt.SizeDelta = new Vector2(800f, 110f);
                rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 110f;
                var icon = UIFactory.Create("Icon", rt).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
                var image = icon.SceneObject.AddComponent<UIImage>();
                // An icon that is not square is fitted inside the 110 x 110 box and not stretched
                // to fill it.
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                rt.SceneObject.AddComponent<QwestCompleteLineContent>().ImageSample = image;
                return rt.SceneObject;
            });
        return Templates.Get(name)!;
    }

    // ---- the phone ----

    private static void BuildPhone(Canvas canvas, Parts parts)
    {
        var right = new Vector2(1f, 0.5f);
        // Anchor and pivot are the middle of the right edge, so the card ends 60 pixels from that
        // edge and sits 80 above the centre.
        var holder = UIFactory.Create(CallerPanelName, canvas.Transform).Place(right, new Vector2(-60f, 80f), new Vector2(560f, 420f), right);
        var card = MenuKit.Card(holder, "Card", new Vector2(560f, 420f));
        MenuKit.Text(card, "Heading", "INCOMING CALL", 52f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(520f, 70f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        MenuKit.Text(card, "Caller", "Unknown number", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(520f, 50f), TextAnchor.MiddleCenter, MenuPalette.ButtonText);
        var answer = UIFactory.Button(card, AnswerName, "ANSWER", new Color(0.2f, 0.7f, 0.3f), 40f);
        // The button centres are 130 to either side of the middle and each button is 230 wide,
        // which leaves a 30 pixel gap between Answer and Reject.
        MenuKit.Put(answer.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-130f, 90f), new Vector2(230f, 100f), new Vector2(0.5f, 0.5f));
        var reject = UIFactory.Button(card, RejectName, "REJECT", new Color(0.78f, 0.2f, 0.18f), 40f);
        MenuKit.Put(reject.RectTransform!, new Vector2(0.5f, 0f), new Vector2(130f, 90f), new Vector2(230f, 100f), new Vector2(0.5f, 0.5f));
        // The controller is kept off the holder, which starts switched off, so the call logic does
        // not go off with its card.
        var phone = new SceneObject(nameof(CallController)).AddComponent<CallController>();
        phone.CallerPanel = holder.SceneObject;
        answer.OnClick.AddPersistentListener(phone, nameof(CallController.AnswerCall));
        reject.OnClick.AddPersistentListener(phone, nameof(CallController.RejectCall));
        holder.SceneObject.SetActive(false);
        parts.Phone = phone;
        parts.Answer = answer;
        parts.Reject = reject;
    }

    // ---- the quest list on the pause screen ----

    private static void BuildQuestList(Transform pausePanel, Parts parts)
    {
        var left = new Vector2(0f, 0.5f);
        var holder = UIFactory.Create(QuestListName, pausePanel).Place(left, new Vector2(40f, 0f), new Vector2(520f, 700f), left);
        var card = MenuKit.Card(holder, "Card", new Vector2(520f, 700f));
        MenuKit.Text(card, "Heading", "QUESTS", 52f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(480f, 70f), TextAnchor.MiddleCenter, bold: true);
        var list = holder.SceneObject.AddComponent<QwestPanelManager>();
        list.markColor = new Color(1f, 0.69f, 0.13f, 0.35f);
        // Equals the colour Row gives a new backing, so an unmarked row looks the same before and
        // after the list first colours it. Keep both in step.
        list.defaultColor = new Color(1f, 1f, 1f, 0.08f);
        // The bound is inclusive: with QuestRows at 4 this adds five records. Index 0 is the "no
        // quest" row and 1 to 4 are quests, so the order of adding is part of the contract.
        for (int i = 0; i <= QuestRows; i++) list.Records.Add(Row(card, i));
        list.Records[0].Text!.Text = "No quest running. Look for the gold beacons in the city.";

        var toggle = UIFactory.Toggle(card, ArrowToggleName, "QUEST ARROW", QwestProfile.QwestArrow, 32f);
        MenuKit.Put(toggle.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(300f, 64f), new Vector2(0.5f, 0.5f));
        var option = toggle.SceneObject.AddComponent<QwestArrowToggle>();
        option.ToggleWidget = toggle;
        // The listener is added after the toggle got its start value from the profile, so building
        // the list does not call Toggle.
        toggle.OnValueChanged.AddPersistentListener(option, nameof(QwestArrowToggle.Toggle));
        parts.List = list;
        parts.ArrowToggle = toggle;
    }

    private static QwestUIRecord Row(RectTransform card, int i)
    {
        var top = new Vector2(0.5f, 1f);
        // Rows 0 and 1 share the slot at -130, since "no quest" stands in for the first quest. The
        // others follow every 112 pixels (104 high plus a gap of 8): -242, -354, -466. Row 4 ends
        // at 570 of the card's 700 and the toggle begins at 618; a fifth quest row would end at
        // 682 and cover it.
        var rt = UIFactory.Create(i == 0 ? "NoQuest" : "Quest" + i, card).Place(top, new Vector2(0f, -130f - i * 112f + (i > 0 ? 112f : 0f)), new Vector2(480f, 104f), top);
        var back = UIFactory.Panel(rt, "Back", new Color(1f, 1f, 1f, 0.08f), UIFactory.RoundedSprite);
        var record = rt.SceneObject.AddComponent<QwestUIRecord>();
        record.Background = back;
        var text = UIFactory.Label(rt, "Text", "", 28f, TextAnchor.MiddleLeft, MenuPalette.ButtonText);
        // Quest rows keep 90 pixels free on the right: the cancel button takes 68 plus its margin
        // of 12, and 10 remain as a gap. Row 0 has no button and uses the normal margin of 16.
        text.RectTransform!.Stretch(16f, 6f, i == 0 ? 16f : 90f, 6f);
        record.Text = text;
        if (i > 0)
        {
            // The whole row is the button that selects a quest, with the backing as its graphic.
            // Row 0 gets neither this nor a cancel button, having no quest to act on.
            var mark = rt.SceneObject.AddComponent<Button>();
            mark.TargetGraphic = back;
            mark.OnClick.AddPersistentListener(record, nameof(QwestUIRecord.RecordClick));
            var cancel = UIFactory.Button(rt, "Cancel", "X", new Color(0.7f, 0.2f, 0.18f), 36f);
            MenuKit.Put(cancel.RectTransform!, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(68f, 68f), new Vector2(1f, 0.5f));
            cancel.OnClick.AddPersistentListener(record, nameof(QwestUIRecord.CancelQwest));
        }
        // Each row starts hidden, row 0 included, so nothing shows until a row is switched on.
        rt.SceneObject.SetActive(false);
        return record;
    }
}
