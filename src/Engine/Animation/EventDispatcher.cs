using System.Reflection;

namespace Engine;

/// <summary>
/// Calls clip events on the components of one object by method name, through the shared typed-delegate cache
/// (<see cref="MethodCache"/>): a method taking nothing is preferred, else one taking a float, an int, a string,
/// the <see cref="AnimationEvent"/> or an object gets the event's parameter of that kind (a method taking
/// anything else does not receive events). A firing event boxes
/// nothing and allocates nothing once its method was seen.
/// </summary>
internal sealed class EventDispatcher
{
    private readonly Component owner;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public EventDispatcher(Component owner) => this.owner = owner;

    public void Clear() => reported.Clear();

    /// <summary>Fires the events of <paramref name="clip"/> that playback passed going from normalised time
    /// <paramref name="from"/> to <paramref name="to"/> (either way): once for every play in between. A fresh
    /// start also fires the events right at <paramref name="from"/>.</summary>
    public void FirePassed(AnimationClip clip, double from, double to, bool fresh)
    {
        var events = clip.Events;
        if (events.Count == 0 || (from == to && !fresh)) return;
        bool forward = to >= from;
        double lo = forward ? from : to, hi = forward ? to : from;
        long k0 = 0, k1 = 0;
        if (clip.IsLooping)
        {
            k0 = (long)Math.Floor(lo);
            k1 = (long)Math.Floor(hi);
            // A stalled game can hand over minutes at once; past this many plays the rest are dropped.
            if (k1 - k0 > 10000) k0 = k1 - 10000;
        }
        if (forward)
        {
            for (long k = k0; k <= k1; k++)
                for (int i = 0; i < events.Count; i++)
                {
                    double x = k + (double)events[i].NormalizedTime;
                    if ((x > from || (fresh && x == from)) && x <= to) Fire(events[i], clip);
                }
        }
        else
        {
            for (long k = k1; k >= k0; k--)
                for (int i = events.Count - 1; i >= 0; i--)
                {
                    double x = k + (double)events[i].NormalizedTime;
                    if ((x < from || (fresh && x == from)) && x >= to) Fire(events[i], clip);
                }
        }
    }

    public void Fire(AnimationEvent e, AnimationClip clip)
    {
        var comps = owner.SceneObject.Components;
        string name = e.FunctionName;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (Call(c, name, e)) any = true;
            }
            catch (CallbackException)
            {
                throw;
            }
            catch (Exception ex)
            {
                Exception inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                any = true;
                Lifecycle.ReportCallbackException(c, "animation event " + name, inner);
            }
        }
        if (!any && reported.Add(name))
            Log.Warning($"'{owner.Name}': animation event '{name}' of clip '{clip.Name}' has no receiver");
    }

    private static bool Call(Component c, string name, AnimationEvent e)
    {
        var type = c.GetType();
        var plain = MethodCache.Find(type, name);
        if (plain != null)
        {
            plain(c);
            return true;
        }
        var p = MethodCache.ParameterOf(type, name);
        if (p == null) return false;
        if (p == typeof(float)) MethodCache.Find<float>(type, name)!(c, e.FloatParameter);
        else if (p == typeof(int)) MethodCache.Find<int>(type, name)!(c, e.IntParameter);
        else if (p == typeof(string)) MethodCache.Find<string?>(type, name)!(c, e.StringParameter);
        else if (p == typeof(AnimationEvent)) MethodCache.Find<AnimationEvent>(type, name)!(c, e);
        else if (p == typeof(object)) MethodCache.Find<object?>(type, name)!(c, e.ObjectParameter);
        else return false;
        return true;
    }
}
