using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Game.GlobalComponent.Tutorial;

/// <summary>The object that brings the practice car: switched on, it makes the car once where it stands.</summary>
public class TutorialCarSpawner : Component
{
    /// <summary>Makes the car at a place; set by the scene's builder (unset: no car, and a log line).</summary>
    public Func<Vector3, Quaternion, SceneObject?>? Spawn;

    [NonSerialized] public SceneObject? Car;

    protected override void OnEnable()
    {
        if (Car != null) return;
        if (Spawn == null)
        {
            Log.Warning("TutorialCarSpawner: no way to make the car; the tutorial cannot go on to the drive");
            return;
        }
        Car = Spawn(Transform.Position, Transform.Rotation);
    }
}

/// <summary>
/// On the practice car: its marker (a ring round it) is on while the hero stands near enough for the get-in button,
/// so the marker coming on is the moment to lift that button.
/// </summary>
public class TutorialCarMarker : Component
{
    public SceneObject? Marker;

    /// <summary>The get-in button: the marker shows only while it does.</summary>
    public SceneObject? GetIn;

    /// <summary>Metres from the car's middle within which the marker is on.</summary>
    public float Radius = 6f;

    protected override void OnFrame()
    {
        if (Marker == null) return;
        var hero = PlayerManager.Instance?.Player;
        bool near = hero != null && !hero.InVehicle && GetIn != null && GetIn.ActiveInHierarchy
            && Vector3.DistanceSquared(hero.Transform.Position, Transform.Position) < Radius * Radius;
        if (Marker.ActiveSelf != near) Marker.SetActive(near);
    }
}

/// <summary>
/// The steering steps: the wheel is one control for both, so a turn (not a press) runs them: to the left while the
/// left turn is asked for, then to the right.
/// </summary>
public class TutorialSteering : Component
{
    public tutorialScript? tutorial;
    public Wheel? wheel;

    /// <summary>Degrees the wheel must turn to count (counter-clockwise, to the left, is positive).</summary>
    public float Threshold = 90f;

    protected override void OnFrame()
    {
        if (tutorial == null || wheel == null) return;
        float angle = wheel.Angle;
        if (tutorial.Step == TutorialStep.PressLeftBtn && angle > Threshold) tutorial.PressRightBtn();
        else if (tutorial.Step == TutorialStep.PressRightBtn && angle < -Threshold) tutorial.PressBrakeBtn();
    }
}

/// <summary>The completion panel's ways out: on into the city, or back to the menu; either way the next load is not the tutorial.</summary>
public class TutorialExit : Component
{
    public LoadSceneController? ToGame, ToMenu;

    public void Play() => Leave(ToGame);

    public void Menu() => Leave(ToMenu);

    private static void Leave(LoadSceneController? loader)
    {
        if (loader == null || LoadSceneController.SwitchPending) return;
        GlobalContants.loadTutorial = false;
        loader.Load();
    }
}
