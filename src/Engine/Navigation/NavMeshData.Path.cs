using System.Numerics;

namespace Engine;

/// <summary>How far a path search has got.</summary>
internal enum SearchState { Running, Reached, Exhausted }

/// <summary>
/// One A* search over a mesh's polygons, cheapest first: a metre inside a polygon costs its area's cost,
/// measured between the middles of the passages. It can run in slices (<see cref="Step"/> with a node budget),
/// so a long search spreads over frames; it stops for good after the mesh's node budget a search
/// (<see cref="NavMeshBuildSettings.MaxSearchNodes"/>) and then leads as near to the end as it got. Its buffers
/// grow to the mesh once and are reused; it allocates nothing after that. Main thread.
/// </summary>
internal sealed class PathSearch
{
    private readonly NavMeshData mesh;
    private float[] nodeCost = Array.Empty<float>(), nodeTotal = Array.Empty<float>();
    private int[] nodeParent = Array.Empty<int>(), nodeStamp = Array.Empty<int>(), nodeHeap = Array.Empty<int>();
    private bool[] nodeClosed = Array.Empty<bool>();
    private Vector3[] nodePos = Array.Empty<Vector3>();
    private int[] heap = Array.Empty<int>();
    private readonly List<int> traceBuffer = new(256);
    private int heapCount, searchId;
    private int end, best, visited, limit, mask;
    private Vector3 endPos;
    private float bestH, minCost;
    private float[] costs = NavAreas.SharedCosts;

    internal PathSearch(NavMeshData mesh) => this.mesh = mesh;

    internal SearchState State { get; private set; } = SearchState.Exhausted;

    /// <summary>The mesh's version when the search began (carving since then makes it stale).</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>Polygons taken off the open list so far.</summary>
    internal int Visited => visited;

    internal void Reserve() => Ensure();

    private void Ensure()
    {
        int n = mesh.PolySlots;
        if (nodeCost.Length >= n) return;
        // Room for the polygons that carving obstacles (cars on the move) add to the mesh later: the buffers of a
        // city's mesh are a megabyte, made in the middle of play when they grow.
        int cap = Math.Max(2 * n, nodeCost.Length * 2);
        Array.Resize(ref nodeCost, cap);
        Array.Resize(ref nodeTotal, cap);
        Array.Resize(ref nodeParent, cap);
        Array.Resize(ref nodeStamp, cap);
        Array.Resize(ref nodeHeap, cap);
        Array.Resize(ref nodeClosed, cap);
        Array.Resize(ref nodePos, cap);
        Array.Resize(ref heap, cap);
    }

    /// <summary>Starts a search from a live polygon to another (the end polygon must be reachable to be reached).</summary>
    internal void Begin(int start, Vector3 startPos, int endPoly, Vector3 endPoint, int areaMask, float[] areaCosts)
    {
        Ensure();
        if (++searchId == int.MaxValue)
        {
            Array.Clear(nodeStamp);
            searchId = 1;
        }
        end = endPoly;
        endPos = endPoint;
        mask = areaMask;
        costs = areaCosts;
        MeshVersion = mesh.Version;
        minCost = float.MaxValue;
        for (int a = 0; a < NavAreas.Count; a++)
            if (NavMeshData.InMask(mask, a)) minCost = MathF.Min(minCost, costs[a]);
        if (minCost == float.MaxValue) minCost = 1f;
        heapCount = 0;
        visited = 0;
        limit = Math.Max(16, mesh.Settings.MaxSearchNodes);
        best = start;
        bestH = float.MaxValue;
        Open(start, -1, 0f, startPos, Vector3.Distance(startPos, endPos) * minCost);
        State = SearchState.Running;
    }

    /// <summary>Takes up to <paramref name="maxNodes"/> polygons off the open list; returns how many it took.</summary>
    internal int Step(int maxNodes)
    {
        int taken = 0;
        while (State == SearchState.Running && taken < maxNodes)
        {
            if (heapCount == 0)
            {
                State = SearchState.Exhausted;
                break;
            }
            int cur = PopMin();
            nodeClosed[cur] = true;
            taken++;
            if (cur == end)
            {
                best = cur;
                State = SearchState.Reached;
                break;
            }
            float h = nodeTotal[cur] - nodeCost[cur];
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            if (++visited > limit)
            {
                State = SearchState.Exhausted;
                break;
            }
            Expand(cur);
        }
        return taken;
    }

