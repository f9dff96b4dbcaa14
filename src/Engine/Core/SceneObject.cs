using System.Numerics;

namespace Engine;

/// <summary>Whether a message that no component takes is logged.</summary>
public enum SendMessageOptions { DontRequireReceiver, RequireReceiver }

/// <summary>
/// An object of a scene: a name, a tag, a layer, an activity switch, a transform and a list of components.
/// Searches over the scenes are in <see cref="SceneQuery"/>.
/// Objects made by <see cref="CreateTemplate"/> (and their children) are templates: they never run
/// callbacks and belong to no scene; copies of them are made with <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed partial class SceneObject
{
    /// <summary>The tag of objects that were given none.</summary>
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> components = new();
    private string tag = UntaggedTag;
    private int layer;
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool deferred;
    internal Scene? scene;

    // Place in the tag index (see TagIndex).
    internal List<SceneObject>? tagList;
    internal string? tagListName;
    internal int tagSlot = -1;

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
        bool was = Lifecycle.CreatingTemplate;
        Lifecycle.CreatingTemplate = true;
        try
        {
            return new SceneObject(name);
        }
        finally
        {
            Lifecycle.CreatingTemplate = was;
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag
    {
        get => tag;
        set
        {
            var v = string.IsNullOrEmpty(value) ? UntaggedTag : value;
            if (v == tag) return;
            tag = v;
            TagIndex.Refresh(this);
        }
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

    internal List<Component> ComponentList => components;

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
    /// Calls the named parameterless method on every live component of this object that has one. Returns whether
    /// any component took it; with <see cref="SendMessageOptions.RequireReceiver"/> a message nobody takes is
    /// logged. A failing receiver is logged and the rest still run. Allocates nothing once the method was seen.
    /// </summary>
    public bool SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Send(methodName, false, 0, options);

    /// <summary>
    /// Calls the named method with the argument on every live component whose method takes a
    /// <typeparamref name="T"/> (or, lacking one, takes nothing). The argument is not boxed.
    /// </summary>
    public bool SendMessage<T>(string methodName, T argument, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Send(methodName, true, argument, options);

    private bool Send<T>(string methodName, bool withArgument, T argument, SendMessageOptions options)
    {
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var type = c.GetType();
            var typed = withArgument ? MethodCache.Find<T>(type, methodName) : null;
            var plain = typed == null ? MethodCache.Find(type, methodName) : null;
            if (typed == null && plain == null) continue;
            any = true;
            try
            {
                if (typed != null) typed(c, argument);
                else plain!(c);
            }
            catch (Exception e)
            {
                Lifecycle.ReportCallbackException(c, "message " + methodName, e);
            }
        }
        if (!any && options == SendMessageOptions.RequireReceiver) Log.Warning($"SendMessage {methodName} has no receiver on '{Name}'");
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
        if (tag != UntaggedTag) TagIndex.Refresh(this);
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

    public override string ToString() => $"SceneObject({Name})";
}
