using System.Numerics;

namespace Engine;

public sealed partial class NavMeshAgent
{
    private bool Place(NavMeshData m)
    {
        if (mesh != m) ResetPath();
        mesh = m;
        var at = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        int id = m.FindNearest(at, m.Settings.QueryExtents, -1f, AreaMask, out var p);
        if (id < 0)
        {
            placed = false;
            poly = -1;
            position = at;
            return false;
        }
        placed = true;
        Stand(id);
        position = p;
        WriteTransform();
        return true;
    }

    private void Stand(int id)
    {
        poly = id;
        polyGen = mesh!.Poly(id).Generation;
    }

    private void Replan()
    {
        pathPending = true;
        requestSerial++;
        if (queued) return;
        queued = true;
        NavigationWorld.Request(this);
    }

    // A destination off the mesh takes the nearest mesh point, looking wider when the usual box finds none.
    private int FindDestination(NavMeshData m, Vector3 target, out Vector3 endPos)
    {
        var ext = m.Settings.QueryExtents;
        int end = m.FindNearest(target, ext, -1f, AreaMask, out endPos);
        if (end < 0) end = m.FindNearest(target, new Vector3(ext.X * 5f, ext.Y, ext.Z * 5f), -1f, AreaMask, out endPos);
        return end;
    }

    /// <summary>Before the searches: a path through polygons that carving has cut goes back in the queue.</summary>
    internal void CheckPath(NavMeshData? m)
    {
        if (!hasPath || m == null) return;
        if (path.mesh != m)
        {
            ResetPath();
            if (hasDestination && placed) Replan();
            return;
        }
        if (m.Version == pathVersion) return;
        pathVersion = m.Version;
        for (int i = corridorStart; i < path.corridor.Count; i++)
        {
            if (m.IsLive(path.corridor[i], path.generations[i])) continue;
            Replan();
            return;
        }
    }

    /// <summary>
    /// Begins the search of this agent's waiting path in the queue's search; false when there is nothing to
    /// search (no request, no mesh, off the mesh, or a destination with no mesh near it, which drops the path).
    /// </summary>
    internal bool BeginPathRequest(NavMeshData? m, PathSearch search)
    {
        queued = false;
        if (!pathPending || m == null || !IsActiveAndEnabled) return false;
        if (!placed || mesh != m)
        {
            if (!Place(m))
            {
                pathPending = false;
                return false;
            }
        }
        int end = FindDestination(m, destination, out var endPos);
        if (end < 0 || !m.BeginSearch(search, poly, position, end, endPos, destination, AreaMask, Costs, out searchGoal))
        {
            pathPending = false;
            ResetPath();
            return false;
        }
        searchFrom = position;
        searchTarget = destination;
        searchSerial = requestSerial;
        return true;
    }

    /// <summary>
    /// Takes the search begun by <see cref="BeginPathRequest"/> on by up to <paramref name="nodes"/> polygons;
    /// true when it is over (the path is in place, or the request was dropped). Returns the polygons used.
    /// </summary>
    internal int ContinuePathRequest(NavMeshData m, PathSearch search, int nodes, out bool done)
    {
        done = false;
        if (!IsActiveAndEnabled || mesh != m)
        {
            // Switched off (its path is dropped already) or moved to another mesh: ask again there.
            done = true;
            if (IsActiveAndEnabled) Replan();
            return 0;
        }
        int used = search.Step(nodes);
        if (search.State == SearchState.Running) return used;
        done = true;
        if (searchSerial != requestSerial)
        {
            // Sent elsewhere while the search ran: the newer request is in the queue already.
            return used;
        }
        pathPending = false;
        m.FinishPath(search, searchFrom, searchGoal, searchTarget, path);
        hasPath = true;
        corridorStart = 0;
        pathEnd = path.corners[^1];
        pathVersion = m.Version;
        fullCornersFrame = publicPathFrame = -1;
        // The agent walked on while the search ran: find its polygon in the new corridor.
        AdvanceCorridor(poly);
        return used;
    }

