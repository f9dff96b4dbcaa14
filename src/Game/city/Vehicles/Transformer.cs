using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.Character.Stats;
using Tessaro.Enemy;
using Tessaro.Vehicle;

public enum TransformerForm
{
    Robot = 0,
    Car = 1,
}

/// <summary>
/// Turns a robot body into its car and back, with a transformation of 3.54 s in between: the robot's model hides,
/// the transformation model plays, and the body rides hidden inside a car from the pool (the player drives it at once).
/// A request is refused within a second of the last, while one runs, without room for the car (a box where it will
/// stand) or for the robot (4 m up from the car), and, for the player, in water or off the ground.
/// On a body that is not a robot (the ordinary hero) it does nothing.
/// </summary>
public class Transformer : Component
{
    public const float relativeSpeedForHitSmallDynamic = 7f, relativeSpeedForStrongHit = 30f, relativeSpeedForHitBigDynamic = 2f;

    /// <summary>How far up the robot needs room to stand from its car, metres.</summary>
    public const float RobotHeadroom = 4f;

    public bool DebugLog;
    [NonSerialized] public TransformerForm currentForm;
    public SceneObject? robotModel;
    public SceneObject? transformationModel;
    [NonSerialized] public bool transformating;
    public float timeToTPose = 0.3f;
    public float timeToTransformation = 3.54f;
    public SceneObject? carPrefab;
    public Vector3 carOffset;
    public BoxCollider? transformationCollider;
    public bool isPlayer;
    public float animationDirection = 1f;
    public int SpaceCheckMask = ~0;
    [NonSerialized] public Animator? mainAnimator;
    [NonSerialized] public TransformationModel? transformAnimator;
    [NonSerialized] public AnimationController? mainController;
    [NonSerialized] public BaseNPC? baseNpc;
    [NonSerialized] public Vector3 trColSize, trColCenter;
    [NonSerialized] public HitEntity? owner;
    [NonSerialized] public DontGoThroughThings? dontGoThroughThings;
    [NonSerialized] public SceneObject? car;
    [NonSerialized] public float transformationStartTime;
    [NonSerialized] public RigidBody? rb;
    [NonSerialized] public bool inited;
    [NonSerialized] public int bigDynamicLayer;
    [NonSerialized] public float transformationTryTime = -10f;
    public float transformationTryCD = 1f;

    private Routine? running;
    private readonly List<Renderer> worn = new(), hidden = new();

    /// <summary>Whether this body is a robot that changes shape (the robot hero, a robot NPC).</summary>
    public bool IsRobot => owner is Human { IsTransformer: true } || (owner == null && GetComponent<Human>() is { IsTransformer: true }) || baseNpc != null;

    protected override void OnStart()
    {
        bigDynamicLayer = 1 << Layers.NameToLayer("Terrain");
        Init(TransformerForm.Robot);
    }

    /// <summary>Set-up in a form; nothing when already set up.</summary>
    public void Init(TransformerForm form)
    {
        if (inited) return;
        if (DebugLog) Log.Info("Заинициэйтился");
        ShowRobot(true);
        currentForm = form;
        mainAnimator = GetComponent<Animator>();
        transformAnimator = transformationModel?.GetComponent<TransformationModel>();
        transformationModel?.SetActive(false);
        mainController = GetComponent<AnimationController>();
        baseNpc = GetComponent<BaseNPC>();
        owner = GetComponent<HitEntity>();
        dontGoThroughThings = GetComponent<DontGoThroughThings>();
        rb = GetComponent<RigidBody>();
        if (transformationCollider != null)
        {
            if (trColSize == Vector3.Zero)
            {
                trColSize = transformationCollider.Size;
                trColCenter = transformationCollider.Center;
            }
            transformationCollider.Size = Vector3.Zero;
            transformationCollider.SceneObject.SetActive(false);
        }
        inited = true;
    }

