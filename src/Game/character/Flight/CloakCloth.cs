using System.Numerics;
using Engine;

namespace Tessaro.Character;

/// <summary>
/// The hero's cape: a small grid of verlet particles hung from its object (the top row rides on the shoulders), pulled
/// by gravity, left behind by the body's motion, kept at its cloth lengths and pushed out of the body's capsules
/// (torso and legs), so it streams behind in flight and swings while running without passing through him. It writes
/// its own mesh (in the object's space) each frame after the animation; nothing is allocated after set-up.
/// <para>A frame is cut into steps of at most <see cref="MaxStep"/> with the shoulders moved between their last and
/// their new place, so a slow frame is the same cloth as several quick ones: taken in one go, a body that moved half
/// a metre would fling the cape up over his shoulders or out to the side like a plank.</para>
/// </summary>
public class CloakCloth : Component
{
    public int Columns = 5;
    public int Rows = 8;
    public float Width = 0.46f;
    public float Length = 1.05f;

    /// <summary>How much of its swing about the shoulders a particle keeps over a sixtieth of a second (1 = none lost).</summary>
    public float Damping = 0.96f;

    /// <summary>
    /// How much of its speed through the air a particle keeps over a sixtieth of a second: what makes the cape
    /// stream behind a running or flying hero (the lower, the flatter it streams).
    /// </summary>
    public float AirKeep = 0.99f;

    /// <summary>The longest step of the cloth, seconds, and how many steps a frame takes at most.</summary>
    public float MaxStep = 1f / 60f;

    public int MaxSteps = 8;

    public int Iterations = 3;

    /// <summary>Capsules the cape stays out of: bone pairs (start, end) with a radius each.</summary>
    public Transform?[] CapsuleStarts = Array.Empty<Transform?>();
    public Transform?[] CapsuleEnds = Array.Empty<Transform?>();
    public float[] CapsuleRadii = Array.Empty<float>();

    /// <summary>Wind against the body's motion is the verlet lag itself; this adds a steady breeze from ahead.</summary>
    public float Flutter = 0.6f;

    private Vector3[] pos = Array.Empty<Vector3>();
    private Vector3[] prev = Array.Empty<Vector3>();
    private Vector3[] local = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Mesh? mesh;
    private float restX, restY, restDiag;
    private bool placed;
    private float clock;
    // Where the anchor stood at the end of the last frame, and the length of the last step.
    private Vector3 lastAnchor, lastStepAnchor;
    private Quaternion lastRotation = Quaternion.Identity;
    private float lastStep;

    public Mesh? Mesh => mesh;

    public ReadOnlySpan<Vector3> Particles => pos;

    protected override void OnCreate() => Build();

    protected override void OnEnable() => placed = false;

