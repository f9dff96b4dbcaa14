using System.Numerics;

namespace Tessaro.Character.Config;

/// <summary>
/// Builds a store's code defaults: modes in order, each with its keys in order. <see cref="Mode"/> starts a mode as
/// a copy of the previous one (or empty for the first), so a table lists only what differs from the mode before.
/// </summary>
public sealed class ConfigTableBuilder
{
    private OrderedDictionary<string, Config.Param>? current;

    public OrderedDictionary<string, OrderedDictionary<string, Config.Param>> Modes { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts a mode; it begins as a copy of the first mode ("Default"), or empty when it is the first.</summary>
    public ConfigTableBuilder Mode(string name)
    {
        current = new OrderedDictionary<string, Config.Param>(StringComparer.Ordinal);
        if (Modes.Count > 0) Config.CopyParams(Modes.GetAt(0).Value, current);
        Modes.Add(name, current);
        return this;
    }

    private ConfigTableBuilder Put(string key, Config.Param p)
    {
        current![key] = p;
        return this;
    }

    public ConfigTableBuilder Range(string key, float value, float min, float max) => Put(key, new Config.RangeParam(value, min, max));

    /// <summary>Changes only the value of a range the mode copied from "Default".</summary>
    public ConfigTableBuilder Value(string key, float value)
    {
        ((Config.RangeParam)current![key]).value = value;
        return this;
    }

    public ConfigTableBuilder Vector3(string key, Vector3 value) => Put(key, new Config.Vector3Param(value));

    public ConfigTableBuilder Vector2(string key, Vector2 value) => Put(key, new Config.Vector2Param(value));

    public ConfigTableBuilder Bool(string key, bool value) => Put(key, new Config.BoolParam(value));

    public ConfigTableBuilder String(string key, string value) => Put(key, new Config.StringParam(value));

    public ConfigTableBuilder Selection(string key, int index, params string[] options) => Put(key, new Config.SelectionParam(index, options));
}