    /// <summary>Stops a running transformation and lets go of the set-up (the player's death, a dropped robot).</summary>
    public void DeInit()
    {
        StopAllRoutines();
        running = null;
        transformating = false;
        if (transformationCollider != null) transformationCollider.SceneObject.SetActive(false);
        transformationModel?.SetActive(false);
        inited = false;
    }

    protected override void OnFrame()
    {
        if (!isPlayer || transformating || !IsRobot) return;
        // Put out of the car form some other way (a death at the wheel, a teleport): back to the robot.
        if (currentForm == TransformerForm.Car && owner is Player { InVehicle: false })
        {
            ResetToRobotForm();
            return;
        }
        if (InputManager.Instance is { } input && input.GetInput(InputType.Action, false)) ChangeShape();
    }

    protected override void OnPhysicsStep()
    {
        if (!transformating || currentForm != TransformerForm.Robot || transformationCollider == null || timeToTransformation <= 0f) return;
        float t = GameMath.Clamp01((Time.GameTime - transformationStartTime) / timeToTransformation);
        transformationCollider.Size = trColSize * t;
        transformationCollider.Center = trColCenter * t;
    }

    /// <summary>A request to change shape (the T key's, the interface button's): <see cref="ChangeShape(SceneObject?, HitEntity?)"/> without a car or target.</summary>
    public void ChangeShape() => ChangeShape(null, null);

