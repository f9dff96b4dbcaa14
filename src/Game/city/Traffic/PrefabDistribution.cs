using System.Numerics;
using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// A weighted mix of templates (by name): what a sector's pedestrians are, which seated driver a car gets. Weights are
/// read defensively: a negative, NaN or infinite weight counts as 0, and a mix whose weights sum to nothing draws
/// nothing (null) rather than an index of -1.
/// </summary>
[Serializable]
public sealed class PrefabDistribution
{
    [Serializable]
    public sealed class Chance
    {
        /// <summary>Template name.</summary>
        public string Prefab = "";

        /// <summary>Weight; after <see cref="Normalize"/> a percentage with two decimals.</summary>
        public float Percent;

        public Chance Copy() => new() { Prefab = Prefab, Percent = Percent };
    }

    public List<Chance> Chances = new();

    public PrefabDistribution Add(string prefab, float percent)
    {
        Chances.Add(new Chance { Prefab = prefab, Percent = percent });
        return this;
    }

    private static float Weight(float w) => float.IsFinite(w) && w > 0f ? w : 0f;

    public float Sum()
    {
        float s = 0f;
        for (int i = 0; i < Chances.Count; i++) s += Weight(Chances[i].Percent);
        return s;
    }

    /// <summary>Every weight to its share of 100, rounded to two decimals (halves to even); all 0 when the sum is nothing.</summary>
    public PrefabDistribution Normalize()
    {
        float s = Sum();
        for (int i = 0; i < Chances.Count; i++)
        {
            var c = Chances[i];
            c.Percent = s > 0f ? (float)Math.Round(100.0 * Weight(c.Percent) / s, 2, MidpointRounding.ToEven) : 0f;
        }
        return this;
    }

    /// <summary>A template drawn by weight (r in [0, sum]: the first whose running sum passes r; the last at r = sum); null for none.</summary>
    public string? GetRandomPrefab()
    {
        float total = Sum();
        if (Chances.Count == 0 || !(total > 0f)) return null;
        float r = GameRandom.Range(0f, total);
        float running = 0f;
        string? last = null;
        for (int i = 0; i < Chances.Count; i++)
        {
            float w = Weight(Chances[i].Percent);
            if (w <= 0f) continue;
            last = Chances[i].Prefab;
            if (r < running + w) return last;
            running += w;
        }
        return last;
    }

    /// <summary>The chances of all inputs, equal templates summed, normalised.</summary>
    public static PrefabDistribution AverageDistribution(IReadOnlyList<PrefabDistribution> distributions)
    {
        var result = new PrefabDistribution();
        for (int d = 0; d < distributions.Count; d++)
        {
            var chances = distributions[d].Chances;
            for (int i = 0; i < chances.Count; i++)
            {
                var c = chances[i];
                var same = result.Find(c.Prefab);
                if (same != null) same.Percent += Weight(c.Percent);
                else result.Chances.Add(new Chance { Prefab = c.Prefab, Percent = Weight(c.Percent) });
            }
        }
        return result.Normalize();
    }

    /// <summary>
    /// Each input weighted by the inverse of its distance (shares below 0.1 dropped), averaged and normalised. A
    /// distance of 0 (or less) would weigh infinitely: the inputs at it then make the mix alone, equally.
    /// </summary>
    public static PrefabDistribution AverageDistanceDistribution(IReadOnlyList<(PrefabDistribution Distribution, float Distance)> entries)
    {
        var copies = new List<PrefabDistribution>();
        bool anyZero = false;
        for (int i = 0; i < entries.Count; i++)
            if (!(entries[i].Distance > 0f)) anyZero = true;
        if (anyZero)
        {
            for (int i = 0; i < entries.Count; i++)
                if (!(entries[i].Distance > 0f)) copies.Add(entries[i].Distribution.Clone().Normalize());
            return AverageDistribution(copies).Normalize();
        }
        float w = 0f;
        for (int i = 0; i < entries.Count; i++) w += 1f / entries[i].Distance;
        for (int i = 0; i < entries.Count; i++)
        {
            var copy = entries[i].Distribution.Clone().Normalize();
            float k = 1f / entries[i].Distance * (1f / w);
            foreach (var c in copy.Chances)
            {
                c.Percent *= k;
                if (c.Percent < 0.1f) c.Percent = 0f;
            }
            copies.Add(copy);
        }
        return AverageDistribution(copies).Normalize();
    }

    public PrefabDistribution Clone()
    {
        var d = new PrefabDistribution();
        for (int i = 0; i < Chances.Count; i++) d.Chances.Add(Chances[i].Copy());
        return d;
    }

    /// <summary>A line per chance: "{percent}% - {template}".</summary>
    public string GetStatusForLog()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in Chances) sb.Append(System.FormattableString.Invariant($"{c.Percent}% - {c.Prefab}\n"));
        return sb.ToString();
    }

    private Chance? Find(string prefab)
    {
        for (int i = 0; i < Chances.Count; i++)
            if (Chances[i].Prefab == prefab) return Chances[i];
        return null;
    }
}

/// <summary>A marker of the pedestrian mix at its place: the sectors round it blend it at start.</summary>
public sealed class CivilianWeightObject : Component
{
    public PrefabDistribution Distribution = new();
    public bool IsDebug;

    public Vector3 Position => Transform.Position;
}

/// <summary>Vehicles of one kind of traffic (template names) and the driver that drives them.</summary>
[Serializable]
public sealed class SpawnVehicleList
{
    /// <summary>Template of the AI driver ("TrafficDriver" for civilians).</summary>
    public string m_AutoPilotPrefab = "";

    /// <summary>The vehicles, drawn uniformly.</summary>
    public List<string> m_VehicleList = new();

    /// <summary>A vehicle drawn uniformly; null for none.</summary>
    public string? GetRandomVehicle() => m_VehicleList.Count == 0 ? null : m_VehicleList[GameRandom.Range(0, m_VehicleList.Count)];
}

/// <summary>One list of police vehicles per wanted star (entry 0 for one star). Filled by the police's content.</summary>
[Serializable]
public sealed class CopsSpawnLists
{
    public SpawnVehicleList[] m_Details = Array.Empty<SpawnVehicleList>();

    /// <summary>The list for the stars, clamped into the lists there are; null when there are none.</summary>
    public SpawnVehicleList? GetListByStar(int starCount) =>
        m_Details.Length == 0 ? null : m_Details[Math.Clamp(starCount - 1, 0, m_Details.Length - 1)];
}

/// <summary>The seated driver model of each vehicle template, drawn from its mix; the default one otherwise.</summary>
[Serializable]
public sealed class VehicleDriversWeight
{
    [Serializable]
    public sealed class VehicleDistribution
    {
        public string Vehicle = "";
        public PrefabDistribution Distribution = new();
    }

    public string DefaultDriver = "";
    public List<VehicleDistribution> VehicleDistributions = new();

    /// <summary>
    /// The first entry of the vehicle decides; a mix that draws nothing, or no entry, gives the default (logged
    /// under the debug switch).
    /// </summary>
    public string GetVehicleDriver(string vehicle)
    {
        for (int i = 0; i < VehicleDistributions.Count; i++)
        {
            if (VehicleDistributions[i].Vehicle != vehicle) continue;
            var drawn = VehicleDistributions[i].Distribution.GetRandomPrefab();
            if (!string.IsNullOrEmpty(drawn) && Templates.Exists(drawn)) return drawn;
            break;
        }
        if (global::GameManager.ShowDebugs) Log.Info("Driver for '" + vehicle + "' not find");
        return DefaultDriver;
    }
}
