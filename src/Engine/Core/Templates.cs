using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Object templates by name. A template is registered as a builder (code that makes the tree) or as a variant
/// (a copy of another template with overrides from JSON); it is built on first use, kept, and copied by
/// <see cref="Instantiate(string, Vector3, Quaternion, Transform?)"/>. The platform reset drops the built trees
/// (registrations stay, like scene registrations), so each test builds afresh; registering a name again
/// replaces it and drops the built copies of it and of its variants. A missing template, a builder
/// that fails and every bad override are one log line each; the caller gets null or the default value.
/// Main thread only.
/// <para>Overrides address a child by path, then a component by type name, then a value field by name (the
/// <see cref="FieldRule"/>; dotted names reach into nested records):</para>
/// <code>
/// { "": { "Weapon": { "Damage": 12, "Spread.Angle": 3 } },
///   "Body/Barrel": { "MeshRenderer": { "Material": "Gold" }, "Light[1]": { "Range": 4 } } }
/// </code>
/// <para>"" is the root; "Type[n]" is the n-th component of that type (from 0). Values: numbers, true and
/// false, strings, enumeration names (or numbers), [x, y] / [x, y, z] / [x, y, z, w] for vectors, [x, y, z]
/// Euler degrees or [x, y, z, w] for rotations, [r, g, b(, a)] or "#RRGGBB(AA)" for colours, arrays for arrays
/// and lists, objects for nested records, and a template name for a scene-object (or component) field.</para>
/// </summary>
public static class Templates
{
    private sealed class Entry
    {
        public required string Name;
        public Func<SceneObject>? Builder;
        public string? BaseName;
        public string? Overrides;
        public SceneObject? Built;
        public bool Building;
        public bool Failed;
    }

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static Templates() => StaticReset.Register(DropBuilt);

    /// <summary>
    /// Registers (or replaces) a builder. It runs once, on first use, in template mode: every root object it
    /// makes is a template, so its objects never run callbacks; the root it returns is renamed to the name.
    /// </summary>
    public static void Register(string name, Func<SceneObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        Entries[name] = new Entry { Name = name, Builder = builder };
        DropDerived(name);
    }

    /// <summary>
    /// Registers (or replaces) a variant: a copy of <paramref name="baseName"/> (a builder or another variant)
    /// with the overrides of <paramref name="overridesJson"/> applied (format in the class summary).
    /// </summary>
    public static void RegisterVariant(string name, string baseName, string overridesJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(baseName);
        Entries[name] = new Entry { Name = name, BaseName = baseName, Overrides = overridesJson ?? "{}" };
        DropDerived(name);
    }

