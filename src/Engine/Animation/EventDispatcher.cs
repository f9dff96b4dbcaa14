using System.Reflection;

namespace Engine;

/// <summary>
/// Calls clip events on the components of one object by method name. The methods are looked up once per name
/// and kept as delegates, so a firing event allocates nothing; the cache is dropped when the object's component
/// list changes.
/// </summary>
internal sealed class EventDispatcher
{
    private sealed class Target
    {
        public Component Owner = null!;
        public Action? NoArgument;
        public Action<float>? Float;
        public Action<int>? Int;
        public Action<string?>? Text;
        public Action<object?>? Object;
        public Action<AnimationEvent>? Event;
        public MethodInfo? Reflected;
    }

    private static readonly Target[] None = Array.Empty<Target>();

    private readonly Component owner;
    private readonly Dictionary<string, Target[]> targets = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private int componentCount = -1;

    public EventDispatcher(Component owner) => this.owner = owner;

    public void Clear()
    {
        targets.Clear();
        componentCount = -1;
    }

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
        var list = Resolve(e.FunctionName);
        if (list.Length == 0)
        {
            if (reported.Add(e.FunctionName))
                Log.Warning($"'{owner.Name}': animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver");
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.Owner.IsDestroyed) continue;
            try
            {
                if (t.NoArgument != null) t.NoArgument();
                else if (t.Float != null) t.Float(e.FloatParameter);
                else if (t.Int != null) t.Int(e.IntParameter);
                else if (t.Text != null) t.Text(e.StringParameter);
                else if (t.Event != null) t.Event(e);
                else if (t.Object != null) t.Object(e.ObjectParameter);
                else t.Reflected?.Invoke(t.Owner, t.Reflected.GetParameters().Length == 0 ? null : new[] { e.ObjectParameter });
            }
            catch (CallbackException)
            {
                throw;
            }
            catch (Exception ex)
            {
                Exception inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Lifecycle.ReportCallbackException(t.Owner, "animation event " + e.FunctionName, inner);
            }
        }
    }

    private Target[] Resolve(string name)
    {
        var comps = owner.SceneObject.Components;
        if (comps.Count != componentCount)
        {
            targets.Clear();
            componentCount = comps.Count;
        }
        if (targets.TryGetValue(name, out var found)) return found;
        var list = new List<Target>();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var info = ComponentTypeInfo.Of(c.GetType());
            var m = info.FindMethod(name, 0) ?? info.FindMethod(name, 1);
            if (m == null) continue;
            list.Add(Make(c, m));
        }
        found = list.Count == 0 ? None : list.ToArray();
        targets[name] = found;
        return found;
    }

    private static Target Make(Component c, MethodInfo m)
    {
        var t = new Target { Owner = c };
        var ps = m.GetParameters();
        if (m.ReturnType != typeof(void))
        {
            t.Reflected = m;
            return t;
        }
        if (ps.Length == 0)
        {
            t.NoArgument = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            return t;
        }
        var p = ps[0].ParameterType;
        if (p == typeof(float)) t.Float = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), c, m);
        else if (p == typeof(int)) t.Int = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), c, m);
        else if (p == typeof(string)) t.Text = (Action<string?>)Delegate.CreateDelegate(typeof(Action<string?>), c, m);
        else if (p == typeof(AnimationEvent)) t.Event = (Action<AnimationEvent>)Delegate.CreateDelegate(typeof(Action<AnimationEvent>), c, m);
        else if (p == typeof(object)) t.Object = (Action<object?>)Delegate.CreateDelegate(typeof(Action<object?>), c, m);
        else t.Reflected = m;
        return t;
    }
}
