using System.Numerics;
using Game.Serialization;

namespace Tessaro.Traffic;

/// <summary>
/// A point of the vehicle or sidewalk graph: where it is, its outgoing links, the lanes in each direction of travel
/// (1-based lane numbers) and the speed limit for cars heading to it. The road maps are arrays of these, written and
/// read by the game's serializer; points are shared by reference between the arrays, the sector buckets and the
/// routes of everything that moves along them. Never changed once read.
/// </summary>
[TypeTagAllowed]
public sealed class RoadPoint
{
    /// <summary>The speed limit that means none (the largest finite float, as the road maps store it).</summary>
    public const float NoSpeedLimit = float.MaxValue;

    /// <summary>World position, metres.</summary>
    public Vector3 Point;

    /// <summary>Outgoing links in authored order.</summary>
    public RoadLink[] RoadLinks = Array.Empty<RoadLink>();

    public int LineCount;

    /// <summary>km/h; <see cref="NoSpeedLimit"/> for none.</summary>
    public float SpeedLimit = NoSpeedLimit;

    /// <summary>The spacer half-width of the first link to <paramref name="toNode"/>, or 0 when there is none.</summary>
    public float GetSpaceLineWidthToNode(RoadPoint? toNode)
    {
        var links = RoadLinks;
        for (int i = 0; i < links.Length; i++)
            if (links[i] != null && links[i].Link == toNode) return links[i].SpacerLineWidth;
        return 0f;
    }

    public override string ToString() => $"RoadPoint {Point} ({RoadLinks.Length} links)";
}

/// <summary>A directed link of a road graph: its target and the half-width of the gap between the two directions along it.</summary>
[TypeTagAllowed]
public sealed class RoadLink
{
    public RoadPoint? Link;

    /// <summary>Metres: half the gap between the two directions of the road along this link.</summary>
    public float SpacerLineWidth;
}
