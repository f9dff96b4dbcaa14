using System.Numerics;
using Engine;
using Tessaro.Character.CameraEffects;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using ModeType = Tessaro.Character.Modes.Type;

namespace Tessaro.Character.Demo;

/// <summary>
/// The camera kit's demo buttons (immediate-mode GUI, left column): "ThirdPerson", "RTS", "RPG", "Orbit" and "LookAt"
/// set the camera mode, its target and the matching input preset (the ground marker and the point-to-move driver are
/// on for the strategy and role-play modes only); under them "Explosion", "Stomp", "Fall", "Sprint", "FireKick" and
/// "Earthquake" play the camera effects, the explosion at a random point near the camera.
/// </summary>
public class DemoMain : Component
{
    public const float ButtonWidth = 150f, ButtonHeight = 34f, Left = 10f, Top = 10f, Pitch = 38f;

    /// <summary>What the camera follows; the player's body when unset.</summary>
    public Transform? Target;

    /// <summary>The ground marker (switched on for the strategy and role-play modes).</summary>
    public RTSProjector? Projector;

    /// <summary>The driver that walks the target to the clicked waypoints (on for the strategy and role-play modes).</summary>
    public AIController? Driver;

    private static readonly (string Label, ModeType Mode, InputPreset Preset)[] BaseModes =
    {
        ("ThirdPerson", ModeType.ThirdPerson, InputPreset.ThirdPerson),
        ("RTS", ModeType.RTS, InputPreset.RTS),
        ("RPG", ModeType.RPG, InputPreset.RPG),
        ("Orbit", ModeType.Orbit, InputPreset.Orbit),
        ("LookAt", ModeType.LookAt, InputPreset.ThirdPerson),
    };

    private static readonly string[] EffectNames = { "Explosion", "Stomp", "Fall", "Sprint", "FireKick", "Earthquake" };

    /// <summary>The mode buttons of this demo, in order.</summary>
    protected virtual IReadOnlyList<(string Label, ModeType Mode, InputPreset Preset)> ModeButtons => BaseModes;

    /// <summary>The label of the last button pressed (for the probe's log).</summary>
    [NonSerialized] public string LastPressed = "";

    protected override void OnCreate() => GameRandom.InitState(WallClock.Now.Millisecond);

    /// <summary>The mode button's work: camera mode and target, input preset, marker and driver.</summary>
    public void SelectMode(ModeType mode, InputPreset preset)
    {
        var manager = CameraManager.Instance;
        if (manager == null) return;
        var target = Target ?? PlayerManager.Instance?.Player?.Transform;
        manager.SetCameraTarget(target);
        manager.SetMode(mode);
        InputManager.Instance?.SetInputPreset(preset);
        bool pointAndClick = mode is ModeType.RTS or ModeType.RPG;
        if (Projector != null) Projector.SceneObject.SetActive(pointAndClick);
        Driver?.Activate(pointAndClick);
    }

    /// <summary>The effect button's work.</summary>
    public static void PlayEffect(string name)
    {
        var effects = EffectManager.Instance;
        if (effects == null) return;
        switch (name)
        {
            case "Explosion":
                var blast = effects.Create<ExplosionCFX>();
                var cam = Camera.Main?.Transform;
                var near = cam != null ? cam.Position + cam.Forward * 10f : Vector3.Zero;
                blast.position = near + new Vector3(GameRandom.Range(-5f, 5f), 0f, GameRandom.Range(-5f, 5f));
                blast.Play();
                break;
            case "Stomp": effects.Create<Stomp>().Play(); break;
            case "Fall": effects.Create<Fall>().Play(); break;
            case "Sprint": effects.Create<SprintShake>().Play(); break;
            case "FireKick": effects.Create<FireKick>().Play(); break;
            case "Earthquake": effects.Create<Earthquake>().Play(); break;
        }
    }

    protected override void OnGui()
    {
        float y = Top;
        foreach (var (label, mode, preset) in ModeButtons)
        {
            if (Gui.Button(new Rect(Left, y, ButtonWidth, ButtonHeight), label))
            {
                LastPressed = label;
                SelectMode(mode, preset);
            }
            y += Pitch;
        }
        y += Pitch * 0.5f;
        foreach (var name in EffectNames)
        {
            if (Gui.Button(new Rect(Left, y, ButtonWidth, ButtonHeight), name))
            {
                LastPressed = name;
                PlayEffect(name);
            }
            y += Pitch;
        }
        ExtraButtons(y + Pitch * 0.5f);
    }

    /// <summary>Room for a demo's own buttons below the others.</summary>
    protected virtual void ExtraButtons(float y)
    {
    }

