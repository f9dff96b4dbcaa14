using System.Reflection;

namespace Engine;

public abstract partial class Component
{
    /// <summary>
    /// Root-motion hook: runs on the components of an object with an <see cref="Animator"/> each time it advances,
    /// after the pose is written, in the animator's phase (frame or physics step). When any component of the object
    /// overrides it, the animator leaves its root movement to them (read <see cref="Animator.DeltaPosition"/>,
    /// <see cref="Animator.DeltaRotation"/>, <see cref="Animator.Velocity"/>) instead of moving the object.
    /// </summary>
    protected virtual void OnAnimatorMove() { }

    /// <summary>
    /// IK hook: runs after the root movement, once for each layer with an IK pass; set goals here
    /// (<see cref="Animator.SetIKPosition"/>, <see cref="Animator.SetLookAtWeight"/> and the like). Goals are cleared
    /// before the hooks every time, so a hook that stops setting them lets go.
    /// </summary>
    protected virtual void OnAnimatorIK(int layerIndex) { }

    internal void CallAnimatorMove() => OnAnimatorMove();
    internal void CallAnimatorIK(int layerIndex) => OnAnimatorIK(layerIndex);
}

/// <summary>Which component types override the animation hooks (looked up once per type).</summary>
internal static class AnimationHooks
{
    private static readonly Dictionary<Type, (bool Move, bool IK)> Cache = new();

    public static (bool Move, bool IK) Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var r))
            {
                r = (Overrides(type, "OnAnimatorMove"), Overrides(type, "OnAnimatorIK"));
                Cache[type] = r;
            }
            return r;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
