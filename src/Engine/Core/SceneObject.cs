using System.Numerics;

namespace Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an activity switch, a transform and a list of components.
/// Objects made by <see cref="CreateTemplate"/> (and their children) are templates: they never run
/// callbacks and belong to no scene; copies of them are made with <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> components = new();
    private string tag = "Untagged";
    private int layer;
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool deferred;
    internal Scene? scene;

    /// <summary>Makes an object at the root of the scene being built or of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, null, null)
    {
    }

    /// <summary>Makes an object under a parent (keeping a zero local pose).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent, null)
    {
    }

    /// <summary>Makes an object whose transform is made by the factory (user-interface rectangles).</summary>
    public SceneObject(string name, Transform? parent, Func<SceneObject, Transform>? transformFactory)
    {
        Name = name;
        Transform = transformFactory != null ? transformFactory(this) : new Transform(this);
        Lifecycle.OnObjectCreated(this);
        if (parent != null)
        {
            // The scene comes with the parent (set in OnParentChanged), so nothing is added to a root list.
            isTemplate = parent.SceneObject.isTemplate;
            layer = parent.SceneObject.layer;
            Transform.SetParent(parent, false);
        }
        else
        {
            if (Lifecycle.CreatingTemplate) isTemplate = true;
            else
            {
                scene = Lifecycle.TargetScene ?? SceneManager.ActiveScene;
                scene.AddRoot(this);
            }
        }
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Makes a template root: an object outside every scene whose copies are the live objects.</summary>
    public static SceneObject CreateTemplate(string name)
    {
        Lifecycle.CreatingTemplate = true;
        try
        {
            return new SceneObject(name);
        }
        finally
        {
            Lifecycle.CreatingTemplate = false;
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int v = Math.Clamp(value, 0, Layers.Count - 1);
            if (v == layer) return;
            layer = v;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, for systems that filter by layer.</summary>
    public static event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents (templates never are).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsTemplate => isTemplate;

    /// <summary>True once destroyed (at once, or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => scene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Switches the object on or off; the change reaches every component below it at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Lifecycle.RefreshActivity(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (isTemplate || !activeSelf || destroyed) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject.activeInHierarchy;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        components.Add(c);
        Lifecycle.Refresh(c);
    }

    /// <summary>First component of type T (subtypes included), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills the caller's list (cleared first) with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>Depth-first from this object: the first T on an active object (or any, with includeInactive).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.activeSelf) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills the caller's list (cleared first), depth-first from this object.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>This object and then its parents: the first T found on an active object (or any, with includeInactive).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.isTemplate) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var tmp = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.isTemplate) continue;
            o.GetComponents(tmp);
            list.AddRange(tmp);
        }
        return list.ToArray();
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    internal int IndexOfComponent(Component c) => components.IndexOf(c);

    // ---- messages ----

    /// <summary>
    /// Calls the named method on every component of this object that has one (no parameters, or one when an
    /// argument is given). Used by animation events. Returns whether any component took it.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var info = ComponentTypeInfo.Of(c.GetType());
            var m = argument == null ? info.FindMethod(methodName, 0) ?? info.FindMethod(methodName, 1) : info.FindMethod(methodName, 1);
            if (m == null) continue;
            any = true;
            try
            {
                if (m.GetParameters().Length == 0) m.Invoke(c, null);
                else m.Invoke(c, new[] { argument });
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Error($"{c}: {methodName} failed: {e.InnerException?.Message}", e.InnerException ?? e);
            }
        }
        if (!any && requireReceiver) Log.Warning($"SendMessage {methodName} has no receiver on '{Name}'");
        return any;
    }

    // ---- hierarchy hooks ----

    internal void OnParentChanged(SceneObject? oldParent, SceneObject? newParent)
    {
        if (oldParent == null) scene?.RemoveRoot(this);
        if (newParent == null)
        {
            // A template root stays outside scenes.
            if (!isTemplate)
            {
                var target = scene ?? Lifecycle.TargetScene ?? SceneManager.ActiveScene;
                SetSceneRecursive(target);
                target.AddRoot(this);
            }
        }
        else
        {
            if (newParent.isTemplate != isTemplate) SetTemplateRecursive(newParent.isTemplate);
            if (newParent.scene != scene) SetSceneRecursive(newParent.scene);
        }
        HierarchyChanged?.Invoke(this);
        Lifecycle.RefreshActivity(this);
    }

    internal void OnSiblingOrderChanged() => HierarchyChanged?.Invoke(this);

    /// <summary>Raised after an object's parent or sibling order changed (for UI ordering and the like).</summary>
    public static event Action<SceneObject>? HierarchyChanged;

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(s);
    }

    private void SetTemplateRecursive(bool value)
    {
        isTemplate = value;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetTemplateRecursive(value);
    }

    // ---- creation, copies, destruction ----

    /// <summary>Copies an object tree with its component values; references inside the tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original) =>
        ObjectCloner.Clone(original, null, false, default, default);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays, default, default, keepPose: true);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, false, position, rotation, keepPose: false);

    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Instantiate(original.SceneObject);
        return (T)ObjectCloner.FindCounterpart(original, copy);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, position, rotation, parent);
        return (T)ObjectCloner.FindCounterpart(original, copy);
    }

    /// <summary>Destroys the object (and its children) at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => Lifecycle.QueueDestroy(obj, delay);

    /// <summary>Destroys a component at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(Component? component, float delay = 0f) => Lifecycle.QueueDestroy(component, delay);

    /// <summary>Destroys at once: callbacks run now, and the object is gone when this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj) => Lifecycle.DestroyNow(obj);

    public static void DestroyImmediate(Component? component) => Lifecycle.DestroyNow(component);

    /// <summary>Keeps a root object (and its tree) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.isTemplate) return;
        var persistent = SceneManager.PersistentScene;
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    // ---- finding ----

    /// <summary>An active object by name, or by a path such as "UI/Canvas/Game" from a root; null when none.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        foreach (var s in SceneManager.AllScenesWithPersistent())
        {
            var roots = s.RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (slash >= 0)
                {
                    string first = nameOrPath[..slash];
                    if (r.Name != first || !r.activeInHierarchy) continue;
                    var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.activeInHierarchy) return t.SceneObject;
                }
                else
                {
                    var found = FindActiveByName(r, nameOrPath);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.Name == name) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindActiveByName(children[i].SceneObject, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>An active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        ForEachObject(false, o =>
        {
            if (found == null && o.tag == tag) found = o;
        });
        return found;
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ForEachObject(false, o =>
        {
            if (o.tag == tag) list.Add(o);
        });
        return list.ToArray();
    }

    /// <summary>The first live component of type T in the loaded scenes (or any, with includeInactive).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        ForEachObject(includeInactive, o =>
        {
            if (found != null) return;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || ((Component)(object)c).Enabled)) found = c;
        });
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var tmp = new List<T>();
        ForEachObject(includeInactive, o =>
        {
            o.GetComponents(tmp);
            foreach (var c in tmp)
                if (includeInactive || ((Component)(object)c).Enabled) list.Add(c);
        });
        return list.ToArray();
    }

    /// <summary>Visits every object of the loaded scenes, depth-first (active ones only unless includeInactive).</summary>
    public static void ForEachObject(bool includeInactive, Action<SceneObject> visit)
    {
        foreach (var s in SceneManager.AllScenesWithPersistent())
        {
            var roots = s.RootList;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], includeInactive, visit);
        }
    }

    private static void Visit(SceneObject o, bool includeInactive, Action<SceneObject> visit)
    {
        if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) return;
        visit(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, includeInactive, visit);
    }

    public override string ToString() => $"SceneObject({Name})";
}
