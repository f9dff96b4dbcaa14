using System.Numerics;
using Engine;

namespace Game.Content.City;

// Trees are still scenery merged into the ground; the street props are objects of their own (made by the
// builder) and only block the walkers' paths here.
internal static partial class CityGeometry
{
    /// <summary>Height of a tree's trunk solid (the crown above is not solid).</summary>
    public const float TrunkHeight = 3f;

    private static void BuildTrees(Context ctx)
    {
        foreach (var p in ctx.Plan.Props)
        {
            if (p.Kind != PropKind.Tree) continue;
            var rng = new RandomStream(p.Id * 31337 + 5);
            PropMeshes.Tree(ctx.DetailAt(p.Position.X, p.Position.Z), p.Position, rng);
            var trunk = new Vector3(p.Size.X, TrunkHeight, p.Size.Z);
            var center = p.Position + new Vector3(0f, TrunkHeight * 0.5f, 0f);
            ctx.City.Statics.Add(new SolidBox($"Tree {p.Id}", center, trunk, GameLayers.SimpleStaticObject));
            ctx.Nav.Add(NavMeshSource.Blocker(center, trunk));
        }
    }

    private static void BuildPropBlockers(Context ctx)
    {
        foreach (var p in ctx.Plan.Props)
            if (p.Kind != PropKind.Tree)
                ctx.Nav.Add(NavMeshSource.Blocker(p.Position + new Vector3(0f, p.Size.Y * 0.5f, 0f), p.Size, p.Yaw));
    }
}