    /// <summary>A request to change shape; <paramref name="existingCar"/> is the car a robot NPC comes out of, <paramref name="target"/> the one it then attacks.</summary>
    public void ChangeShape(SceneObject? existingCar, HitEntity? target)
    {
        if (Time.GameTime - transformationTryTime < transformationTryCD || transformating) return;
        transformationTryTime = Time.GameTime;
        if (!inited) Init(existingCar != null ? TransformerForm.Car : TransformerForm.Robot);
        string? refused = currentForm == TransformerForm.Car
            ? !EnoughSpaceForRobot() ? "no headroom over the car" : !CarMayChange() ? "the car is in water or off its wheels" : null
            : !EnoughSpaceForCar() ? "no room for the car" : !RobotMayChange() ? "in water or off the ground" : null;
        if (refused == null)
            running = StartRoutine(currentForm == TransformerForm.Car ? TransformToRobotCorutine(existingCar, target) : TransformToCarCorutine());
        else if (isPlayer) Log.Info($"{Name}: no change of shape: {refused}");
        PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, transformating ? TypeOfSound.TransformationMain : TypeOfSound.Fail);
    }

    // The player's robot changes only standing on the ground out of the water; his car only on its wheels out of deep water.
    private bool RobotMayChange()
    {
        if (!isPlayer || owner is not Player p) return true;
        return !p.IsSwiming && !p.IsDrowning && (mainController == null || mainController.AnimOnGround) && !p.InVehicle;
    }

    private bool CarMayChange()
    {
        if (!isPlayer) return true;
        var vehicle = CurrentCar;
        return vehicle == null || (!vehicle.DeepInWater && !(vehicle.WaterSensor?.InWater ?? false) && vehicle.OnGround);
    }

    private DrivableVehicle? CurrentCar => car != null ? car.GetComponent<DrivableVehicle>() : Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>();

    /// <summary>Room for the car: the box the transformation collider grows to touches nothing but the ground.</summary>
    public bool EnoughSpaceForCar()
    {
        if (currentForm == TransformerForm.Car) return true;
        var c = transformationCollider;
        if (c == null) return true;
        var t = c.Transform;
        var s = t.LocalScale;
        var half = new Vector3(s.X * trColSize.X, s.Y * trColSize.Y, s.Z * trColSize.Z) * 0.5f;
        int mask = SpaceCheckMask & ~bigDynamicLayer;
        return !Physics.CheckBox(t.Position + trColCenter, half, t.Rotation, mask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Room for the robot: nothing within 4 m straight up from the car.</summary>
    public bool EnoughSpaceForRobot()
    {
        if (currentForm == TransformerForm.Robot) return true;
        var parent = Transform.Parent;
        if (parent == null) return true;
        var t = Transform;
        var from = parent.Position - (t.Right * carOffset.X + t.Up * carOffset.Y + t.Forward * carOffset.Z) + Vector3.UnitY * 0.2f;
        float left = RobotHeadroom;
        // The ray starts inside the car: its own body (and the robot riding in it) is no roof.
        for (int i = 0; i < 4 && left > 0f; i++)
        {
            if (!Physics.Raycast(from, Vector3.UnitY, out var hit, left, SpaceCheckMask, QueryTriggerInteraction.Ignore)) return true;
            var other = hit.Collider?.Transform;
            if (other == null || !(other == parent || other.IsChildOf(parent))) return false;
            float step = hit.Distance + 0.01f;
            from += Vector3.UnitY * step;
            left -= step;
        }
        return left <= 0f;
    }

    public IEnumerator TransformToCarCorutine()
    {
        transformating = true;
        if (isPlayer)
        {
            if (mainController != null) mainController.useIKLook = false;
            PlayerCamera.SetConfigMode("Default");
        }
        yield return new WaitSeconds(timeToTPose);
        if (mainAnimator != null) mainAnimator.Enabled = false;
        transformationStartTime = Time.GameTime;
        if (transformationCollider != null)
        {
            transformationCollider.Size = Vector3.Zero;
            transformationCollider.SceneObject.SetActive(true);
        }
        var velocity = rb != null && !rb.IsKinematic ? rb.Velocity : Vector3.Zero;
        if (rb != null)
        {
            if (!rb.IsKinematic) rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        ShowRobot(false);
        transformationModel?.SetActive(true);
        transformAnimator?.Play(-animationDirection, timeToTransformation);
        yield return new WaitSeconds(timeToTransformation);
        if (transformAnimator != null) transformAnimator.Transformating = false;
        transformationModel?.SetActive(false);
        currentForm = TransformerForm.Car;
        transformationCollider?.SceneObject.SetActive(false);
        if (isPlayer) mainController?.ExitAnimEnd();

        var t = Transform;
        if (carPrefab == null)
        {
            Log.Warning($"{Name}: the transformer has no car template; back to the robot");
            ResetLook();
            yield break;
        }
        var at = t.Position + t.Right * carOffset.X + t.Up * carOffset.Y + t.Forward * carOffset.Z;
        var o = PoolManager.Instance.GetFromPool(carPrefab, at, t.Rotation);
        car = o;
        if (o.GetComponent<DrivableVehicle>() is { } vehicle && vehicle.GetVehicleStatus() is { } status && owner != null)
        {
            // The car and the robot share one health: damage to the car is the robot's.
            status.Health = owner.Health;
            status.Defence.Set(owner.Defence);
            status.Faction = owner.Faction;
            if (vehicle.MainRigidbody is { IsKinematic: false } body) body.Velocity = velocity;
        }
        t.SetParent(o.Transform, true);
        if (isPlayer)
        {
            if (o.GetComponent<DrivableVehicle>() is { } drive) PlayerInteractionsManager.Instance?.InstantEnterVehicle(drive, true);
            transformating = false;
            mainController?.ExitAnimStart();
        }
        else
        {
            transformating = false;
            if (baseNpc?.CurrentController is { } c) c.Enabled = false;
        }
        running = null;
    }

    public IEnumerator TransformToRobotCorutine(SceneObject? existingCar, HitEntity? target)
    {
        transformating = true;
        if (existingCar != null)
        {
            Init(TransformerForm.Robot);
            currentForm = TransformerForm.Car;
            car = existingCar;
        }
        if (rb != null) rb.IsKinematic = true;
        if (!isPlayer && baseNpc?.CurrentController is { } npcController) npcController.Enabled = false;
        if (isPlayer && mainController != null) mainController.useIKLook = false;
        ShowRobot(false);
        transformationModel?.SetActive(true);
        transformAnimator?.Play(animationDirection, timeToTransformation);
        if (!isPlayer) Transform.SetParent(null, true);
        else
        {
            mainController?.ExitAnimStart();
            dontGoThroughThings?.SetPrevPostion(Transform.Position);
            PlayerInteractionsManager.Instance?.InstantExitVehicle(true);
        }
        PlaceBesideCar();
        ReturnCar();
        if (DebugLog) Log.Info("Начал проигрывать трансформацию");
        yield return new WaitSeconds(timeToTransformation);
        if (DebugLog) Log.Info("Закончил проигрывать трансформацию");
        if (transformAnimator != null) transformAnimator.Transformating = false;
        ShowRobot(true);
        transformationModel?.SetActive(false);
        if (mainAnimator != null) mainAnimator.Enabled = true;
        currentForm = TransformerForm.Robot;
        if (rb != null) rb.IsKinematic = false;
        if (isPlayer)
        {
            if (mainController != null) mainController.useIKLook = true;
            mainController?.ExitAnimEnd();
        }
        else if (baseNpc != null)
        {
            if (baseNpc.CurrentController is { } c) c.Enabled = true;
            if (target != null)
            {
                baseNpc.ChangeController(BaseNPC.NPCControllerType.Smart, out var smart);
                if (smart is SmartHumanoidController s)
                {
                    s.AddTarget(target, false);
                    s.InitBackToDummyLogic();
                }
            }
        }
        transformating = false;
        running = null;
    }

    /// <summary>At once back to the robot, without the transformation (a body switch, a reset).</summary>
    public void ResetToRobotForm()
    {
        if (currentForm != TransformerForm.Car && !transformating) return;
        StopAllRoutines();
        running = null;
        transformating = false;
        if (!isPlayer) Transform.SetParent(null, true);
        else
        {
            mainController?.ExitAnimStart();
            dontGoThroughThings?.SetPrevPostion(Transform.Position);
            if (Transform.Parent != null) PlayerInteractionsManager.Instance?.InstantExitVehicle(false);
        }
        PlaceBesideCar();
        ReturnCar();
        ResetLook();
        currentForm = TransformerForm.Robot;
        if (rb != null) rb.IsKinematic = false;
        if (isPlayer) mainController?.ExitAnimEnd();
        else if (baseNpc?.CurrentController is { } c) c.Enabled = true;
    }

    private void ResetLook()
    {
        if (transformAnimator != null) transformAnimator.Transformating = false;
        transformationModel?.SetActive(false);
        transformationCollider?.SceneObject.SetActive(false);
        ShowRobot(true);
        if (mainAnimator != null) mainAnimator.Enabled = true;
        if (mainController != null) mainController.useIKLook = true;
        transformating = false;
    }

    // The robot's model, and what he wears on it (the suit's cape, a hat), hides in the car and shows again.
    private void ShowRobot(bool show)
    {
        robotModel?.SetActive(show);
        if (!show)
        {
            GetComponentsInChildren(false, worn);
            for (int i = 0; i < worn.Count; i++)
            {
                var r = worn[i];
                if (!r.Enabled || (transformationModel != null && r.Transform.IsChildOf(transformationModel.Transform))) continue;
                r.Enabled = false;
                hidden.Add(r);
            }
            worn.Clear();
            return;
        }
        for (int i = 0; i < hidden.Count; i++)
            if (!hidden[i].IsDestroyed) hidden[i].Enabled = true;
        hidden.Clear();
    }

    // Where the robot stands up: the car's place less the offset, facing the car's way on the level.
    private void PlaceBesideCar()
    {
        if (car == null) return;
        var c = car.Transform;
        var t = Transform;
        var at = c.Position - (t.Right * carOffset.X + t.Up * carOffset.Y + t.Forward * carOffset.Z);
        var flat = c.Forward with { Y = 0f };
        var rotation = Rotations.LookRotation(flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ, Vector3.UnitY);
        if (owner is Player p) p.PlaceBody(at, rotation);
        else
        {
            t.SetPositionAndRotation(at, rotation);
            if (rb != null)
            {
                rb.Position = at;
                rb.Rotation = rotation;
            }
        }
    }

    // The car goes back with a health of its own: the shared one stays with the robot.
    private void ReturnCar()
    {
        var o = car;
        car = null;
        if (o == null) return;
        if (o.GetComponent<DrivableVehicle>()?.GetVehicleStatus() is { } status) status.Health = new CharacterStat { Name = "Health", Max = status.Health.Max, Current = status.Health.Max };
        PoolManager.Instance.ReturnToPool(o);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var other = collision.Collider.SceneObject;
        if (other.Layer == DrivableVehicle.TerrainLayerNumber) return;
        var contact = collision.GetContact(0);
        float v = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        var sounds = PointSoundManager.Instance;
        if (v > relativeSpeedForHitSmallDynamic && other.Layer == DrivableVehicle.ChatacterLayerNumber) sounds?.PlaySoundAtPoint(contact.Point, TypeOfSound.CarHitHuman);
        else if (other.Layer == DrivableVehicle.SmallDynamicLayerNumber && v > relativeSpeedForHitSmallDynamic && collision.RigidBody == null)
            sounds?.PlaySoundAtPoint(contact.Point, v >= relativeSpeedForStrongHit ? TypeOfSound.StrongCarHit : TypeOfSound.CarHit);
    }
}

/// <summary>
/// The transformation's model: car panels and wheels that fold between the car (phase 0) and the robot (phase 1),
/// each part a little after the one before. It runs at <see cref="SpeedMultipler"/> (negative from
/// robot to car) while <see cref="Transformating"/>.
/// </summary>
public class TransformationModel : Component
{
    public Transform[] Parts = Array.Empty<Transform>();
    public Vector3[] CarPositions = Array.Empty<Vector3>(), RobotPositions = Array.Empty<Vector3>();
    public Vector3[] CarAngles = Array.Empty<Vector3>(), RobotAngles = Array.Empty<Vector3>();
    public Vector3[] CarScales = Array.Empty<Vector3>(), RobotScales = Array.Empty<Vector3>();
    [NonSerialized] public float SpeedMultipler = 1f;
    [NonSerialized] public bool Transformating;
    [NonSerialized] public float phase;
    private float length = 3.54f;

    /// <summary>Starts from the robot (speed below 0) or from the car, over <paramref name="seconds"/>.</summary>
    public void Play(float speed, float seconds)
    {
        SpeedMultipler = speed;
        length = seconds > 0f ? seconds : 1f;
        phase = speed < 0f ? 1f : 0f;
        Transformating = true;
        Pose();
    }

    protected override void OnFrame()
    {
        if (!Transformating) return;
        phase = GameMath.Clamp01(phase + SpeedMultipler * Time.DeltaTime / length);
        Pose();
    }

    private void Pose()
    {
        int n = Parts.Length;
        for (int i = 0; i < n; i++)
        {
            if (Parts[i] == null || i >= CarPositions.Length || i >= RobotPositions.Length) continue;
            // Each part moves in its own slice of the phase: the change runs through the body, not all at once.
            float start = n > 1 ? 0.5f * i / (n - 1) : 0f;
            float k = GameMath.Clamp01((phase - start) / 0.5f);
            k = k * k * (3f - 2f * k);
            Parts[i].LocalPosition = Vector3.Lerp(CarPositions[i], RobotPositions[i], k);
            var a = Vector3.Lerp(CarAngles[i], RobotAngles[i], k);
            Parts[i].LocalRotation = Rotations.Euler(a.X, a.Y, a.Z);
            if (i < CarScales.Length && i < RobotScales.Length) Parts[i].LocalScale = Vector3.Lerp(CarScales[i], RobotScales[i], k);
        }
    }
}
