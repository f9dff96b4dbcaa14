namespace Engine;

/// <summary>
/// Searches over every loaded scene (the persistent one included): by tag, by component type, by name or path.
/// None allocates. A tag search reads an index of the tagged objects and walks nothing; searches by type and
/// by name walk the scenes depth-first, so keep them out of per-frame code (managers are reached through
/// <see cref="Singleton{T}"/>). Main thread only.
/// </summary>
public static class SceneQuery
{
    /// <summary>
    /// How many walks over the scenes the searches by type and name have made (the tag reads make none): tests
    /// read it to show that a path searches nothing. Only goes up.
    /// </summary>
    public static long Walks { get; private set; }

    // ---- tags ----

    /// <summary>An object with the tag that is active in the hierarchy, or null. Reads the tag index: no walk.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        if (tag == SceneObject.UntaggedTag) return FindUntagged();
        var list = TagIndex.Get(tag);
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects with the tag; returns how many.</summary>
    public static int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (tag == SceneObject.UntaggedTag)
        {
            Walk(false, results, static (o, r) => { if (o.Tag == SceneObject.UntaggedTag) r.Add(o); });
            return results.Count;
        }
        var list = TagIndex.Get(tag);
        if (list == null) return 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) results.Add(list[i]);
        return results.Count;
    }

    private static SceneObject? FindUntagged()
    {
        SceneObject? found = null;
        VisitScenes(false, ref found, static (SceneObject o, ref SceneObject? f) =>
        {
            if (o.Tag != SceneObject.UntaggedTag) return false;
            f = o;
            return true;
        });
        return found;
    }

    // ---- types ----

    /// <summary>
    /// The first component of type T (or implementing T) on an active object that is enabled, depth-first over the
    /// scenes; with <paramref name="includeInactive"/>, any live component on any object. Walks the scenes.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var state = new TypeSearch<T>(includeInactive);
        VisitScenes(includeInactive, ref state, static (SceneObject o, ref TypeSearch<T> s) =>
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T t && !c.destroyed && (s.IncludeInactive || c.Enabled))
                {
                    s.Found = t;
                    return true;
                }
            }
            return false;
        });
        return state.Found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every such component, depth-first; returns how many.</summary>
    public static int FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var state = new TypeCollect<T>(results, includeInactive);
        VisitScenes(includeInactive, ref state, static (SceneObject o, ref TypeCollect<T> s) =>
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T t && !c.destroyed && (s.IncludeInactive || c.Enabled)) s.Results.Add(t);
            }
            return false;
        });
        return results.Count;
    }

    private struct TypeSearch<T>
    {
        public readonly bool IncludeInactive;
        public T? Found;
        public TypeSearch(bool includeInactive) => IncludeInactive = includeInactive;
    }

    private readonly struct TypeCollect<T>
    {
        public readonly List<T> Results;
        public readonly bool IncludeInactive;

        public TypeCollect(List<T> results, bool includeInactive)
        {
            Results = results;
            IncludeInactive = includeInactive;
        }
    }

    // ---- names ----

    /// <summary>
    /// An active object by name (the first depth-first), or by a path from a root such as "UI/Canvas/Game";
    /// null when none. Walks the scenes.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        var search = new NameSearch(nameOrPath, slash);
        if (slash >= 0)
        {
            ForEachRoot(ref search, static (SceneObject r, ref NameSearch s) =>
            {
                if (!r.activeInHierarchy || !s.Path.AsSpan(0, s.Slash).SequenceEqual(r.Name)) return false;
                var t = r.Transform.Find(s.Path, s.Slash + 1);
                if (t == null || !t.SceneObject.activeInHierarchy) return false;
                s.Found = t.SceneObject;
                return true;
            });
            return search.Found;
        }
        VisitScenes(false, ref search, static (SceneObject o, ref NameSearch s) =>
        {
            if (o.Name != s.Path) return false;
            s.Found = o;
            return true;
        });
        return search.Found;
    }

    private struct NameSearch
    {
        public readonly string Path;
        public readonly int Slash;
        public SceneObject? Found;

        public NameSearch(string path, int slash)
        {
            Path = path;
            Slash = slash;
        }
    }

    // ---- walks ----

    /// <summary>Visits every object of the loaded scenes, depth-first (active ones only unless includeInactive).</summary>
    public static void ForEachObject(bool includeInactive, Action<SceneObject> visit) =>
        Walk(includeInactive, visit, static (o, v) => v(o));

    /// <summary>Visits every object with a caller's state and no closure, depth-first.</summary>
    public static void Walk<TState>(bool includeInactive, TState state, Action<SceneObject, TState> visit)
    {
        var s = (state, visit);
        VisitScenes(includeInactive, ref s, static (SceneObject o, ref (TState State, Action<SceneObject, TState> Visit) x) =>
        {
            x.Visit(o, x.State);
            return false;
        });
    }

    /// <summary>A visitor that may stop the walk by returning true.</summary>
    private delegate bool Visitor<TState>(SceneObject o, ref TState state);

    private static void ForEachRoot<TState>(ref TState state, Visitor<TState> visit)
    {
        Walks++;
        var loaded = SceneManager.LoadedList;
        for (int s = 0; s <= loaded.Count; s++)
        {
            var roots = (s < loaded.Count ? loaded[s] : SceneManager.PersistentScene).RootList;
            for (int i = 0; i < roots.Count; i++)
                if (!roots[i].destroyed && visit(roots[i], ref state)) return;
        }
    }

    private static void VisitScenes<TState>(bool includeInactive, ref TState state, Visitor<TState> visit)
    {
        Walks++;
        var loaded = SceneManager.LoadedList;
        for (int s = 0; s <= loaded.Count; s++)
        {
            var roots = (s < loaded.Count ? loaded[s] : SceneManager.PersistentScene).RootList;
            for (int i = 0; i < roots.Count; i++)
                if (Visit(roots[i], includeInactive, ref state, visit)) return;
        }
    }

    private static bool Visit<TState>(SceneObject o, bool includeInactive, ref TState state, Visitor<TState> visit)
    {
        if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) return false;
        if (visit(o, ref state)) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Visit(children[i].SceneObject, includeInactive, ref state, visit)) return true;
        return false;
    }
}

