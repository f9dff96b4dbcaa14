using System.Numerics;

namespace Engine;

/// <summary>A hole cut into the mesh: a convex outline on the ground (already grown by the agent radius) and a height span.</summary>
internal sealed class CarveShape
{
    public readonly Vector2[] V = new Vector2[16];
    public int N;
    public float MinY, MaxY;
    public Vector2 Min, Max;
    public bool Registered;

    public ReadOnlySpan<Vector2> Vertices => V.AsSpan(0, N);
}

public sealed partial class NavMeshData
{
    private readonly List<CarveShape> carves = new();
    private readonly List<int> dirtyBases = new();

    // Scratch for cutting: every piece in flight lives in one of these arrays.
    private readonly List<Vector2[]> pieceBuffers = new();
    private readonly List<int> pieceCounts = new();
    private readonly List<Vector2[]> nextBuffers = new();
    private readonly List<int> nextCounts = new();
    private readonly Stack<Vector2[]> spareBuffers = new();
    private readonly Vector2[] cutA = new Vector2[64], cutB = new Vector2[64], cutPiece = new Vector2[64];
    private readonly List<int> newPieces = new();

    /// <summary>True when some carving waits for <see cref="ApplyCarving"/>.</summary>
    internal bool CarvingPending => dirtyBases.Count > 0;

    /// <summary>Puts a hole in the mesh (or moves it): the outline must be convex, counter-clockwise, at most 16 points.</summary>
    internal void SetCarve(CarveShape shape, ReadOnlySpan<Vector2> outline, float minY, float maxY)
    {
        if (shape.Registered) MarkBases(shape);
        else
        {
            carves.Add(shape);
            shape.Registered = true;
        }
        int n = Math.Min(outline.Length, shape.V.Length);
        outline[..n].CopyTo(shape.V);
        shape.N = n;
        shape.MinY = minY;
        shape.MaxY = maxY;
        PolygonMath.Bounds(shape.Vertices, out shape.Min, out shape.Max);
        MarkBases(shape);
    }

    internal void RemoveCarve(CarveShape shape)
    {
        if (!shape.Registered) return;
        MarkBases(shape);
        carves.Remove(shape);
        shape.Registered = false;
    }

    private bool Affects(CarveShape s, NavBase b) =>
        s.Min.X < b.Max.X && s.Max.X > b.Min.X && s.Min.Y < b.Max.Y && s.Max.Y > b.Min.Y &&
        s.MinY < b.MaxY + Settings.AgentHeight && s.MaxY > b.MinY - 0.1f;

    private void MarkBases(CarveShape s)
    {
        TileRange(s.Min, s.Max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var list = tileBases[x + z * tilesX];
                for (int i = 0; i < list.Count; i++)
                {
                    var b = bases[list[i]];
                    if (b.Dirty || !Affects(s, b)) continue;
                    b.Dirty = true;
                    dirtyBases.Add(list[i]);
                }
            }
        }
    }

    /// <summary>Recuts every polygon a moved, added or removed hole touches, and links the new pieces. Returns whether anything changed.</summary>
    internal bool ApplyCarving()
    {
        if (dirtyBases.Count == 0) return false;
        stamp++;
        newPieces.Clear();
        for (int i = 0; i < dirtyBases.Count; i++)
        {
            var b = bases[dirtyBases[i]];
            for (int k = 0; k < b.Pieces.Count; k++) RemovePiece(b.Pieces[k]);
            b.Pieces.Clear();
        }
        for (int i = 0; i < dirtyBases.Count; i++)
        {
            int bi = dirtyBases[i];
            var b = bases[bi];
            b.Dirty = false;
            Cut(bi);
        }
        for (int i = 0; i < newPieces.Count; i++) Relink(polys[newPieces[i]]);
        dirtyBases.Clear();
        Version++;
        return true;
    }

    private struct PieceSink : IPieceSink
    {
        public NavMeshData Mesh;

        public void Add(ReadOnlySpan<Vector2> piece) => Mesh.PushNext(piece);
    }

    private void PushNext(ReadOnlySpan<Vector2> piece)
    {
        var buf = spareBuffers.Count > 0 ? spareBuffers.Pop() : new Vector2[64];
        int n = Math.Min(piece.Length, buf.Length);
        piece[..n].CopyTo(buf);
        nextBuffers.Add(buf);
        nextCounts.Add(n);
    }

    // Subtracts every hole over this polygon in turn from what is left of it.
    private void Cut(int baseIndex)
    {
        var b = bases[baseIndex];
        pieceBuffers.Clear();
        pieceCounts.Clear();
        var first = spareBuffers.Count > 0 ? spareBuffers.Pop() : new Vector2[64];
        b.V.CopyTo(first, 0);
        pieceBuffers.Add(first);
        pieceCounts.Add(b.V.Length);
        var sink = new PieceSink { Mesh = this };
        for (int c = 0; c < carves.Count && pieceBuffers.Count > 0; c++)
        {
            var shape = carves[c];
            if (!Affects(shape, b)) continue;
            nextBuffers.Clear();
            nextCounts.Clear();
            for (int i = 0; i < pieceBuffers.Count; i++)
            {
                var piece = pieceBuffers[i].AsSpan(0, pieceCounts[i]);
                if (PolygonMath.Subtract(piece, shape.Vertices, ref sink, cutA, cutB, cutPiece)) spareBuffers.Push(pieceBuffers[i]);
                else
                {
                    nextBuffers.Add(pieceBuffers[i]);
                    nextCounts.Add(pieceCounts[i]);
                }
            }
            pieceBuffers.Clear();
            pieceCounts.Clear();
            pieceBuffers.AddRange(nextBuffers);
            pieceCounts.AddRange(nextCounts);
        }
        for (int i = 0; i < pieceBuffers.Count; i++)
        {
            newPieces.Add(AddPiece(baseIndex, pieceBuffers[i].AsSpan(0, pieceCounts[i])));
            spareBuffers.Push(pieceBuffers[i]);
        }
        pieceBuffers.Clear();
        pieceCounts.Clear();
    }

    // New pieces look for neighbours among the pieces of their own polygon and of its neighbours as built.
    private void Relink(NavPoly p)
    {
        var b = bases[p.Base];
        LinkWithPiecesOf(p, b);
        for (int i = 0; i < b.Neighbours.Count; i++) LinkWithPiecesOf(p, bases[b.Neighbours[i]]);
    }

    private void LinkWithPiecesOf(NavPoly p, NavBase b)
    {
        for (int k = 0; k < b.Pieces.Count; k++)
        {
            var q = polys[b.Pieces[k]];
            if (q == p) continue;
            AddLinks(p, q);
            // Old neighbours need the way back; new ones add it themselves.
            if (q.Stamp != stamp) AddLinks(q, p);
        }
    }
}
