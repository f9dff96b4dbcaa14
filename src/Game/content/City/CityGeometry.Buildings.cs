using System.Numerics;
using Engine;

namespace Game.Content.City;

// Buildings: fronts of window bays (one column of bays per quad, so the four fronts share one texture),
// flat roofs behind a parapet with what stands on them, and the special fronts of the named buildings.
internal static partial class CityGeometry
{
    public const float ParapetHeight = 0.6f;
    public const float ParapetThickness = 0.3f;

    private static void BuildBuildings(Context ctx)
    {
        foreach (var b in ctx.Plan.Buildings)
        {
            var piece = Building(b);
            int sector = CityPlan.NearestSector(b.Footprint.Center.X, b.Footprint.Center.Y);
            ctx.City.Sectors[sector].Buildings.Add(piece);
            var f = b.Footprint;
            ctx.Nav.Add(NavMeshSource.Blocker(f.Center3(CityPlan.SidewalkHeight + b.Height * 0.5f), new Vector3(f.Width, b.Height, f.Depth)));
        }
    }

    /// <summary>The front style and wall tint of a building.</summary>
    private static (int Style, Color32 Tint) LookOf(BuildingPlan b, RandomStream rng)
    {
        int c = b.ColorIndex & 7;
        int style = b.Style switch
        {
            BuildingStyle.Tower => FacadeStyles.Glass,
            BuildingStyle.Office => rng.Value < 0.6f ? FacadeStyles.Glass : FacadeStyles.Brick,
            BuildingStyle.Apartment => rng.Value < 0.7f ? FacadeStyles.Masonry : FacadeStyles.Brick,
            BuildingStyle.Shop or BuildingStyle.Station => FacadeStyles.Brick,
            BuildingStyle.Warehouse or BuildingStyle.Garage => FacadeStyles.Panel,
            _ => FacadeStyles.Masonry,
        };
        var tint = b.Style switch
        {
            BuildingStyle.Hospital => CityPalette.MasonryWalls[7],
            BuildingStyle.Police => CityPalette.MasonryWalls[6],
            _ => style switch
            {
                FacadeStyles.Glass => CityPalette.GlassWalls[c],
                FacadeStyles.Brick => CityPalette.BrickWalls[c],
                FacadeStyles.Panel => CityPalette.PanelWalls[c],
                _ => CityPalette.MasonryWalls[c],
            },
        };
        return (style, tint);
    }

    private static BuildingPiece Building(BuildingPlan b)
    {
        var rng = new RandomStream(b.Id * 7907 + 3);
        var (style, tint) = LookOf(b, rng);
        var g = new GeometryBuffer();
        var solids = new List<ColliderSpec>();
        float y0 = CityPlan.SidewalkHeight, top = y0 + b.Height;
        var f = b.Footprint;
        string name = $"Building {b.Id}";
        var roof = CityPalette.Vary(CityPalette.Roof, rng, 0.12f);
        if (b.Style == BuildingStyle.Tower)
        {
            // A body and a narrower crown: the skyline steps.
            float body = y0 + MathF.Round(b.Height * 0.8f);
            float inset = MathF.Min(f.Width, f.Depth) * 0.18f;
            var crown = f.Shrink(inset);
            Fronts(g, f, y0, body, style, tint, rng);
            g.Flat(f, body, roof, CityTextures.FacadePlain);
            solids.Add(ColliderSpec.Over(name, f, y0, body, GameLayers.ComplexStaticObject));
            Fronts(g, crown, body, top, style, tint, rng);
            solids.Add(ColliderSpec.Over(name, crown, body, top, GameLayers.ComplexStaticObject));
            Roof(g, solids, name, crown, top, tint, roof, rng, false);
            var mast = crown.Center3(top + ParapetHeight);
            g.Box(mast + new Vector3(0f, 4f, 0f), new Vector3(0.25f, 8f, 0.25f), 0f, CityPalette.Metal, CityTextures.FacadePlain);
        }
        else
        {
            Fronts(g, f, y0, top, style, tint, rng);
            solids.Add(ColliderSpec.Over(name, f, y0, top, GameLayers.ComplexStaticObject));
            Roof(g, solids, name, f, top, tint, roof, rng, b.Height > 12f);
        }
        Special(g, b, top);
        var origin = f.Center3(y0);
        return new BuildingPiece { Plan = b, Mesh = g.ToMesh(name, origin), Solids = solids, Origin = origin };
    }

    /// <summary>The four fronts of a box between two heights, one quad per column of bays.</summary>
    private static void Fronts(GeometryBuffer g, Area f, float y0, float y1, int style, Color32 tint, RandomStream rng)
    {
        var look = FacadeStyles.All[style];
        int floors = Math.Max(1, (int)MathF.Round((y1 - y0) / look.FloorHeight));
        float u0 = (style * CityTextures.BayPixels + 0.5f) / (CityTextures.BayPixels * FacadeStyles.Count);
        float u1 = ((style + 1) * CityTextures.BayPixels - 0.5f) / (CityTextures.BayPixels * FacadeStyles.Count);
        // Corners round the box, each front seen from outside left to right.
        var corners = new[] { new Vector2(f.MinX, f.MinZ), new Vector2(f.MaxX, f.MinZ), new Vector2(f.MaxX, f.MaxZ), new Vector2(f.MinX, f.MaxZ) };
        var normals = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            float len = Vector2.Distance(a, b);
            int bays = Math.Max(1, (int)MathF.Round(len / look.BayWidth));
            var shade = CityPalette.Shade(tint, side % 2 == 0 ? 1f : 0.94f);
            for (int i = 0; i < bays; i++)
            {
                var p = Vector2.Lerp(a, b, (float)i / bays);
                var q = Vector2.Lerp(a, b, (float)(i + 1) / bays);
                // Each column starts somewhere else in the lit-window map, so nights differ from column to column.
                float v0 = rng.Range(0, CityTextures.GlowFloors), v1 = v0 + floors;
                g.Quad(new Vector3(p.X, y0, p.Y), new Vector3(q.X, y0, q.Y), new Vector3(q.X, y1, q.Y), new Vector3(p.X, y1, p.Y), normals[side], shade,
                    new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
            }
        }
    }

