using System.Numerics;
using Engine;
using Game.Content.City;

namespace Game.City;

/// <summary>
/// Shows each sector's small things (trees, railings, posts, parapets, roof units) and its textured ground only
/// while the main camera is near the sector; far away the details would be a pixel or less and still cost their
/// triangles, and the ground's markings would blur into their neighbours in the texture, so a plain-coloured
/// ground stands in. The merged meshes keep drawing in one call each, over fewer triangles. Checked after the
/// camera has moved each frame; allocates nothing.
/// </summary>
[ExecutionOrder(10000)]
public sealed class CityDetail : Component
{
    /// <summary>Metres from the camera to a sector within which its details show.</summary>
    public float ShowDistance = 420f;

    /// <summary>Metres within which the things on its roofs show (seen from the street they are mostly hidden).</summary>
    public float RoofShowDistance = 260f;

    // Keeps a sector on the edge from switching every frame.
    private const float Margin = 20f;

    internal sealed class SectorDetail
    {
        public SectorDetail(int sector, Renderer[] near, Renderer[] far, Renderer[] roofs)
        {
            Sector = sector;
            Near = near;
            Far = far;
            Roofs = roofs;
            float half = CityPlan.GridHalfSize, size = CityPlan.SectorSize;
            int column = sector % CityPlan.SectorsPerSide, row = sector / CityPlan.SectorsPerSide;
            Area = new Area(-half + column * size, -half + row * size, -half + (column + 1) * size, -half + (row + 1) * size);
        }

        public int Sector { get; }
        /// <summary>Drawn while the camera is near: the textured ground and the details.</summary>
        public Renderer[] Near { get; }

        /// <summary>Drawn instead while the camera is far: the plain ground.</summary>
        public Renderer[] Far { get; }

        /// <summary>Drawn while the camera is within the roof distance.</summary>
        public Renderer[] Roofs { get; }

        public bool RoofsShown { get; set; } = true;
        public Area Area { get; }
        public bool Shown { get; set; } = true;
    }

    private CityWorld? world;

    /// <summary>Sectors whose details show now (for tools and tests).</summary>
    public int ShownCount { get; private set; }

    protected override void OnCreate() => world = GetComponent<CityWorld>();

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null || world == null) return;
        Refresh(cam.Transform.Position);
    }

    /// <summary>Shows the details of the sectors near a point and hides the others.</summary>
    public void Refresh(Vector3 eye)
    {
        var list = world!.Details;
        int shown = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var a = s.Area;
            float dx = MathF.Max(0f, MathF.Max(a.MinX - eye.X, eye.X - a.MaxX));
            float dz = MathF.Max(0f, MathF.Max(a.MinZ - eye.Z, eye.Z - a.MaxZ));
            float d = MathF.Sqrt(dx * dx + dz * dz + eye.Y * eye.Y);
            bool show = s.Shown ? d < ShowDistance + Margin : d < ShowDistance - Margin;
            if (show != s.Shown)
            {
                s.Shown = show;
                for (int k = 0; k < s.Near.Length; k++) s.Near[k].Enabled = show;
                for (int k = 0; k < s.Far.Length; k++) s.Far[k].Enabled = !show;
            }
            if (show) shown++;
            bool roofs = s.RoofsShown ? d < RoofShowDistance + Margin : d < RoofShowDistance - Margin;
            if (roofs != s.RoofsShown)
            {
                s.RoofsShown = roofs;
                for (int k = 0; k < s.Roofs.Length; k++) s.Roofs[k].Enabled = roofs;
            }
        }
        ShownCount = shown;
    }
}