    /// <summary>Where the nth button of the column stands (GUI pixels, top left), counting the gap after the modes.</summary>
    public Rect ButtonRect(int index)
    {
        float y = Top + index * Pitch;
        if (index >= ModeButtons.Count) y += Pitch * 0.5f;
        if (index >= ModeButtons.Count + EffectNames.Length) y += Pitch * 0.5f;
        return new Rect(Left, y, ButtonWidth, ButtonHeight);
    }
}

/// <summary>The demo with the development views as well: "FPS", "Dead" and "Debug".</summary>
public class DummyDemo : DemoMain
{
    private static readonly (string, ModeType, InputPreset)[] WithDevelopmentModes =
    {
        ("ThirdPerson", ModeType.ThirdPerson, InputPreset.ThirdPerson),
        ("RTS", ModeType.RTS, InputPreset.RTS),
        ("RPG", ModeType.RPG, InputPreset.RPG),
        ("Orbit", ModeType.Orbit, InputPreset.Orbit),
        ("LookAt", ModeType.LookAt, InputPreset.ThirdPerson),
        ("FPS", ModeType.FPS, InputPreset.FPS),
        ("Dead", ModeType.Dead, InputPreset.ThirdPerson),
        ("Debug", ModeType.Debug, InputPreset.ThirdPerson),
    };

    protected override IReadOnlyList<(string Label, ModeType Mode, InputPreset Preset)> ModeButtons => WithDevelopmentModes;
}

/// <summary>The dummy demo for a scene with several players: "Select Player N" and "Select None" retarget the camera.</summary>
public class MultiplayerDemo : DummyDemo
{
    public Transform[] Players = Array.Empty<Transform>();

    /// <summary>The player the camera follows now, or -1.</summary>
    [NonSerialized] public int Selected = -1;

    public void SelectPlayer(int index)
    {
        Selected = index >= 0 && index < Players.Length ? index : -1;
        Target = Selected >= 0 ? Players[Selected] : null;
        CameraManager.Instance?.SetCameraTarget(Target);
    }

    /// <summary>The column of selection buttons right of the demo's column.</summary>
    public Rect SelectRect(int index) => new(Left + ButtonWidth + 20f, Top + index * Pitch, ButtonWidth + 20f, ButtonHeight);

    protected override void OnGui()
    {
        base.OnGui();
        for (int i = 0; i < Players.Length; i++)
        {
            if (Gui.Button(SelectRect(i), "Select Player " + (i + 1)))
            {
                LastPressed = "Select Player " + (i + 1);
                SelectPlayer(i);
            }
        }
        if (Gui.Button(SelectRect(Players.Length), "Select None"))
        {
            LastPressed = "Select None";
            SelectPlayer(-1);
        }
    }
}

/// <summary>
/// The demo's help: toggles "Help" and "Live configuration" (the current camera mode's tuning window) at the top right;
/// key H toggles the help, which lists the keys of the current camera mode and, while the followed player is dead,
/// "Press 'R' to resurect player.".
/// </summary>
public class HelpScreen : Component
{
    public bool ShowHelp = true;
    public bool LiveConfiguration;

    public const float Width = 360f;

    public static string KeysOf(ModeType mode) => mode switch
    {
        ModeType.ThirdPerson => "W A S D: move\nright button held: look\nShift: sprint, Space: jump",
        ModeType.RTS => "left click: walk to the point\nmiddle drag: move the map\nright drag: turn, wheel: zoom",
        ModeType.RPG => "left click (held): walk to the point\nW A S D: walk ahead of the view\nwheel: zoom",
        ModeType.Orbit => "right drag: orbit\nmiddle drag: pan, wheel: zoom\nR: back to the target",
        ModeType.LookAt => "the camera swings to look at the player",
        ModeType.FPS => "right button held: look\nW A S D: move",
        ModeType.Dead => "the camera circles the body",
        ModeType.Debug => "Tab: mouse look\nW A S D: fly",
        _ => "",
    };

    private Config.LiveConfigWindow? window;

    /// <summary>The help text for the current camera mode and target.</summary>
    public static string HelpText()
    {
        var manager = CameraManager.Instance;
        var mode = manager?.GetCurrentCameraMode();
        string text = mode == null ? "no camera mode" : mode.Type + "\n" + KeysOf(mode.Type);
        // The camera follows a dead player's ragdoll: then the player is the scene's.
        var target = manager?.CameraTarget;
        var player = target?.SceneObject.GetComponent<Player>() ?? PlayerManager.Instance?.Player;
        if (player is { Dead: true }) text += "\nPress 'R' to resurect player.";
        return text;
    }

