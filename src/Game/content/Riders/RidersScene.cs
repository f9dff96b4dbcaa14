using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Vehicles;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.Content.Riders;

/// <summary>
/// The player's share of driving in the play scene: the interaction manager, its HUD buttons (GET IN, GET OUT, RIDE,
/// GET OFF, all pressed by the get-in / get-out key as well), the ride props on the square by the spawn, and a driver
/// at the wheel of the parked car nearest the spawn.
/// </summary>
public static class RidersScene
{
    public const string ButtonsName = "VehicleButtons";

    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color GetInFace = new(0.1f, 0.45f, 0.2f, 0.75f);
    private static readonly Color GetOutFace = new(0.1f, 0.3f, 0.55f, 0.7f);

    /// <summary>
    /// Builds the manager and its buttons under the HUD panel, lays out the ride props, and gives the hero (the
    /// scene's player when not given) the driver status he takes into a vehicle.
    /// </summary>
    public static PlayerInteractionsManager Build(Transform hud, Transform? spawn, Player? hero = null)
    {
        var manager = SceneManagers.Add<PlayerInteractionsManager>(new SceneObject(nameof(PlayerInteractionsManager)));
        var group = UIFactory.Create(ButtonsName, hud);
        group.Stretch();
        manager.GetInVehicleButton = Button(group, "GetIn", "GET IN", new Vector2(-90f, -360f), PlayerInteractionsManager.GetInButtonName, GetInFace);
        manager.GetOutVehicleButton = Button(group, "GetOut", "GET OUT", new Vector2(-90f, -360f), PlayerInteractionsManager.GetOutButtonName, GetOutFace);
        manager.GetInPropsButton = Button(group, "Ride", "RIDE", new Vector2(-90f, -490f), PlayerInteractionsManager.GetInButtonName, GetInFace);
        var getOff = Button(group, "GetOff", "GET OFF", new Vector2(-90f, -490f), PlayerInteractionsManager.GetInButtonName, GetOutFace);
        if (CharacterPropsController.instance is { } props) props.GetOffBtn = getOff;
        manager.GetInSeatTime = RiderClips.GetInLength;
        manager.JackSeatTime = RiderClips.JackInLength;
        manager.SeatHipsHeight = RiderClips.SeatHeight * Bodies.BodyGenerator.ScaleOf(Bodies.BodyLooks.Get(Bodies.BodyLooks.Hero)!);
        // The builder's own hero: in the middle of a scene's build the player manager has not found him yet.
        hero ??= PlayerManager.Instance?.Player;
        if (hero != null && hero.DriverStatusPrefab == null && Templates.Exists(VehicleContent.DriverStatusTemplate))
            hero.DriverStatusPrefab = Templates.Get(VehicleContent.DriverStatusTemplate);
        RidePropsContent.Place(spawn);
        // The parked car nearest the spawn has someone at the wheel, to be pulled out.
        if (VehicleScene.Parked.Count > 0) RiderSeats.SeatDriver(VehicleScene.Parked[0], Bodies.BodyLooks.PedestrianCasual);
        return manager;
    }

    private static SceneObject Button(RectTransform group, string name, string text, Vector2 at, string virtualButton, Color face)
    {
        var b = ControlsHud.Round(group, name, text, TopRight, at, 120f, virtualButton, face, fontSize: 24f);
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }
}
