using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Modes;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// Getting out of a vehicle: each kind's exit (normally, put out at once after a crash or beside a blocked door,
/// diving out at speed or from the air), dying at the wheel, being thrown out by the vehicle's blast, and the instant
/// exit. The camera, controls and buttons go back on foot with the hero.
/// </summary>
public sealed class VehicleExit
{
    private readonly PlayerInteractionsManager m;

    public VehicleExit(PlayerInteractionsManager manager) => m = manager;

    public bool IsPossible()
    {
        var vehicle = m.LastDrivableVehicle;
        if (vehicle == null || !m.inVehicle || m.MovePlayerToVehicle) return false;
        var driver = m.animationController;
        return !(driver != null && driver.tweakStart && vehicle.GetVehicleType() != VehicleType.Motorbike);
    }

    /// <summary>The get-out button's action.</summary>
    public void GetOut(bool isRaggdol)
    {
        if (!IsPossible()) return;
        var vehicle = m.LastDrivableVehicle!;
        var p = m.Player;
        if (p == null) return;
        m.seatingMove.Seating = false;
        if (vehicle.DeepInWater)
        {
            p.Transform.SetParent(null, true);
            m.characterHips = m.skeletonOfCharacter;
            p.rootModel?.SetActive(true);
            p.GetInOutVehicle(false, false, vehicle, true);
            p.ResetRotation();
        }
        else
        {
            switch (vehicle.GetVehicleType())
            {
                case VehicleType.Car: CarOut(vehicle, p); break;
                case VehicleType.Motorbike: MotoOut(vehicle, p, isRaggdol); break;
                case VehicleType.Bicycle: BikeOut(vehicle, p); break;
                case VehicleType.Tank: HiddenOut(vehicle, p); break;
                case VehicleType.Copter: HelicopterOut(vehicle, p); break;
                case VehicleType.Mech:
                    HiddenOut(vehicle, p);
                    PlayerCamera.SetConfigMode("Default");
                    break;
            }
        }
        CameraOnFoot(p, !isRaggdol);
        Controls.SetControlsByType(ControlsType.Character);
        Controls.SetControlsSubPanel(ControlsType.Character, 0);
        vehicle.GetOut();
        p.ProceedDriverStatus(vehicle, false, 0f);
        if (vehicle.IsAbleToEnter()) m.SwitchInOutVehicleButtons(true, false, true);
        m.outFromCar = true;
        m.inVehicle = false;
        p.InVehicle = false;
        RadioManager.Instance?.DisableRadio();
        GameEventManager.Instance?.RefreshQwestArrow();
        m.sitInVehicle = false;
    }

    private void CarOut(DrivableVehicle vehicle, Player p)
    {
        m.characterHips = m.skeletonOfCharacter;
        var controller = vehicle.Controller;
        bool crash = controller == null || !controller.EnabledToExit();
        if (vehicle.Speed() >= 100f && vehicle.HasExitAnimation())
        {
            p.JumpOutFromVehicle(true, PlayerInteractionsManager.JumpOutFromCarAnimationLenght, true, true, false, false, vehicle);
            return;
        }
        controller?.StopVehicle(true);
        p.GetInOutVehicle(false, false, vehicle, crash);
        p.ResetRotation();
    }

    private void MotoOut(DrivableVehicle vehicle, Player p, bool isRagdoll)
    {
        m.characterHips = m.skeletonOfCharacter;
        Log.Info("Motor Bike Out");
        p.ResetRotation();
        vehicle.StopVehicle();
        p.GetInOutVehicle(false, false, vehicle, isRagdoll);
    }

    private void BikeOut(DrivableVehicle vehicle, Player p)
    {
        m.characterHips = m.skeletonOfCharacter;
        m.SwitchSkeletons(false, true);
        p.GetInOutVehicle(false, false, vehicle, false);
    }

    // The tank and the mech show the hidden body again.
    private void HiddenOut(DrivableVehicle vehicle, Player p)
    {
        m.characterHips = m.skeletonOfCharacter;
        p.rootModel?.SetActive(true);
        p.GetInOutVehicle(false, false, vehicle, false);
    }

    private void HelicopterOut(DrivableVehicle vehicle, Player p)
    {
        m.characterHips = m.skeletonOfCharacter;
        if (vehicle.OnGround) p.GetInOutVehicle(false, false, vehicle, false);
        else p.JumpOutFromVehicle(true, PlayerInteractionsManager.JumpOutFromHelicopterAnimationLenght, false, false, true, true, vehicle);
    }