    protected override void OnFrame()
    {
        if (Keyboard.WentDown(Key.H)) ShowHelp = !ShowHelp;
    }

    protected override void OnGui()
    {
        float x = Screen.Width - Width - 10f;
        ShowHelp = Gui.Toggle(new Rect(x, 10f, 160f, 30f), ShowHelp, "Help");
        bool live = Gui.Toggle(new Rect(x + 180f, 10f, 180f, 30f), LiveConfiguration, "Live configuration");
        if (live != LiveConfiguration)
        {
            LiveConfiguration = live;
            window ??= SceneQuery.FindObjectOfType<Config.LiveConfigWindow>(true);
            if (window != null) window.Open = live;
        }
        if (ShowHelp) Gui.Box(new Rect(x, 48f, Width, 130f), HelpText());
    }
}

/// <summary>Brings a character in at a stored place (the camera's target, the start mode on) and takes it out again.</summary>
public class SpawnDespawn : Component
{
    public SceneObject? CharacterTemplate;
    public Vector3 SpawnPosition;
    public ModeType StartMode = ModeType.ThirdPerson;

    [NonSerialized] public SceneObject? Character;

    public void Spawn()
    {
        if (CharacterTemplate == null || Character != null) return;
        Character = SceneObject.Instantiate(CharacterTemplate, SpawnPosition, Quaternion.Identity);
        // Templates are kept switched off.
        Character.SetActive(true);
        var manager = CameraManager.Instance;
        manager?.SetCameraTarget(Character.Transform);
        manager?.SetMode(StartMode);
    }

    public void Despawn()
    {
        if (Character == null) return;
        SpawnPosition = Character.Transform.Position;
        SceneObject.Destroy(Character);
        Character = null;
        CameraManager.Instance?.SetMode((Modes.CameraMode?)null);
    }

    protected override void OnGui()
    {
        if (Gui.Button(new Rect(Screen.Width - 170f, Screen.Height - 100f, 160f, 36f), "Spawn")) Spawn();
        if (Gui.Button(new Rect(Screen.Width - 170f, Screen.Height - 56f, 160f, 36f), "Despawn")) Despawn();
    }
}

/// <summary>
/// Feeds the custom preset each frame, when it is the current one: its slots cleared, then zoom from the scroll wheel,
/// a waypoint when the left button goes up over the ground, and pan with the pointer while the left button is held.
/// </summary>
[ExecutionOrder(-200)]
public class TestCustomInput : Component
{
    protected override void OnFrame()
    {
        var store = InputManager.Instance;
        if (store == null || store.GetInputPresetCurrent() is not CustomInput custom) return;
        store.ResetInputArray();
        float wheel = Mouse.ScrollDelta.Y;
        if (wheel != 0f) custom.OnZoom(wheel);
        if (Mouse.WentUp(MouseButton.Left)) custom.OnWaypoint(Vector3.Zero);
        if (Mouse.IsHeld(MouseButton.Left)) custom.OnPan(Mouse.Position);
    }
}

/// <summary>
/// The demo scenes' pointer buttons: the kit's presets read "Waypoint" (left button, away from the GUI column), "Pan"
/// (middle button), "RotatePan" (right button), the "Mouse ScrollWheel" axis and the "Mouse X"/"Mouse Y" axes (the
/// pointer's move over the window's longer side), which the game's key mapping lacks. Runs before the input refresh.
/// </summary>
[ExecutionOrder(-20000)]
public class DemoPointerInput : Component
{
    /// <summary>Pointer x (pixels from the left) below which the left button belongs to the GUI buttons.</summary>
    public float GuiColumn = 360f;

    protected override void OnFrame()
    {
        bool overGui = Mouse.Position.X < GuiColumn;
        VirtualInput.SetDeviceButton("Waypoint", Mouse.IsHeld(MouseButton.Left) && !overGui);
        VirtualInput.SetDeviceButton("Pan", Mouse.IsHeld(MouseButton.Middle));
        VirtualInput.SetDeviceButton("RotatePan", Mouse.IsHeld(MouseButton.Right));
        VirtualInput.SetDeviceAxis("Mouse ScrollWheel", Mouse.ScrollDelta.Y);
        float side = MathF.Max(1f, MathF.Max(Screen.Width, Screen.Height));
        VirtualInput.SetDeviceAxis(ThirdPersonInput.MouseXName, Mouse.Delta.X / side);
        VirtualInput.SetDeviceAxis(ThirdPersonInput.MouseYName, Mouse.Delta.Y / side);
    }
}
