using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Traffic;

/// <summary>
/// The steps that turn a drawn graph into a road map: make every link two-way (<see cref="CurePoints"/>), cut the
/// links longer than <see cref="TrafficManager.NodesMaxDistance"/> into equal pieces
/// (<see cref="RoadPointDistanceBypass"/>), and write the text the traffic manager reads
/// (<see cref="PrebuildRoadPoints"/>). The city's bake runs them on the plan's graphs.
/// </summary>
public static class RoadMapPreprocessor
{
    /// <summary>
    /// Drops every link to nothing or to its own point and adds the reverse (same spacer width) of every link whose
    /// target does not link back, so every link is two-way afterwards. Dropped links are removed after the scan.
    /// </summary>
    public static void CurePoints(IReadOnlyList<RoadPoint> points)
    {
        var kept = new List<RoadLink>();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            kept.Clear();
            foreach (var l in p.RoadLinks)
                if (l != null && l.Link != null && l.Link != p) kept.Add(l);
            if (kept.Count != p.RoadLinks.Length) p.RoadLinks = kept.ToArray();
        }
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            foreach (var l in p.RoadLinks)
            {
                var t = l.Link!;
                if (FirstLinkTo(t, p) != null) continue;
                Append(t, new RoadLink { Link = p, SpacerLineWidth = l.SpacerLineWidth });
            }
        }
    }

    /// <summary>
    /// Cuts each link of <paramref name="rp"/> longer than the limit (strictly) into n + 1 equal pieces, n the whole
    /// part of its length over the limit, with new points along the straight line (they take rp's lane count and two
    /// links, back and on), and re-points the target's link back to the last new point. Every new link carries the
    /// mean of the two directions' spacer widths. Points already handled (and the new ones) are skipped; the input is
    /// expected two-way. New points are appended to <paramref name="created"/>.
    /// </summary>
    public static void RoadPointDistanceBypass(RoadPoint rp, HashSet<RoadPoint> handled, List<RoadPoint> created)
    {
        if (!handled.Add(rp)) return;
        float max = TrafficManager.NodesMaxDistance;
        for (int i = 0; i < rp.RoadLinks.Length; i++)
        {
            var link = rp.RoadLinks[i];
            var t = link.Link;
            if (t == null || handled.Contains(t)) continue;
            float distance = Vector3.Distance(rp.Point, t.Point);
            if (!(distance > max)) continue;
            int n = (int)(distance / max);
            var back = FirstLinkTo(t, rp);
            float c = back != null ? (link.SpacerLineWidth + back.SpacerLineWidth) * 0.5f : link.SpacerLineWidth;
            var step = (t.Point - rp.Point) / (n + 1);
            RoadPoint previous = rp;
            RoadPoint? first = null;
            for (int k = 1; k <= n; k++)
            {
                var p = new RoadPoint { Point = rp.Point + step * k, LineCount = rp.LineCount };
                p.RoadLinks = new[] { new RoadLink { Link = previous, SpacerLineWidth = c }, new RoadLink { SpacerLineWidth = c } };
                handled.Add(p);
                created.Add(p);
                if (first == null) first = p;
                else previous.RoadLinks[1].Link = p;
                previous = p;
            }
            rp.RoadLinks[i] = new RoadLink { Link = first, SpacerLineWidth = c };
            previous.RoadLinks[1].Link = t;
            if (back != null)
            {
                back.Link = previous;
                back.SpacerLineWidth = c;
            }
        }
    }

    /// <summary>The road-map text of the points: the game's serializer's form of a <see cref="RoadPoint"/> array; the empty text for none.</summary>
    public static string PrebuildRoadPoints(RoadPoint[]? points) => points == null ? "" : PelornSerializier.JSONSerialize(points);

    /// <summary>Reads a road-map text with the game's serializer (null, with a log line, when it does not read).</summary>
    public static object? Decoder(string text)
    {
        try
        {
            return PelornSerializier.JSONDeserialize<object>(text, int.MaxValue);
        }
        catch (FormatException e)
        {
            Log.Error("Road map: " + e.Message);
            return null;
        }
    }

    private static RoadLink? FirstLinkTo(RoadPoint from, RoadPoint to)
    {
        foreach (var l in from.RoadLinks)
            if (l != null && l.Link == to) return l;
        return null;
    }

    private static void Append(RoadPoint p, RoadLink link)
    {
        var links = p.RoadLinks;
        Array.Resize(ref links, links.Length + 1);
        links[^1] = link;
        p.RoadLinks = links;
    }
}
