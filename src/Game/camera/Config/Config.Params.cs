using System.Globalization;
using System.Numerics;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Config;

public partial class Config
{
    /// <summary>The kind of a parameter, written by name as the first element of its file form.</summary>
    public enum ConfigValue
    {
        Bool = 0,
        Range = 1,
        Vector3 = 2,
        Vector2 = 3,
        String = 4,
        Selection = 5,
    }

    /// <summary>
    /// One parameter of a store. The blend, copy and set operations take parameters of the receiver's own kind;
    /// another kind is a cast error.
    /// </summary>
    public interface Param
    {
        ConfigValue Type { get; }

        /// <summary>The file form: the kind's name, then its values.</summary>
        object[] Serialize();

        /// <summary>Fills the parameter from a file form; throws <see cref="FormatException"/> when the form does not fit.</summary>
        void Deserialize(object[] data);

        /// <summary>Sets this parameter to the blend of start p0 and target p1 at linear progress t (0..1).</summary>
        void Interpolate(Param p0, Param p1, float t);

        void Set(Param p);

        Param Clone();
    }

    /// <summary>A number with bounds. The bounds are data for sliders and limits, never a clamp on the value.</summary>
    public sealed class RangeParam : Param
    {
        public float value;
        public float min;
        public float max;

        public RangeParam()
        {
        }

        public RangeParam(float value, float min, float max)
        {
            this.value = value;
            this.min = min;
            this.max = max;
        }

        public ConfigValue Type => ConfigValue.Range;

        public object[] Serialize() => new object[] { nameof(ConfigValue.Range), value, min, max };

        public void Deserialize(object[] data)
        {
            Need(data, 4);
            value = Number(data[1]);
            min = Number(data[2]);
            max = Number(data[3]);
        }

        public void Interpolate(Param p0, Param p1, float t)
        {
            var a = (RangeParam)p0;
            var b = (RangeParam)p1;
            value = Interpolation.LerpS2(a.value, b.value, t);
            min = Interpolation.LerpS2(a.min, b.min, t);
            max = Interpolation.LerpS2(a.max, b.max, t);
        }

        public void Set(Param p)
        {
            var r = (RangeParam)p;
            value = r.value;
            min = r.min;
            max = r.max;
        }

        public Param Clone() => new RangeParam(value, min, max);
    }

    public sealed class Vector3Param : Param
    {
        public Vector3 value;

        public Vector3Param()
        {
        }

        public Vector3Param(Vector3 value) => this.value = value;

        public ConfigValue Type => ConfigValue.Vector3;

        public object[] Serialize() => new object[] { nameof(ConfigValue.Vector3), value.X, value.Y, value.Z };

        public void Deserialize(object[] data)
        {
            Need(data, 4);
            value = new Vector3(Number(data[1]), Number(data[2]), Number(data[3]));
        }

        public void Interpolate(Param p0, Param p1, float t) =>
            value = Interpolation.LerpS2(((Vector3Param)p0).value, ((Vector3Param)p1).value, t);

        public void Set(Param p) => value = ((Vector3Param)p).value;

        public Param Clone() => new Vector3Param(value);
    }

    public sealed class Vector2Param : Param
    {
        public Vector2 value;

        public Vector2Param()
        {
        }

        public Vector2Param(Vector2 value) => this.value = value;

        public ConfigValue Type => ConfigValue.Vector2;

        public object[] Serialize() => new object[] { nameof(ConfigValue.Vector2), value.X, value.Y };

        public void Deserialize(object[] data)
        {
            Need(data, 3);
            value = new Vector2(Number(data[1]), Number(data[2]));
        }

        public void Interpolate(Param p0, Param p1, float t) =>
            value = Interpolation.LerpS2(((Vector2Param)p0).value, ((Vector2Param)p1).value, t);

        public void Set(Param p) => value = ((Vector2Param)p).value;

        public Param Clone() => new Vector2Param(value);
    }

    public sealed class StringParam : Param
    {
        public string value = "";

        public StringParam()
        {
        }

        public StringParam(string value) => this.value = value;

        public ConfigValue Type => ConfigValue.String;

        public object[] Serialize() => new object[] { nameof(ConfigValue.String), value };