    /// <summary>
    /// Registers one variant per member of a family table: each member's name is a kind, its value the kind's
    /// overrides; a kind derives from <paramref name="baseName"/>, or from the template its "$base" member
    /// names. <paramref name="source"/> names the table in log lines. Returns how many kinds were registered;
    /// a table that is not a JSON object registers none and logs one line. With <paramref name="kinds"/>, the names
    /// of the registered kinds are added to it in table order (the table is read once, here).
    /// </summary>
    public static int RegisterFamily(string baseName, string tableJson, string source = "family table", List<string>? kinds = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(tableJson, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Templates: {source} is not valid JSON ({e.Message}); no kinds registered");
            return 0;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Templates: {source} is not a JSON object; no kinds registered");
                return 0;
            }
            int n = 0;
            foreach (var kind in doc.RootElement.EnumerateObject())
            {
                // A name or string the JSON library cannot give back (a lone surrogate escape) skips its kind.
                try
                {
                    if (!RegisterKind(kind, baseName, source)) continue;
                    n++;
                    kinds?.Add(kind.Name);
                }
                catch (Exception e)
                {
                    Log.Warning($"Templates: {source}: a kind could not be read ({e.Message}); skipped");
                }
            }
            return n;
        }
    }

    private static bool RegisterKind(JsonProperty kind, string baseName, string source)
    {
        if (kind.Name.Length == 0)
        {
            Log.Warning($"Templates: {source}: a kind without a name is skipped");
            return false;
        }
        if (kind.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Templates: {source}: kind '{kind.Name}' is not an object; skipped");
            return false;
        }
        string b = kind.Value.TryGetProperty("$base", out var named) && named.ValueKind == JsonValueKind.String ? named.GetString()! : baseName;
        RegisterVariant(kind.Name, b, kind.Value.GetRawText());
        return true;
    }

    /// <summary>Whether a template of that name is registered.</summary>
    public static bool Exists(string name) => Entries.ContainsKey(name);

    /// <summary>
    /// The built template (made on first use), or null with one log line when the name is unknown, its builder
    /// failed or its base is missing. Copy it; never change it.
    /// </summary>
    public static SceneObject? Get(string name) => Get(name, true);

    internal static SceneObject? Get(string name, bool reportMissing)
    {
        if (!Entries.TryGetValue(name, out var e))
        {
            if (reportMissing) ReportOnce(name, $"Templates: no template '{name}'");
            return null;
        }
        if (e.Built != null) return e.Built;
        if (e.Failed) return null;
        if (e.Building)
        {
            ReportOnce(name, $"Templates: '{name}' is built from itself");
            return null;
        }
        e.Building = true;
        try
        {
            e.Built = e.Builder != null ? BuildFromCode(e) : BuildVariant(e);
        }
        finally
        {
            e.Building = false;
        }
        e.Failed = e.Built == null;
        return e.Built;
    }

    /// <summary>A live copy of the named template placed at the pose (under the parent when given), or null when there is no such template.</summary>
    public static SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Get(name);
        return t == null ? null : SceneObject.Instantiate(t, position, rotation, parent);
    }

    /// <summary>A live copy at the origin of its parent (or of the world).</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null) =>
        Instantiate(name, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>The <typeparamref name="T"/> on the root of a new copy; null (logged) when the template or the component is missing.</summary>
    public static T? Instantiate<T>(string name, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var t = Get(name);
        if (t == null) return null;
        if (t.GetComponent<T>() == null)
        {
            ReportOnce(name + "\n" + typeof(T).Name, $"Templates: '{name}' has no {typeof(T).Name} on its root");
            return null;
        }
        return SceneObject.Instantiate(t, position, rotation, parent).GetComponent<T>();
    }

    private static SceneObject? BuildFromCode(Entry e)
    {
        bool was = Lifecycle.CreatingTemplate;
        Lifecycle.CreatingTemplate = true;
        SceneObject? root;
        try
        {
            root = e.Builder!();
        }
        catch (Exception ex)
        {
            Log.Error($"Templates: the builder of '{e.Name}' failed: {ex.Message}", ex);
            return null;
        }
        finally
        {
            Lifecycle.CreatingTemplate = was;
        }
        if (root == null || !root.IsTemplate)
        {
            Log.Error($"Templates: the builder of '{e.Name}' returned {(root == null ? "nothing" : "a live object")}");
            return null;
        }
        root.Name = e.Name;
        return root;
    }

    private static SceneObject? BuildVariant(Entry e)
    {
        var baseTemplate = Get(e.BaseName!);
        if (baseTemplate == null)
        {
            Log.Warning($"Templates: variant '{e.Name}' has no base '{e.BaseName}'");
            return null;
        }
        var root = ObjectCloner.CloneAsTemplate(baseTemplate);
        root.Name = e.Name;
        TemplateOverrides.Apply(root, e.Overrides!, e.Name);
        return root;
    }

    private static void ReportOnce(string key, string message)
    {
        if (Reported.Add(key)) Log.Warning(message);
    }

    // A new registration stales the variants built on it (a builder that copies other templates is not tracked).
    private static void DropDerived(string name)
    {
        foreach (var e in Entries.Values)
        {
            if (e.Built == null && !e.Failed) continue;
            // Bounded: a chain of bases that loops is cut after every entry was seen once.
            var x = e;
            for (int steps = 0; x != null && steps <= Entries.Count; steps++)
            {
                if (x.Name == name)
                {
                    e.Built = null;
                    e.Failed = false;
                    break;
                }
                x = x.BaseName != null && Entries.TryGetValue(x.BaseName, out var b) ? b : null;
            }
        }
    }

    private static void DropBuilt()
    {
        foreach (var e in Entries.Values)
        {
            e.Built = null;
            e.Failed = false;
            e.Building = false;
        }
        Reported.Clear();
    }

    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };
}
