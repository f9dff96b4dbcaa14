using System.Numerics;

namespace Game.Content.City;

// Street furniture along the sidewalks: lamp posts on both sides, a hydrant and a bin here and there.
public static partial class CityGenerator
{
    /// <summary>Most metres between two lamp posts on one side of a street.</summary>
    public const float LampSpacing = 32f;

    /// <summary>Lamp posts stand this far from the kerb, on the sidewalk.</summary>
    public const float LampFromKerb = 0.7f;

    // Keeps the corners free for the crossings and the traffic lights.
    private const float FurnitureCornerGap = ZebraLength + 4f;

    private static void AddStreetFurniture(CityPlan plan)
    {
        foreach (var r in plan.Roadways)
        {
            if (r.OnBridge) continue;
            float start = (r.ZebraAtStart ? FurnitureCornerGap : 3f), end = r.Length - (r.ZebraAtEnd ? FurnitureCornerGap : 3f);
            if (end - start < 4f) continue;
            // Lamps alternate from side to side; a hydrant and a bin fill gaps between them.
            int steps = Math.Max(1, (int)MathF.Ceiling((end - start) / (LampSpacing * 0.5f)));
            for (int k = 0; k <= steps; k++)
            {
                float t = start + (end - start) * k / steps;
                int side = k % 2 == 0 ? -1 : 1;
                AddAlong(plan, r, side, t, LampFromKerb, PropKind.Lamp);
                if (k == 2) AddAlong(plan, r, -side, t, 0.5f, PropKind.Hydrant);
                if (k == 1) AddAlong(plan, r, -side, t, StreetPlan.SidewalkWidth - 0.6f, PropKind.Bin);
            }
        }
        // Lamps along the piers, from side to side, facing the deck.
        foreach (var pier in plan.Piers)
        {
            int k = 0;
            for (float z = pier.MinZ + 3f; z < pier.MaxZ - 4f; z += 14f, k++)
            {
                bool west = k % 2 == 0;
                AddProp(plan, PropKind.Lamp, new Vector3(west ? pier.MinX + 0.7f : pier.MaxX - 0.7f, 0f, z), west ? 90f : 270f);
            }
        }
    }

    /// <summary>
    /// Places a prop beside a roadway, facing it: <paramref name="along"/> metres from its start, on one side
    /// (−1 toward lower x or z), <paramref name="fromKerb"/> metres onto the sidewalk.
    /// </summary>
    private static void AddAlong(CityPlan plan, RoadwayPlan r, int side, float along, float fromKerb, PropKind kind)
    {
        float yaw = r.AlongX ? (side < 0 ? 0f : 180f) : (side < 0 ? 90f : 270f);
        float off = r.HalfWidth + fromKerb;
        var p = r.AlongX
            ? new Vector3(r.Area.MinX + along, 0f, r.CentreLine + side * off)
            : new Vector3(r.CentreLine + side * off, 0f, r.Area.MinZ + along);
        // Something already stands there (a prop of the block beside): leave it.
        foreach (var q in plan.Props)
            if (MathF.Abs(q.Position.X - p.X) < 1.5f && MathF.Abs(q.Position.Z - p.Z) < 1.5f) return;
        if (plan.LotAt(p.X, p.Z) == null) return;
        AddProp(plan, kind, p, yaw);
    }
}
