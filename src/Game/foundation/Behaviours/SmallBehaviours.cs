using System.Collections;
using System.Numerics;
using Engine;

/// <summary>Switches its object off <see cref="time"/> seconds after it was switched on.</summary>
public class DisableWithTime : Component
{
    public float time;

    // Its delayed call is bound when the type is first used (the templates, at load), not at the first call in play.
    static DisableWithTime() => MethodCache.Find(typeof(DisableWithTime), nameof(Delay), voidOnly: true);

    protected override void OnEnable() => Invoke(nameof(Delay), time);

    public void Delay() => SceneObject.SetActive(false);
}

/// <summary>Switches its object off <see cref="DeactivateTime"/> seconds after it was switched on; switched off sooner, the pending switch is dropped.</summary>
public class DeactivateByTime : Component
{
    public float DeactivateTime = 3f;

    // Its delayed call is bound when the type is first used (the templates, at load), not at the first call in play.
    static DeactivateByTime() => MethodCache.Find(typeof(DeactivateByTime), nameof(DeactivateThis), voidOnly: true);

    protected override void OnEnable() => Invoke(nameof(DeactivateThis), DeactivateTime);

    protected override void OnDisable() => CancelInvoke(nameof(DeactivateThis));

    public void DeactivateThis() => SceneObject.SetActive(false);
}

/// <summary>Switches its object off after <see cref="disabledTime"/> seconds of real time (a paused game too).</summary>
public class ObjectGetFalseWithTime : Component
{
    public float disabledTime;

    protected override void OnEnable()
    {
        if (disabledTime > 0f) StartRoutine(Off());
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator Off()
    {
        yield return new WaitRealSeconds(disabledTime);
        SceneObject.SetActive(false);
    }
}

/// <summary>Destroys its object <see cref="time"/> seconds after the scene starts.</summary>
public class DestroyObject : Component
{
    public float time = 3f;

    protected override void OnStart() => SceneObject.Destroy(SceneObject, time);
}

/// <summary>Turns its object about its vertical axis, <see cref="speed"/> degrees a second.</summary>
public class CameraRotator : Component
{
    public float speed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f));
}

/// <summary>Turns its object about the downward axis, <see cref="speed"/> degrees a second.</summary>
public class RotateGO : Component
{
    public float speed = 10f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, -speed * Time.DeltaTime, 0f));
}

/// <summary>Turns its object <see cref="speed"/> degrees a frame about a local axis.</summary>
public class RotateObject : Component
{
#pragma warning disable CS8981 // the axis names as scenes know them
    public enum rotate
    {
        x = 0,
        y = 1,
        z = 2,
    }
#pragma warning restore CS8981

    public rotate rotateAngle;
    public float speed;

    protected override void OnFrame() => Transform.Rotate(rotateAngle switch
    {
        rotate.x => new Vector3(speed, 0f, 0f),
        rotate.y => new Vector3(0f, speed, 0f),
        _ => new Vector3(0f, 0f, speed),
    });
}

/// <summary>Moves its object 0.4 a frame backwards along its own forward axis.</summary>
#pragma warning disable CS8981 // the name scenes know it by
public class fly : Component
#pragma warning restore CS8981
{
    protected override void OnFrame() => Transform.Position += Transform.Forward * -0.4f;
}

/// <summary>When switched on, moves its object to the target's x and y, keeping its own z.</summary>
public class ScreenToCameraPos : Component
{
    public Transform? target;

    protected override void OnEnable()
    {
        if (target != null) Transform.Position = new Vector3(target.Position.X, target.Position.Y, Transform.Position.Z);
    }
}

/// <summary>Puts its object back under its parent, at the parent's origin.</summary>
public class BackToParent : Component
{
    public Transform? parentTran;

    public void SetParent()
    {
        Transform.SetParent(parentTran, false);
        Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Leaves a copy of <see cref="explosion"/> where its object is at every collision, gone 3 s later.</summary>
#pragma warning disable CS8981 // the name scenes know it by
public class hitfx : Component
#pragma warning restore CS8981
{
    public const float Life = 3f;

    public SceneObject? explosion;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (explosion == null) return;
        var copy = SceneObject.Instantiate(explosion, Transform.Position, Quaternion.Identity);
        copy.SetActive(true);
        SceneObject.Destroy(copy, Life);
    }
}

/// <summary>Gives its renderer the draw order <see cref="layerID"/> at the start (a line over the see-through things round it).</summary>
public class SetSortOrder : Component
{
    public int layerID = 8;

    protected override void OnStart()
    {
        var renderer = SceneObject.GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Warning($"SetSortOrder: {SceneObject.Name} has no renderer");
            return;
        }
        renderer.SortingOrder = layerID;
    }
}

/// <summary>Buzzes the device every 2 s while its object is switched on.</summary>
public class VibrateDevice : Component
{
    public const float Period = 2f;

    protected override void OnEnable() => StartRoutine(Buzz());

    protected override void OnDisable() => StopAllRoutines();

    private static IEnumerator Buzz()
    {
        var wait = new WaitSeconds(Period);
        while (true)
        {
            Engine.Services.Vibration.Vibrate();
            yield return wait;
        }
    }
}

/// <summary>Takes the character layer out of a light's culling mask and puts it back (the sun off the people and on them again).</summary>
public class ChangeCullingMask : Component
{
    public const int CharacterLayer = 15;

    public Light? directionalLight;

    public void RemoveCharacterLayer()
    {
        if (directionalLight != null) directionalLight.CullingMask &= ~(1 << CharacterLayer);
    }

    public void AddCharacterLayer()
    {
        if (directionalLight != null) directionalLight.CullingMask |= 1 << CharacterLayer;
    }
}

/// <summary>
/// Shows the way over the navigation mesh from its object to <see cref="target"/> as a line: the object's own
/// position, then the path's corners after the first. Hidden once within the agent's stopping distance.
/// </summary>
public class NavmeshPath : Component
{
    public const float Width = 0.15f;

    public Transform? target;

    private NavMeshAgent? agent;
    private LineRenderer? line;

    protected override void OnStart()
    {
        agent = SceneObject.GetComponent<NavMeshAgent>();
        line = SceneObject.GetComponent<LineRenderer>();
        if (agent == null || line == null)
        {
            Log.Warning($"NavmeshPath: {SceneObject.Name} needs a navigation agent and a line renderer");
            return;
        }
        line.StartWidth = Width;
        line.EndWidth = Width;
        line.PositionCount = 0;
    }

    protected override void OnFrame()
    {
        if (target == null || agent == null || line == null) return;
        agent.SetDestination(target.Position);
        if (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance)
        {
            line.PositionCount = 0;
            return;
        }
        var corners = agent.Path.Corners;
        line.PositionCount = corners.Count;
        if (corners.Count == 0) return;
        line.SetPosition(0, Transform.Position);
        for (int i = 1; i < corners.Count; i++) line.SetPosition(i, corners[i]);
    }
}

/// <summary>A place holder that scenes keep; it does nothing.</summary>
public class ToastExample : Component
{
}