    /// <summary>One frame: follow outside moves, steer, accelerate, move over the mesh, turn.</summary>
    internal void Tick(NavMeshData? m, float dt)
    {
        if (m == null)
        {
            if (mesh != null)
            {
                ResetPath();
                mesh = null;
                placed = false;
            }
            desiredVelocity = Vector3.Zero;
            return;
        }
        if (mesh != m || !placed)
        {
            if (!Place(m))
            {
                desiredVelocity = velocity = Vector3.Zero;
                return;
            }
            if (hasDestination && !hasPath && !pathPending) Replan();
        }
        if (!m.IsLive(poly, polyGen))
        {
            // Carving took the ground away: stand on the nearest piece left.
            if (!Place(m))
            {
                desiredVelocity = velocity = Vector3.Zero;
                return;
            }
        }
        FollowTransform(m);
        if (!placed) return;
        fullCornersFrame = publicPathFrame = -1;
        bool atEnd = Steer();
        velocity = Vectors.MoveTowards(velocity, desiredVelocity, Acceleration * dt);
        if (!UpdatePosition || dt <= 0f)
        {
            if (UpdateRotation) Turn(dt);
            return;
        }

        var step = velocity * dt;
        if (atEnd && hasPath && !isStopped)
        {
            // Never run past the end of the path.
            var toEnd = (pathEnd - position).Flat();
            float len = step.Length(), dist = toEnd.Length();
            if (len > dist)
            {
                step = toEnd;
                velocity = dist > 1e-6f ? toEnd / dt : Vector3.Zero;
            }
        }
        if (step.LengthSquared() < 1e-14f) return;
        var moved = m.MoveAlong(poly, position, position + step, AreaMask, out int next);
        var actual = (moved - position).Flat();
        // Sliding along an edge leaves only the part of the velocity that got through.
        if (actual.LengthSquared() < step.LengthSquared() * 0.999f) velocity = actual / dt;
        position = moved;
        Stand(next);
        AdvanceCorridor(next);
        WriteTransform();
        if (UpdateRotation) Turn(dt);
    }

    private void FollowTransform(NavMeshData m)
    {
        var at = Transform.Position;
        if (UpdatePosition && wrote && Vector3.DistanceSquared(at, lastWritten) < 1e-8f) return;
        var target = at - new Vector3(0f, BaseOffset, 0f);
        if (Vector3.DistanceSquared(target, position) < 1e-10f) return;
        var flat = (target - position).Flat();
        if (flat.LengthSquared() < 9f && MathF.Abs(target.Y - position.Y) <= m.Settings.QueryExtents.Y)
        {
            position = m.MoveAlong(poly, position, target, AreaMask, out int next);
            Stand(next);
        }
        else
        {
            int id = m.FindNearest(target, m.Settings.QueryExtents, -1f, AreaMask, out var p);
            if (id < 0)
            {
                placed = false;
                position = target;
                desiredVelocity = velocity = Vector3.Zero;
                return;
            }
            Stand(id);
            position = p;
        }
        AdvanceCorridor(poly);
        if (UpdatePosition) WriteTransform();
    }

    // Works out the steering target and the desired velocity; true when the target is the end of the path.
    private bool Steer()
    {
        desiredVelocity = Vector3.Zero;
        steeringTarget = position;
        if (!hasPath || mesh == null || path.corridor.Count == 0) return false;
        mesh.StraightPath(position, pathEnd, path.corridor, corridorStart, corners, 3, includeStart: false);
        int first = 0;
        while (first < corners.Count - 1 && (corners[first] - position).Flat().LengthSquared() < 1e-6f) first++;
        steeringTarget = corners.Count > 0 ? corners[first] : pathEnd;
        bool atEnd = first >= corners.Count - 1;
        if (isStopped) return atEnd;
        var to = (steeringTarget - position).Flat();
        float dist = to.Length();
        float toEnd = atEnd ? dist : float.MaxValue;
        if (atEnd && toEnd <= StoppingDistance + 1e-4f) return true;
        float speed = Speed;
        if (AutoBraking && atEnd) speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, toEnd - StoppingDistance)));
        desiredVelocity = dist > 1e-6f ? to / dist * speed : Vector3.Zero;
        return atEnd;
    }

    private void Turn(float dt)
    {
        var v = velocity.Flat();
        if (v.LengthSquared() < 0.0025f) return;
        var want = Rotations.LookRotation(v);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
    }

    // Keeps the corridor's first polygon the one the agent stands in.
    private void AdvanceCorridor(int current)
    {
        if (!hasPath || mesh == null) return;
        var c = path.corridor;
        if (corridorStart < c.Count && c[corridorStart] == current) return;
        int ahead = Math.Min(c.Count - 1, corridorStart + 16);
        for (int k = corridorStart + 1; k <= ahead; k++)
        {
            if (c[k] != current) continue;
            corridorStart = k;
            return;
        }
        for (int k = corridorStart - 1; k >= 0 && k >= corridorStart - 4; k--)
        {
            if (c[k] != current) continue;
            corridorStart = k;
            return;
        }
        if (corridorStart < c.Count && mesh.FindLink(current, c[corridorStart], out _))
        {
            // Stepped beside the corridor: it now starts here.
            int gen = mesh.Poly(current).Generation;
            if (corridorStart > 0)
            {
                corridorStart--;
                c[corridorStart] = current;
                path.generations[corridorStart] = gen;
            }
            else
            {
                c.Insert(0, current);
                path.generations.Insert(0, gen);
            }
            return;
        }
        Replan();
    }

    private void RefreshFullCorners()
    {
        if (fullCornersFrame == Time.FrameCount || mesh == null) return;
        fullCornersFrame = Time.FrameCount;
        mesh.StraightPath(position, pathEnd, path.corridor, corridorStart, fullCorners, int.MaxValue, includeStart: true);
    }

    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        var p = position + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = p;
        lastWritten = Transform.Position;
        wrote = true;
    }
}
