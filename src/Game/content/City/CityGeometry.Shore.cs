/*
 * Builds the parts of the city that meet the water, writing drawn faces into the sector buffers of
 * the shared context, solids into the city's terrain and water lists, and walkable or water
 * surfaces into the navigation list. The main build calls BuildBridges and then BuildShore, both
 * after roads and lots, because later navigation surfaces paint over earlier ones. BuildShore
 * places piers, breakwaters and slipways, hands the sand to BuildBeaches, and ends with the sea
 * bed, the canal bed and the water volumes. Beaches are strips swept along the land edge through
 * one height profile, and their collision is gathered into a single mesh instead of boxes.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

// Bridges over the canal, the piers, breakwaters and slipways, the beaches, the sea bed and the water volumes.
internal static partial class CityGeometry
{
    /// <summary>
    /// Lower edge of deck and sidewalk solids alike; the bank walls under a bridge end at this
    /// height, so the two meet without a gap.
    /// </summary>
    private const float DeckBottom = -1.2f;
    private const float PierBottom = -0.6f;
    /// <summary>
    /// Height of a slipway's lower end. It has to stay below the sidewalk height, since the drop is
    /// the difference of the two.
    /// </summary>
    private const float SlipwayLow = -4f;
    private const float SlipwayThickness = 0.4f;
    private const float BeachStep = 20f;
    /// <summary>
    /// Distances from the land edge, ascending, where the profile is sampled; each neighbouring
    /// pair makes one band of faces. Keep 40 as a knot: navigation is decided per whole band, and
    /// this knot makes the walkable sand end exactly there.
    /// </summary>
    private static readonly float[] BeachKnots = { 0f, 22f, 32f, 40f, 55f, CityPlan.BeachWidth };

    private static void BuildBridges(Context ctx)
    {
        var plan = ctx.Plan;
        float top = CityPlan.SidewalkHeight;
        foreach (var r in plan.Roadways)
        {
            if (!r.OnBridge) continue;
            var g = ctx.At(r.Area.Center);
            var deck = r.Area;
            // The roadway gets only its solid here, with its top at height 0; the sidewalks rise
            // above it on solids of their own.
            ctx.City.Terrain.Add(SolidBox.Over($"Bridge deck {r.Id}", deck, DeckBottom, 0f, GameLayers.Terrain));
            float half = r.HalfWidth, x = r.CentreLine;
            var full = new Area(x - half - StreetPlan.SidewalkWidth, deck.MinZ, x + half + StreetPlan.SidewalkWidth, deck.MaxZ);
            // Cuts the two sidewalks out of the full width; the sign is the X direction from the
            // walk towards the road. With a centre line at 100, a half width of 6 and walks 4
            // wide, the first walk spans 90 to 94, its kerb stands at 94 facing +X and its railing
            // at 90.2.
            foreach (var (walk, kerbSide) in new[] { (full with { MaxX = x - half }, 1f), (full with { MinX = x + half }, -1f) })
            {
                // The walk's top is built twice at one height, textured for near sectors and as a
                // flat plain face for far ones; the kerb face below exists only near.
                Top(ctx.NearAt(walk.Center), ctx.NearPlainAt(walk.Center), walk, top, Surface.Sidewalk, CityPalette.Sidewalk);
                ctx.FarAt(walk.Center).Flat(walk, top, CityPalette.Sidewalk, PlainUv);
                float kerbX = kerbSide > 0f ? walk.MaxX : walk.MinX;
                ctx.NearPlainAt(walk.Center).Wall(new Vector2(kerbX, walk.MinZ), new Vector2(kerbX, walk.MaxZ), 0f, top, new Vector3(kerbSide, 0f, 0f), CityPalette.KerbFace, PlainUv);
                ctx.City.Terrain.Add(SolidBox.Over($"Bridge sidewalk {r.Id}", walk, DeckBottom, top, GameLayers.Terrain));
                ctx.Nav.Add(NavMeshSource.Rectangle(walk.Center3(top), new Vector2(walk.Width, walk.Depth), 0f, NavAreas.Sidewalk));
                float railX = kerbSide > 0f ? walk.MinX + 0.2f : walk.MaxX - 0.2f;
                // Both ends have Y 0 because Railing takes the height separately and measures the
                // length from these points.
                Railing(ctx, $"Bridge railing {r.Id}", new Vector3(railX, 0f, walk.MinZ + 0.2f), new Vector3(railX, 0f, walk.MaxZ - 0.2f), top);
            }
            // The deck's sides and underside, and the bank walls below it.
            g.Wall(new Vector2(full.MinX, full.MinZ), new Vector2(full.MinX, full.MaxZ), DeckBottom, top, -Vector3.UnitX, CityPalette.Concrete, PlainUv);
            g.Wall(new Vector2(full.MaxX, full.MinZ), new Vector2(full.MaxX, full.MaxZ), DeckBottom, top, Vector3.UnitX, CityPalette.Concrete, PlainUv);
            var under = CityPalette.Shade(CityPalette.Concrete, 0.7f);
            g.Quad(new Vector3(full.MinX, DeckBottom, full.MinZ), new Vector3(full.MaxX, DeckBottom, full.MinZ),
                new Vector3(full.MaxX, DeckBottom, full.MaxZ), new Vector3(full.MinX, DeckBottom, full.MaxZ), -Vector3.UnitY, under, new Vector2(0.5f, 0.5f));
            // Each bank wall faces inward, towards the space under the deck. The exact comparison
            // works because z is a copy of one of the two edges. The walls start 1 below the water
            // level, so their lower edge stays under the surface.
            foreach (float z in new[] { full.MinZ, full.MaxZ })
            {
                var n = z == full.MinZ ? Vector3.UnitZ : -Vector3.UnitZ;
                g.Wall(new Vector2(full.MinX, z), new Vector2(full.MaxX, z), CityPlan.WaterLevel - 1f, DeckBottom, n, CityPalette.QuayWall, PlainUv);
            }
        }
    }

    private static void BuildShore(Context ctx)
    {
        var plan = ctx.Plan;
        float top = CityPlan.SidewalkHeight;
        var uv = PlainUv;
        for (int i = 0; i < plan.Piers.Count; i++)
        {
            var p = plan.Piers[i];
            var g = ctx.At(p.Center);
            // Planks across the pier.
            for (float z = p.MinZ; z < p.MaxZ - 1e-3f; z += 1f)
            {
                var plank = new Area(p.MinX, z, p.MaxX, MathF.Min(z + 1f, p.MaxZ));
                g.Flat(plank, top, ((int)(z - p.MinZ) & 1) == 0 ? CityPalette.Deck : CityPalette.Shade(CityPalette.Deck, 0.9f), PlainUv);
            }
            g.Wall(new Vector2(p.MinX, p.MinZ), new Vector2(p.MinX, p.MaxZ), PierBottom, top, -Vector3.UnitX, CityPalette.DeckPost, PlainUv);
            g.Wall(new Vector2(p.MaxX, p.MinZ), new Vector2(p.MaxX, p.MaxZ), PierBottom, top, Vector3.UnitX, CityPalette.DeckPost, PlainUv);
            g.Wall(new Vector2(p.MinX, p.MinZ), new Vector2(p.MaxX, p.MinZ), PierBottom, top, -Vector3.UnitZ, CityPalette.DeckPost, PlainUv);
            // Posts stand in pairs every 6 along the pier, from 1 below the water up to the pier's
            // underside. A box is given by centre and size, hence the mean of those two heights
            // and their difference.
            for (float z = p.MinZ + 0.5f; z < p.MaxZ; z += 6f)
                foreach (float x in new[] { p.MinX + 0.4f, p.MaxX - 0.4f })
                    ctx.DetailAt(x, z).Box(new Vector3(x, (CityPlan.WaterLevel - 1f + PierBottom) * 0.5f, z), new Vector3(0.4f, PierBottom - CityPlan.WaterLevel + 1f, 0.4f), 0f, CityPalette.DeckPost, uv);
            ctx.City.Terrain.Add(SolidBox.Over($"Pier {i + 1}", p, PierBottom, top, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(p.Center3(top), new Vector2(p.Width, p.Depth), 0f, NavAreas.Walkable));
            Railing(ctx, $"Pier railing {i + 1}", new Vector3(p.MinX + 0.15f, 0f, p.MinZ + 0.3f), new Vector3(p.MinX + 0.15f, 0f, p.MaxZ - 0.5f), top);
            Railing(ctx, $"Pier railing {i + 1}", new Vector3(p.MaxX - 0.15f, 0f, p.MinZ + 0.3f), new Vector3(p.MaxX - 0.15f, 0f, p.MaxZ - 0.5f), top);
        }

        for (int i = 0; i < plan.Jetties.Count; i++)
        {
            var j = plan.Jetties[i];
            var g = ctx.At(j.Center);
            g.Flat(j, top, CityPalette.Quay, PlainUv);
            // Every edge gets a quay face over its full length, and the solid below reaches down
            // to the ground bottom, so a breakwater is closed to the sea where a pier is open
            // underneath.
            foreach (var e in EdgesOf(j)) QuayFace(ctx, e, e.Lo, e.Hi);
            ctx.City.Terrain.Add(SolidBox.Over($"Breakwater {i + 1}", j, CityPlan.GroundBottom, top, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(j.Center3(top), new Vector2(j.Width, j.Depth), 0f, NavAreas.Walkable));
        }

        foreach (var s in plan.Slipways) Slipway(ctx, s);
        BuildBeaches(ctx);

        // The beds under the water, and the water volumes with their origin on the surface.
        float reach = CityGenerator.SeaReach;
        // One slab 12 thick lies under the whole reach, land included. The canal bed is a second
        // box standing on it, so CanalBed must be higher than SeaBed.
        ctx.City.Terrain.Add(SolidBox.Over("Sea bed", new Area(-reach, -reach, reach, reach), CityPlan.SeaBed - 12f, CityPlan.SeaBed, GameLayers.Terrain));
        var canal = CityPlan.Canal;
        ctx.City.Terrain.Add(SolidBox.Over("Canal bed", canal, CityPlan.SeaBed, CityPlan.CanalBed, GameLayers.Terrain));
        const float depth = 30f;
        for (int i = 0; i < plan.Water.Count; i++)
        {
            var w = plan.Water[i];
            // The number is the place in the list, the canal counted too: with the canal first,
            // the next volume is "Sea 2".
            string name = w == canal ? "Canal" : $"Sea {i + 1}";
            // Centred on the surface, the box reaches 15 above the water level and 15 below it.
            ctx.City.Water.Add(new SolidBox(name, w.Center3(CityPlan.WaterLevel), new Vector3(w.Width, depth, w.Depth), Layers.Water, true));
            // Autopilots read the water area of the navigation mesh; near the land is enough.
            var near = w.Intersect(new Area(-600f, -600f, 600f, 600f));
            if (!near.IsEmpty) ctx.Nav.Add(NavMeshSource.Rectangle(near.Center3(CityPlan.WaterLevel), new Vector2(near.Width, near.Depth), 0f, NavAreas.Water));
        }
    }

    /// <summary>
    /// Lays a sloping slab from sidewalk height at the edge opposite Down to SlipwayLow at the edge
    /// Down points to. Down is expected to be a horizontal unit vector along X or Z, because the
    /// slope's end is found by going the area's full length along it.
    /// </summary>
    private static void Slipway(Context ctx, SlipwayPlan s)
    {
        var a = s.Area;
        var g = ctx.At(a.Center);
        bool alongX = MathF.Abs(s.Down.X) > 0.5f;
        float length = alongX ? a.Width : a.Depth, width = alongX ? a.Depth : a.Width;
        float top = CityPlan.SidewalkHeight, drop = top - SlipwayLow;
        var highMid = alongX ? new Vector3(s.Down.X > 0f ? a.MinX : a.MaxX, top, a.Center.Y) : new Vector3(a.Center.X, top, s.Down.Z > 0f ? a.MinZ : a.MaxZ);
        var lowMid = highMid + s.Down * length + new Vector3(0f, -drop, 0f);
        var along = Vector3.Normalize(lowMid - highMid);
        // Half the width as a vector across the slope, so adding and subtracting it from the
        // middle points gives the four corners.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.Down)) * (width * 0.5f);
        var up = Vector3.Normalize(Vector3.Cross(along, side));
        if (up.Y < 0f) up = -up;
        g.Quad(highMid - side, highMid + side, lowMid + side, lowMid - side, up, CityPalette.Shade(CityPalette.Concrete, 0.85f), PlainUv);
        var rotation = Rotations.LookRotation(along, up);
        // The box is sunk by half its thickness along the slope's normal, not straight down, so
        // its upper face coincides with the drawn quad. Its length is the sloped distance, longer
        // than the area's own.
        var center = (highMid + lowMid) * 0.5f - up * (SlipwayThickness * 0.5f);
        ctx.City.Terrain.Add(new SolidBox("Slipway", center, new Vector3(width, SlipwayThickness, (lowMid - highMid).Length()), rotation, GameLayers.Terrain));
    }

    // ---- beaches ----

    private static void BuildBeaches(Context ctx)
    {
        // Shared by all strips and ends, and turned into a mesh only after the last of them.
        var collision = new GeometryBuffer();
        float edge = CityPlan.LandEdge, quay = CityPlan.QuayZ;
        var canal = CityPlan.Canal;
        foreach (float side in new[] { -1f, 1f })
        {
            // The west or east beach, in two runs either side of the canal's breakwaters.
            foreach (var (z0, z1) in new[] { (quay, canal.MinZ - 4f), (canal.MaxZ + 4f, edge) })
            {
                var a = side;
                BeachStrip(ctx, collision, z0, z1, (t, d) => new Vector2(a * (edge + d), t));
            }
            BeachEnd(ctx, collision, side, quay);
            // The round corner at the north end.
            float cx = side * edge;
            // A quarter turn from +X to north in the east, from north to -X in the west. Its first
            // and last rays match the ends of the side and north strips, so the sand joins up. The
            // step is an angle here: π/12 gives six segments.
            float start = side < 0 ? MathF.PI * 0.5f : 0f;
            BeachStrip(ctx, collision, start, start + MathF.PI * 0.5f, (t, d) => new Vector2(cx + MathF.Cos(t) * d, edge + MathF.Sin(t) * d), MathF.PI / 12f);
        }
        BeachStrip(ctx, collision, -edge, edge, (t, d) => new Vector2(t, edge + d));
        ctx.City.BeachCollision = collision.ToMesh("Beach collision");
    }

    /// <summary>
    /// A beach along a run: <paramref name="place"/> maps (position along the run, distance from the land edge)
    /// to a ground point; the profile falls from the land edge to the sea bed.
    /// </summary>
    private static void BeachStrip(Context ctx, GeometryBuffer collision, float t0, float t1, Func<float, float, Vector2> place, float step = BeachStep)
    {
        // The run is divided evenly into steps no longer than the given one: a run of 50 with step
        // 20 makes three of about 16.7. The small subtraction keeps rounding from adding a step
        // when the division is exact. t1 must lie beyond t0.
        int n = Math.Max(1, (int)MathF.Ceiling((t1 - t0) / step - 1e-4f));
        for (int i = 0; i < n; i++)
        {
            float ta = t0 + (t1 - t0) * i / n, tb = t0 + (t1 - t0) * (i + 1) / n;
            for (int k = 0; k + 1 < BeachKnots.Length; k++)
            {
                float da = BeachKnots[k], db = BeachKnots[k + 1];
                Vector3 P(float t, float d)
                {
                    var p = place(t, d);
                    return new Vector3(p.X, CityGenerator.BeachHeight(d), p.Y);
                }
                Vector3 p0 = P(ta, da), p1 = P(tb, da), p2 = P(tb, db), p3 = P(ta, db);
                var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
                // The cross product's sign depends on which way the run goes round the land: it
                // points up on the east side and down on the west and north ones.
                if (normal.Y < 0f) normal = -normal;
                float h = (p0.Y + p2.Y) * 0.5f;
                // One colour per band and step, from the mean height of its inner and outer edge:
                // dry above -1, wet down to the water level, darker below.
                var color = h > -1f ? CityPalette.Sand : h > CityPlan.WaterLevel ? CityPalette.WetSand : CityPalette.Shade(CityPalette.WetSand, 0.7f);
                var mid = (p0 + p2) * 0.5f;
                ctx.At(mid.X, mid.Z).Quad(p0, p1, p2, p3, normal, color, PlainUv);
                collision.Quad(p0, p1, p2, p3, normal, color, Vector2.Zero);
                // Skips only the navigation source; the face and its collision have been added by
                // now.
                if (da >= 40f) continue;
                ctx.Nav.Add(NavMeshSource.Triangles(new[] { p0, p1, p2, p3 }, new[] { 0, 1, 2, 0, 2, 3 }, NavAreas.Walkable));
            }
        }
    }

    /// <summary>The south end of a side beach, a wall down to the sea bed along the quay line.</summary>
    private static void BeachEnd(Context ctx, GeometryBuffer collision, float side, float z)
    {
        for (int k = 0; k + 1 < BeachKnots.Length; k++)
        {
            float da = BeachKnots[k], db = BeachKnots[k + 1];
            // These points equal the first edge of the side strip that starts on the same z, so
            // the wall's top follows the sand without a gap.
            var a = new Vector3(side * (CityPlan.LandEdge + da), CityGenerator.BeachHeight(da), z);
            var b = new Vector3(side * (CityPlan.LandEdge + db), CityGenerator.BeachHeight(db), z);
            var a0 = a with { Y = CityPlan.SeaBed };
            var b0 = b with { Y = CityPlan.SeaBed };
            ctx.At(a.X, a.Z).Quad(a0, b0, b, a, -Vector3.UnitZ, CityPalette.QuayWallWet, PlainUv);
            collision.Quad(a0, b0, b, a, -Vector3.UnitZ, CityPalette.QuayWallWet, Vector2.Zero);
        }
    }
}
