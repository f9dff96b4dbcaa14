using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.Input;
using CameraMath = Tessaro.Character.Utils.Math;

namespace Game.CameraRig;

/// <summary>
/// What the camera follows until the hero exists: a body that walks with the move input (relative to the camera's
/// heading, faster while sprint is held), keeps to the ground and stops at walls. It moves in physics steps on an
/// interpolated kinematic body, as the hero will, so the camera sees the motion the game's bodies make. The hero
/// replaces it with one call: <see cref="CameraManager.SetCameraTarget"/>.
/// </summary>
public sealed class StandInTarget : Component
{
    public float WalkSpeed = 4.5f;
    public float SprintSpeed = 8f;

    /// <summary>Degrees per second the body turns toward the way it walks.</summary>
    public float TurnSpeed = 540f;

    /// <summary>Layers the body stands on and stops at (all but its own by default).</summary>
    public int GroundMask = Physics.DefaultRaycastLayers;

    private const float StepUp = 1.2f;
    private const float Radius = 0.35f;

    private RigidBody? body;

    protected override void OnCreate()
    {
        body = GetComponent<RigidBody>();
        GroundMask &= ~(1 << SceneObject.Layer);
    }

    protected override void OnPhysicsStep()
    {
        if (body == null) return;
        var input = InputManager.Instance;
        Vector2 m = input != null ? input.GetInput(InputType.Move, Vector2.Zero) : Vector2.Zero;
        bool sprint = input != null && input.GetInput(InputType.Sprint, false);
        var cam = CameraManager.Instance?.RenderCamera?.Transform;
        Vector3 forward = cam != null ? CameraMath.VectorXZ(cam.Forward) : Vectors.Forward;
        Vector3 right = cam != null ? CameraMath.VectorXZ(cam.Right) : Vectors.Right;
        if (forward == Vector3.Zero) forward = CameraMath.VectorXZ(Transform.Forward);
        Vector3 wish = Vectors.ClampMagnitude(right * m.X + forward * m.Y, 1f);

        float dt = Time.DeltaTime;
        Vector3 at = body.Position;
        Vector3 step = wish * ((sprint ? SprintSpeed : WalkSpeed) * dt);
        // Blocked ahead: slide along the obstacle on whichever axis is free.
        if (Blocked(at, step))
        {
            var alongX = new Vector3(step.X, 0f, 0f);
            var alongZ = new Vector3(0f, 0f, step.Z);
            step = !Blocked(at, alongX) ? alongX : !Blocked(at, alongZ) ? alongZ : Vector3.Zero;
        }
        Vector3 next = at + step;
        if (Physics.Raycast(next + Vectors.Up * StepUp, Vectors.Down, out var ground, StepUp + 3f, GroundMask, QueryTriggerInteraction.Ignore))
            next.Y = ground.Point.Y;
        body.MovePosition(next);
        if (wish.LengthSquared() > 0.01f)
            body.MoveRotation(Rotations.RotateTowards(body.Rotation, Rotations.LookRotation(wish), TurnSpeed * dt));
    }

    private bool Blocked(Vector3 at, Vector3 step)
    {
        float len = step.Length();
        return len > 1e-5f && Physics.Raycast(at + Vectors.Up * 1f, step / len, out _, len + Radius, GroundMask, QueryTriggerInteraction.Ignore);
    }
}
