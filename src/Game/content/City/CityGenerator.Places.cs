using System.Numerics;

namespace Game.Content.City;

// Metro entrances and the named places the game sends the hero to.
public static partial class CityGenerator
{
    /// <summary>Stairwells of the metro stations (3 m wide, 10 m long, going down toward +Z), in station order.</summary>
    private static readonly Area[] MetroPits =
    {
        new(84f, 28f, 87f, 38f),          // the main square
        new(-322f, 322f, -319f, 332f),    // the north-west park
        new(320f, -268f, 323f, -258f),    // the south-east park
        new(118.5f, -428f, 121.5f, -418f), // the port
    };

    private static void AddMetros(CityPlan plan)
    {
        for (int i = 0; i < MetroPits.Length; i++)
        {
            var pit = MetroPits[i];
            float top = CityPlan.SidewalkHeight;
            var origin = new Vector3(pit.Center.X, top, pit.MaxZ - MetroPlan.LandingLength * 0.5f);
            var enter = new Vector3(pit.Center.X, top, pit.MinZ - 2f);
            plan.Metros.Add(new MetroPlan($"Metro{i + 1}", pit, origin, enter));
            // Clear the ground round the stairs (trees and benches of the park or square).
            var clear = pit.Grow(1.5f);
            plan.Props.RemoveAll(p => clear.Contains(p.Position.X, p.Position.Z));
        }
        Renumber(plan.Props);
    }

    private static void Renumber(List<PropPlan> props)
    {
        for (int i = 0; i < props.Count; i++)
            if (props[i].Id != i) props[i] = props[i] with { Id = i };
    }

    private static void AddPlaces(CityPlan plan)
    {
        Vector3 FrontOf(BuildingStyle style)
        {
            foreach (var b in plan.Buildings)
                if (b.Style == style) return new Vector3(b.Footprint.Center.X, CityPlan.SidewalkHeight, b.Footprint.MaxZ + 6f);
            return Vector3.Zero;
        }

        float top = CityPlan.SidewalkHeight;
        plan.Places.Add(new PlacePlan("Hospital", FrontOf(BuildingStyle.Hospital), 0f));
        plan.Places.Add(new PlacePlan("PoliceStation", FrontOf(BuildingStyle.Police), 0f));
        plan.Places.Add(new PlacePlan("Garage", FrontOf(BuildingStyle.Garage), 0f));
        for (int i = 0; i < plan.Piers.Count; i++)
            plan.Places.Add(new PlacePlan($"Port{i + 1}", new Vector3(plan.Piers[i].Center.X, top, SeaEdgeZ + 2f), 180f));
        // Ports on both canal banks, for those who fall in there.
        plan.Places.Add(new PlacePlan("PortCanalSouth", new Vector3(-150f, top, CityPlan.Canal.MinZ - 2f), 0f));
        plan.Places.Add(new PlacePlan("PortCanalNorth", new Vector3(150f, top, CityPlan.Canal.MaxZ + 2f), 180f));
        foreach (var m in plan.Metros) plan.Places.Add(new PlacePlan(m.Name, m.Origin, 0f));
        var square = plan.MainPlaza;
        plan.Places.Add(new PlacePlan("PlayerSpawn", new Vector3(square.Center.X, top, square.MinZ + 6f), 0f));
        plan.Places.Add(new PlacePlan("TutorialSpawn", new Vector3(square.Center.X - 10f, top, square.MinZ + 6f), 0f));
    }
}
