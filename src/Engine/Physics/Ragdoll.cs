using System.Numerics;

namespace Engine;

/// <summary>
/// A body of jointed rigid bodies (the parts) that is either held (kinematic: it follows its transforms, as a
/// body's bones do) or limp (dynamic: physics moves every part). A limp ragdoll that has come to rest settles:
/// once every part has moved slower than <see cref="SleepSpeed"/> and turned slower than <see cref="SleepSpin"/>
/// for <see cref="SettleTime"/>, or has stayed nearly still within <see cref="SettleDrift"/> of where it was for
/// <see cref="DriftTime"/>, they are all put to sleep together, so it lies still instead of jittering; a touch or a
/// push wakes it. Runs in the physics step.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>Solver sub-steps the world takes while any ragdoll tumbles (limp, awake and in its fall): its limits then
    /// hold through the fall and the landing. Back to <see cref="Physics.SubstepCount"/> once all are still or lie.</summary>
    public const int TumblingSubsteps = 2;

    private static int tumblingCount;

    static Ragdoll() => StaticReset.Register(() => tumblingCount = 0);

    /// <summary>Ragdolls limp, awake and not yet lying now.</summary>
    internal static int Tumbling => tumblingCount;

    /// <summary>The parts, the root part (the hips) first; in the copy of a template, the copy's own.</summary>
    public RigidBody[] Parts = Array.Empty<RigidBody>();

    /// <summary>Metres per second below which a part counts as still.</summary>
    public float SleepSpeed = 0.2f;

    /// <summary>Radians per second below which a part counts as still.</summary>
    public float SleepSpin = 0.9f;

    /// <summary>Seconds every part must stay still before the ragdoll sleeps.</summary>
    public float SettleTime = 0.3f;

    /// <summary>Seconds a nearly still ragdoll is watched for <see cref="SettleDrift"/> before it sleeps.</summary>
    public float DriftTime = 0.5f;

    /// <summary>Metres: a nearly still ragdoll none of whose parts has moved farther than this over
    /// <see cref="DriftTime"/> sleeps, though a limb still rocks in place (a forearm between its elbow's limit and the
    /// ground can rock for seconds, never slower than <see cref="SleepSpin"/> for long).</summary>
    public float SettleDrift = 0.02f;

    /// <summary>Angular drag of the parts while nearly still, to take the last wobble out.</summary>
    public float SettleDrag = 6f;

    /// <summary>Seconds after going limp in which the ragdoll counts as falling: the world takes the extra sub-step,
    /// and a part sweeps whenever it may cross its own thickness in a step.</summary>
    public float FlingTime = 3f;

    /// <summary>Seconds after going limp in which every part sweeps whatever its speed: the fall and the landing.</summary>
    public float SweepAllTime = 1.5f;

    /// <summary>Metres per second a part must pass to sweep once the ragdoll lies (a new fall, a blast). Slower, the
    /// discrete contacts hold it: a body jostled where it lies trembles at a few m/s, and sweeping every trembling part
    /// against everything round it costs several milliseconds a step.</summary>
    public float LyingSweepSpeed = 8f;

    private bool tumbling, lying;
    private float stillFor, limpFor;
    // Put to sleep and not moved since: asked again each step until the world lets the parts sleep.
    private bool settled;
    private float[]? drags;
    private bool settling;
    private Vector3[]? driftFrom;
    private float driftFor;

    /// <summary>The root part (the hips), or null.</summary>
    public RigidBody? Root => Parts.Length > 0 ? Parts[0] : null;

    /// <summary>Physics moves the parts (its root part is not kinematic).</summary>
    public bool IsLimp => Parts.Length > 0 && Parts[0] != null && !Parts[0].IsKinematic;

    /// <summary>Every part sleeps.</summary>
    public bool IsAsleep
    {
        get
        {
            if (Parts.Length == 0) return false;
            for (int i = 0; i < Parts.Length; i++)
                if (Parts[i] == null || !Parts[i].IsSleeping) return false;
            return true;
        }
    }

    /// <summary>The largest speed of any part now, m/s.</summary>
    public float MaxSpeed
    {
        get
        {
            float max = 0f;
            for (int i = 0; i < Parts.Length; i++)
                if (Parts[i] != null) max = MathF.Max(max, Parts[i].Velocity.Length());
            return max;
        }
    }

    /// <summary>Lets physics move every part, each starting at <paramref name="velocity"/>.</summary>
    public void GoLimp(Vector3 velocity = default)
    {
        RestoreDrag();
        stillFor = limpFor = driftFor = 0f;
        settled = false;
        SetLying(false);
        SetTumbling(IsActiveAndEnabled);
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null) continue;
            p.IsKinematic = false;
            p.Velocity = velocity;
            p.AngularVelocity = Vector3.Zero;
            p.WakeUp();
        }
    }

    /// <summary>Holds every part where its transform is put (the ragdoll follows code again).</summary>
    public void Hold()
    {
        RestoreDrag();
        stillFor = driftFor = 0f;
        SetTumbling(false);
        for (int i = 0; i < Parts.Length; i++)
            if (Parts[i] != null) Parts[i].IsKinematic = true;
    }

    /// <summary>Adds a velocity change to every part, <paramref name="toPart"/> taking <paramref name="partFactor"/> of it more.</summary>
    public void Push(Vector3 velocityChange, RigidBody? toPart = null, float partFactor = 1f)
    {
        // A blow flings it again.
        limpFor = 0f;
        settled = false;
        SetLying(false);
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null || p.IsKinematic) continue;
            p.AddForce(p == toPart ? velocityChange * partFactor : velocityChange, ForceMode.VelocityChange);
        }
    }

    protected override void OnDisable()
    {
        RestoreDrag();
        stillFor = limpFor = driftFor = 0f;
        settled = false;
        SetLying(false);
        SetTumbling(false);
    }

    protected override void OnDestroyed() => SetTumbling(false);

    private void SetTumbling(bool on)
    {
        if (on == tumbling) return;
        tumbling = on;
        tumblingCount = Math.Max(0, tumblingCount + (on ? 1 : -1));
    }

    // Falling and landing, every part sweeps whatever its speed: the predicted contacts carry it through the impact.
    // For the rest of the fling a part sweeps only when it may cross its own thickness in a step; the ordinary contacts
    // hold the slow ones, and the settle does not need the sweeps to stop a limb rocking in place (Drifted). Sweeping
    // all eleven parts against each other for the whole fling was most of a falling body's step. Still moving after
    // that (a body jostled by a crowd never settles), only a part as fast as a new fall sweeps.
    private void UpdateSweeps()
    {
        bool always = IsLimp && !lying && limpFor < SweepAllTime;
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null) continue;
            p.sweepAtRest = always;
            p.ragdoll = this;
        }
        if (!ReferenceEquals(indexed, Parts)) IndexColliders();
    }

    private RigidBody[]? indexed;

    // Numbers the parts' colliders, for the pair filter's note of which own pairs a step has swept.
    private void IndexColliders()
    {
        indexed = Parts;
        int k = 0;
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null) continue;
            var cl = p.colliders;
            for (int j = 0; j < cl.Count; j++) cl[j].ownIndex = k < 32 ? k++ : -1;
        }
    }

    private void SetLying(bool on)
    {
        if (on == lying) return;
        lying = on;
        for (int i = 0; i < Parts.Length; i++)
            if (Parts[i] != null) Parts[i].sweepFloor = on ? LyingSweepSpeed : 0f;
        UpdateSweeps();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsLimp)
        {
            limpFor = 0f;
            SetLying(false);
        }
        else
        {
            limpFor += Time.FixedDeltaTime;
            SetLying(limpFor >= FlingTime);
        }
        UpdateSweeps();
        if (!IsLimp || IsAsleep)
        {
            SetTumbling(false);
            stillFor = driftFor = 0f;
            // Asleep at last: a touch that wakes it from here on moves it.
            settled = false;
            return;
        }
        // A body left lying but jostled by a crowd never settles; its fall is over, so it no longer doubles every
        // body's solve.
        SetTumbling(!lying);
        float speed = 0f, spin = 0f;
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null) continue;
            speed = MathF.Max(speed, p.Velocity.LengthSquared());
            spin = MathF.Max(spin, p.AngularVelocity.LengthSquared());
        }
        speed = MathF.Sqrt(speed);
        spin = MathF.Sqrt(spin);
        bool still = speed < SleepSpeed && spin < SleepSpin;
        // Nearly still: damp the turning so the contacts stop trading small wobbles.
        bool slow = speed < SleepSpeed * 3f && spin < SleepSpin * 3f;
        SetSettling(slow);
        stillFor = still ? stillFor + Time.FixedDeltaTime : 0f;
        // Jitter2 lets an island sleep only if every part stays under its own still speeds through the step after the
        // request; a limb its contacts and a joint's limit keep nudging can cancel it, and then rocks on for seconds.
        // Until something moves it faster than settling, the request is made again.
        if (!slow) settled = false;
        if (!settled && !Drifted(slow) && stillFor < SettleTime) return;
        settled = true;
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p == null) continue;
            p.Velocity = Vector3.Zero;
            p.AngularVelocity = Vector3.Zero;
            p.Sleep();
        }
        stillFor = driftFor = 0f;
    }

    // Whether the parts have stayed nearly still and within SettleDrift of where they were for DriftTime: all that is
    // left is a rocking in place that the contacts and a joint's limit keep feeding.
    private bool Drifted(bool slow)
    {
        if (driftFrom == null || driftFrom.Length != Parts.Length) driftFrom = new Vector3[Parts.Length];
        if (!slow || driftFor <= 0f)
        {
            // A new watch starts here.
            driftFor = slow ? Time.FixedDeltaTime : 0f;
            for (int i = 0; i < Parts.Length; i++)
                if (Parts[i] != null) driftFrom[i] = Parts[i].Position;
            return false;
        }
        float limit = SettleDrift * SettleDrift;
        for (int i = 0; i < Parts.Length; i++)
        {
            if (Parts[i] == null || Vector3.DistanceSquared(Parts[i].Position, driftFrom[i]) <= limit) continue;
            driftFor = 0f;
            return false;
        }
        driftFor += Time.FixedDeltaTime;
        return driftFor >= DriftTime;
    }

    private void SetSettling(bool on)
    {
        if (on == settling) return;
        settling = on;
        if (on)
        {
            if (drags == null || drags.Length != Parts.Length) drags = new float[Parts.Length];
            for (int i = 0; i < Parts.Length; i++)
            {
                if (Parts[i] == null) continue;
                drags[i] = Parts[i].AngularDrag;
                Parts[i].AngularDrag = MathF.Max(drags[i], SettleDrag);
            }
            return;
        }
        for (int i = 0; i < Parts.Length && i < drags!.Length; i++)
            if (Parts[i] != null) Parts[i].AngularDrag = drags[i];
    }

    private void RestoreDrag() => SetSettling(false);
}
