using System.Globalization;
using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Character.Input;

namespace Tessaro.Character.Demo;

/// <summary>
/// A small creature enemy of the camera kit's demos: idles without a (living) player, walks (runs once hit) after
/// the player over the navigation mesh, and within <see cref="AttackDistance"/> stands and hits him every
/// <see cref="AttackTimeout"/> seconds. A corpse goes 5 s after death once more than 10 lie about.
/// </summary>
public class EnemyAI : HitEntity
{
    public const float HitDamage = 10f;
    public const float CorpseSeconds = 5f;
    public const int CorpseLimit = 10;

    public float AttackTimeout = 1f;
    public float AttackDistance = 2f;
    public bool Aggresive;

    protected NavMeshAgent? agent;
    protected HitEntity? player;
    protected InputFilter velocityFilter = new(10, 1f);
    protected string animState = "idle";
    protected float targetSpeed;
    protected float agentSpeed;
    protected float attackTimer;
    protected float deadTimeout;
    private Vector3 chasing = new(float.NaN);

    private static int corpseCounter;

    static EnemyAI() => StaticReset.Register(static () => corpseCounter = 0);

    public static int CorpseCount => corpseCounter;

    public string AnimState => animState;

    public float AgentSpeed => agentSpeed;

    protected override void OnCreate()
    {
        base.OnCreate();
        agent = GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            // The enemy steps itself along the path (smoothed); the agent plans and keeps it on the mesh.
            agent.IsStopped = true;
            agent.UpdateRotation = false;
        }
        velocityFilter = new InputFilter(10, 1f);
    }

    protected override void OnStart() => Initialization(true);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (Dead)
        {
            deadTimeout += dt;
            if (corpseCounter > CorpseLimit && deadTimeout > CorpseSeconds)
            {
                corpseCounter--;
                SceneObject.Destroy(SceneObject);
            }
            return;
        }
        player = EntityManager.Instance?.Player;
        if (player == null || player.Dead)
        {
            SetState("idle");
            UpdateAnimation(dt);
            return;
        }
        var to = player.Transform.Position - Transform.Position;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat < AttackDistance)
        {
            SetState("attack");
            attackTimer += dt;
            if (attackTimer >= AttackTimeout)
            {
                attackTimer = 0f;
                var front = Transform.Position + Vectors.Up * 0.5f + Transform.Forward * 0.5f;
                player.OnHit(DamageType.Bullet, this, HitDamage, front, Transform.Forward, 0f);
            }
            UpdateAnimation(dt);
            return;
        }
        attackTimer = 0f;
        SetState(Aggresive ? "run" : "walk");
        if (agent != null)
        {
            // A new search only when the player has moved on a little (twenty of them chase him at once).
            var at = player.Transform.Position;
            if (!(Vector3.DistanceSquared(at, chasing) < 1f))
            {
                chasing = at;
                agent.SetDestination(at);
            }
            if (agent.HasPath)
            {
                var dir = Smooth(agent.SteeringTarget - Transform.Position);
                if (dir != Vector3.Zero)
                {
                    agent.Move(dir * (agentSpeed * dt));
                    Transform.Rotation = Rotations.LookRotation(dir);
                }
            }
        }
        UpdateAnimation(dt);
    }

    // In the attack the body turns toward the player.
    protected override void OnPhysicsStep()
    {
        if (Dead || animState != "attack" || player == null) return;
        var to = (player.Transform.Position - Transform.Position) with { Y = 0f };
        if (to.LengthSquared() < 1e-6f) return;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(to), Time.DeltaTime * 10f);
    }

    private Vector3 Smooth(Vector3 v)
    {
        velocityFilter.AddSample(new Vector2(v.X, v.Z));
        var f = velocityFilter.GetValue();
        var d = new Vector3(f.X, 0f, f.Y);
        return d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
    }

    protected void SetState(string state) => animState = state;

    /// <summary>The body's speed and animation for the state; the plain enemy walks at 1.5 m/s and runs at 3.</summary>
    protected virtual void UpdateAnimation(float dt)
    {
        agentSpeed = animState switch { "walk" => 1.5f, "run" => 3f, _ => 0f };
    }

    /// <summary>Any hit makes it aggressive.</summary>
    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (!Dead) Aggresive = true;
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        base.OnDie(DamageType.Energy);
        SetState("dead");
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        if (agent != null) agent.Enabled = false;
        corpseCounter++;
        deadTimeout = 0f;
        OnDeadSpecific();
        UpdateAnimation(0f);
    }

    protected virtual void OnDeadSpecific()
    {
    }

    /// <summary>Speed smoothing shared by the worm and the zombie: toward the target by clamp(dt × 5, 0, 1).</summary>
    protected void ApproachSpeed(ref float speed, float target, float dt) => speed += (target - speed) * Math.Clamp(dt * 5f, 0f, 1f);
}

