using System.Numerics;

namespace Game.Content.City;

// The sea round the land, the canal, and what reaches into them.
public static partial class CityGenerator
{
    /// <summary>How far the sea reaches from the centre (beyond it the horizon is fog).</summary>
    public const float SeaReach = 1500f;

    /// <summary>Length of the piers into the sea.</summary>
    public const float PierLength = 45f;

    public static readonly float[] PierX = { -300f, 0f, 300f };

    private static void AddWater(CityPlan plan)
    {
        float edge = CityPlan.LandEdge, quay = CityPlan.QuayZ;
        plan.Water.Add(new Area(-SeaReach, -SeaReach, SeaReach, quay));
        plan.Water.Add(new Area(-SeaReach, quay, -edge, SeaReach));
        plan.Water.Add(new Area(edge, quay, SeaReach, SeaReach));
        plan.Water.Add(new Area(-edge, edge, edge, SeaReach));
        plan.Water.Add(CityPlan.Canal);

        foreach (float x in PierX)
        {
            var pier = new Area(x - 6f, quay - PierLength, x + 6f, quay);
            plan.Piers.Add(pier);
            // Beside each pier a slipway runs down along the quay into the sea.
            plan.Slipways.Add(new SlipwayPlan(new Area(x + 10f, quay - 2.5f, x + 30f, quay), Vector3.UnitX));
        }

        // Breakwaters carry the canal's banks across the beaches to the sea.
        var canal = CityPlan.Canal;
        float reach = edge + CityPlan.BeachWidth + 5f;
        foreach (float side in new[] { -1f, 1f })
        {
            float inner = side * edge, outer = side * reach;
            plan.Jetties.Add(new Area(MathF.Min(inner, outer), canal.MinZ - 4f, MathF.Max(inner, outer), canal.MinZ));
            plan.Jetties.Add(new Area(MathF.Min(inner, outer), canal.MaxZ, MathF.Max(inner, outer), canal.MaxZ + 4f));
        }
        // A slipway on each bank of the canal, by its ports.
        plan.Slipways.Add(new SlipwayPlan(new Area(-175f, canal.MinZ, -155f, canal.MinZ + 2.5f), Vector3.UnitX));
        plan.Slipways.Add(new SlipwayPlan(new Area(155f, canal.MaxZ - 2.5f, 175f, canal.MaxZ), -Vector3.UnitX));
    }

    /// <summary>Height of a beach at a distance beyond the land edge: dry sand, the waterline, then down to the sea bed.</summary>
    public static float BeachHeight(float distance)
    {
        // (distance, height) knots of the profile.
        ReadOnlySpan<float> d = stackalloc float[] { 0f, 22f, 40f, CityPlan.BeachWidth };
        ReadOnlySpan<float> h = stackalloc float[] { CityPlan.SidewalkHeight, -1.1f, CityPlan.WaterLevel - 1f, CityPlan.SeaBed };
        if (distance <= 0f) return h[0];
        for (int i = 1; i < d.Length; i++)
            if (distance <= d[i]) return h[i - 1] + (h[i] - h[i - 1]) * (distance - d[i - 1]) / (d[i] - d[i - 1]);
        return CityPlan.SeaBed;
    }
}