    private static void CameraOnFoot(Player p, bool targetPlayer)
    {
        var camera = CameraManager.Instance;
        if (camera == null) return;
        camera.SetMode(camera.ActivateModeOnStart);
        camera.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
        if (targetPlayer) camera.SetCameraTarget(p.Transform);
    }

    /// <summary>The hero died at the wheel: the death sequence, the dead camera, and out of the vehicle by kind.</summary>
    public void DieInCar()
    {
        if (!m.inVehicle) return;
        var p = m.Player;
        var death = PlayerDieManager.Instance;
        if (death != null)
        {
            death.dieInCar = true;
            death.OnPlayerDie();
        }
        CameraManager.Instance?.SetMode(Modes.Type.Dead);
        m.MovePlayerToVehicle = false;
        m.StopTweakingSkeleton();
        if (p == null) return;
        if (p.IsTransformer)
        {
            Instant();
            return;
        }
        var vehicle = m.LastDrivableVehicle;
        GetOut(false);
        if (vehicle == null) return;
        switch (vehicle.GetVehicleType())
        {
            case VehicleType.Car:
                m.characterHips = m.skeletonOfCharacter;
                p.JumpOutFromVehicle(false, vehicle.HasExitAnimation() ? PlayerInteractionsManager.JumpOutFromCarAnimationLenght : 0f, true, false, false, false, vehicle);
                break;
            case VehicleType.Motorbike:
            case VehicleType.Copter:
                p.Transform.SetParent(null, true);
                m.characterHips = m.skeletonOfCharacter;
                p.ReplaceOnRagdoll(false, false);
                break;
            case VehicleType.Bicycle:
                m.SwitchSkeletons(false, true);
                p.ReplaceOnRagdoll(false, false);
                break;
        }
    }

    /// <summary>The driven vehicle blew up: buttons back (the get-in one after the wait), the hero no longer inside.</summary>
    public void ResetButtons()
    {
        RadioManager.Instance?.DisableRadio();
        m.SwitchInOutVehicleButtons(true, false, true);
        m.inVehicle = false;
        m.sitInVehicle = false;
        m.outFromCar = true;
        if (m.Player is { } p) p.InVehicle = false;
    }

    /// <summary>
    /// The driven vehicle blew up and put the hero beside it (he dies next): the body is his own again (logic,
    /// collider, physics, driver), thrown with the blast, with the camera, controls and buttons back on foot.
    /// </summary>
    public void ThrownOut(Player p, System.Numerics.Vector3 push)
    {
        if (p != m.Player) return;
        m.MovePlayerToVehicle = false;
        m.seatingMove.Seating = false;
        var vehicle = m.LastDrivableVehicle;
        if (vehicle != null)
        {
            p.Transform.SetParent(null, true);
            p.GetInOutVehicle(false, false, vehicle, true);
            p.ProceedDriverStatus(vehicle, false, 0f);
        }
        p.ResetRotation();
        if (p.rigidbody is { } body && !body.IsKinematic) body.Velocity = push / HeroMass(body);
        CameraOnFoot(p, true);
        Controls.SetControlsByType(ControlsType.Character);
        ResetButtons();
    }

    private static float HeroMass(RigidBody body) => body.Mass > 1f ? body.Mass : 75f;

    /// <summary>Out without an animation; returns the vehicle left (or null when the hero was in none).</summary>
    public DrivableVehicle? Instant()
    {
        var p = m.Player;
        var vehicle = p?.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>() ?? (m.inVehicle ? m.LastDrivableVehicle : null);
        if (p == null || vehicle == null) return null;
        m.LastDrivableVehicle = vehicle;
        vehicle.Controller?.StopVehicle(true);
        m.characterHips = m.skeletonOfCharacter;
        m.MovePlayerToVehicle = false;
        m.seatingMove.Seating = false;
        p.Transform.SetParent(null, true);
        m.SwitchSkeletons(false, true);
        p.GetInOutVehicle(false, false, vehicle, false);
        p.ResetRotation();
        CameraOnFoot(p, true);
        Controls.SetControlsByType(ControlsType.Character);
        vehicle.GetOut();
        p.ProceedDriverStatus(vehicle, false, 0f);
        m.inVehicle = false;
        p.InVehicle = false;
        m.outFromCar = true;
        RadioManager.Instance?.DisableRadio();
        GameEventManager.Instance?.RefreshQwestArrow();
        m.sitInVehicle = false;
        return vehicle;
    }
}
