using System.Numerics;
using Engine;

namespace Game.Character;

public enum RigDemoMode { Idle, Walk, Run, Sprint, Crouch, Jump }

/// <summary>
/// Drives a demo body's locomotion parameters each frame as a player would: a steady gait (walkers come back to
/// the start of their lane), or hops with a simple ballistic arc for the jumper.
/// </summary>
public sealed class RigDemoDriver : Component
{
    private static readonly int ForwardId = Animator.StringToHash("Forward");
    private static readonly int SprintId = Animator.StringToHash("Sprint");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");
    private static readonly int OnGroundId = Animator.StringToHash("OnGround");
    private static readonly int JumpId = Animator.StringToHash("Jump");

    public RigDemoMode Mode;

    /// <summary>Walkers go from -Lane to +Lane along their local Z and start over.</summary>
    public float Lane = 6f;

    public float JumpSpeed = 5f;
    public float PauseBetweenJumps = 0.8f;

    private Animator? animator;
    private float groundY, verticalSpeed, wait;
    private bool airborne;

    /// <summary>Hops finished so far (jumper only).</summary>
    public int Landings { get; private set; }

    public bool Airborne => airborne;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        groundY = Transform.Position.Y;
        wait = PauseBetweenJumps;
    }

    protected override void OnFrame()
    {
        var a = animator;
        if (a == null) return;
        float dt = Time.DeltaTime;
        float forward = Mode switch
        {
            RigDemoMode.Walk => 0.35f,
            RigDemoMode.Run => 0.8f,
            RigDemoMode.Sprint => 1f,
            RigDemoMode.Crouch => 0.5f,
            _ => 0f,
        };
        a.SetFloat(ForwardId, forward, 0.1f, dt);
        a.SetBool(SprintId, Mode == RigDemoMode.Sprint);
        a.SetBool(CrouchId, Mode == RigDemoMode.Crouch);
        if (Mode == RigDemoMode.Jump) Hop(a, dt);

        var p = Transform.LocalPosition;
        if (p.Z > Lane) Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 2f * Lane);
    }

    private void Hop(Animator a, float dt)
    {
        var p = Transform.Position;
        if (!airborne)
        {
            wait -= dt;
            if (wait > 0f) return;
            airborne = true;
            verticalSpeed = JumpSpeed;
            a.SetBool(OnGroundId, false);
        }
        verticalSpeed -= 9.81f * dt;
        p.Y += verticalSpeed * dt;
        if (p.Y <= groundY)
        {
            p.Y = groundY;
            airborne = false;
            wait = PauseBetweenJumps;
            Landings++;
            a.SetBool(OnGroundId, true);
        }
        Transform.Position = p;
        a.SetFloat(JumpId, verticalSpeed);
    }
}
