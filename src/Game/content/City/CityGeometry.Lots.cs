/*
 * Builds the raised ground between the roads: painted tops in a near and a far version, kerb
 * faces, quay walls with railings, terrain solids and walkable navmesh areas. For each lot,
 * BuildLots collects surface regions from the plan, then walks the four edges, adding kerb strips
 * to the same list where roads touch and quay walls where water does. PaintTop cuts the lot into a
 * grid along the region borders and gives each cell the highest-ranking surface found there. The
 * near pass must come first, because the kerbs are then removed from the shared list for the far
 * pass. Only the near pass feeds the navmesh.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

// The raised lots: their tops cut into surfaces (sidewalk, kerb, courtyard, grass, paths, squares, quay),
// kerb faces toward the roads, quay walls and railings toward the water.
internal static partial class CityGeometry
{
    private const float KerbWidth = 0.3f;
    /// <summary>
    /// The grid cuts in PaintTop and the colour lookup in ColorOf share this size. If they
    /// differed, a cell could span two shades and show only one. TileCell works the same way.
    /// </summary>
    private const float GrassCell = 24f;
    private const float TileCell = 8f;

    /// <summary>Kinds of lot surface; a later kind wins where areas overlap.</summary>
    private enum Surface { Sidewalk, Courtyard, Grass, Plaza, Quay, Tiles, Path, Kerb, Hole }

    /// <summary>
    /// One side of a lot. With AlongX the side lies at z = Line and Lo to Hi are x values;
    /// otherwise it lies at x = Line and they are z values. Normal points out of the lot.
    /// </summary>
    private readonly record struct Edge(bool AlongX, float Line, float Lo, float Hi, Vector3 Normal);

    private static void BuildLots(Context ctx)
    {
        var plan = ctx.Plan;
        // Intersections count as road too, so the kerb also runs where a lot borders a junction.
        var roads = new List<Area>();
        foreach (var r in plan.Roadways) roads.Add(r.Area);
        foreach (var i in plan.Intersections) roads.Add(i.Area);
        foreach (var lot in plan.Lots)
        {
            var regions = Regions(plan, lot.Area);
            foreach (var e in EdgesOf(lot.Area))
            {
                foreach (var (lo, hi) in Touching(e, roads))
                {
                    // The strip joins the region list, so the top can only be painted once all
                    // four edges have been visited.
                    regions.Add((KerbStrip(e, lo, hi), Surface.Kerb));
                    // Kerb faces are too low to see from afar.
                    var a = EdgePoint(e, lo);
                    var b = EdgePoint(e, hi);
                    ctx.NearPlainAt((a + b) * 0.5f).Wall(a, b, 0f, CityPlan.SidewalkHeight, e.Normal, CityPalette.KerbFace, PlainUv);
                }
                QuayEdge(ctx, lot, e);
            }
            PaintTop(ctx, lot.Area, regions, false);
            // From afar: no kerbs, no mottled grass or tiles, fewer pieces.
            regions.RemoveAll(r => r.Kind == Surface.Kerb);
            PaintTop(ctx, lot.Area, regions, true);
            // The solids leave out the metro pits; a single box over the whole lot would fill the
            // stairwells. BuildMetros adds the lower ground under each pit.
            foreach (var piece in WithoutPits(plan, lot.Area))
                ctx.City.Terrain.Add(SolidBox.Over($"Lot {lot.Id}", piece, CityPlan.GroundBottom, CityPlan.SidewalkHeight, GameLayers.Terrain));
        }
    }

    /// <summary>The areas of the plan that lie on a lot, each with its surface.</summary>
    private static List<(Area Area, Surface Kind)> Regions(CityPlan plan, Area lot)
    {
        var list = new List<(Area, Surface)>();
        void Add(Area a, Surface s)
        {
            // Clipping to the lot lets the whole plan be offered to each lot: areas lying
            // elsewhere come out empty and are dropped, and an area across two lots is split
            // between them.
            var c = a.Intersect(lot);
            if (!c.IsEmpty) list.Add((c, s));
        }
        foreach (var b in plan.Blocks) Add(b, Surface.Courtyard);
        foreach (var p in plan.Parks) Add(p, Surface.Grass);
        foreach (var y in plan.Yards) Add(y, Surface.Grass);
        // The main plaza is tested first and stays tiled even near the quay. Of the others, those
        // whose low Z side is at most a sidewalk width plus 1 beyond QuayZ become quay.
        foreach (var p in plan.Plazas)
            Add(p, p == plan.MainPlaza ? Surface.Tiles : p.MinZ <= CityPlan.QuayZ + StreetPlan.SidewalkWidth + 1f ? Surface.Quay : Surface.Plaza);
        foreach (var p in plan.Paths) Add(p, Surface.Path);
        foreach (var m in plan.Metros) Add(m.Pit, Surface.Hole);
        return list;
    }

    private static Edge[] EdgesOf(Area a) => new[]
    {
        new Edge(true, a.MinZ, a.MinX, a.MaxX, -Vector3.UnitZ),
        new Edge(true, a.MaxZ, a.MinX, a.MaxX, Vector3.UnitZ),
        new Edge(false, a.MinX, a.MinZ, a.MaxZ, -Vector3.UnitX),
        new Edge(false, a.MaxX, a.MinZ, a.MaxZ, Vector3.UnitX),
    };

    /// <summary>The parts of an edge that the given areas touch from outside.</summary>
    private static List<(float Lo, float Hi)> Touching(Edge e, List<Area> areas)
    {
        var list = new List<(float, float)>();
        foreach (var a in areas)
        {
            // Picks the side of the area that faces the edge. For a lot edge at z = 50 with its
            // normal toward -Z, a road from z = 40 to 50 lies outside, so its MaxZ of 50 has to
            // match the line.
            float near = e.AlongX ? (e.Normal.Z < 0f ? a.MaxZ : a.MinZ) : (e.Normal.X < 0f ? a.MaxX : a.MinX);
            if (MathF.Abs(near - e.Line) > 1e-3f) continue;
            // Keeps the stretch shared by edge and area. Areas that meet the edge only at a corner
            // give no length and are skipped.
            float lo = MathF.Max(e.Lo, e.AlongX ? a.MinX : a.MinZ), hi = MathF.Min(e.Hi, e.AlongX ? a.MaxX : a.MaxZ);
            if (hi - lo > 1e-3f) list.Add((lo, hi));
        }
        // Ordered by the low end. Ranges are not merged, so overlapping areas give overlapping
        // ranges.
        list.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return list;
    }

    private static Area KerbStrip(Edge e, float lo, float hi)
    {
        // Runs against the outward normal, so the strip lies inside the lot: an edge at MinZ = 50
        // gives 50 to 50.3, one at MaxZ = 90 gives 89.7 to 90. Min and Max below keep the area's
        // bounds in order for both cases.
        float inward = e.AlongX ? -e.Normal.Z : -e.Normal.X;
        float a = e.Line, b = e.Line + inward * KerbWidth;
        return e.AlongX ? new Area(lo, MathF.Min(a, b), hi, MathF.Max(a, b)) : new Area(MathF.Min(a, b), lo, MathF.Max(a, b), hi);
    }

    private static Vector2 EdgePoint(Edge e, float t) => e.AlongX ? new Vector2(t, e.Line) : new Vector2(e.Line, t);

    private static void EdgeFace(Context ctx, Edge e, float lo, float hi, float bottom, float top, Color32 color)
    {
        var a = EdgePoint(e, lo);
        var b = EdgePoint(e, hi);
        ctx.At((a + b) * 0.5f).Wall(a, b, bottom, top, e.Normal, color, PlainUv);
    }

    /// <summary>Quay walls where a lot edge meets the water (bridges excepted), with railings along the canal.</summary>
    private static void QuayEdge(Context ctx, LotPlan lot, Edge e)
    {
        var plan = ctx.Plan;
        foreach (var (lo0, hi0) in Touching(e, plan.Water))
        {
            foreach (var (lo, hi) in Subtract(lo0, hi0, Touching(e, plan.Bridges)))
            {
                QuayFace(ctx, e, lo, hi);
                // Only edges on one of the canal's two long banks go on to get a railing; other
                // waterfront stops at the wall.
                bool canal = MathF.Abs(e.Line - CityPlan.Canal.MinZ) < 1e-3f || MathF.Abs(e.Line - CityPlan.Canal.MaxZ) < 1e-3f;
                if (!canal || !e.AlongX) continue;
                // Gaps at the high ends of the slipways, where swimmers come out.
                var gaps = new List<(float, float)>();
                foreach (var s in plan.Slipways)
                {
                    // The band of 3 on both sides of the edge catches slipways lying just off the
                    // bank as well as those crossing it.
                    if (!s.Area.Overlaps(new Area(lo, e.Line - 3f, hi, e.Line + 3f))) continue;
                    // Down points toward the low end, so the high end is the opposite one. A high
                    // end at x = 100 opens the railing from 97 to 103.
                    float high = s.Down.X > 0f ? s.Area.MinX : s.Area.MaxX;
                    gaps.Add((high - 3f, high + 3f));
                }
                // Moves the railing 0.25 into the lot, away from the water, whichever bank the
                // edge is on.
                float inset = 0.25f * (e.Normal.Z < 0f ? 1f : -1f);
                foreach (var (a, b) in Subtract(lo + 0.3f, hi - 0.3f, gaps))
                    Railing(ctx, $"Canal railing {lot.Id}", new Vector3(a, 0f, e.Line + inset), new Vector3(b, 0f, e.Line + inset), CityPlan.SidewalkHeight);
            }
        }
    }

    private static void QuayFace(Context ctx, Edge e, float lo, float hi)
    {
        // The dry and wet bands meet at 0.25 above the water level, and the wet one goes on to 1
        // below it, so no gap shows at the waterline. Changing one height means changing the
        // other.
        EdgeFace(ctx, e, lo, hi, CityPlan.WaterLevel + 0.25f, CityPlan.SidewalkHeight, CityPalette.QuayWall);
        EdgeFace(ctx, e, lo, hi, CityPlan.WaterLevel - 1f, CityPlan.WaterLevel + 0.25f, CityPalette.QuayWallWet);
    }

    /// <summary>A lot minus its stairwells, as rectangles.</summary>
    private static List<Area> WithoutPits(CityPlan plan, Area lot)
    {
        // Each pit is cut from the pieces left by the pits before it, so a lot may hold several.
        // Pieces that a pit does not touch pass through unchanged.
        var pieces = new List<Area> { lot };
        foreach (var m in plan.Metros)
        {
            var next = new List<Area>();
            foreach (var p in pieces) next.AddRange(SubtractRect(p, m.Pit));
            pieces = next;
        }
        return pieces;
    }

    /// <summary>A rectangle minus another: up to four rectangles (full-width bands below and above, then the sides).</summary>
    private static IEnumerable<Area> SubtractRect(Area a, Area hole)
    {
        // The hole is clipped first, so it may stick out of the rectangle. A 10 by 10 square with
        // a 2 by 2 hole in the middle gives two bands of 10 by 4 and two sides of 4 by 2: 96,
        // which is 100 less the hole. A hole covering everything gives nothing.
        var h = a.Intersect(hole);
        if (h.IsEmpty)
        {
            yield return a;
            yield break;
        }
        if (h.MinZ > a.MinZ + 1e-3f) yield return a with { MaxZ = h.MinZ };
        if (h.MaxZ < a.MaxZ - 1e-3f) yield return a with { MinZ = h.MaxZ };
        if (h.MinX > a.MinX + 1e-3f) yield return new Area(a.MinX, h.MinZ, h.MinX, h.MaxZ);
        if (h.MaxX < a.MaxX - 1e-3f) yield return new Area(h.MaxX, h.MinZ, a.MaxX, h.MaxZ);
    }

    // ---- the top ----

    private static void PaintTop(Context ctx, Area lot, List<(Area Area, Surface Kind)> regions, bool far)
    {
        var xs = new List<float> { lot.MinX, lot.MaxX };
        var zs = new List<float> { lot.MinZ, lot.MaxZ };
        foreach (var (a, kind) in regions)
        {
            xs.Add(a.MinX);
            xs.Add(a.MaxX);
            zs.Add(a.MinZ);
            zs.Add(a.MaxZ);
            // Grass and tiles need extra cuts up close because their colour changes from cell to
            // cell. The far pass paints them in one colour and needs only the region borders.
            float cell = far ? 0f : kind == Surface.Grass ? GrassCell : kind == Surface.Tiles ? TileCell : 0f;
            if (cell <= 0f) continue;
            // Cuts fall on world multiples of the cell size, not on steps from the region's
            // corner, to match the Floor in ColorOf. Grass starting at x = 10 is cut at 24, 48 and
            // so on.
            for (float x = MathF.Ceiling(a.MinX / cell) * cell; x < a.MaxX; x += cell) xs.Add(x);
            for (float z = MathF.Ceiling(a.MinZ / cell) * cell; z < a.MaxZ; z += cell) zs.Add(z);
        }
        // Sector edges, so every piece belongs to one sector.
        for (float x = MathF.Ceiling(lot.MinX / CityPlan.SectorSize) * CityPlan.SectorSize; x < lot.MaxX; x += CityPlan.SectorSize) xs.Add(x);
        for (float z = MathF.Ceiling(lot.MinZ / CityPlan.SectorSize) * CityPlan.SectorSize; z < lot.MaxZ; z += CityPlan.SectorSize) zs.Add(z);
        var cx = Breaks(xs, lot.MinX, lot.MaxX);
        var cz = Breaks(zs, lot.MinZ, lot.MaxZ);
        float y = CityPlan.SidewalkHeight;
        for (int j = 0; j + 1 < cz.Count; j++)
        {
            float z0 = cz[j], z1 = cz[j + 1];
            int i = 0;
            while (i + 1 < cx.Count)
            {
                // Region borders are among the cuts, so the middle of a cell can stand for the
                // whole cell, apart from the tiny differences that Breaks merges.
                var kind = KindAt(regions, (cx[i] + cx[i + 1]) * 0.5f, (z0 + z1) * 0.5f);
                var color = far ? FarColorOf(kind) : ColorOf(kind, cx[i], z0);
                int k = i + 1;
                // Join the cells of one look along the row.
                while (k + 1 < cx.Count)
                {
                    var nk = KindAt(regions, (cx[k] + cx[k + 1]) * 0.5f, (z0 + z1) * 0.5f);
                    // Both kind and colour must match: the joined piece gets a single colour, a
                    // single buffer and a single navmesh area.
                    if (nk != kind || (far ? FarColorOf(nk) : ColorOf(nk, cx[k], z0)) != color) break;
                    k++;
                }
                var cell = new Area(cx[i], z0, cx[k], z1);
                // Holes give neither a quad nor a navmesh area, which leaves the stairwell open
                // for BuildMetros to fill.
                if (kind != Surface.Hole && far) ctx.FarAt(cell.Center).Flat(cell, y, color, PlainUv);
                else if (kind != Surface.Hole)
                {
                    if (kind == Surface.Sidewalk) Top(ctx.NearAt(cell.Center), ctx.NearPlainAt(cell.Center), cell, y, kind, color);
                    else ctx.NearPlainAt(cell.Center).Flat(cell, y, color, PlainUv);
                    // Reached only in the near pass, so each piece enters the navmesh once. Kerbs
                    // count as sidewalk, and the remaining surfaces as plain walkable ground.
                    int area = kind is Surface.Sidewalk or Surface.Kerb ? NavAreas.Sidewalk : NavAreas.Walkable;
                    ctx.Nav.Add(NavMeshSource.Rectangle(cell.Center3(y), new Vector2(cell.Width, cell.Depth), 0f, area));
                }
                i = k;
            }
        }
    }

    /// <summary>A piece of lot top: sidewalks on the paving strip (laid along their length), wide ones and the rest plain.</summary>
    private static void Top(GeometryBuffer g, GeometryBuffer plain, Area cell, float y, Surface kind, Color32 color)
    {
        float w = StreetPlan.SidewalkWidth;
        // The paving strip is one sidewalk wide, so a piece broader than that in both directions
        // would stretch it and is painted plain instead.
        if (kind != Surface.Sidewalk || MathF.Min(cell.Width, cell.Depth) > w + 0.05f)
        {
            plain.Flat(cell, y, color, PlainUv);
            return;
        }
        var white = new Color32(255, 255, 255);
        var r = GroundAtlas.Region.Pavement;
        float p = GroundAtlas.Period;
        if (cell.Width <= cell.Depth)
        {
            // A strip along Z: u across x, v along z from the world, so the pieces of one sidewalk line up.
            float u0 = GroundAtlas.U(r, 0f), u1 = GroundAtlas.U(r, cell.Width / w);
            // A piece narrower than the sidewalk shows only its share of the strip: half the width
            // uses half of u, so the paving keeps its scale.
            g.Flat(cell, y, white, new Vector2(u0, cell.MinZ / p), new Vector2(u1, cell.MinZ / p), new Vector2(u1, cell.MaxZ / p), new Vector2(u0, cell.MaxZ / p));
        }
        else
        {
            float u0 = GroundAtlas.U(r, 0f), u1 = GroundAtlas.U(r, cell.Depth / w);
            // For a strip along X the roles swap: u follows z and v follows x. The corners still
            // go min-min, max-min, max-max, min-max, so here the second corner changes v instead
            // of u.
            g.Flat(cell, y, white, new Vector2(u0, cell.MinX / p), new Vector2(u0, cell.MaxX / p), new Vector2(u1, cell.MaxX / p), new Vector2(u1, cell.MinX / p));
        }
    }

    private static List<float> Breaks(List<float> values, float lo, float hi)
    {
        // Sorts the caller's list in place. Callers put lo and hi into it themselves, so the
        // result has at least one entry when its last one is read below.
        values.Sort();
        var result = new List<float>();
        foreach (var v in values)
        {
            if (v < lo - 1e-3f || v > hi + 1e-3f) continue;
            // Compared with the last value kept, so close cuts fall together: 0, 5, 5.02, 10
            // becomes 0, 5, 10.
            if (result.Count > 0 && v - result[^1] < 0.05f) continue;
            result.Add(v);
        }
        // The last break always ends up exactly at hi, even when the step above dropped hi for
        // lying too close to its neighbour, so the top reaches the lot's edge.
        if (result[^1] < hi - 1e-3f) result.Add(hi);
        else result[^1] = hi;
        return result;
    }

    private static Surface KindAt(List<(Area Area, Surface Kind)> regions, float x, float z)
    {
        // The order of the Surface members is the ranking, so reordering them changes what is
        // painted. List order does not matter; a point in no region is sidewalk.
        var best = Surface.Sidewalk;
        foreach (var (a, k) in regions)
            if (k > best && a.Contains(x, z)) best = k;
        return best;
    }

    /// <summary>
    /// Grass and tiles lose their pattern here, so PaintTop can join long rows of them. The other
    /// kinds ignore the position, which is why zeros will do.
    /// </summary>
    private static Color32 FarColorOf(Surface kind) => kind switch
    {
        Surface.Grass => CityPalette.Grass,
        Surface.Tiles => CityPalette.Plaza,
        _ => ColorOf(kind, 0f, 0f),
    };

    private static Color32 ColorOf(Surface kind, float x, float z)
    {
        switch (kind)
        {
            case Surface.Kerb: return CityPalette.Kerb;
            case Surface.Courtyard: return CityPalette.Courtyard;
            case Surface.Plaza: return CityPalette.Plaza;
            case Surface.Quay: return CityPalette.Quay;
            case Surface.Path: return CityPalette.Path;
            case Surface.Tiles:
                // A checkerboard by the parity of the two cell numbers: x = 8, z = 0 gives 1 + 0,
                // odd, so PlazaTile. Masking the low bit also works for negative cells.
                return (((int)MathF.Floor(x / TileCell) + (int)MathF.Floor(z / TileCell)) & 1) == 0 ? CityPalette.Plaza : CityPalette.PlazaTile;
            case Surface.Grass:
            {
                // A steady mottle from the cell's place, the same in every run.
                int h = (int)MathF.Floor(x / GrassCell) * 73856093 ^ (int)MathF.Floor(z / GrassCell) * 19349663;
                // One byte of the hash is spread over 0.9 to 1.1: 0 gives the darkest grass, 255
                // the brightest.
                float k = 0.9f + ((h >> 4) & 0xff) / 255f * 0.2f;
                return CityPalette.Shade(CityPalette.Grass, k);
            }
            default: return CityPalette.Sidewalk;
        }
    }
}
