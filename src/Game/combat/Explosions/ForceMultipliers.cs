using System.Text.Json;
using Engine;

namespace Tessaro.Character
{
    /// <summary>
    /// Push factors per kind of target. The game has one table, <see cref="Shared"/>, read from
    /// <see cref="Resource"/> on first use; explosions and the super kick both push through it, so a change in the file
    /// changes both alike.
    /// </summary>
    [Serializable]
    public class ForceMultipliers
    {
        public const string Resource = "Combat/ForceMultipliers";

        public float none = 1.5f;
        public float car = 2f;
        public float motorcycle = 1.5f;
        public float human = 5f;
        public float ragdoll = 5f;
        public float PDO = 1.5f;
        public float hevyVehicle = 0.3f;

        private static ForceMultipliers? shared;

        static ForceMultipliers() => StaticReset.Register(static () => shared = null);

        /// <summary>The game's one table (the packaged file over the defaults); main thread.</summary>
        public static ForceMultipliers Shared => shared ??= FromJson(Resources.LoadText(Resource), Resource);

        /// <summary>
        /// The defaults with the numbers the text gives. A missing or broken text, a field that is not a number and an
        /// unknown field are each one log line; the rest of the table still applies.
        /// </summary>
        public static ForceMultipliers FromJson(string? json, string source)
        {
            if (json == null)
            {
                Log.Warning($"{source} is missing; the push factors keep their defaults");
                return new ForceMultipliers();
            }
            // Read into a fresh table, so a text that fails halfway gives the whole set of defaults.
            return OutsideText.ReadJson(json, source, root =>
            {
                var table = new ForceMultipliers();
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"{source}: not an object; the push factors keep their defaults");
                    return table;
                }
                foreach (var p in root.EnumerateObject())
                {
                    if (p.Name == "comment") continue;
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !float.IsFinite(v))
                    {
                        Log.Warning($"{source}: '{OutsideText.Shorten(p.Name, 40)}' is not a number; kept its default");
                        continue;
                    }
                    if (!table.Set(p.Name, v)) Log.Warning($"{source}: unknown push factor '{OutsideText.Shorten(p.Name, 40)}'");
                }
                return table;
            }, new ForceMultipliers());
        }

        private bool Set(string name, float v)
        {
            switch (name)
            {
                case nameof(none): none = v; return true;
                case nameof(car): car = v; return true;
                case nameof(motorcycle): motorcycle = v; return true;
                case nameof(human): human = v; return true;
                case nameof(ragdoll): ragdoll = v; return true;
                case nameof(PDO): PDO = v; return true;
                case nameof(hevyVehicle): hevyVehicle = v; return true;
                default: return false;
            }
        }
    }
}