/// <summary>
/// The live objects of the scenes by tag (templates, destroyed objects and "Untagged" are not indexed). Each
/// object knows its slot, so joining and leaving cost no search.
/// </summary>
internal static class TagIndex
{
    private static readonly Dictionary<string, List<SceneObject>> ByTag = new(StringComparer.Ordinal);

    public static List<SceneObject>? Get(string tag) => ByTag.TryGetValue(tag, out var list) ? list : null;

    /// <summary>Puts the object in or out of its tag's list as its tag, template state and life say.</summary>
    public static void Refresh(SceneObject o)
    {
        bool belongs = !o.isTemplate && !o.destroyed && o.Tag != SceneObject.UntaggedTag;
        if (o.tagList != null)
        {
            if (belongs && o.tagListName == o.Tag) return;
            Remove(o);
        }
        if (!belongs) return;
        if (!ByTag.TryGetValue(o.Tag, out var list)) ByTag[o.Tag] = list = new List<SceneObject>();
        o.tagList = list;
        o.tagListName = o.Tag;
        o.tagSlot = list.Count;
        list.Add(o);
    }

    public static void Remove(SceneObject o)
    {
        var list = o.tagList;
        if (list == null) return;
        int slot = o.tagSlot;
        int last = list.Count - 1;
        if (slot < last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.tagSlot = slot;
        }
        list.RemoveAt(last);
        o.tagList = null;
        o.tagListName = null;
        o.tagSlot = -1;
    }

    /// <summary>Platform reset: every object is gone.</summary>
    public static void Clear() => ByTag.Clear();
}