/// <summary>A cave worm: the enemy with four clips (idle, move, attack, dead) on its body.</summary>
public class CaveWorm : EnemyAI
{
    public const string IdleClip = "idle", MoveClip = "move", AttackClip = "attack", DeadClip = "dead";

    private ClipPlayer? clips;
    private string playing = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        clips = GetComponent<ClipPlayer>() ?? SceneObject.GetComponentInChildren<ClipPlayer>();
    }

    protected override void UpdateAnimation(float dt)
    {
        string clip;
        switch (animState)
        {
            case "walk":
            case "run":
                targetSpeed = 2f;
                clip = MoveClip;
                break;
            case "attack":
                targetSpeed = 0.5f;
                clip = AttackClip;
                break;
            case "dead":
                targetSpeed = 0.5f;
                clip = DeadClip;
                break;
            default:
                targetSpeed = 0f;
                clip = IdleClip;
                break;
        }
        ApproachSpeed(ref agentSpeed, targetSpeed, dt);
        if (clips != null && clip != playing)
        {
            playing = clip;
            clips.CrossFade(clip, 0.2f);
        }
    }

    protected override void OnDeadSpecific()
    {
        var hud = ZombieHUD.Instance;
        if (hud != null) hud.WormCount++;
    }
}

/// <summary>A zombie: the enemy with an animation state machine ("Speed", "Injured", "Die"); half of them limp.</summary>
public class Zombie : EnemyAI
{
    public const string SpeedParameter = "Speed", InjuredParameter = "Injured", DieParameter = "Die";

    [NonSerialized] public bool injured;
    private Animator? animator;
    private float speed;

    protected override void OnCreate()
    {
        base.OnCreate();
        animator = SceneObject.GetComponentInChildren<Animator>();
        injured = GameRandom.Value < 0.5f;
        animator?.SetBool(InjuredParameter, injured);
    }

    /// <summary>The walking speed for an animation speed: twice it up to 0.5, above that 0.5 + 7 × (speed − 0.5).</summary>
    public static float AgentSpeedFor(float speed) => speed <= 0.5f ? 2f * speed : 0.5f + 7f * (speed - 0.5f);

    protected override void UpdateAnimation(float dt)
    {
        targetSpeed = animState switch { "walk" or "attack" => 0.5f, "run" => 1f, _ => 0f };
        ApproachSpeed(ref speed, targetSpeed, dt);
        agentSpeed = AgentSpeedFor(speed);
        animator?.SetFloat(SpeedParameter, speed);
    }

    protected override void OnDeadSpecific()
    {
        animator?.SetTrigger(DieParameter);
        var hud = ZombieHUD.Instance;
        if (hud != null) hud.ZombieCount++;
    }
}

/// <summary>The zombie demo's HUD: its picture at a screen-fraction place and the worm and zombie counts under each other.</summary>
public class ZombieHUD : Component
{
    public Texture? HudTexture;

    /// <summary>Where and how big the picture is, as fractions of the screen.</summary>
    public Vector2 Position = new(0.82f, 0.02f), Size = new(0.16f, 0.2f);

    /// <summary>The text's size as a fraction of the screen's height.</summary>
    public float Size2 = 0.035f;

    [NonSerialized] public int WormCount, ZombieCount;
    private GuiStyle? style;
    private string text = "";
    private (int, int) shown = (-1, -1);

