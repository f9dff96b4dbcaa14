/*
 * Puts the game's touch controls over a small street and plays finger input into them, so that
 * tests can read the resulting input values from the log. The scene methods differ in the control
 * scheme they select and in the script they ask for; Build turns those choices into fields on a
 * HudScript component. HudScript then drives everything from its own frame counter: scheme switch
 * at frame 3, first finger at 6, second at 9, and a log line at every tenth frame. The frame-rate
 * scene instead takes its view from CityScenes and adds only the HUD, with no script.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.GlobalComponent;
using Tessaro.Character.Input;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// The HUD's on-screen controls over a small street, driven by scripted fingers: the character panel (walking and
/// flying pages) and each vehicle panel. Places are on the 1920 x 1080 reference and scaled to the window. The
/// last frame logs what the input snapshot and the virtual layer hold, for the tests to read.
/// </summary>
public static class HudScenes
{
    /// <summary>Where the scripted fingers go, on the 1920 x 1080 reference (origin bottom-left).</summary>
    public static readonly Vector2 StickCentre = new(300f, 290f);
    /// <summary>
    /// 80 right and 60 up from StickCentre, so the push is 100 reference units long and moves both
    /// axes by different amounts.
    /// </summary>
    public static readonly Vector2 StickPush = new(380f, 350f);
    public static readonly Vector2 JumpButton = new(1800f, 150f);
    /// <summary>
    /// On the wheel's rim, 190 units right of StickCentre. HudScript uses the same centre and
    /// radius for its arc, so the three must change together.
    /// </summary>
    public static readonly Vector2 WheelRight = new(490f, 290f);
    /// <summary>
    /// Where the quarter turn that starts at WheelRight ends: 290 + 190 = 480.
    /// </summary>
    public static readonly Vector2 WheelTop = new(300f, 480f);
    public static readonly Vector2 GasPedal = new(1790f, 220f);

    [ProbeScene("hud-character")]
    private static void Character(Scene scene) => Build(null, walkInputs: true);

    [ProbeScene("hud-fly")]
    private static void Fly(Scene scene) => Build(() => Controls.SetControlsSubPanel(ControlsType.Character, 1), walkInputs: false);

    [ProbeScene("hud-car")]
    private static void Car(Scene scene) => Build(() => Controls.SetControlsByVehicle(VehicleType.Car), walkInputs: false, carInputs: true);

    [ProbeScene("hud-tank")]
    private static void Tank(Scene scene) => Build(() => Controls.SetControlsByVehicle(VehicleType.Tank), walkInputs: false);

    [ProbeScene("hud-moto")]
    private static void Moto(Scene scene) => Build(() => Controls.SetControlsByVehicle(VehicleType.Motorbike), walkInputs: false);

    [ProbeScene("hud-bike")]
    private static void Bike(Scene scene) => Build(() => Controls.SetControlsByVehicle(VehicleType.Bicycle), walkInputs: false);

    [ProbeScene("hud-copter")]
    private static void Copter(Scene scene) => Build(() => Controls.SetControlsByVehicle(VehicleType.Copter), walkInputs: false);

    /// <summary>
    /// Both calls run inside the one frame 3 callback, with the mech panel selected before its
    /// rotation buttons are changed.
    /// </summary>
    [ProbeScene("hud-mech")]
    private static void Mech(Scene scene) => Build(() =>
    {
        Controls.SetControlsByVehicle(VehicleType.Mech);
        MechControlPanel.Instance.EnableToSideRotationButtons();
    }, walkInputs: false);

    /// <summary>The street frame-rate view of the city with the HUD's controls over it, measured the same way.</summary>
    [ProbeScene("hud-street-fps")]
    private static void StreetFrameRate(Scene scene)
    {
        CityScenes.Measured(scene, CityProbe.CornerEye, CityProbe.CornerTarget, 900f);
        BuildHud();
    }

    /// <summary>
    /// A null atStart leaves the control scheme as the HUD set it up. The fields can be filled in
    /// after AddComponent because HudScript reads them only in OnFrame.
    /// </summary>
    private static void Build(Action? atStart, bool walkInputs, bool carInputs = false)
    {
        Street();
        BuildHud();
        var script = new SceneObject("HudScript").AddComponent<HudScript>();
        script.AtStart = atStart;
        script.Walk = walkInputs;
        script.Drive = carInputs;
    }

    private static void BuildHud()
    {
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10, matchWidthOrHeight: 0.5f, parent: ui.Transform);
        var game = UIFactory.Create("Game", canvas.Transform);
        game.Stretch();
        ControlsHud.Build(game);
        var store = Game.Content.Hud.CameraInputContent.BuildStore();
        store.SceneObject.AddComponent<InputRefresh>();
    }

    // A street to look at: sky, ground, a road and a few blocks.
    private static readonly Color SkyTop = new(0.15f, 0.35f, 0.85f);
    private static readonly Color SkyHorizon = new(0.75f, 0.82f, 0.9f);

    /// <summary>
    /// The box heights are chosen so that everything rests on y = 0, taking the cube primitive as
    /// one unit wide: the ground's top is -0.5 + 0.5 = 0 and the road's underside is 0.01 - 0.01 =
    /// 0.
    /// </summary>
    private static void Street()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 2.2f, -8f);
        cam.Transform.LookAt(new Vector3(0f, 1.6f, 10f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClipPlane = 400f;
        c.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Sky) { Name = "Sky" };
        sky.SetColor("_SkyTopColor", SkyTop);
        sky.SetColor("_SkyHorizonColor", SkyHorizon);
        sky.SetColor("_SkyGroundColor", SkyHorizon);
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = new Color(0.4f, 0.4f, 0.45f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        Box("Ground", new Vector3(0f, -0.5f, 60f), new Vector3(200f, 1f, 200f), Material.CreateLit(new Color(0.3f, 0.45f, 0.25f)));
        Box("Road", new Vector3(0f, 0.01f, 60f), new Vector3(10f, 0.02f, 200f), Material.CreateLit(new Color(0.12f, 0.12f, 0.13f)));
        var brick = Material.CreateLit(new Color(0.62f, 0.42f, 0.33f));
        var stone = Material.CreateLit(new Color(0.7f, 0.7f, 0.68f));
        // Centre height and size grow together to keep the blocks' feet at zero: at i = 2 the left
        // block is centred at 13 and is 26 tall. Blocks are 12 deep at a spacing of 16, which
        // leaves gaps of 4, and the right row is shifted by 6 so the gaps do not face each other.
        for (int i = 0; i < 6; i++)
        {
            float z = 6f + i * 16f;
            Box("Left" + i, new Vector3(-14f, 7f + (i % 3) * 3f, z), new Vector3(12f, 14f + (i % 3) * 6f, 12f), i % 2 == 0 ? brick : stone);
            Box("Right" + i, new Vector3(14f, 9f - (i % 2) * 3f, z + 6f), new Vector3(12f, 18f - (i % 2) * 6f, 12f), i % 2 == 0 ? stone : brick);
        }
    }

    private static void Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name, null, material);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
    }

    /// <summary>A reference point in window pixels.</summary>
    public static Vector2 ToWindow(Vector2 reference) => reference * (Screen.Width / 1920f);
}

/// <summary>Switches the scheme, then puts fingers on the controls and holds them; logs what the game reads.</summary>
internal sealed class HudScript : Component
{
    /// <summary>
    /// Runs once, three frames before the first finger lands, so the touches meet the chosen panel.
    /// May be null.
    /// </summary>
    public Action? AtStart;
    /// <summary>
    /// Build's callers set at most one of these. Both scripts use fingers 5 and 6 and begin them at
    /// the same frames, so they cannot run together.
    /// </summary>
    public bool Walk, Drive;
    private int frame;

    protected override void OnFrame()
    {
        frame++;
        if (frame == 3) AtStart?.Invoke();
        if (Walk)
        {
            // ToWindow scales by window width alone, so the reference points assume a 16:9 window:
            // at 1280 x 720, (300, 290) becomes (200, 193.3).
            if (frame == 6) SimulatedInput.BeginTouch(5, HudScenes.ToWindow(HudScenes.StickCentre));
            // Neither finger is lifted afterwards, so the later log lines read a stick and a
            // button that are still held.
            if (frame == 8) SimulatedInput.MoveTouch(5, HudScenes.ToWindow(HudScenes.StickPush));
            if (frame == 9) SimulatedInput.BeginTouch(6, HudScenes.ToWindow(HudScenes.JumpButton));
        }
        if (Drive)
        {
            if (frame == 6) SimulatedInput.BeginTouch(5, HudScenes.ToWindow(HudScenes.WheelRight));
            // A quarter turn counter-clockwise, in small steps round the rim.
            if (frame is > 7 and <= 16)
            {
                // Goes from 10 degrees at frame 8 to 90 degrees at frame 16, ending on WheelTop.
                // Jumping there in one move would give the wheel no path to follow round its
                // centre.
                float a = (frame - 7) / 9f * MathF.PI * 0.5f;
                var centre = HudScenes.StickCentre;
                SimulatedInput.MoveTouch(5, HudScenes.ToWindow(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 190f));
            }
            if (frame == 9) SimulatedInput.BeginTouch(6, HudScenes.ToWindow(HudScenes.GasPedal));
        }
        // In the driving script frame 10 falls in the middle of the turn, at 30 degrees; the full
        // quarter turn shows from frame 20 on.
        if (frame % 10 == 0)
        {
            var s = InputManager.Instance!;
            var move = s.GetInput(InputType.Move, Vector2.Zero);
            // The invariant culture keeps a point as the decimal sign, so the tests can parse the
            // numbers on a machine with any locale.
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"HUD probe {frame}: panel {ControlsPanelManager.Instance?.ActivePanel?.ControlsType} Horizontal {Controls.GetAxis("Horizontal"):0.000} Vertical {Controls.GetAxis("Vertical"):0.000} Move {move.X:0.000},{move.Y:0.000} Jump {s.GetInput(InputType.Jump, false)}"));
        }
    }
}
