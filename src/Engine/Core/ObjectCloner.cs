/*
 * Duplicates a live object tree in two passes. Clone first has CopyTree build the objects,
 * transforms and components, recording in a CloneMap which copy stands for which source.
 * CopyFields then fills the component fields through CopyValue, which looks up that map to
 * redirect references and to reuse values already copied. Only after every field is filled does
 * each copy get its CallCloned callback, and the whole run sits between Lifecycle.BeginDefer and
 * EndDefer. A CloneMap lives for one Clone call, while the field plans are kept per type and
 * shared behind a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies object trees with their component values. Each component of the copy is made fresh (its field
/// initialisers run) and then takes the template's values: the fields of the <see cref="FieldRule"/> (public,
/// [Serialized] or public auto-properties; never [NonSerialized] or delegates). Everything else keeps the fresh
/// component's start value. References to objects, transforms and components inside the tree point into the
/// copy; arrays, lists, dictionaries and [Serializable] records are copied (records by the same rule); other
/// references (meshes, materials, clips, managers outside the tree) are shared.
/// </summary>
internal static class ObjectCloner
{
    private sealed class FieldPlan
    {
        public readonly FieldInfo[] Fields;
        public FieldPlan(FieldInfo[] fields) => Fields = fields;
    }

    /// <summary>
    /// Shared by all clones, so PlanFor reads and writes it only while holding a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldPlan> Plans = new();

    internal sealed class CloneMap
    {
        /// <summary>
        /// Keys compare by reference, so two separate records that happen to be equal still get two
        /// separate copies.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>A copy of an object tree that is itself a template (outside every scene, running no callbacks).</summary>
    public static SceneObject CloneAsTemplate(SceneObject original)
    {
        // The earlier value is put back in the finally block, so a nested call does not clear the
        // flag for the outer one, and a throw does not leave it set.
        bool was = Lifecycle.CreatingTemplate;
        Lifecycle.CreatingTemplate = true;
        try
        {
            return Clone(original, null, false, default, default);
        }
        finally
        {
            Lifecycle.CreatingTemplate = was;
        }
    }

    /// <summary>
    /// worldPositionStays matters only with a parent. With keepPose true, position and rotation are
    /// ignored; with false they override whatever pose was set before.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Vector3 position, Quaternion rotation, bool keepPose = true)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        Lifecycle.BeginDefer();
        SceneObject root;
        try
        {
            root = CopyTree(original, parent, map, pairs, isRoot: true);
            if (parent != null && worldPositionStays)
            {
                // CopyTree gave the root the original's local pose, which means another place
                // under a new parent: an unparented original at x = 5 would land at x = 15 under
                // an unrotated, unscaled parent at x = 10.
                root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            }
            if (!keepPose) root.Transform.SetPositionAndRotation(position, rotation);
            // Needs the whole tree to exist already: a field may point to a component that comes
            // later in the tree, and it is redirected only if the map holds its copy.
            foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
            foreach (var (source, copy) in pairs)
            {
                // Caught per component, so one failing callback is logged and the remaining copies
                // still get theirs.
                try { copy.CallCloned(source); }
                catch (Exception e) { Log.Error($"{copy.GetType().Name}.OnCloned failed", e); }
            }
        }
        finally
        {
            Lifecycle.EndDefer();
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, CloneMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, parent, TransformFactoryFor(src));
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        var st = src.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        if (!src.ActiveSelf) copy.SetActive(false);
        map.Map[src] = copy;
        // The transform is mapped apart from its object because a field may refer to either one.
        map.Map[st] = copy.Transform;
        st.CopyLayoutTo(copy.Transform);
        foreach (var c in src.Components)
        {
            if (c.destroyed) continue;
            var n = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map.Map[c] = n;
            pairs.Add((c, n));
            copy.AttachComponent(n);
            n.Enabled = c.Enabled;
        }
        var children = st.Children;
        for (int i = 0; i < children.Count; i++) CopyTree(children[i].SceneObject, copy.Transform, map, pairs, false);
        return copy;
    }

    /// <summary>
    /// Null stands for a plain Transform. A derived type is created by reflection through its
    /// constructor taking the SceneObject, public or not, so the copy keeps the same transform
    /// type.
    /// </summary>
    private static Func<SceneObject, Transform>? TransformFactoryFor(SceneObject src)
    {
        var t = src.Transform.GetType();
        if (t == typeof(Transform)) return null;
        return o => (Transform)Activator.CreateInstance(t, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new object[] { o }, null)!;
    }

    /// <summary>The component of a copy of <paramref name="original"/>'s own object that stands where it stood.</summary>
    public static Component FindCounterpart(Component original, SceneObject copyRoot)
    {
        int index = original.SceneObject.IndexOfComponent(original);
        var comps = copyRoot.Components;
        // The index alone is not enough, since CopyTree skips destroyed components and later ones
        // move up. If A is destroyed in [A, B, C], the copy holds [B, C]; B's index 1 then finds
        // C, the type check fails, and the search by type below returns B.
        if (index >= 0 && index < comps.Count && comps[index].GetType() == original.GetType()) return comps[index];
        foreach (var c in comps)
            if (c.GetType() == original.GetType()) return c;
        throw new InvalidOperationException($"Copy of '{original.Name}' has no {original.GetType().Name}");
    }

    private static FieldPlan PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var values = FieldRule.Of(type);
            var fields = new FieldInfo[values.Length];
            for (int i = 0; i < values.Length; i++) fields[i] = values[i].Field;
            plan = new FieldPlan(fields);
            Plans[type] = plan;
            return plan;
        }
    }

    private static void CopyFields(object source, object target, CloneMap map)
    {
        var plan = PlanFor(source.GetType());
        foreach (var f in plan.Fields)
        {
            var value = f.GetValue(source);
            var copied = CopyValue(value, map);
            f.SetValue(target, copied);
        }
    }

    /// <summary>
    /// Recursive. The order of the tests matters: scene references are settled before the general
    /// cases, so one outside the tree is returned as it is and never copied as a record.
    /// </summary>
    private static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.Map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            if (!type.IsDefined(typeof(SerializableAttribute), false) || !HasReferenceFields(type)) return value;
            // The box already holds a copy of every field; the values are then copied deep.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            // Takes every field, so those the rule leaves out keep the source's value here, unlike
            // in the class case further down.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) f.SetValue(boxed, f.GetValue(value));
            CopyPlainFields(value, boxed, map);
            return boxed;
        }
        // Two fields holding the same list end up sharing one copied list, and a cycle of
        // references stops here. This works because each branch below registers its copy before
        // filling it.
        if (map.Map.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            map.Map[value] = copy;
            if (elementType.IsPrimitive || elementType.IsEnum) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                map.Map[value] = list;
                foreach (var item in (IList)value) list.Add(CopyValue(item, map));
                return list;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                map.Map[value] = dict;
                // Keys are copied too, so a dictionary keyed by components of the tree is keyed by
                // their counterparts in the copy.
                foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return dict;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.IsClass && !typeof(Delegate).IsAssignableFrom(type))
        {
            // Made through its constructor when it has one, so what the rule leaves out keeps its start value.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without a parameterless constructor no initialiser runs, so fields the rule leaves
            // out stay zero or null.
            var copy = ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
            map.Map[value] = copy;
            CopyPlainFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static void CopyPlainFields(object source, object target, CloneMap map)
    {
        foreach (var (_, f) in FieldRule.Of(source.GetType())) f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    /// <summary>
    /// Lets CopyValue return a struct such as one of three floats unchanged, as there is nothing in
    /// it to redirect.
    /// </summary>
    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType) return true;
        return false;
    }
}
