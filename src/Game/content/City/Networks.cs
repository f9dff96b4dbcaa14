using System.Numerics;

namespace Game.Content.City;

/// <summary>A point of a road or sidewalk graph.</summary>
public sealed class NetworkNode
{
    public NetworkNode(int id, Vector3 position, int lanes, float speedLimit)
    {
        Id = id;
        Position = position;
        Lanes = lanes;
        SpeedLimit = speedLimit;
    }

    public int Id { get; }
    public Vector3 Position { get; }

    /// <summary>Lanes in each direction of travel at this point (1-based lane numbers).</summary>
    public int Lanes { get; set; }

    /// <summary>Speed limit in km/h for cars heading to this point; infinity for none.</summary>
    public float SpeedLimit { get; set; }

    public List<NetworkLink> Links { get; } = new();

    /// <summary>True where a traffic light controls traffic arriving at this node.</summary>
    public bool HasTrafficLight { get; set; }

    /// <summary>True where the node is part of a zebra crossing (sidewalk graph).</summary>
    public bool IsCrossing { get; set; }

    public override string ToString() => $"Node {Id} {Position}";
}

/// <summary>A directed link; a two-way street has one each way.</summary>
public sealed record NetworkLink(NetworkNode To, float SpacerHalfWidth, bool IsCrossing = false);

/// <summary>A directed graph of points, the form the traffic manager's road maps take.</summary>
public class NetworkGraph
{
    public List<NetworkNode> Nodes { get; } = new();

    public NetworkNode Add(Vector3 position, int lanes, float speedLimit)
    {
        var n = new NetworkNode(Nodes.Count, position, lanes, speedLimit);
        Nodes.Add(n);
        return n;
    }

    /// <summary>Links a and b both ways (once).</summary>
    public void LinkBoth(NetworkNode a, NetworkNode b, float spacer, bool crossing = false)
    {
        LinkOne(a, b, spacer, crossing);
        LinkOne(b, a, spacer, crossing);
    }

    public void LinkOne(NetworkNode a, NetworkNode b, float spacer, bool crossing = false)
    {
        if (a == b) return;
        foreach (var l in a.Links)
            if (l.To == b) return;
        a.Links.Add(new NetworkLink(b, spacer, crossing));
    }

    /// <summary>The node at a position (within a centimetre), or null.</summary>
    public NetworkNode? Find(Vector3 p)
    {
        foreach (var n in Nodes)
            if (Vector3.DistanceSquared(n.Position, p) < 1e-4f) return n;
        return null;
    }

    public NetworkNode FindOrAdd(Vector3 p, int lanes, float speedLimit) => Find(p) ?? Add(p, lanes, speedLimit);

    /// <summary>Number of nodes reachable from the first one, following links.</summary>
    public int CountReachable(NetworkNode? start = null)
    {
        if (Nodes.Count == 0) return 0;
        var seen = new HashSet<NetworkNode>();
        var stack = new Stack<NetworkNode>();
        stack.Push(start ?? Nodes[0]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!seen.Add(n)) continue;
            foreach (var l in n.Links) stack.Push(l.To);
        }
        return seen.Count;
    }

    /// <summary>The node nearest a point, or null for an empty graph.</summary>
    public NetworkNode? Nearest(Vector3 p)
    {
        NetworkNode? best = null;
        float bestD = float.MaxValue;
        foreach (var n in Nodes)
        {
            float d = Vector3.DistanceSquared(n.Position, p);
            if (d < bestD)
            {
                bestD = d;
                best = n;
            }
        }
        return best;
    }
}

/// <summary>The vehicle graph: street centre lines with lanes each way; right-hand traffic, lane 1 next to the centre line.</summary>
public sealed class RoadNetwork : NetworkGraph
{
}

/// <summary>The pedestrian graph: sidewalk centre lines around the blocks, joined by zebra crossings.</summary>
public sealed class SidewalkNetwork : NetworkGraph
{
}
