using System.Collections;
using System.Globalization;
using Engine;
using Game.GlobalComponent;
using Game.Serialization;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Config;

// The config file: the tagged JSON of a map from mode name to (key → parameter file form), plus "Transitions".
public partial class Config
{
    public const string TransitionsMember = "Transitions";

    // The file's maps and parameter arrays hold plain values; a plain object is safe to name in a tag.
    static Config() => TypeTags.Allow(typeof(object));

    /// <summary>Folder of the config files under the data folder, before the class name.</summary>
    public string ResourceDir => Application.DataPath + "/Prefabs/Managers/GameCamera/Resources/Config/";

    /// <summary>The packaged resource folder.</summary>
    public string ResourceDirRel => "Config/";

    /// <summary>The file read first (and written by <see cref="SaveTheFile"/>): the data folder's copy of the class's config.</summary>
    public string DefaultConfigPath => ResourceDir + GetType().Name + ".json";

    /// <summary>Loads the packaged text resource "Config/" + class name (nothing when there is none).</summary>
    public void RefreshResourceAsset() => ResourceAsset = Resources.LoadText(ResourceDirRel + GetType().Name);

    /// <summary>
    /// Merges a config file over the tables: the file at the path, else the packaged resource, else nothing.
    /// File values replace code values key by key; file-only keys and modes are added after the others; file
    /// transition times replace the defaults. The file is outside input: text that does not parse keeps every
    /// default, a bad entry keeps its default, each with one log line; this never throws.
    /// </summary>
    public void Deserialize(string file)
    {
        string name = GetType().Name;
        loadProblems.Clear();
        string? text = null;
        try
        {
            text = IO.ReadTextFile(file);
        }
        catch (Exception e)
        {
            Problem($"{name}: the config file '{file}' could not be read ({e.Message}); the packaged one is used");
        }
        if (string.IsNullOrEmpty(text))
        {
            if (ResourceAsset == null) RefreshResourceAsset();
            text = ResourceAsset;
        }
        if (string.IsNullOrEmpty(text)) return;
        MergeText(text);
    }

    private void MergeText(string text)
    {
        string name = GetType().Name;
        object? root = OutsideText.TryRead($"{name}: the config file", () => PelornSerializier.JSONDeserialize<object>(text, PelornSerializier.OutsideMaxDepth), null);
        if (root == null)
        {
            // The reader has logged why; the window shows it too.
            RecordProblem($"{name}: the config file could not be read; the code defaults are kept (the log says why)");
            return;
        }
        if (root is not Dictionary<string, object> members)
        {
            Problem($"{name}: the config file holds no map of modes; the code defaults are kept");
            return;
        }
        try
        {
            Merge(members, name);
        }
        catch (Exception e)
        {
            Problem($"{name}: merging the config file stopped ({e.Message}); the entries before it stay");
        }
    }

    /// <summary>Most problems of one load that are kept for the tuning window.</summary>
    public const int MaxLoadProblems = 20;

    private readonly List<string> loadProblems = new();

    /// <summary>What the last load of the config file could not take (the first <see cref="MaxLoadProblems"/>), for the tuning window.</summary>
    public IReadOnlyList<string> LoadProblems => loadProblems;

    // A bad file or entry: one log line, and a line the tuning window shows.
    private void Problem(string message)
    {
        Log.Warning(message);
        RecordProblem(message);
    }

    private void RecordProblem(string message)
    {
        if (loadProblems.Count < MaxLoadProblems) loadProblems.Add(message);
    }

