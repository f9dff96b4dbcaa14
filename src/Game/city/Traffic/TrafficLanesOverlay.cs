using System.Numerics;
using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// A debug view of the traffic (debug builds, the HUD's LANES button): every road lane of the vehicle graph as a
/// thin green strip just above the road (lane starts wider than their ends, so the way of travel shows), and for
/// every traffic car a yellow line from the car to where it heads now and on to its lane's end (the next route).
/// Built on first show; the car lines follow the cars every frame while shown. Main thread.
/// </summary>
public sealed class TrafficLanesOverlay : Component
{
    public const float Lift = 0.06f, StartHalfWidth = 0.18f, EndHalfWidth = 0.04f;

    private SceneObject? lanes;
    private readonly List<LineRenderer> routes = new();
    private Material? laneMaterial, routeMaterial;
    private bool shown;

    public bool Shown => shown;

    /// <summary>Shows or hides the view.</summary>
    public void Show(bool on)
    {
        shown = on;
        if (on && lanes == null) Build();
        lanes?.SetActive(on);
        if (!on)
            for (int i = 0; i < routes.Count; i++) routes[i].Enabled = false;
    }

    public void Toggle() => Show(!shown);

    private void Build()
    {
        var m = Singleton<TrafficManager>.Current;
        laneMaterial = Material.CreateUnlit(new Color(0.1f, 0.95f, 0.3f));
        routeMaterial = Material.CreateUnlit(new Color(1f, 0.85f, 0.1f));
        lanes = new SceneObject("Lanes", Transform);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        if (m != null)
        {
            foreach (var from in m.RoadPoints)
                foreach (var link in from.RoadLinks)
                {
                    var to = link.Link;
                    if (to == null) continue;
                    for (int line = 1; line <= TrafficManager.LinkLanes(from, to); line++)
                    {
                        m.CalcTargetPoint(from, to, line, out var s, out var e);
                        var d = new Vector3(e.X - s.X, 0f, e.Z - s.Z);
                        if (d.LengthSquared() < 1e-6f) continue;
                        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
                        var a = s with { Y = from.Point.Y + Lift };
                        var b = e with { Y = to.Point.Y + Lift };
                        int i = vertices.Count;
                        vertices.Add(a - side * StartHalfWidth);
                        vertices.Add(a + side * StartHalfWidth);
                        vertices.Add(b + side * EndHalfWidth);
                        vertices.Add(b - side * EndHalfWidth);
                        // Both windings: seen from above whichever way the strip runs.
                        triangles.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3, i, i + 2, i + 1, i, i + 3, i + 2 });
                    }
                }
        }
        var mesh = new Mesh { Name = "Traffic lanes", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        lanes.AddComponent<MeshFilter>().SharedMesh = mesh;
        lanes.AddComponent<MeshRenderer>().SharedMaterial = laneMaterial;
    }

    protected override void OnLateFrame()
    {
        if (!shown) return;
        var m = Singleton<TrafficManager>.Current;
        if (m == null) return;
        var drivers = m.Drivers;
        while (routes.Count < drivers.Count)
        {
            var o = new SceneObject("Route", Transform);
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.PositionCount = 3;
            line.SharedMaterial = routeMaterial;
            line.StartWidth = line.EndWidth = 0.12f;
            routes.Add(line);
        }
        for (int i = 0; i < routes.Count; i++)
        {
            var line = routes[i];
            if (i >= drivers.Count || drivers[i].Vehicle == null)
            {
                line.Enabled = false;
                continue;
            }
            var d = drivers[i];
            var car = d.Vehicle!.Transform.Position + new Vector3(0f, 1.6f, 0f);
            line.Enabled = true;
            line.SetPosition(0, car);
            line.SetPosition(1, d.Aim + new Vector3(0f, 0.3f, 0f));
            line.SetPosition(2, d.Target + new Vector3(0f, 0.3f, 0f));
        }
    }
}
