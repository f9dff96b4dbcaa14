using System.Numerics;
using Engine;

namespace Game.Content.Rig;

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

    [NonSerialized] private Animator? animator;
    [NonSerialized] private float groundY, verticalSpeed, wait;
    [NonSerialized] private bool airborne;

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

/// <summary>
/// A test scene of the body: three lanes with a walker, a runner and a jumper on the locomotion controller.
/// <paramref name="decorate"/> receives every bone with its suggested solid (to attach renderers); with none, the
/// three are skinned people (the hero, a police officer and a pedestrian).
/// </summary>
public static class RigDemo
{
    public static readonly string[] Looks = { Bodies.BodyLooks.Hero, Bodies.BodyLooks.Police, Bodies.BodyLooks.PedestrianCasual };

    public static HumanoidRig[] Build(Scene scene, Action<Transform, HumanBone, BoneShape>? decorate = null)
    {
        var root = new SceneObject("RigDemo");
        var controller = HumanoidControllers.CreateLocomotion();
        var modes = new[] { RigDemoMode.Walk, RigDemoMode.Run, RigDemoMode.Jump };
        var names = new[] { "Walker", "Runner", "Jumper" };
        var rigs = new HumanoidRig[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var rig = decorate != null
                ? HumanoidRigBuilder.Build(names[i], root.Transform, new HumanoidRigOptions { Controller = controller, Decorate = decorate })
                : Bodies.Bodies.Create(Looks[i], root.Transform, new Bodies.BodyOptions { Controller = controller })!;
            rig.Transform.LocalPosition = new Vector3((i - 1) * 1.5f, 0f, modes[i] == RigDemoMode.Jump ? 0f : -3f);
            rig.SceneObject.AddComponent<RigDemoDriver>().Mode = modes[i];
            rigs[i] = rig;
        }
        return rigs;
    }
}
