using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>
    /// The hero sits in a vehicle. Set by the vehicle side when he gets in and out (vehicles come with their own
    /// feature); while set, the body's attacks are cleared and a sinking vehicle drowns him.
    /// </summary>
    [NonSerialized] public bool InVehicle;

    /// <summary>
    /// The move of this step, relative to the camera: forward (flattened unless flying) × stick y + right × stick x.
    /// The walk to a car door takes over here when the vehicle side starts one.
    /// </summary>
    public void MoveToCarFunction(Vector2 moveInput)
    {
        if (MoveToCar && WalkToCar(moveInput)) return;
        var view = cam ?? PlayerCamera.View;
        Vector3 forward, right;
        if (view != null)
        {
            forward = view.Forward;
            right = view.Right;
        }
        else
        {
            forward = Transform.Forward;
            right = Transform.Right;
        }
        if (defMoveState == MoveState.Fly) camForward = forward;
        else
        {
            var flat = forward.Flat();
            camForward = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.Zero;
        }
        move = camForward * moveInput.Y + right * moveInput.X;
        MoveToCarTimer = 0f;
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>The walk to a vehicle door; true while it steers the body (the vehicle side supplies it).</summary>
    protected virtual bool WalkToCar(Vector2 moveInput) => false;
}
