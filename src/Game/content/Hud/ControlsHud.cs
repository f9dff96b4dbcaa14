/*
 * Builds the play scene's touch controls and stat gauges entirely in code, from the UI factory's
 * rectangles and sprites. Build makes the gauges first, then a full-size controls root holding one
 * panel for each control scheme. The panels are created inactive, and only the character panel is
 * switched on again. Panel builders compose small widget helpers and store the parts they need to
 * reach later in the panel component's fields. Input leaves through named virtual axes and
 * buttons, so the strings given to the widgets must match the names the game reads. Sibling order
 * matters throughout: what is created later in a parent lies on top.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Stats;
using Tessaro.UI;
using Tessaro.Vehicle;

namespace Game.Content.Hud;

/// <summary>
/// The HUD's on-screen controls ("Controls" under the HUD panel "UI/Canvas/Game") and the hero's gauges, laid
/// out on the 1920 x 1080 reference: one panel per control scheme, the character panel with its walking and
/// flying pages. Left-side controls anchor to the bottom-left corner, right-side ones to the bottom-right, so
/// other aspect ratios keep them at the edges. Everything works with the mouse as a finger.
/// </summary>
public static class ControlsHud
{
    /// <summary>
    /// Name of the root object that Build creates for the control panels. The gauges live beside it
    /// under StatsName, not inside it, so hiding the controls leaves the gauges showing.
    /// </summary>
    public const string ControlsName = "Controls";
    public const string StatsName = "PlayerStats";

    /// <summary>
    /// Anchors are fractions of the parent, and offsets are measured from the anchored corner.
    /// Things on the right therefore take a negative x and things at the top a negative y: a centre
    /// of (-120, 150) from BottomRight is x 1800, y 150 on the 1920-wide reference.
    /// </summary>
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static readonly Color ButtonFace = new(0.06f, 0.07f, 0.1f, 0.55f);
    public static readonly Color ButtonEdge = new(1f, 1f, 1f, 0.55f);
    /// <summary>
    /// Round compares its face argument with this value to choose the pressed colour, so a button
    /// that should light up as a fire button must be given exactly this colour.
    /// </summary>
    public static readonly Color FireFace = new(0.75f, 0.16f, 0.1f, 0.6f);
    public static readonly Color Accent = new(1f, 0.69f, 0.13f, 0.95f);
    public static readonly Color PressedFace = new(1f, 0.69f, 0.13f, 0.85f);
    public static readonly Color FirePressed = new(1f, 0.42f, 0.12f, 0.9f);
    /// <summary>
    /// A text colour, despite the name. It is unrelated to UIFactory.Label, which makes the text
    /// objects.
    /// </summary>
    public static readonly Color Label = new(1f, 1f, 1f, 0.92f);
    public static readonly Color HealthColor = new(0.86f, 0.16f, 0.14f);
    public static readonly Color StaminaColor = new(0.2f, 0.62f, 0.95f);

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The fields are empty until Build assigns them. Manager is assigned last, so a Parts
        /// object is complete only once Build has returned.
        /// </summary>
        public ControlsPanelManager Manager = null!;
        public SubPanelsController Character = null!;
        public CarControlPanel Car = null!;
        public TankControlPanel Tank = null!;
        /// <summary>
        /// Both come from BuildTwoWheeler and share a component type; they differ in ControlsType
        /// and in whether they carry a lean stick or a jump button.
        /// </summary>
        public BikeControlPanel Moto = null!, Bike = null!;
        public HelicopterControlPanel Copter = null!;
        public MechControlPanel Mech = null!;
        public PlayerStatsHud Stats = null!;
    }

    /// <summary>Builds the controls and the gauges under the HUD panel.</summary>
    public static Parts Build(Transform game)
    {
        // The gauges are made before the controls root exists, and that root is then moved to
        // first sibling, so the gauges are drawn over the controls.
        var parts = new Parts { Stats = BuildStats(game) };
        var controls = UIFactory.Create(ControlsName, game);
        controls.Stretch();
        // The controls sit under the rest of the HUD (built before it), so its buttons stay on top.
        controls.SetAsFirstSibling();
        var panels = controls.SceneObject.AddComponent<MenuPanelManager>();

        // Each builder returns its panel inactive, so the order of these calls does not decide
        // what shows at the start.
        parts.Character = BuildCharacter(controls);
        parts.Car = BuildCar(controls);
        parts.Tank = BuildTank(controls);
        parts.Moto = BuildTwoWheeler(controls, "MotoPanel", ControlsType.Moto, lean: true);
        parts.Bike = BuildTwoWheeler(controls, "BikePanel", ControlsType.Bike, lean: false);
        parts.Copter = BuildCopter(controls);
        parts.Mech = BuildMech(controls);

        // The first panel to open is named by its animator, so the character panel has to be built
        // before this line. It is also activated by hand, because Panel left it inactive like the
        // others.
        panels.FirstOpen = parts.Character.GetPanelAnimator();
        parts.Character.SceneObject.SetActive(true);
        // Added after the panels, so they are already in place beneath this object when the
        // manager joins it.
        parts.Manager = controls.SceneObject.AddComponent<ControlsPanelManager>();
        return parts;
    }

    // ---- panels ----

    private static T Panel<T>(RectTransform controls, string name, ControlsType type) where T : ControlPanel, new()
    {
        // Shared start of every scheme's panel: a full-size object with an animator, the panel
        // component and its scheme. The animator goes on before the panel component, and the
        // object is deactivated last, once it is set up. Callers fill in the remaining fields
        // while the panel is inactive.
        var rt = UIFactory.Create(name, controls);
        rt.Stretch();
        rt.SceneObject.AddComponent<Animator>();
        var panel = rt.SceneObject.AddComponent<T>();
        panel.ControlsType = type;
        rt.SceneObject.SetActive(false);
        return panel;
    }

    private static SubPanelsController BuildCharacter(RectTransform controls)
    {
        // The hero has two pages in one panel, both with ControlsType.Character. The walking page
        // is left active and the flying page is hidden, so exactly one shows at the start.
        var panel = Panel<SubPanelsController>(controls, "CharacterPanel", ControlsType.Character);
        var walk = Page(panel.Transform, "WalkPage", fly: false);
        var fly = Page(panel.Transform, "FlyPage", fly: true);
        fly.SceneObject.SetActive(false);
        // The order is part of the contract with the panel component: index 0 is walking, index 1
        // is flying.
        panel.ControlPanels = new[] { walk.SceneObject, fly.SceneObject };
        return panel;
    }

    private static Game.SubCharacterPanel Page(Transform parent, string name, bool fly)
    {
        // Makes one complete page with its own look area, stick and buttons, so nothing is shared
        // between walking and flying. The flag changes the fire label and the set of buttons on
        // the right.
        var rt = UIFactory.Create(name, parent);
        rt.Stretch();
        var page = rt.SceneObject.AddComponent<Game.SubCharacterPanel>();
        page.ControlsType = ControlsType.Character;
        // The look area comes first for two reasons: later siblings lie over it and so get their
        // touches before it does, and FireButton below needs the finished pad.
        page.RotatePad = LookArea(rt);
        page.MoveJoystick = MoveStick(rt, "MoveJoystick");
        page.AimJoystick = FireButton(rt, page.RotatePad, new Vector2(-300f, 260f), fly ? "SHOOT" : "FIRE");
        if (fly)
        {
            Round(rt, "Sprint", "BOOST", BottomRight, new Vector2(-120f, 150f), 150f, "Sprint");
            // Holds the same virtual button, "Fly", as the walking page's FLY button; only the
            // label and the place differ, so one input serves to take off and to land.
            Round(rt, "Fly", "LAND", BottomRight, new Vector2(-120f, 360f), 120f, "Fly");
            Round(rt, "Rope", "ROPE", BottomRight, new Vector2(-500f, 130f), 110f, "ShootRope");
        }
        else
        {
            Round(rt, "Jump", "JUMP", BottomRight, new Vector2(-120f, 150f), 150f, "Jump");
            Round(rt, "Sprint", "RUN", BottomRight, new Vector2(-120f, 360f), 125f, "Sprint");
            Round(rt, "Crouch", "DUCK", BottomRight, new Vector2(-490f, 110f), 110f, "Crouch");
            Round(rt, "Rope", "ROPE", BottomRight, new Vector2(-510f, 300f), 110f, "ShootRope");
            Round(rt, "Fly", "FLY", BottomRight, new Vector2(-360f, 470f), 110f, "Fly");
            Round(rt, "Jab", "PUNCH", BottomRight, new Vector2(-215f, 560f), 96f, "Jab", fontSize: 20f);
            Round(rt, "Cross", "KICK", BottomRight, new Vector2(-95f, 560f), 96f, "Cross", fontSize: 20f);
        }
        PowerRow(rt);
        return page;
    }

    /// <summary>
    /// The first string is both the object name and the virtual button name, so renaming an entry
    /// also changes the input it sends. The second is only the text shown.
    /// </summary>
    private static readonly (string Name, string Label)[] Powers =
    {
        ("Laser", "LASER"), ("Flame", "FLAME"), ("Webthrow", "WEB"), ("Ballonthrow", "BALL"), ("Bubblethrow", "BUBBLE"),
    };

    private static void PowerRow(RectTransform page)
    {
        // The row runs leftwards from the right edge: the first centre is at x -90 and the fifth
        // at -90 - 4 * 112 = -538. With a size of 96, a step of 112 leaves a gap of 16. Another
        // entry would extend the row further to the left.
        for (int i = 0; i < Powers.Length; i++)
            Round(page, Powers[i].Name, Powers[i].Label, TopRight, new Vector2(-90f - i * 112f, -330f), 96f, Powers[i].Name, fontSize: 20f);
    }

    private static CarControlPanel BuildCar(RectTransform controls)
    {
        // The car steers with a wheel, so no joystick is stored. The widgets here work through
        // their virtual axes and buttons alone, and the panel component is given no references to
        // them.
        var panel = Panel<CarControlPanel>(controls, "CarPanel", ControlsType.Car);
        var rt = (RectTransform)panel.Transform;
        LookArea(rt);
        SteeringWheel(rt);
        Pedals(rt, "Pedals", "Vertical", "GAS", "BRAKE");
        // Built with Round instead of GetOut, so this exit button is active whenever the panel is,
        // where GetOut would return it hidden for the panel to hold.
        Round(rt, "GetOut", "EXIT", TopRight, new Vector2(-90f, -360f), 110f, "GetOut");
        return panel;
    }

    private static TankControlPanel BuildTank(RectTransform controls)
    {
        var panel = Panel<TankControlPanel>(controls, "TankPanel", ControlsType.Tank);
        var rt = (RectTransform)panel.Transform;
        LookArea(rt);
        panel.Joysticks = new[] { MoveStick(rt, "MoveJoystick") };
        // Passing FireFace also makes Round use the fire buttons' pressed colour. The returned
        // rectangle is kept because the reload ring is attached to it.
        var fire = Round(rt, "Fire", "FIRE", BottomRight, new Vector2(-260f, 240f), 200f, "Fire", FireFace, 36f);
        panel.ReloadIndicator = ReloadRing(fire, 200f);
        panel.GetOutButton = GetOut(rt);
        panel.GetInAnimationLength = 2f;
        return panel;
    }

    private static BikeControlPanel BuildTwoWheeler(RectTransform controls, string name, ControlsType type, bool lean)
    {
        // Serves both two-wheelers. With lean, the right side gets a second, vertical stick on the
        // "Lean" axis; without it, a jump button stands in roughly the same place. The Joysticks
        // array therefore holds two sticks or one, with steering at index 0 in both cases.
        var panel = Panel<BikeControlPanel>(controls, name, type);
        var rt = (RectTransform)panel.Transform;
        LookArea(rt);
        // Limited to the horizontal axis because the pedals below drive "Vertical"; a stick using
        // both axes could compete with them.
        var steer = MoveStick(rt, "SteerJoystick", AxisOption.OnlyHorizontal);
        var sticks = new List<Joystick> { steer };
        if (lean)
        {
            // The touch area is narrowed to 280 wide, so on the reference it spans x 1160 to 1440
            // and ends before the brake pedal, which starts at 1505. The default width of 640
            // would reach 1620 and cover part of the brake.
            var leanStick = MoveStick(rt, "LeanJoystick", AxisOption.OnlyVertical, new Vector2(-620f, 300f), BottomRight, "Lean", area: new Vector2(280f, 420f));
            sticks.Add(leanStick);
        }
        else Round(rt, "Jump", "JUMP", BottomRight, new Vector2(-560f, 200f), 130f, "Jump");
        panel.Joysticks = sticks.ToArray();
        panel.ButtonManager = Pedals(rt, "Pedals", "Vertical", "GAS", "BRAKE");
        panel.GetOutButton = GetOut(rt);
        panel.GetInAnimationLength = 1.5f;
        return panel;
    }

    private static HelicopterControlPanel BuildCopter(RectTransform controls)
    {
        var panel = Panel<HelicopterControlPanel>(controls, "CopterPanel", ControlsType.Copter);
        var rt = (RectTransform)panel.Transform;
        panel.RotatePad = LookArea(rt);
        panel.MoveJoystick = MoveStick(rt, "MoveJoystick");
        Round(rt, "Fire", "GUN", BottomRight, new Vector2(-140f, 170f), 170f, "Fire", FireFace);
        // Rockets returns the ring around the button, not the button itself, because the ring is
        // what shows the reload.
        panel.ReloadIndicator = Rockets(rt, new Vector2(-360f, 120f));
        // Climbing and sinking have an axis of their own, "Vertical_Heli", apart from the move
        // stick: 1 for up, -1 for down. The builder is used directly because Pedals would add the
        // gas and brake layout.
        var lift = new ControlButtonManagerBuilder(rt, "Lift", "Vertical_Heli");
        lift.Pedal("Up", "UP", BottomRight, new Vector2(-140f, 420f), new Vector2(150f, 120f), 1f);
        lift.Pedal("Down", "DOWN", BottomRight, new Vector2(-330f, 330f), new Vector2(150f, 100f), -1f);
        panel.GetOutButton = GetOut(rt);
        return panel;
    }

    private static MechControlPanel BuildMech(RectTransform controls)
    {
        var panel = Panel<MechControlPanel>(controls, "MechPanel", ControlsType.Mech);
        var rt = (RectTransform)panel.Transform;
        panel.RotatePad = LookArea(rt);
        panel.MoveJoystick = MoveStick(rt, "MoveJoystick");
        panel.AimJoystick = FireButton(rt, panel.RotatePad, new Vector2(-260f, 240f), "LASER");
        panel.ReloadIndicator = Rockets(rt, new Vector2(-560f, 140f));
        // The panel holds the turn buttons as objects so they can be switched on and off. Both
        // start hidden and stay so until something activates them.
        panel.RotateLeft = Round(rt, "TurnLeft", "TURN L", BottomRight, new Vector2(-480f, 380f), 110f, "TurnLeft", fontSize: 22f).SceneObject;
        panel.RotateRight = Round(rt, "TurnRight", "TURN R", BottomRight, new Vector2(-110f, 460f), 110f, "TurnRight", fontSize: 22f).SceneObject;
        panel.RotateLeft.SetActive(false);
        panel.RotateRight.SetActive(false);
        panel.GetOutButton = GetOut(rt);
        panel.GetInAnimationLength = 2f;
        return panel;
    }

    // ---- widgets ----

    /// <summary>The look area: the right part of the screen (under the buttons), dragging turns the view.</summary>
    private static TouchPad LookArea(RectTransform page)
    {
        var rt = UIFactory.Create("LookArea", page);
        // The anchors alone set the area, with no extra size: from 45 % of the width to the right
        // edge, over the full height. On the reference that is x 864 to 1920, clear of the default
        // stick area, which ends at 620.
        rt.SetLayout(new Vector2(0.45f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var hit = rt.SceneObject.AddComponent<UIImage>();
        // Fully transparent, but still there to receive the finger. Pictures made by Image switch
        // RaycastTarget off instead, so they never take a touch from the control they decorate.
        hit.Color = Color.Clear;
        var pad = rt.SceneObject.AddComponent<TouchPad>();
        pad.HorizontalAxisName = "Horizontal_R";
        pad.VerticalAxisName = "Vertical_R";
        pad.Sensitivity = 1f;
        return pad;
    }

    /// <summary>A stick in its touch area: the base ring and the thumb re-centre where the finger goes down.</summary>
    private static Joystick MoveStick(RectTransform page, string name, AxisOption axes = AxisOption.Both, Vector2? centre = null,
        Vector2? anchor = null, string? verticalName = null, Vector2? area = null)
    {
        // Arguments left out give the usual left-hand stick: centre (300, 290) from the
        // bottom-left corner in an area of 640 x 620. That area spans x -20 to 620 and y -20 to
        // 600, so it covers the corner itself.
        var a = anchor ?? BottomLeft;
        var c = centre ?? new Vector2(300f, 290f);
        var size = area ?? new Vector2(640f, 620f);
        var rt = UIFactory.Create(name, page);
        // The touch area around the stick's rest place.
        rt.Place(a, c, size, new Vector2(0.5f, 0.5f));
        var hit = rt.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var baseRt = Image(rt, "Base", HudSprites.Ring, new Color(1f, 1f, 1f, 0.5f), 260f);
        Image(baseRt, "Fill", HudSprites.Disc, new Color(0f, 0f, 0f, 0.22f), 250f);
        // The thumb is a child of the touch area and not of the base, so each can be moved without
        // dragging the other along. Being created later, it is drawn over the base.
        var thumb = Image(rt, "Thumb", HudSprites.Disc, new Color(1f, 1f, 1f, 0.7f), 110f);
        var stick = rt.SceneObject.AddComponent<Joystick>();
        stick.Base = baseRt;
        stick.Thumb = thumb;
        stick.MovementRange = 100;
        stick.axesToUse = axes;
        // Without a name the stick keeps the component's own vertical axis. The lean stick needs
        // another one, so that it does not write to the same axis as the pedals.
        if (verticalName != null) stick.verticalAxisName = verticalName;
        return stick;
    }

    /// <summary>The look-and-fire button: held, it aims and fires and the finger steers the aim pad.</summary>
    private static JoyPad FireButton(RectTransform page, TouchPad look, Vector2 centre, string text)
    {
        // Places a joypad and a virtual button on one object, with a switcher that knows both
        // pads. The caller's look pad must exist already, since the switcher keeps a reference to
        // it.
        var rt = UIFactory.Create("Fire", page);
        rt.Place(BottomRight, centre, new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        var face = rt.SceneObject.AddComponent<UIImage>();
        face.Sprite = HudSprites.Disc;
        var baseRt = Image(rt, "AimBase", HudSprites.ThinRing, ButtonEdge, 200f);
        var thumb = Image(rt, "AimThumb", HudSprites.Ring, new Color(1f, 1f, 1f, 0.35f), 90f);
        Text(rt, text, 38f);
        var pad = rt.SceneObject.AddComponent<JoyPad>();
        // The joypad starts disabled because it writes the same two axes as the look area. The
        // switcher is given both pads and the button handler to change between them.
        pad.Enabled = false;
        pad.Base = baseRt;
        pad.Thumb = thumb;
        pad.HorizontalAxisName = "Horizontal_R";
        pad.VerticalAxisName = "Vertical_R";
        pad.PadControlStyle = ControlStyle.Look;
        pad.MovementRange = 100;
        pad.JoySensitivity = 0.012f;
        pad.JoySensitivityLimit = 0.2f;
        rt.SceneObject.AddComponent<VirtualButtonHandler>();
        Feedback(rt, face, FireFace, FirePressed);
        var switcher = rt.SceneObject.AddComponent<LookControlsSwitcher>();
        switcher.TouchPad = look;
        switcher.JoyPad = pad;
        // Looks up the handler added a few lines above, so that component has to be added before
        // this point.
        switcher.ButtonHandler = rt.SceneObject.GetComponent<VirtualButtonHandler>();
        return pad;
    }

    /// <summary>A round button holding a virtual button while pressed.</summary>
    internal static RectTransform Round(RectTransform page, string name, string text, Vector2 anchor, Vector2 centre, float size,
        string button, Color? face = null, float fontSize = 0f)
    {
        // The workhorse for single buttons: a disc, an edge ring and a label, with the virtual
        // button on the disc's object. Position is the centre measured from the anchor, and size
        // is the diameter.
        var rt = UIFactory.Create(name, page);
        rt.Place(anchor, centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var disc = rt.SceneObject.AddComponent<UIImage>();
        disc.Sprite = HudSprites.Disc;
        Image(rt, "Edge", HudSprites.ThinRing, ButtonEdge, size);
        // A font size of 0 means automatic: 26 % of the diameter, capped at 34. A button of 110
        // gets 28.6, while one of 150 would get 39 and is held to 34.
        Text(rt, text, fontSize > 0f ? fontSize : MathF.Min(34f, size * 0.26f));
        rt.SceneObject.AddComponent<VirtualButtonHandler>().ButtonName = button;
        // No face means the neutral colours. Any face other than FireFace, such as the blue of the
        // exit button, still gets the neutral pressed colour.
        Feedback(rt, disc, face ?? ButtonFace, face == FireFace ? FirePressed : PressedFace);
        return rt;
    }

    private static SceneObject GetOut(RectTransform page)
    {
        // Returned hidden. Callers store the object in their panel's GetOutButton, which is what
        // lets the exit be shown later.
        var b = Round(page, "GetOut", "EXIT", TopRight, new Vector2(-90f, -360f), 110f, "GetOut", new Color(0.1f, 0.3f, 0.55f, 0.7f));
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }

    /// <summary>The wheel on the left: drag round it to steer.</summary>
    private static Wheel SteeringWheel(RectTransform page)
    {
        var rt = UIFactory.Create("SteeringWheel", page);
        // The touch area is 560 wide and the drawn wheel 380, so a drag may begin up to 90 units
        // outside the rim at the sides.
        rt.Place(BottomLeft, new Vector2(300f, 290f), new Vector2(560f, 560f), new Vector2(0.5f, 0.5f));
        var hit = rt.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var image = Image(rt, "WheelImage", HudSprites.Wheel, new Color(1f, 1f, 1f, 0.75f), 380f);
        var wheel = rt.SceneObject.AddComponent<Wheel>();
        wheel.WheelImage = image;
        wheel.MaxMinRotationAngle = 540f;
        wheel.WheelMoveSmoothness = 6f;
        return wheel;
    }

    private static ControlButtonManager Pedals(RectTransform page, string name, string axis, string gas, string brake)
    {
        // Gas and brake share one axis with opposite values, 1 and -1. The manager is returned for
        // panels that keep it; the car panel ignores it.
        var pedals = new ControlButtonManagerBuilder(page, name, axis);
        pedals.Pedal("Gas", gas, BottomRight, new Vector2(-130f, 220f), new Vector2(170f, 300f), 1f);
        pedals.Pedal("Brake", brake, BottomRight, new Vector2(-330f, 170f), new Vector2(170f, 200f), -1f);
        return pedals.Manager;
    }

    /// <summary>A pedal axis and its buttons: pressed, a button sets its value; let go, 0.</summary>
    private sealed class ControlButtonManagerBuilder
    {
        private readonly RectTransform root;
        public readonly ControlButtonManager Manager;

        public ControlButtonManagerBuilder(RectTransform page, string name, string axis)
        {
            // The manager sits on a full-size object so that each pedal can anchor to a screen
            // corner as if it were a direct child of the page.
            root = UIFactory.Create(name, page);
            root.Stretch();
            Manager = root.SceneObject.AddComponent<ControlButtonManager>();
            Manager.AxisName = axis;
        }

        public void Pedal(string name, string text, Vector2 anchor, Vector2 centre, Vector2 size, float value)
        {
            var rt = UIFactory.Create(name, root);
            rt.Place(anchor, centre, size, new Vector2(0.5f, 0.5f));
            // The light edge is the pedal's own image; its face lies over it, a little inside.
            var edge = rt.SceneObject.AddComponent<UIImage>();
            edge.Sprite = UIFactory.RoundedSprite;
            edge.Type = ImageType.Sliced;
            edge.Color = ButtonEdge;
            var faceRt = Image(rt, "Face", UIFactory.RoundedSprite, Color.White, 0f);
            // Replaces the zero size given above: the face follows the pedal's size, 6 units
            // smaller each way, which leaves a 3-unit rim of the edge visible on every side.
            faceRt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-6f, -6f), Vector2.Zero);
            var face = faceRt.SceneObject.GetComponent<UIImage>()!;
            face.Type = ImageType.Sliced;
            Text(rt, text, 30f);
            // A local copy, so the two handlers hold the manager and the value and do not keep the
            // builder itself.
            var manager = Manager;
            rt.SceneObject.AddComponent<ButtonOnDown>().OnDownEvents.AddListener(() => manager.SetAxis(value));
            rt.SceneObject.AddComponent<ButtonOnUp>().OnUpEvents.AddListener(() => manager.SetAxis(0f));
            Feedback(rt, face, ButtonFace, PressedFace);
        }
    }

    /// <summary>The rocket button ("Fire2") with its reload ring, which the launcher fills.</summary>
    private static UIImage Rockets(RectTransform page, Vector2 centre) =>
        ReloadRing(Round(page, "Fire2", "ROCKET", BottomRight, centre, 130f, "Fire2", fontSize: 22f), 130f);

    /// <summary>A ring around a button that the gun fills as it reloads (full: ready).</summary>
    private static UIImage ReloadRing(RectTransform button, float size)
    {
        // The ring is 30 larger than the button, so it stands out by 15 on every side: 230 around
        // a button of 200. Image returns only the rectangle, hence the lookup of its image
        // component on the next line.
        var rt = Image(button, "Reload", HudSprites.Ring, Accent, size + 30f);
        var image = rt.SceneObject.GetComponent<UIImage>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        // Starts full, so the weapon reads as ready before the first shot.
        image.FillAmount = 1f;
        return image;
    }

    // ---- gauges ----

    private static PlayerStatsHud BuildStats(Transform game)
    {
        var rt = UIFactory.Create(StatsName, game);
        rt.Place(TopLeft, new Vector2(50f, -120f), new Vector2(560f, 110f), new Vector2(0f, 1f));
        var hud = rt.SceneObject.AddComponent<PlayerStatsHud>();
        // Bars hang from the group's top edge: health covers 0 to -34 and stamina -50 to -72,
        // leaving a gap of 16. Only the health bar gives a number back; the stamina call discards
        // it.
        hud.HealthBar = Bar(rt, "Health", "HP", HealthColor, 0f, 34f, out var number);
        hud.StaminaBar = Bar(rt, "Stamina", "ST", StaminaColor, -50f, 22f, out _);
        hud.HealthText = number;
        return hud;
    }

    private static StatBar Bar(RectTransform parent, string name, string tag, Color colour, float y, float height, out StatText? number)
    {
        // Builds one gauge from back to front: background, fill, blink overlay. A slider drives
        // the fill, and the tag and number are siblings of the bar, not children, so they lie
        // outside its rectangle.
        var rt = UIFactory.Create(name, parent);
        rt.Place(TopLeft, new Vector2(60f, y), new Vector2(420f, height), new Vector2(0f, 1f));
        var back = rt.SceneObject.AddComponent<UIImage>();
        back.Sprite = UIFactory.RoundedSprite;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.04f, 0.04f, 0.06f, 0.7f);
        back.RaycastTarget = false;

        var area = UIFactory.Create("Fill Area", rt);
        area.Stretch(4f, 4f, 4f, 4f);
        var fill = UIFactory.Create("Fill", area);
        // The pivot is at the middle of the left edge, and the fill initially covers its whole
        // area, which is inset by 4 from the bar. The slider then controls its extent.
        fill.SetLayout(Vector2.Zero, new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<UIImage>();
        fillImage.Sprite = UIFactory.RoundedSprite;
        fillImage.Type = ImageType.Sliced;
        fillImage.Color = colour;
        fillImage.RaycastTarget = false;
        fill.SceneObject.AddComponent<UIImageStat>();

        var blink = UIFactory.Create("Blink", rt);
        blink.Stretch();
        var blinkImage = blink.SceneObject.AddComponent<UIImage>();
        blinkImage.Sprite = UIFactory.RoundedSprite;
        blinkImage.Type = ImageType.Sliced;
        // White with zero alpha: it lies over the fill unseen until its alpha is raised.
        blinkImage.Color = new Color(1f, 1f, 1f, 0f);
        blinkImage.RaycastTarget = false;
        blink.SceneObject.AddComponent<UIImageStat>();
        blink.SceneObject.AddComponent<UIAnimatorStat>();

        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider is only a display: it takes no input and has no transition colours. Its range
        // is 0 to 1, so the value is a fraction of the full stat, not points.
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Starts full without calling listeners, then redraws explicitly. FillRect must be set
        // before this, or there would be nothing to resize.
        slider.SetValueWithoutNotify(1f);
        slider.UpdateVisuals();
        rt.SceneObject.AddComponent<UISliderStat>();

        var label = UIFactory.Label(parent, name + "Tag", tag, height * 0.8f, TextAnchor.MiddleLeft, colour);
        label.FontStyle = FontStyle.Bold;
        // A bar's y is its top edge while the tag's pivot is at mid-height, so half the height is
        // subtracted: -17 for health, -61 for stamina.
        label.RectTransform!.Place(TopLeft, new Vector2(0f, y - height * 0.5f), new Vector2(60f, height), new Vector2(0f, 0.5f));

        number = null;
        // The object name decides this: only "Health" gets a number, and any other name returns
        // null. Renaming the health bar in BuildStats would silently drop the number.
        if (name == "Health")
        {
            var n = UIFactory.Label(parent, "HealthValue", "100", 28f, TextAnchor.MiddleLeft, Label);
            n.FontStyle = FontStyle.Bold;
            // The bar runs from x 60 to 480, so the number starts 15 units after its end.
            n.RectTransform!.Place(TopLeft, new Vector2(495f, y - height * 0.5f), new Vector2(80f, height), new Vector2(0f, 0.5f));
            n.SceneObject.AddComponent<UITextStat>();
            number = n.SceneObject.AddComponent<StatText>();
        }

        // Added last, once the fill, blink and slider pieces with their stat components are in
        // place.
        var bar = rt.SceneObject.AddComponent<StatBar>();
        bar.DoSetColor = true;
        bar.BarColor = colour;
        return bar;
    }

    // ---- small parts ----

    private static RectTransform Image(RectTransform parent, string name, Sprite sprite, Color colour, float size)
    {
        var rt = UIFactory.Create(name, parent);
        // Centred on the parent with a square size. Callers that need another shape, such as the
        // pedal face, change the layout afterwards.
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = colour;
        image.RaycastTarget = false;
        return rt;
    }

    private static void Text(RectTransform parent, string text, float size)
    {
        var label = UIFactory.Label(parent, "Label", text, size, TextAnchor.MiddleCenter, Label);
        label.FontStyle = FontStyle.Bold;
        label.RectTransform!.Stretch();
    }

    /// <summary>The face's colours: its own at rest, a little lighter under the mouse, lit up while pressed.</summary>
    private static void Feedback(RectTransform rt, Graphic face, Color normal, Color pressed)
    {
        // The face is white because the selectable's tint multiplies the graphic's own colour; any
        // other colour here would darken every state.
        face.Color = Color.White;
        var s = rt.SceneObject.AddComponent<Selectable>();
        s.TargetGraphic = face;
        var colours = ColorBlock.Default;
        colours.Normal = normal;
        // Each channel is scaled by 1.6, raised by 0.05 and capped at 1, with alpha unchanged.
        // ButtonFace (0.06, 0.07, 0.1) becomes about (0.146, 0.162, 0.21); FireFace's red of 0.75
        // would reach 1.25 and is held at 1.
        colours.Highlighted = new Color(MathF.Min(1f, normal.R * 1.6f + 0.05f), MathF.Min(1f, normal.G * 1.6f + 0.05f), MathF.Min(1f, normal.B * 1.6f + 0.05f), normal.A);
        colours.Pressed = pressed;
        // A disabled control looks the same as one at rest, so disabling it gives no visible sign.
        colours.Disabled = normal;
        colours.ColorMultiplier = 1f;
        colours.FadeDuration = 0.05f;
        s.Colors = colours;
    }
}