        public void Deserialize(object[] data)
        {
            Need(data, 2);
            value = Text(data[1]);
        }

        // Texts do not blend: the target's text holds from the first blend step of a switch.
        public void Interpolate(Param p0, Param p1, float t) => value = ((StringParam)p1).value;

        public void Set(Param p) => value = ((StringParam)p).value;

        public Param Clone() => new StringParam(value);
    }

    public sealed class BoolParam : Param
    {
        public bool value;

        public BoolParam()
        {
        }

        public BoolParam(bool value) => this.value = value;

        public ConfigValue Type => ConfigValue.Bool;

        public object[] Serialize() => new object[] { nameof(ConfigValue.Bool), value };

        public void Deserialize(object[] data)
        {
            Need(data, 2);
            value = data[1] switch
            {
                bool b => b,
                string s when bool.TryParse(s, out var b) => b,
                _ => throw new FormatException($"'{data[1]}' is not a flag"),
            };
        }

        public void Interpolate(Param p0, Param p1, float t) => value = ((BoolParam)p1).value;

        public void Set(Param p) => value = ((BoolParam)p).value;

        public Param Clone() => new BoolParam(value);
    }

    /// <summary>One of a list of options. The index always names an option: an index outside them is refused.</summary>
    public sealed class SelectionParam : Param
    {
        public int index;
        public string[] value = Array.Empty<string>();

        public SelectionParam()
        {
        }

        public SelectionParam(int index, params string[] options)
        {
            value = options;
            this.index = index;
        }

        public ConfigValue Type => ConfigValue.Selection;

        public object[] Serialize()
        {
            var data = new object[value.Length + 2];
            data[0] = nameof(ConfigValue.Selection);
            data[1] = index;
            for (int i = 0; i < value.Length; i++) data[i + 2] = value[i];
            return data;
        }

        public void Deserialize(object[] data)
        {
            Need(data, 3);
            float raw = Number(data[1]);
            int i = (int)raw;
            if (i != raw || i < 0 || i > data.Length - 3)
                throw new FormatException($"selection index {data[1]} names none of its {data.Length - 2} options");
            var options = new string[data.Length - 2];
            for (int k = 0; k < options.Length; k++) options[k] = Text(data[k + 2]);
            value = options;
            index = i;
        }

        // Only the index follows the target; each copy keeps its own options.
        public void Interpolate(Param p0, Param p1, float t) => index = ((SelectionParam)p1).index;

        public void Set(Param p) => index = ((SelectionParam)p).index;

        public Param Clone() => new SelectionParam(index, value);

        /// <summary>Index of the first option equal to the text, or -1.</summary>
        public int Find(string val) => Array.IndexOf(value, val);

        /// <summary>The selected option; absent text when the options were changed under the index.</summary>
        public string? Selected => (uint)index < (uint)value.Length ? value[index] : null;
    }

    /// <summary>A new parameter of the kind with zero, false, empty text or index 0.</summary>
    public static Param NewParam(ConfigValue kind) => kind switch
    {
        ConfigValue.Bool => new BoolParam(),
        ConfigValue.Range => new RangeParam(),
        ConfigValue.Vector3 => new Vector3Param(),
        ConfigValue.Vector2 => new Vector2Param(),
        ConfigValue.String => new StringParam(),
        ConfigValue.Selection => new SelectionParam(),
        _ => throw new FormatException($"'{kind}' is no parameter kind"),
    };

    private static void Need(object[] data, int count)
    {
        if (data.Length < count) throw new FormatException($"{data.Length} elements where {count} are needed");
    }

    // File values are outside input: a number must be finite, so a blend never carries a NaN into the camera.
    private static float Number(object? o)
    {
        float f = o switch
        {
            float x => x,
            double x => (float)x,
            int x => x,
            long x => x,
            decimal x => (float)x,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) => x,
            _ => throw new FormatException($"'{o}' is not a number"),
        };
        if (!float.IsFinite(f)) throw new FormatException($"'{o}' is not a finite number");
        return f;
    }

    private static string Text(object? o) => o switch
    {
        string s => s,
        null => throw new FormatException("a text is missing"),
        _ => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "",
    };
}
