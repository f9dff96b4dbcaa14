using System.Numerics;
using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The hero's way into the seat, every frame: the slide onto the entry point (the door, the jacking door, or the
/// motorbike's near side), then the eased move into the seat over the get-in clip; or the seat at once for an instant
/// entry. The manager decides which vehicle and when (<see cref="PlayerInteractionsManager.MovePlayerToVehicle"/>).
/// </summary>
public sealed class VehicleSeating
{
    private readonly PlayerInteractionsManager m;
    private float timer, time;
    private Vector3 from;
    private Quaternion fromRotation;

    public VehicleSeating(PlayerInteractionsManager manager) => m = manager;

    /// <summary>The move from the entry point into the seat is under way.</summary>
    public bool Seating;

    /// <summary>The instant entry's seat: the body at the driver point at once, no slide.</summary>
    public void SeatAtOnce(DrivableVehicle vehicle)
    {
        m.MovePlayerToVehicle = false;
        Seating = false;
        var seat = vehicle.VehiclePoints.DriverPosition;
        if (seat != null && m.Player is { } p) p.PlaceBody(m.SeatPosition(seat), seat.Rotation);
        m.sitInVehicle = vehicle.GetVehicleType() is not (VehicleType.Bicycle or VehicleType.Motorbike);
    }

    public void Frame()
    {
        if (m.MovePlayerToVehicle) Slide();
        else if (Seating) Seat();
    }

    private void Slide()
    {
        var vehicle = m.LastDrivableVehicle;
        var p = m.Player;
        if (vehicle == null || vehicle.IsDestroyed || p == null)
        {
            m.MovePlayerToVehicle = false;
            return;
        }
        var type = vehicle.GetVehicleType();
        int index = m.forceEnter && type != VehicleType.Motorbike ? PlayerInteractionsManager.JackDoorIndex
            : type == VehicleType.Motorbike && !vehicle.PointOnTheLeft(p.Transform.Position) ? 1 : 0;
        var point = Door(vehicle, index) ?? Door(vehicle, 0);
        if (point == null)
        {
            m.MovePlayerToVehicle = false;
            return;
        }
        var t = p.Transform;
        var position = Vector3.Lerp(t.Position, point.Position, GameMath.Clamp01(Time.DeltaTime * m.MovePlayerToVehicleSpeed));
        var rotation = Quaternion.Slerp(t.Rotation, point.Rotation, GameMath.Clamp01(m.RotatePlayerToVehicleSpeed));
        p.PlaceBody(position, rotation);
        if (Vector3.DistanceSquared(t.Position, point.Position) >= 0.1f) return;
        m.MovePlayerToVehicle = false;
        p.PlaceBody(point.Position, point.Rotation);
        if (p.agent != null) p.agent.Enabled = false;
        // Into the seat (astride a motorbike, in the cabin of a helicopter) over the get-in (the tank and mech hide the body: no seat move needed there).
        if (vehicle.VehiclePoints.DriverPosition != null && vehicle.AnimateGetInOut && type is VehicleType.Car or VehicleType.Motorbike or VehicleType.Copter)
        {
            Seating = true;
            timer = 0f;
            time = m.forceEnter ? m.JackSeatTime : m.GetInSeatTime;
            from = vehicle.Transform.InverseTransformPoint(point.Position);
            fromRotation = Quaternion.Inverse(vehicle.Transform.Rotation) * point.Rotation;
        }
    }

    private void Seat()
    {
        var vehicle = m.LastDrivableVehicle;
        var p = m.Player;
        var seat = vehicle?.VehiclePoints.DriverPosition;
        if (vehicle == null || vehicle.IsDestroyed || p == null || seat == null || !m.inVehicle)
        {
            Seating = false;
            return;
        }
        timer += Time.DeltaTime;
        float k = time > 0f ? GameMath.Clamp01(timer / time) : 1f;
        // Eased: the body ducks in, then settles.
        float e = k * k * (3f - 2f * k);
        var vt = vehicle.Transform;
        var start = vt.TransformPoint(from);
        var startRotation = vt.Rotation * fromRotation;
        p.PlaceBody(Vector3.Lerp(start, m.SeatPosition(seat), e), Quaternion.Slerp(startRotation, seat.Rotation, e));
        if (k < 1f) return;
        Seating = false;
        m.sitInVehicle = true;
    }

    public static Transform? Door(DrivableVehicle vehicle, int index)
    {
        var doors = vehicle.VehiclePoints.EnterFromPositions;
        return index >= 0 && index < doors.Length ? doors[index] : null;
    }
}