    private void Expand(int cur)
    {
        var p = mesh.Poly(cur);
        float areaCost = costs[p.Area];
        for (int i = 0; i < p.Links.Count; i++)
        {
            var l = p.Links[i];
            var q = mesh.Poly(l.To);
            if (!NavMeshData.InMask(mask, q.Area)) continue;
            var mid = (l.Left + l.Right) * 0.5f;
            float g = nodeCost[cur] + Vector3.Distance(nodePos[cur], mid) * areaCost;
            if (l.To == end) g += Vector3.Distance(mid, endPos) * costs[q.Area];
            float hq = l.To == end ? 0f : Vector3.Distance(mid, endPos) * minCost;
            if (nodeStamp[l.To] == searchId)
            {
                if (g >= nodeCost[l.To]) continue;
                // Cheaper way in: update, reopening a closed polygon if need be.
                nodeCost[l.To] = g;
                nodeTotal[l.To] = g + hq;
                nodeParent[l.To] = cur;
                nodePos[l.To] = mid;
                if (nodeClosed[l.To])
                {
                    nodeClosed[l.To] = false;
                    Push(l.To);
                }
                else SiftUp(nodeHeap[l.To]);
            }
            else Open(l.To, cur, g, mid, g + hq);
        }
    }

    /// <summary>
    /// The polygons from the start to the end, or, when the search did not reach it, to the polygon it found
    /// nearest to the end (<paramref name="partial"/>).
    /// </summary>
    internal void Corridor(List<int> corridor, out bool partial)
    {
        corridor.Clear();
        partial = State != SearchState.Reached;
        traceBuffer.Clear();
        for (int n = best; n >= 0; n = nodeParent[n]) traceBuffer.Add(n);
        for (int i = traceBuffer.Count - 1; i >= 0; i--) corridor.Add(traceBuffer[i]);
    }

    private void Open(int id, int parent, float cost, Vector3 pos, float total)
    {
        nodeStamp[id] = searchId;
        nodeClosed[id] = false;
        nodeCost[id] = cost;
        nodeTotal[id] = total;
        nodeParent[id] = parent;
        nodePos[id] = pos;
        Push(id);
    }

    private void Push(int id)
    {
        heap[heapCount] = id;
        nodeHeap[id] = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private int PopMin()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            nodeHeap[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int id = heap[i];
        float key = nodeTotal[id];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pid = heap[parent];
            if (nodeTotal[pid] <= key) break;
            heap[i] = pid;
            nodeHeap[pid] = i;
            i = parent;
        }
        heap[i] = id;
        nodeHeap[id] = i;
    }

    private void SiftDown(int i)
    {
        int id = heap[i];
        float key = nodeTotal[id];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && nodeTotal[heap[c + 1]] < nodeTotal[heap[c]]) c++;
            if (nodeTotal[heap[c]] >= key) break;
            heap[i] = heap[c];
            nodeHeap[heap[i]] = i;
            i = c;
        }
        heap[i] = id;
        nodeHeap[id] = i;
    }
}

public sealed partial class NavMeshData
{
    private Vector3[] portalLeft = new Vector3[64], portalRight = new Vector3[64];
    private PathSearch? immediateSearch, queuedSearch;

    /// <summary>The search of the queries that answer at once.</summary>
    internal PathSearch ImmediateSearch => immediateSearch ??= new PathSearch(this);

    /// <summary>The search the agents' queue runs in slices, frame after frame.</summary>
    internal PathSearch QueuedSearch => queuedSearch ??= new PathSearch(this);

    /// <summary>Makes both searches with their buffers for the mesh as it is now.</summary>
    internal void PrepareSearches()
    {
        ImmediateSearch.Reserve();
        QueuedSearch.Reserve();
    }

