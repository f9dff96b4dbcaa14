/*
 * Turns each planned building into a mesh with its collision boxes, files it under the nearest
 * city sector and adds a box that blocks the navmesh. BuildBuildings drives this: Building picks
 * style and tint, raises the fronts, lays the roof, adds any signs and only then bakes the mesh.
 * Fronts, flat roofs and signs go into the building's own buffer, while parapets and rooftop
 * objects go into a detail buffer chosen by position. The solids of those details still stay with
 * the building, so collision does not depend on the detail buffer.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

// Buildings: one quad per front on the stacked front atlas, a flat roof, and (among the details far sectors
// leave out) a parapet, what stands on the roof, and the signs of the named buildings.
internal static partial class CityGeometry
{
    public const float ParapetHeight = 0.6f;
    /// <summary>
    /// Roof uses this both for the width of the parapet strips and for how far rooftop objects keep
    /// from the edge.
    /// </summary>
    public const float ParapetThickness = 0.3f;

    private static void BuildBuildings(Context ctx)
    {
        foreach (var b in ctx.Plan.Buildings)
        {
            var f = b.Footprint;
            // Center is a point on the ground plane, so its Y is world Z. The detail buffer and
            // the sector are both looked up from this one point, even when the footprint reaches
            // across a sector border.
            var piece = Building(b, ctx.RoofDetailAt(f.Center.X, f.Center.Y));
            ctx.City.Sectors[CityPlan.NearestSector(f.Center.X, f.Center.Y)].Buildings.Add(piece);
            // The blocker is centred half the height above the sidewalk, so it spans from sidewalk
            // to roof: a height of 20 puts the centre 10 up. It keeps the full footprint all the
            // way, also for towers whose crown is narrower.
            ctx.Nav.Add(NavMeshSource.Blocker(f.Center3(CityPlan.SidewalkHeight + b.Height * 0.5f), new Vector3(f.Width, b.Height, f.Depth)));
        }
    }

    /// <summary>The front style and wall tint of a building.</summary>
    private static (int Style, Color32 Tint) LookOf(BuildingPlan b, RandomStream rng)
    {
        // The mask keeps the index in 0 to 7, also for negative numbers: 10 becomes 2. Each wall
        // palette indexed with c below therefore needs at least eight entries.
        int c = b.ColorIndex & 7;
        int style = b.Style switch
        {
            BuildingStyle.Tower => FacadeAtlas.Glass,
            BuildingStyle.Office => rng.Value < 0.6f ? FacadeAtlas.Glass : FacadeAtlas.Brick,
            BuildingStyle.Apartment => rng.Value < 0.7f ? FacadeAtlas.Masonry : FacadeAtlas.Brick,
            BuildingStyle.Shop or BuildingStyle.Station => FacadeAtlas.Brick,
            BuildingStyle.Warehouse or BuildingStyle.Garage => FacadeAtlas.Panel,
            _ => FacadeAtlas.Masonry,
        };
        // Hospital and police ignore ColorIndex and take fixed masonry tints, which fits because
        // both fall through to Masonry in the switch above. The other styles must read the palette
        // that belongs to their front style, so a new front style needs a case here too.
        var tint = b.Style switch
        {
            BuildingStyle.Hospital => CityPalette.MasonryWalls[7],
            BuildingStyle.Police => CityPalette.MasonryWalls[6],
            _ => style switch
            {
                FacadeAtlas.Glass => CityPalette.GlassWalls[c],
                FacadeAtlas.Brick => CityPalette.BrickWalls[c],
                FacadeAtlas.Panel => CityPalette.PanelWalls[c],
                _ => CityPalette.MasonryWalls[c],
            },
        };
        return (style, tint);
    }

    private static BuildingPiece Building(BuildingPlan b, GeometryBuffer details)
    {
        // Seeded from the id alone, so a building's random choices do not depend on its place in
        // the list or on its neighbours. Adding or reordering draws changes the look of existing
        // buildings.
        var rng = new RandomStream(b.Id * 7907 + 3);
        var (style, tint) = LookOf(b, rng);
        var g = new GeometryBuffer();
        var solids = new List<SolidBox>();
        float y0 = CityPlan.SidewalkHeight, top = y0 + b.Height;
        var f = b.Footprint;
        string name = $"Building {b.Id}";
        var roof = CityPalette.Vary(CityPalette.Roofs[rng.Range(0, CityPalette.Roofs.Length)], rng, 0.08f);
        var uv = FacadeAtlas.Plain;
        // The body takes 80 percent of the height, rounded to a whole unit: a height of 47 gives
        // 37.6, so 38, and leaves 9 for the crown.
        if (b.Style == BuildingStyle.Tower)
        {
            // A body and a narrower crown: the skyline steps.
            float body = y0 + MathF.Round(b.Height * 0.8f);
            // The inset follows the shorter side, so a long thin footprint is not eaten up: 20 by
            // 30 gives 3.6.
            var crown = f.Shrink(MathF.Min(f.Width, f.Depth) * 0.18f);
            // The floor count is handed to the crown's Fronts call below as its first floor, so
            // the window rows carry on upward instead of starting again at the street level.
            float floors = Fronts(g, f, y0, body, 0f, style, tint, rng);
            // The crown covers only the middle of the body, so the body needs its own top; without
            // it the ledge around the crown would be open.
            g.Flat(f, body, roof, uv);
            solids.Add(SolidBox.Over(name, f, y0, body, GameLayers.ComplexStaticObject));
            Fronts(g, crown, body, top, floors, style, tint, rng);
            solids.Add(SolidBox.Over(name, crown, body, top, GameLayers.ComplexStaticObject));
            // The crown's area is passed rather than the full footprint, so the parapet follows
            // the upper edge. Towers get no stair house.
            Roof(g, details, solids, name, crown, top, tint, roof, rng, false);
            details.Box(crown.Center3(top + ParapetHeight + 4f), new Vector3(0.25f, 8f, 0.25f), 0f, CityPalette.Metal, uv);
        }
        else
        {
            Fronts(g, f, y0, top, 0f, style, tint, rng);
            solids.Add(SolidBox.Over(name, f, y0, top, GameLayers.ComplexStaticObject));
            Roof(g, details, solids, name, f, top, tint, roof, rng, b.Height > 12f);
        }
        // Signs are part of the building's own mesh, so this has to come before ToMesh.
        Special(g, b, top);
        // The same origin goes to ToMesh and into the piece; keep the two equal, or the mesh and
        // its recorded position no longer agree.
        var origin = f.Center3(y0);
        return new BuildingPiece { Plan = b, Mesh = g.ToMesh(name, origin), Solids = solids, Origin = origin };
    }

    /// <summary>
    /// The four fronts of a box between two heights, one quad each: u over the bays (starting at a random bay of
    /// the lit-window map), v up the style's floors from <paramref name="firstFloor"/>. Returns the floors climbed.
    /// </summary>
    private static float Fronts(GeometryBuffer g, Area f, float y0, float y1, float firstFloor, int style, Color32 tint, RandomStream rng)
    {
        var look = FacadeAtlas.All[style];
        // Whole floors are stretched or squeezed to fill the wall, so no window row is cut at the
        // top. With a floor height of 3, a wall of 20 gives 6.67 and so 7 floors; very low walls
        // still get one.
        float floors = MathF.Max(1f, MathF.Round((y1 - y0) / look.FloorHeight));
        // The upper end stops at MaxFloors, so a wall with more floors than that shows the capped
        // range stretched over its height. The returned count is not capped.
        float v0 = FacadeAtlas.V(style, firstFloor), v1 = FacadeAtlas.V(style, MathF.Min(firstFloor + floors, FacadeAtlas.MaxFloors));
        // Side n runs from corner n to corner n + 1 and uses normals[n], so both arrays must keep
        // the same order; the modulo closes the loop from the last corner to the first.
        var corners = new[] { new Vector2(f.MinX, f.MinZ), new Vector2(f.MaxX, f.MinZ), new Vector2(f.MaxX, f.MaxZ), new Vector2(f.MinX, f.MaxZ) };
        var normals = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            float bays = MathF.Max(1f, MathF.Round(Vector2.Distance(a, b) / look.BayWidth));
            float u0 = rng.Range(0, FacadeAtlas.GlowBays), u1 = u0 + bays;
            // Sides 1 and 3, which face along X, are 6 percent darker, so two fronts meeting at a
            // corner differ in colour whatever the light.
            var shade = CityPalette.Shade(tint, side % 2 == 0 ? 1f : 0.94f);
            g.Quad(new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), normals[side], shade,
                new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
        }
        return floors;
    }

    /// <summary>A flat roof (on the building) inside a parapet, with a stair house and some units (among the details).</summary>
    private static void Roof(GeometryBuffer g, GeometryBuffer details, List<SolidBox> solids, string name, Area f, float top, Color32 tint, Color32 roof,
        RandomStream rng, bool stairs)
    {
        var uv = FacadeAtlas.Plain;
        g.Flat(f, top, roof, uv);
        float t = ParapetThickness, h = ParapetHeight;
        // The two strips along X run the full width and own the corners; the other two stop one
        // thickness short at both ends, so nothing overlaps. On a 20 by 10 roof they are 20 and
        // 9.4 long.
        var ring = new[]
        {
            new Area(f.MinX, f.MinZ, f.MaxX, f.MinZ + t), new Area(f.MinX, f.MaxZ - t, f.MaxX, f.MaxZ),
            new Area(f.MinX, f.MinZ + t, f.MinX + t, f.MaxZ - t), new Area(f.MaxX - t, f.MinZ + t, f.MaxX, f.MaxZ - t),
        };
        var wall = CityPalette.Shade(tint, 0.86f);
        foreach (var r in ring)
        {
            details.Box(r.Center3(top + h * 0.5f), new Vector3(r.Width, h, r.Depth), Quaternion.Identity, wall, CityPalette.RoofEdge, uv);
            solids.Add(SolidBox.Over(name, r, top, top + h, GameLayers.ComplexStaticObject));
        }
        var inner = f.Shrink(t + 1f);
        // Small roofs keep only the parapet. The minimum of 3 also keeps the 1.5 margins at both
        // ends of the unit row below from crossing.
        if (inner.Width < 3f || inner.Depth < 3f) return;
        if (stairs)
        {
            var size = new Vector3(2.6f, 2.8f, 2.2f);
            // Stands against the MaxZ side near the MinX end and slides along X by up to 30
            // percent of the inner width: at most 3 when that width is 10.
            var at = new Vector3(inner.MinX + size.X * 0.5f + rng.Range(0f, MathF.Max(0f, inner.Width * 0.3f)), top + size.Y * 0.5f, inner.MaxZ - size.Z * 0.5f);
            details.Box(at, size, Quaternion.Identity, CityPalette.Shade(tint, 0.8f), CityPalette.RoofDark, uv);
            solids.Add(new SolidBox(name, at, size, GameLayers.ComplexStaticObject));
        }
        int units = rng.Range(1, 4);
        for (int k = 0; k < units; k++)
        {
            var size = new Vector3(rng.Range(1.2f, 2.4f), rng.Range(0.8f, 1.3f), rng.Range(1f, 2f));
            // Each unit sits in the middle of an equal share of the row. With two units and an
            // inner width from 0 to 20, the fractions 0.25 and 0.75 give x = 5.75 and 14.25.
            float x = GameMath.Lerp(inner.MinX + 1.5f, inner.MaxX - 1.5f, (k + 0.5f) / units);
            // Units start from the MinZ side, opposite the stair house. An inner depth of 10 puts
            // their centres 1.2 to 5.2 from that edge.
            var at = new Vector3(x, top + size.Y * 0.5f, inner.MinZ + 1.2f + rng.Range(0f, MathF.Max(0f, inner.Depth * 0.4f)));
            details.Box(at, size, Quaternion.Identity, CityPalette.RoofUnit, CityPalette.Shade(CityPalette.RoofUnit, 1.1f), uv);
            solids.Add(new SolidBox(name, at, size, GameLayers.ComplexStaticObject));
        }
    }

    /// <summary>The signs of the hospital, the police station and the garage, on their north fronts and roofs.</summary>
    private static void Special(GeometryBuffer g, BuildingPlan b, float top)
    {
        var f = b.Footprint;
        var uv = FacadeAtlas.Plain;
        // The front is the side facing +Z. Sign boxes are centred half their depth outside it, so
        // their backs meet the wall; none of them gets a solid or a blocker.
        float y0 = CityPlan.SidewalkHeight, cx = f.Center.X, front = f.MaxZ;
        switch (b.Style)
        {
            case BuildingStyle.Hospital:
                // A red cross on the roof and on the front, a canopy over the door.
                g.Box(new Vector3(cx, top + 0.08f, f.Center.Y), new Vector3(10f, 0.15f, 3f), 0f, CityPalette.HospitalRed, uv);
                // At 0.15 thick and centred 0.08 up, the bars start 0.005 above the roof, which
                // keeps their undersides off the roof plane.
                g.Box(new Vector3(cx, top + 0.08f, f.Center.Y), new Vector3(3f, 0.15f, 10f), 0f, CityPalette.HospitalRed, uv);
                g.Box(new Vector3(cx, top - 3f, front + 0.1f), new Vector3(3f, 1f, 0.2f), 0f, CityPalette.HospitalRed, uv);
                g.Box(new Vector3(cx, top - 3f, front + 0.1f), new Vector3(1f, 3f, 0.2f), 0f, CityPalette.HospitalRed, uv);
                Entrance(g, cx, front, y0, 6f, CityPalette.White);
                break;
            case BuildingStyle.Police:
                g.Box(new Vector3(cx, y0 + 4.4f, front + 0.1f), new Vector3(8f, 1.2f, 0.2f), 0f, CityPalette.PoliceBlue, uv);
                Entrance(g, cx, front, y0, 4f, CityPalette.PoliceBlue);
                break;
            case BuildingStyle.Garage:
                // The door is 4.4 high and centred at 2.2, so it stands on the sidewalk level; the
                // red board above covers 4.6 to 5.2 and clears it.
                g.Box(new Vector3(cx, y0 + 2.2f, front + 0.03f), new Vector3(6f, 4.4f, 0.06f), 0f, CityPalette.Shade(CityPalette.Metal, 1.4f), uv);
                g.Box(new Vector3(cx, y0 + 4.9f, front + 0.1f), new Vector3(7f, 0.6f, 0.2f), 0f, CityPalette.BarrierRed, uv);
                break;
        }
    }

    /// <summary>
    /// The door is half as wide as the canopy. The canopy reaches from the wall to 2.4 in front of
    /// it, with its underside 2.975 above the sidewalk.
    /// </summary>
    private static void Entrance(GeometryBuffer g, float cx, float front, float y0, float width, Color32 canopy)
    {
        var uv = FacadeAtlas.Plain;
        g.Box(new Vector3(cx, y0 + 1.3f, front + 0.03f), new Vector3(width * 0.5f, 2.6f, 0.06f), 0f, CityPalette.MetroDoor, uv);
        g.Box(new Vector3(cx, y0 + 3.1f, front + 1.2f), new Vector3(width, 0.25f, 2.4f), 0f, canopy, uv);
    }
}