    /// <summary>A flat roof inside a parapet, with a stair house and some units on it.</summary>
    private static void Roof(GeometryBuffer g, List<ColliderSpec> solids, string name, Area f, float top, Color32 tint, Color32 roof, RandomStream rng, bool stairs)
    {
        var uv = CityTextures.FacadePlain;
        g.Flat(f, top, roof, uv);
        float t = ParapetThickness, h = ParapetHeight;
        var ring = new[]
        {
            new Area(f.MinX, f.MinZ, f.MaxX, f.MinZ + t), new Area(f.MinX, f.MaxZ - t, f.MaxX, f.MaxZ),
            new Area(f.MinX, f.MinZ + t, f.MinX + t, f.MaxZ - t), new Area(f.MaxX - t, f.MinZ + t, f.MaxX, f.MaxZ - t),
        };
        var wall = CityPalette.Shade(tint, 0.86f);
        foreach (var r in ring)
        {
            g.Box(r.Center3(top + h * 0.5f), new Vector3(r.Width, h, r.Depth), Quaternion.Identity, wall, CityPalette.RoofEdge, uv);
            solids.Add(ColliderSpec.Over(name, r, top, top + h, GameLayers.ComplexStaticObject));
        }
        var inner = f.Shrink(t + 1f);
        if (inner.Width < 3f || inner.Depth < 3f) return;
        if (stairs)
        {
            var size = new Vector3(2.6f, 2.8f, 2.2f);
            var at = new Vector3(inner.MinX + size.X * 0.5f + rng.Range(0f, MathF.Max(0f, inner.Width * 0.3f)), top + size.Y * 0.5f, inner.MaxZ - size.Z * 0.5f);
            g.Box(at, size, Quaternion.Identity, CityPalette.Shade(tint, 0.8f), CityPalette.RoofDark, uv);
            solids.Add(new ColliderSpec(name, at, size, GameLayers.ComplexStaticObject));
        }
        int units = rng.Range(1, 4);
        for (int k = 0; k < units; k++)
        {
            var size = new Vector3(1.4f, 0.9f, 1.1f);
            float x = GameMath.Lerp(inner.MinX + 1f, inner.MaxX - 1f, (k + 0.5f) / units);
            var at = new Vector3(x, top + size.Y * 0.5f, inner.MinZ + 1f + rng.Range(0f, MathF.Max(0f, inner.Depth * 0.4f)));
            g.Box(at, size, Quaternion.Identity, CityPalette.RoofUnit, CityPalette.Shade(CityPalette.RoofUnit, 1.1f), uv);
            g.Box(at + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f), new Vector3(0.8f, 0.04f, 0.8f), 0f, CityPalette.RoofDark, uv);
            solids.Add(new ColliderSpec(name, at, size, GameLayers.ComplexStaticObject));
        }
    }

    /// <summary>The signs of the hospital, the police station and the garage, on their north fronts and roofs.</summary>
    private static void Special(GeometryBuffer g, BuildingPlan b, float top)
    {
        var f = b.Footprint;
        var uv = CityTextures.FacadePlain;
        float y0 = CityPlan.SidewalkHeight, cx = f.Center.X, front = f.MaxZ;
        switch (b.Style)
        {
            case BuildingStyle.Hospital:
                // A red cross on the roof and on the front, a canopy over the door.
                g.Box(new Vector3(cx, top + 0.08f, f.Center.Y), new Vector3(10f, 0.15f, 3f), 0f, CityPalette.HospitalRed, uv);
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
                g.Box(new Vector3(cx, y0 + 2.2f, front + 0.03f), new Vector3(6f, 4.4f, 0.06f), 0f, CityPalette.Shade(CityPalette.Metal, 1.4f), uv);
                g.Box(new Vector3(cx, y0 + 4.9f, front + 0.1f), new Vector3(7f, 0.6f, 0.2f), 0f, CityPalette.BarrierRed, uv);
                break;
        }
    }

    private static void Entrance(GeometryBuffer g, float cx, float front, float y0, float width, Color32 canopy)
    {
        var uv = CityTextures.FacadePlain;
        g.Box(new Vector3(cx, y0 + 1.3f, front + 0.03f), new Vector3(width * 0.5f, 2.6f, 0.06f), 0f, CityPalette.MetroDoor, uv);
        g.Box(new Vector3(cx, y0 + 3.1f, front + 1.2f), new Vector3(width, 0.25f, 2.4f), 0f, canopy, uv);
    }
}
