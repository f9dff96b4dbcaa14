/*
 * Fills the pits that the lots leave open with metro entrances: steps, walls, a door, a sign post
 * and railings, then the solids, trigger and navmesh areas that go with them. The drawn steps have
 * no collision of their own; a smooth ramp over the same stretch serves as the surface for both
 * collision and the navmesh. All heights derive from the sidewalk level and MetroPlan.Depth, so
 * drawing, solids and navmesh stay in line as long as they keep using those values.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

// Metro entrances: a stairwell down to a landing with the station door, railings round the opening, a sign.
internal static partial class CityGeometry
{
    private const int MetroSteps = 10;

    private static void BuildMetros(Context ctx)
    {
        float top = CityPlan.SidewalkHeight, floor = top - MetroPlan.Depth;
        var uv = PlainUv;
        foreach (var m in ctx.Plan.Metros)
        {
            var pit = m.Pit;
            var g = ctx.At(pit.Center);
            // The stairs go down from MinZ toward MaxZ, and the landing takes the last
            // LandingLength of the pit.
            float rampEnd = pit.MaxZ - MetroPlan.LandingLength;
            float run = (rampEnd - pit.MinZ) / MetroSteps, rise = MetroPlan.Depth / MetroSteps;
            var wall = CityPalette.Shade(CityPalette.White, 0.92f);
            for (int k = 0; k < MetroSteps; k++)
            {
                // Each tread lies one rise below the one before, and the first is already one rise
                // below the sidewalk. With a depth of 3 the treads go from 0.3 down to 3 below, so
                // the last is level with the landing.
                float z0 = pit.MinZ + k * run, y = top - (k + 1) * rise;
                g.Flat(new Area(pit.MinX, z0, pit.MaxX, z0 + run), y, k % 2 == 0 ? CityPalette.Concrete : CityPalette.Shade(CityPalette.Concrete, 0.9f), PlainUv);
                g.Wall(new Vector2(pit.MinX, z0), new Vector2(pit.MaxX, z0), y, y + rise, -Vector3.UnitZ, CityPalette.Shade(CityPalette.Concrete, 0.75f), PlainUv);
            }
            g.Flat(new Area(pit.MinX, rampEnd, pit.MaxX, pit.MaxZ), floor, CityPalette.Shade(CityPalette.Concrete, 0.8f), PlainUv);
            g.Wall(new Vector2(pit.MinX, pit.MinZ), new Vector2(pit.MinX, pit.MaxZ), floor, top, Vector3.UnitX, wall, PlainUv);
            g.Wall(new Vector2(pit.MaxX, pit.MinZ), new Vector2(pit.MaxX, pit.MaxZ), floor, top, -Vector3.UnitX, wall, PlainUv);
            g.Wall(new Vector2(pit.MinX, pit.MaxZ), new Vector2(pit.MaxX, pit.MaxZ), floor, top, -Vector3.UnitZ, wall, PlainUv);
            // The station door and the blue band over it.
            float cx = pit.Center.X;
            // Door and band stand 0.02 in front of the end wall; in the same plane the surfaces
            // would flicker. The band starts 0.2 above the door.
            g.Wall(new Vector2(cx - 1f, pit.MaxZ - 0.02f), new Vector2(cx + 1f, pit.MaxZ - 0.02f), floor, floor + 2.4f, -Vector3.UnitZ, CityPalette.MetroDoor, PlainUv);
            g.Wall(new Vector2(pit.MinX, pit.MaxZ - 0.02f), new Vector2(pit.MaxX, pit.MaxZ - 0.02f), floor + 2.6f, floor + 3.1f, -Vector3.UnitZ, CityPalette.MetroSign, PlainUv);
            // A sign post at the top of the stairs.
            var post = new Vector3(pit.MinX - 0.5f, top, pit.MinZ - 0.5f);
            var d = ctx.DetailAt(post.X, post.Z);
            d.Box(post + new Vector3(0f, 1.3f, 0f), new Vector3(0.12f, 2.6f, 0.12f), 0f, CityPalette.Metal, uv);
            d.Box(post + new Vector3(0f, 2.9f, 0f), new Vector3(0.8f, 0.8f, 0.2f), Quaternion.Identity, CityPalette.MetroSign, CityPalette.MetroSign, uv, true);
            // Solid and blocker repeat the box of the post drawn above, so a change in its size
            // has to be made in all three places. The sign board has neither.
            ctx.City.Statics.Add(new SolidBox($"{m.Name} sign", post + new Vector3(0f, 1.3f, 0f), new Vector3(0.12f, 2.6f, 0.12f), GameLayers.SimpleStaticObject));
            ctx.Nav.Add(NavMeshSource.Blocker(post + new Vector3(0f, 1.3f, 0f), new Vector3(0.12f, 2.6f, 0.12f)));

            // Railings close three sides, set 0.1 outside the pit. The MinZ side stays open, since
            // the stairs start there.
            Railing(ctx, $"{m.Name} railing", new Vector3(pit.MinX - 0.1f, 0f, pit.MinZ + 0.3f), new Vector3(pit.MinX - 0.1f, 0f, pit.MaxZ + 0.1f), top);
            Railing(ctx, $"{m.Name} railing", new Vector3(pit.MaxX + 0.1f, 0f, pit.MinZ + 0.3f), new Vector3(pit.MaxX + 0.1f, 0f, pit.MaxZ + 0.1f), top);
            Railing(ctx, $"{m.Name} railing", new Vector3(pit.MinX + 0.1f, 0f, pit.MaxZ + 0.1f), new Vector3(pit.MaxX - 0.1f, 0f, pit.MaxZ + 0.1f), top);

            // Solids: the ground under the pit up to the landing, the ramp of the stairs, and the station's trigger.
            ctx.City.Terrain.Add(SolidBox.Over($"{m.Name} floor", pit, CityPlan.GroundBottom, floor, GameLayers.Terrain));
            // These corners serve both the collision mesh and the navmesh. The slope meets each
            // tread at its lower end and lies at most one rise above it elsewhere.
            var ramp = new[]
            {
                new Vector3(pit.MinX, top, pit.MinZ), new Vector3(pit.MaxX, top, pit.MinZ),
                new Vector3(pit.MaxX, floor, rampEnd), new Vector3(pit.MinX, floor, rampEnd),
            };
            var rampMesh = new GeometryBuffer();
            // Swapping run and depth gives a vector square to the slope: a run of 4 and a depth of
            // 3 give (0, 0.8, 0.6).
            var up = Vector3.Normalize(new Vector3(0f, rampEnd - pit.MinZ, MetroPlan.Depth));
            rampMesh.Quad(ramp[0], ramp[1], ramp[2], ramp[3], up, CityPalette.Concrete, Vector2.Zero);
            ctx.City.Ramps.Add(($"{m.Name} stairs", rampMesh.ToMesh($"{m.Name} stairs")));
            // The trigger stands on the landing, 2.4 high, and stays 0.2 clear of the landing's
            // border on each side, so it is not met on the stairs.
            ctx.City.Triggers.Add(new SolidBox($"{m.Name} entrance", new Vector3(cx, floor + 1.2f, pit.MaxZ - MetroPlan.LandingLength * 0.5f),
                new Vector3(pit.Width - 0.4f, 2.4f, MetroPlan.LandingLength - 0.4f), GameLayers.Trigger, true));
            ctx.Nav.Add(NavMeshSource.Triangles(ramp, new[] { 0, 1, 2, 0, 2, 3 }, NavAreas.Walkable));
            // Starts at the line where the ramp ends and at the same height, so the walkable
            // surface continues from the stairs to the door.
            ctx.Nav.Add(NavMeshSource.Rectangle(new Vector3(cx, floor, (rampEnd + pit.MaxZ) * 0.5f), new Vector2(pit.Width, MetroPlan.LandingLength), 0f, NavAreas.Walkable));
        }
    }
}