    private void Build()
    {
        if (mesh != null) return;
        int n = Columns * Rows;
        pos = new Vector3[n];
        prev = new Vector3[n];
        local = new Vector3[n];
        normals = new Vector3[n];
        var uv = new Vector2[n];
        var tris = new int[(Columns - 1) * (Rows - 1) * 6];
        int k = 0;
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            uv[r * Columns + c] = new Vector2(c / (float)(Columns - 1), r / (float)(Rows - 1));
            local[r * Columns + c] = RestPoint(c, r);
            if (r == Rows - 1 || c == Columns - 1) continue;
            int i = r * Columns + c;
            tris[k++] = i;
            tris[k++] = i + 1;
            tris[k++] = i + Columns;
            tris[k++] = i + 1;
            tris[k++] = i + Columns + 1;
            tris[k++] = i + Columns;
        }
        restX = Width / (Columns - 1);
        restY = Length / (Rows - 1);
        restDiag = MathF.Sqrt(restX * restX + restY * restY);
        mesh = new Mesh { Name = "Cloak", Vertices = local, UV = uv, Triangles = tris, Normals = normals };
        mesh.RecalculateNormals();
        normals = mesh.Normals;
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = mesh;
    }

    // The cape at rest in the object's space: across the shoulders (x), hanging down (-y), a little flared at the hem.
    private Vector3 RestPoint(int c, int r)
    {
        float u = c / (float)(Columns - 1) - 0.5f, v = r / (float)(Rows - 1);
        return new Vector3(u * Width * (1f + 0.4f * v), -v * Length, -0.05f * v);
    }

    /// <summary>Puts every particle at its rest place around the anchor (after a teleport or a switch-on).</summary>
    public void ResetPose()
    {
        Build();
        var t = Transform;
        for (int i = 0; i < pos.Length; i++)
        {
            int c = i % Columns, r = i / Columns;
            pos[i] = prev[i] = t.TransformPoint(RestPoint(c, r));
        }
        lastAnchor = lastStepAnchor = t.Position;
        lastRotation = t.Rotation;
        lastStep = 0f;
        placed = true;
    }

    protected override void OnLateFrame() => Simulate(Time.DeltaTime);

    /// <summary>
    /// The cloth over a frame of <paramref name="dt"/> seconds, in steps (see the class note), then the mesh. A frame
    /// longer than <see cref="MaxSteps"/> steps is taken as that long, so a hitch never throws the cape.
    /// </summary>
    public void Simulate(float dt)
    {
        if (mesh == null) return;
        if (!placed) ResetPose();
        if (dt <= 0f) return;
        var t = Transform;
        // A body that jumped far (a teleport, a respawn) takes the cape with it.
        if (Vector3.DistanceSquared(pos[0], t.TransformPoint(RestPoint(0, 0))) > 4f) ResetPose();

        int steps = Math.Clamp((int)MathF.Ceiling(dt / MaxStep - 1e-4f), 1, Math.Max(1, MaxSteps));
        float h = MathF.Min(dt, MaxStep * steps) / steps;
        Vector3 anchor = t.Position, scale = t.LossyScale;
        Quaternion rotation = t.Rotation;
        for (int s = 1; s <= steps; s++)
        {
            float f = s / (float)steps;
            Step(h, Vector3.Lerp(lastAnchor, anchor, f), Quaternion.Slerp(lastRotation, rotation, f), scale, anchor);
        }
        lastAnchor = anchor;
        lastRotation = rotation;

        for (int i = 0; i < pos.Length; i++)
        {
            if (!float.IsFinite(pos[i].X) || !float.IsFinite(pos[i].Y) || !float.IsFinite(pos[i].Z))
            {
                ResetPose();
                break;
            }
        }
        for (int i = 0; i < pos.Length; i++) local[i] = t.InverseTransformPoint(pos[i]);
        Normals();
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    // One step of h seconds with the anchor at (at, rotation): motion kept (rescaled when the step length changed),
    // gravity, a breeze, the pinned top row, then the lengths and the body.
    private void Step(float h, Vector3 at, Quaternion rotation, Vector3 scale, Vector3 anchorNow)
    {
        clock += h;
        float rescale = lastStep > 0f ? h / lastStep : 1f;
        float swing = MathF.Pow(Damping, h * 60f), air = MathF.Pow(AirKeep, h * 60f);
        lastStep = h;
        // The shoulders' move over this step: the swing about them dies away, the speed through the air only a little.
        var carried = at - lastStepAnchor;
        lastStepAnchor = at;
        var gravity = Physics.Gravity * (h * h);
        var back = -Vector3.Transform(Vectors.Forward, rotation);
        var right = Vector3.Transform(Vectors.Right, rotation);
        for (int i = Columns; i < pos.Length; i++)
        {
            var p = pos[i];
            var v = (p - prev[i]) * rescale;
            v = (carried + (v - carried) * swing) * air;
            float flutter = Flutter * MathF.Sin(clock * 9f + i * 0.7f) * h * h;
            prev[i] = p;
            pos[i] = p + v + gravity + back * flutter * 4f + right * flutter;
        }
        for (int c = 0; c < Columns; c++) pos[c] = prev[c] = at + Vector3.Transform(RestPoint(c, 0) * scale, rotation);

        // The body's capsules stand where the bones are now; moved with the anchor, they are where they were then.
        var shift = at - anchorNow;
        for (int it = 0; it < Iterations; it++)
        {
            // Every other pass the other way round: lengths kept in one order only drag the cloth to one side
            // whenever it is stretched (a jump, a take-off).
            bool mirrored = (it & 1) == 1;
            for (int r = 0; r < Rows; r++)
            for (int k = 0; k < Columns; k++)
            {
                int c = mirrored ? Columns - 1 - k : k;
                int i = r * Columns + c;
                if (c + 1 < Columns) Keep(i, i + 1, restX * (1f + 0.4f * r / (Rows - 1)));
                if (r + 1 < Rows) Keep(i, i + Columns, restY);
                // Both diagonals, so neither way of shearing is the stiffer one.
                if (r + 1 < Rows && c + 1 < Columns) Keep(i, i + Columns + 1, restDiag);
                if (r + 1 < Rows && c > 0) Keep(i, i + Columns - 1, restDiag);
                if (r + 2 < Rows) Keep(i, i + 2 * Columns, restY * 2f);
            }
            Collide(at, PlaneFront(-back), shift);
        }
    }

    // A distance constraint; the top row is pinned (it takes no share of the correction).
    private void Keep(int a, int b, float rest)
    {
        var d = pos[b] - pos[a];
        float l = d.Length();
        if (l < 1e-6f) return;
        var fix = d * ((l - rest) / l);
        bool pa = a < Columns, pb = b < Columns;
        if (pa && pb) return;
        if (pa) pos[b] -= fix;
        else if (pb) pos[a] += fix;
        else
        {
            pos[a] += fix * 0.5f;
            pos[b] -= fix * 0.5f;
        }
    }

    /// <summary>How far behind its anchor's plane the cape must stay, metres: it never swings round to the front.</summary>
    public float BackPlane = 0.03f;

    // The plane stands upright, facing the body's heading: a body leaning into a run tilts the shoulders, and a plane
    // tilted with them would hold the cape up along the back like a plank. Only a body flying level (its heading
    // straight up or down) keeps its own tilt.
    private static Vector3 PlaneFront(Vector3 front)
    {
        var level = new Vector3(front.X, 0f, front.Z);
        float l = level.Length();
        return l > 0.3f ? level / l : front;
    }

    private void Collide(Vector3 origin, Vector3 front, Vector3 shift)
    {
        // Behind the back: the anchor's plane (facing the body's front) holds every particle behind it.
        for (int i = Columns; i < pos.Length; i++)
        {
            float d = Vector3.Dot(pos[i] - origin, front) + BackPlane;
            if (d > 0f) pos[i] -= front * d;
        }
        int n = Math.Min(CapsuleStarts.Length, Math.Min(CapsuleEnds.Length, CapsuleRadii.Length));
        for (int k = 0; k < n; k++)
        {
            var s = CapsuleStarts[k];
            var e = CapsuleEnds[k];
            if (s == null || e == null) continue;
            Vector3 a = s.Position + shift, b = e.Position + shift;
            float radius = CapsuleRadii[k];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            for (int i = Columns; i < pos.Length; i++)
            {
                float h = len2 > 1e-8f ? GameMath.Clamp01(Vector3.Dot(pos[i] - a, ab) / len2) : 0f;
                var closest = a + ab * h;
                var off = pos[i] - closest;
                float d2 = off.LengthSquared();
                if (d2 >= radius * radius) continue;
                float d = MathF.Sqrt(d2);
                // A particle at the axis itself goes out backwards.
                var dir = d > 1e-5f ? off / d : -front;
                pos[i] = closest + dir * radius;
            }
        }
    }

    private void Normals()
    {
        Array.Clear(normals);
        var tris = mesh!.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var f = Vector3.Cross(local[b] - local[a], local[c] - local[a]);
            normals[a] += f;
            normals[b] += f;
            normals[c] += f;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-8f ? normals[i] / l : Vectors.Up;
        }
    }
}

/// <summary>
/// Restarts the cape's cloth a few frames after the cape is switched on, so it never carries the pose it had when it
/// was switched off.
/// </summary>
public class CloakResetter : Component
{
    public bool DebugLog;
    public CloakCloth? cloak;
    public int Frames = 1;

    [NonSerialized] public int framesToWait;
    [NonSerialized] public bool reseted;

    protected override void OnStart() => cloak ??= GetComponent<CloakCloth>();

    protected override void OnEnable()
    {
        cloak ??= GetComponent<CloakCloth>();
        if (cloak == null) return;
        cloak.Enabled = false;
        reseted = false;
        framesToWait = Frames;
    }

    protected override void OnFrame()
    {
        if (reseted || cloak == null) return;
        if (framesToWait > 0)
        {
            framesToWait--;
            return;
        }
        cloak.ResetPose();
        cloak.Enabled = true;
        reseted = true;
        if (DebugLog) Log.Info("Cloak reseted");
    }
}