    /// <summary>
    /// The corners of the shortest line through the corridor (from index <paramref name="from"/> on), pulled
    /// tight round the passage ends: written after <paramref name="start"/> when includeStart, at most
    /// <paramref name="maxCorners"/> of them, the last one being <paramref name="end"/> when it is reached.
    /// </summary>
    internal void StraightPath(Vector3 start, Vector3 end, List<int> corridor, int from, List<Vector3> corners, int maxCorners, bool includeStart)
    {
        corners.Clear();
        if (includeStart) corners.Add(start);
        int count = corridor.Count - from;
        if (count <= 0) return;
        int portals = count + 1;
        if (portalLeft.Length < portals)
        {
            Array.Resize(ref portalLeft, portals * 2);
            Array.Resize(ref portalRight, portals * 2);
        }
        portalLeft[0] = portalRight[0] = start;
        int n = 1;
        for (int i = from; i < corridor.Count - 1; i++)
        {
            if (!FindLink(corridor[i], corridor[i + 1], out var link)) break;
            portalLeft[n] = link.Left;
            portalRight[n] = link.Right;
            n++;
        }
        portalLeft[n] = portalRight[n] = end;
        n++;

        int limit = includeStart && maxCorners < int.MaxValue ? maxCorners + 1 : maxCorners;
        Vector2 apex = PolygonMath.Flat(start), left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n && corners.Count < limit; i++)
        {
            var l = PolygonMath.Flat(portalLeft[i]);
            var r = PolygonMath.Flat(portalRight[i]);
            // A passage the apex already stands on is crossed: it must not flatten the funnel.
            if (i < n - 1 && Vector2.DistanceSquared(PolygonMath.ClosestOnSegment(l, r, apex), apex) < 1e-6f) continue;
            if (PolygonMath.Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || PolygonMath.Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left one: the left end is a corner.
                    AddCorner(corners, portalLeft[leftIndex]);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = leftIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (PolygonMath.Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || PolygonMath.Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, portalRight[rightIndex]);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = rightIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (corners.Count < limit) AddCorner(corners, end);
        DropStraightCorners(start, corners, includeStart);
    }

    // A corner on the straight line between its neighbours is no turn (it comes from passages lined up).
    private static void DropStraightCorners(Vector3 start, List<Vector3> corners, bool includeStart)
    {
        int first = includeStart ? 1 : 0;
        for (int i = corners.Count - 2; i >= first; i--)
        {
            var prev = PolygonMath.Flat(i > 0 ? corners[i - 1] : start);
            var cur = PolygonMath.Flat(corners[i]);
            var next = PolygonMath.Flat(corners[i + 1]);
            float len = Vector2.Distance(prev, next);
            if (len < 1e-6f) continue;
            if (MathF.Abs(PolygonMath.Cross(prev, next, cur)) / len < 1e-3f && Vector2.Dot(cur - prev, next - cur) > 0f) corners.RemoveAt(i);
        }
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 c)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], c) < 1e-6f) return;
        corners.Add(c);
    }

    internal bool FindLink(int from, int to, out NavLink link)
    {
        var links = polys[from].Links;
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i].To != to) continue;
            link = links[i];
            return true;
        }
        link = default;
        return false;
    }

    /// <summary>Fills a path from one point to another; false (and an invalid path) when either is off the mesh.</summary>
    internal bool CalculatePath(Vector3 from, Vector3 to, int mask, float[] costs, NavMeshPath path)
    {
        path.Clear();
        var ext = Settings.QueryExtents;
        int start = FindNearest(from, ext, -1f, mask, out var startPos);
        int end = FindNearest(to, ext, -1f, mask, out var endPos);
        if (start < 0 || end < 0) return false;
        return PathBetween(start, startPos, end, endPos, to, mask, costs, path);
    }

    /// <summary>
    /// A path between two polygons of the mesh, searched at once (within the node budget a search).
    /// An end the start cannot reach is not searched for: the path leads to the point nearest to it that can be
    /// reached (<see cref="NavMeshPathStatus.Partial"/>).
    /// </summary>
    internal bool PathBetween(int start, Vector3 startPos, int end, Vector3 endPos, Vector3 wanted, int mask, float[] costs, NavMeshPath path)
    {
        path.Clear();
        if (!BeginSearch(ImmediateSearch, start, startPos, end, endPos, wanted, mask, costs, out var goal)) return false;
        ImmediateSearch.Step(int.MaxValue);
        FinishPath(ImmediateSearch, startPos, goal, wanted, path);
        return true;
    }

    /// <summary>What a search was begun for: its end point and whether the wanted end lay out of reach.</summary>
    internal struct SearchGoal
    {
        public Vector3 EndPos;
        public bool OutOfReach;
    }

    /// <summary>
    /// Begins a search from the start polygon, towards the end when the start's region holds it, otherwise
    /// towards the polygon of that region nearest to the wanted point. False when the start is unusable.
    /// </summary>
    internal bool BeginSearch(PathSearch search, int start, Vector3 startPos, int end, Vector3 endPos, Vector3 wanted, int mask, float[] costs, out SearchGoal goal)
    {
        goal = default;
        if (start < 0 || start >= polys.Count || !polys[start].Alive) return false;
        int region = RegionOf(start, mask);
        if (end < 0 || !polys[end].Alive || RegionOf(end, mask) != region)
        {
            goal.OutOfReach = true;
            end = NearestInRegion(wanted, region, mask, out endPos);
            if (end < 0)
            {
                end = start;
                endPos = startPos;
            }
        }
        goal.EndPos = endPos;
        search.Begin(start, startPos, end, endPos, mask, costs);
        return true;
    }

    /// <summary>Turns a finished search into a path (corridor, corners, status).</summary>
    internal void FinishPath(PathSearch search, Vector3 startPos, SearchGoal goal, Vector3 wanted, NavMeshPath path)
    {
        path.Clear();
        search.Corridor(path.corridor, out bool partial);
        var endPos = goal.EndPos;
        if (partial) endPos = ClosestOnPoly(path.corridor[^1], wanted);
        for (int i = 0; i < path.corridor.Count; i++) path.generations.Add(polys[path.corridor[i]].Generation);
        StraightPath(startPos, endPos, path.corridor, 0, path.corners, int.MaxValue, includeStart: true);
        path.mesh = this;
        path.Status = partial || goal.OutOfReach ? NavMeshPathStatus.Partial : NavMeshPathStatus.Complete;
    }
}