    private void Merge(Dictionary<string, object> members, string name)
    {
        Params ??= new OrderedDictionary<string, OrderedDictionary<string, Param>>(StringComparer.Ordinal);
        Transitions ??= new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (member, value) in members)
        {
            if (member == TransitionsMember)
            {
                // The writer stores the times as a map of text to float; older files as a map of text to any value.
                if (value is IDictionary times) MergeTransitions(times, name);
                else Problem($"{name}: \"{TransitionsMember}\" is not a map of times; it is skipped");
                continue;
            }
            if (value is not Dictionary<string, object> entries)
            {
                Problem($"{name}: member '{member}' is not a mode; it is skipped");
                continue;
            }
            if (!Params.TryGetValue(member, out var mode))
            {
                mode = new OrderedDictionary<string, Param>(StringComparer.Ordinal);
                Params.Add(member, mode);
            }
            foreach (var (key, form) in entries)
            {
                if (!TryReadParam(form, out var p, out string why))
                {
                    Problem($"{name}: '{key}' of mode '{member}' {why}; it keeps its default");
                    continue;
                }
                // The kind of a key is fixed by the code defaults: a file cannot turn a number into a flag.
                var known = Params.Count > 0 && Params.GetAt(0).Value.TryGetValue(key, out var d) ? d : null;
                if (known != null && known.Type != p!.Type)
                {
                    Problem($"{name}: '{key}' of mode '{member}' is a {p.Type} where a {known.Type} belongs; it keeps its default");
                    continue;
                }
                mode[key] = p!;
            }
        }
    }

    private void MergeTransitions(IDictionary times, string name)
    {
        foreach (DictionaryEntry e in times)
        {
            if (e.Key is not string mode) continue;
            float t;
            try
            {
                t = Convert.ToSingle(e.Value, CultureInfo.InvariantCulture);
            }
            catch (Exception)
            {
                t = float.NaN;
            }
            if (!float.IsFinite(t) || t < 0f)
            {
                Problem($"{name}: the transition time of '{mode}' is not a time of 0 s or more; it keeps its default");
                continue;
            }
            Transitions![mode] = t;
        }
    }

    private static bool TryReadParam(object? form, out Param? p, out string why)
    {
        p = null;
        // The writer tags the arrays; a hand-written file's plain arrays read as lists.
        var data = form as object[] ?? (form as List<object>)?.ToArray();
        if (data == null || data.Length == 0)
        {
            why = "is not a parameter array";
            return false;
        }
        if (data[0] is not string kindName || !OutsideText.TryParseEnum(kindName, false, out ConfigValue kind) || !Enum.IsDefined(kind)
            || int.TryParse(kindName, out _))
        {
            why = $"names no parameter kind ('{data[0]}')";
            return false;
        }
        var made = NewParam(kind);
        try
        {
            made.Deserialize(data);
        }
        catch (FormatException e)
        {
            why = "does not read as a " + kind + " (" + e.Message + ")";
            return false;
        }
        p = made;
        why = "";
        return true;
    }

    /// <summary>
    /// Writes every mode, and "Transitions" when there is more than one mode, as the tagged JSON text, replacing
    /// the file. A path that cannot be written raises the file system's error.
    /// </summary>
    public void Serialize(string file)
    {
        EnsureLoaded();
        var root = new Dictionary<string, object>(Params!.Count + 1, StringComparer.Ordinal);
        for (int m = 0; m < Params.Count; m++)
        {
            var (modeName, mode) = Params.GetAt(m);
            var map = new Dictionary<string, object>(mode.Count, StringComparer.Ordinal);
            for (int k = 0; k < mode.Count; k++)
            {
                var (key, p) = mode.GetAt(k);
                map[key] = p.Serialize();
            }
            root[modeName] = map;
        }
        if (Params.Count > 1)
        {
            var times = new Dictionary<string, float>(StringComparer.Ordinal);
            for (int m = 0; m < Params.Count; m++)
            {
                string modeName = Params.GetAt(m).Key;
                if (Transitions!.TryGetValue(modeName, out float t)) times[modeName] = t;
            }
            root[TransitionsMember] = times;
        }
        string text = PelornSerializier.JSONSerialize(root);
        if (!string.IsNullOrEmpty(text)) IO.WriteTextFile(file, text);
    }

    /// <summary>Writes the store where the next load reads it first (<see cref="DefaultConfigPath"/>) and logs the path.</summary>
    public void SaveTheFile()
    {
        string path = DefaultConfigPath;
        Log.Info("path: " + path);
        Serialize(path);
    }
}