    public static ZombieHUD? Instance => Singleton<ZombieHUD>.Current;

    protected override void OnCreate() => Singleton<ZombieHUD>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<ZombieHUD>.Leave(this);
    }

    /// <summary>The text element: worms, two line breaks, zombies.</summary>
    public string Text
    {
        get
        {
            if (shown != (WormCount, ZombieCount))
            {
                shown = (WormCount, ZombieCount);
                text = string.Create(CultureInfo.InvariantCulture, $"{WormCount}\n\n{ZombieCount}");
            }
            return text;
        }
    }

    protected override void OnGui()
    {
        var r = new Rect(Position.X * Screen.Width, Position.Y * Screen.Height, Size.X * Screen.Width, Size.Y * Screen.Height);
        if (HudTexture != null) Gui.DrawTexture(r, HudTexture);
        style ??= new GuiStyle { FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleRight, Padding = new RectOffset(8, 16, 4, 4) };
        style.FontSize = Size2 * Screen.Height;
        Gui.Label(r, Text, style);
    }
}

/// <summary>Spawns zombie and worm templates at a point or at its own place; "hell" is ten of each around it.</summary>
public class ZombieSpawner : Component
{
    public SceneObject? ZombieTemplate;
    public SceneObject? WormTemplate;

    /// <summary>How far from the spawner the hell's creatures stand.</summary>
    public float HellRadius = 12f;

    private bool hellDone;

    public static ZombieSpawner? Instance => Singleton<ZombieSpawner>.Current;

    protected override void OnCreate() => Singleton<ZombieSpawner>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<ZombieSpawner>.Leave(this);
    }

    public SceneObject? SpawnZombie(Vector3? at = null) => Spawn(ZombieTemplate, at ?? Transform.Position);

    public SceneObject? SpawnWorm(Vector3? at = null) => Spawn(WormTemplate, at ?? Transform.Position);

    private static SceneObject? Spawn(SceneObject? template, Vector3 at)
    {
        if (template == null) return null;
        var o = SceneObject.Instantiate(template, at, Quaternion.Identity);
        o.SetActive(true);
        o.GetComponent<NavMeshAgent>()?.Warp(at);
        return o;
    }

    public void SpawnHell()
    {
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            var ring = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * HellRadius;
            SpawnZombie(Transform.Position + ring);
            SpawnWorm(Transform.Position + ring * 0.6f);
        }
    }

    public void SpawnHellOnce()
    {
        if (hellDone) return;
        hellDone = true;
        SpawnHell();
    }
}

/// <summary>A health bar drawn from two pictures 50 × 200 px: the full one filled from the bottom in proportion to health / 100.</summary>
public class HealthBar : Component
{
    public const float Width = 50f, Height = 200f;

    public Texture? EmptyTexture;
    public Texture? FullTexture;

    /// <summary>The bar's top left as fractions of the screen.</summary>
    public Vector2 Position = new(0.02f, 0.3f);

    private float health = 100f;

    /// <summary>Follows this entity's health each frame when set.</summary>
    public HitEntity? Source;

    public static HealthBar? Instance => Singleton<HealthBar>.Current;

    public float Health => health;

    protected override void OnCreate() => Singleton<HealthBar>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<HealthBar>.Leave(this);
    }

    /// <summary>A negative health shows as a sliver (0.1).</summary>
    public void SetHealth(float h) => health = h < 0f ? 0.1f : h;

    protected override void OnFrame()
    {
        if (Source != null) SetHealth(Source.Health.Current);
    }

    protected override void OnGui()
    {
        float x = Position.X * Screen.Width, y = Position.Y * Screen.Height;
        if (EmptyTexture != null) Gui.DrawTexture(new Rect(x, y, Width, Height), EmptyTexture);
        float filled = Height * Math.Clamp(health / 100f, 0f, 1f);
        if (FullTexture != null && filled > 0f)
        {
            Gui.BeginGroup(new Rect(x, y + Height - filled, Width, filled));
            Gui.DrawTexture(new Rect(0f, filled - Height, Width, Height), FullTexture);
            Gui.EndGroup();
        }
    }
}
