using System.Reflection;

namespace Engine;

/// <summary>Contact, trigger and joint callbacks, raised after the physics step that produced them.</summary>
public abstract partial class Component
{
    /// <summary>
    /// This object's collider (or a collider of this object's body) started touching another. Runs after the
    /// physics step, for both objects. The record is reused: do not keep it.
    /// </summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every physics step while the contact lasts (only computed when some component overrides it).</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The contact ended, or the other object was switched off or destroyed (then without points).</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A collider entered a trigger: raised on the trigger's object and on the entering object.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the collider stays inside the trigger.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The collider left the trigger, or one of the two was switched off or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A joint on this object broke; the joint is removed at the end of the frame.</summary>
    protected virtual void OnJointBreak(float breakForce) { }

    // Which of the callbacks above this component's type overrides; 0 until first asked.
    private byte physicsHandlers;

    /// <summary>Counts components with physics callbacks going on or off, so the physics can keep who listens.</summary>
    internal static int PhysicsHandlerEpoch;

    /// <summary>Called as the component goes on or off.</summary>
    internal void LiveChanged()
    {
        if (PhysicsHandlers != PhysicsHandlerInfo.Known) PhysicsHandlerEpoch++;
    }

    internal byte PhysicsHandlers
    {
        get
        {
            if (physicsHandlers == 0) physicsHandlers = PhysicsHandlerInfo.Of(GetType());
            return physicsHandlers;
        }
    }

    internal void CallPhysicsEvent(PhysicsEventKind kind, Collision? collision, Collider? other)
    {
        switch (kind)
        {
            case PhysicsEventKind.CollisionEnter: OnCollisionEnter(collision!); break;
            case PhysicsEventKind.CollisionStay: OnCollisionStay(collision!); break;
            case PhysicsEventKind.CollisionExit: OnCollisionExit(collision!); break;
            case PhysicsEventKind.TriggerEnter: OnTriggerEnter(other!); break;
            case PhysicsEventKind.TriggerStay: OnTriggerStay(other!); break;
            case PhysicsEventKind.TriggerExit: OnTriggerExit(other!); break;
        }
    }

    internal void CallJointBreak(float breakForce) => OnJointBreak(breakForce);
}

internal enum PhysicsEventKind : byte
{
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}

internal static class PhysicsHandlerInfo
{
    /// <summary>Set on every computed value so 0 means "not asked yet".</summary>
    public const byte Known = 1 << 7;
    public const byte JointBreak = 1 << 6;

    // Read for every contact and trigger event: a read takes no lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Cache = new();
    private static readonly Func<Type, byte> Make = Compute;

    public static byte Bit(PhysicsEventKind kind) => (byte)(1 << (int)kind);

    public static byte Of(Type type) => Cache.TryGetValue(type, out byte b) ? b : Cache.GetOrAdd(type, Make);

    private static byte Compute(Type type)
    {
        byte b = Known;
        if (Overrides(type, "OnCollisionEnter")) b |= Bit(PhysicsEventKind.CollisionEnter);
        if (Overrides(type, "OnCollisionStay")) b |= Bit(PhysicsEventKind.CollisionStay);
        if (Overrides(type, "OnCollisionExit")) b |= Bit(PhysicsEventKind.CollisionExit);
        if (Overrides(type, "OnTriggerEnter")) b |= Bit(PhysicsEventKind.TriggerEnter);
        if (Overrides(type, "OnTriggerStay")) b |= Bit(PhysicsEventKind.TriggerStay);
        if (Overrides(type, "OnTriggerExit")) b |= Bit(PhysicsEventKind.TriggerExit);
        if (Overrides(type, "OnJointBreak")) b |= JointBreak;
        return b;
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
