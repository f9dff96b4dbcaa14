using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// The world's grid of square sectors (<see cref="SectorLineCount"/>² of <see cref="SectorSize"/> metres,
/// centred on this object's position, along the world axes) and which of them are active: the 3 × 3 block
/// around the viewer (the main camera), plus, when the viewer moved faster than
/// <see cref="ExtraSectorsAtVelocity"/> m/s as it entered a new sector, the block one sector ahead of it.
/// A sector index is column + row × <see cref="SectorLineCount"/>, counted from the low (−x, −z) corner.
/// <para>The active set is re-evaluated from the physics step every 2 s at rest, more often the faster the
/// viewer moves (1 s at 5 m/s, 0.5 s at 15 m/s), and changes only when the viewer has changed sector; then
/// the activate listeners get the newly active sectors and the deactivate listeners the newly inactive ones,
/// always in that order. One grid per scene: the first to wake is <see cref="Instance"/>, later ones stay
/// inert. Main thread only.</para>
/// </summary>
public partial class SectorManager : Component
{
    /// <summary>
    /// Receives sector indices. The array is the grid's own buffer, valid only during the call: copy what
    /// must be kept. Runs inside the physics step.
    /// </summary>
    public delegate void SectorStatusChange(int[] sectors);

    /// <summary>Speeds below this (m/s) count as rest.</summary>
    public const float VelocityEpsilon = 0.1f;

    /// <summary>Speed (m/s) above which the block ahead of the viewer is activated too.</summary>
    public const float ExtraSectorsAtVelocity = 15f;

    /// <summary>Seconds between two "out of the grid" log lines of one grid; the lines in between are dropped.</summary>
    public const float OutOfGridLogInterval = 5f;

    /// <summary>The tag of the viewer that the default <see cref="FindViewer"/> looks for.</summary>
    public const string MainCameraTag = "MainCamera";

    // Two 3 x 3 blocks at most.
    private const int MaxActive = 18;
    private const float FirstPeriod = 1f;

    /// <summary>Base period of the re-evaluation at rest, seconds.</summary>
    public float SectorUpdateTime = 2f;

    /// <summary>How much the viewer's speed shortens the period: period = base / (1 + speed × factor).</summary>
    public float SectorUpdateTimeSpeedFactor = 0.2f;

    /// <summary>Side of one sector, metres.</summary>
    public float SectorSize = 100f;

    /// <summary>Sectors per side.</summary>
    public int SectorLineCount = 10;

    /// <summary>Keeps the last activated and deactivated sets in <see cref="debugActiveSectors"/> and <see cref="debugDeactiveSectors"/>.</summary>
    public bool IsDebug;

    [NonSerialized] public int[] debugActiveSectors = Array.Empty<int>();
    [NonSerialized] public int[] debugDeactiveSectors = Array.Empty<int>();

    private int viewerSector = -1;
    private readonly int[] activeSectors = new int[MaxActive];
    private int activeCount;
    private readonly ListenerChain<SectorStatusChange> activateSectors = new();
    private readonly ListenerChain<SectorStatusChange> deactivateSectors = new();
    private SlowUpdateProc? sectorUpdateProc;
    private Transform? dynamicWorldCenter;
    private Vector3 dynamicWorldCenterOld;
    private Vector3 dynamicCenterVelocity;
    private bool registered;
    private bool warnedNoViewer;
    private float lastOutOfGridLog = float.NegativeInfinity;

    // Scratch of the re-evaluation: the new set, and the diff arrays handed to listeners, one per length so
    // each call gets an array of exactly its size without allocating.
    private readonly int[] newSet = new int[MaxActive];
    private readonly int[][] activatedByLength = new int[MaxActive + 1][];
    private readonly int[][] deactivatedByLength = new int[MaxActive + 1][];

    static SectorManager() => StaticReset.Register(() => FindViewer = FindMainCamera);

    /// <summary>
    /// Finds the transform the grid follows. By default the active object tagged "MainCamera"; tests and
    /// tools may place any transform. Asked again whenever the last viewer is gone.
    /// </summary>
    public static Func<Transform?> FindViewer { get; set; } = FindMainCamera;

    /// <summary>The grid that woke first; throws "SectorManager is not initialized" when there is none.</summary>
    public static SectorManager Instance => Singleton<SectorManager>.Require("SectorManager is not initialized");

    /// <summary>True when a grid is registered (a caller that can do without one asks this first).</summary>
    public static bool IsInitialized => Singleton<SectorManager>.Current != null;

    /// <summary>
    /// The viewer's current position. The first time a viewer is found its position also becomes the
    /// previous one, so it starts at rest. Without a viewer the grid's centre stands in (with one warning).
    /// </summary>
    public Vector3 DynamicWorldCenter
    {
        get
        {
            if (dynamicWorldCenter != null && !dynamicWorldCenter.SceneObject.IsDestroyed) return dynamicWorldCenter.Position;
            var found = FindViewer?.Invoke();
            if (found != null && !found.SceneObject.IsDestroyed)
            {
                dynamicWorldCenter = found;
                dynamicWorldCenterOld = found.Position;
                return dynamicWorldCenterOld;
            }
            dynamicWorldCenter = null;
            if (!warnedNoViewer)
            {
                warnedNoViewer = true;
                Log.Warning("SectorManager: no main camera found; the grid centre stands in for the viewer");
            }
            dynamicWorldCenterOld = Transform.Position;
            return dynamicWorldCenterOld;
        }
    }

    /// <summary>The viewer's velocity estimate at the last re-evaluation (it points against the motion; height 0).</summary>
    public Vector3 DynamicCenterVelocity => dynamicCenterVelocity;

    /// <summary>The viewer's sector at the last re-evaluation, −1 outside the grid.</summary>
    public int ViewerSector => viewerSector;

    /// <summary>Re-evaluations run so far (for tools and tests).</summary>
    public int EvaluationCount { get; private set; }

    /// <summary>How many sectors are active (the viewer's among them).</summary>
    public int ActiveSectorCount => activeCount;

    /// <summary>The grid's low (−x, −z) corner.</summary>
    public Vector3 StartPoint
    {
        get
        {
            float h = HalfSide;
            return Transform.Position - new Vector3(h, 0f, h);
        }
    }

    /// <summary>The grid's high (+x, +z) corner.</summary>
    public Vector3 EndPoint
    {
        get
        {
            float h = HalfSide;
            return Transform.Position + new Vector3(h, 0f, h);
        }
    }

    private float HalfSide => SectorSize * SectorLineCount * 0.5f;

    private int SectorCount => SectorLineCount * SectorLineCount;

    protected override void OnCreate()
    {
        if (!Singleton<SectorManager>.Register(this, SingletonRule.FirstWins)) return;
        registered = true;
        sectorUpdateProc = new SlowUpdateProc(SectorStatusUpdate, FirstPeriod);
        viewerSector = GetSector(DynamicWorldCenter);
        activeCount = AroundInto(viewerSector, activeSectors);
        if (IsDebug)
        {
            AddOnActivateListener(KeepActivated);
            AddOnDeactivateListener(KeepDeactivated);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (registered) sectorUpdateProc!.ProceedOnFixedUpdate();
    }

    protected override void OnDestroyed()
    {
        Singleton<SectorManager>.Leave(this);
        registered = false;
    }

    // ---- queries ----

    /// <summary>
    /// The sector of a world position (height ignored), or −1. A position outside the grid's rectangle
    /// (edges included) logs "Out of sector net for Position: " with the position (at most one line per
    /// <see cref="OutOfGridLogInterval"/> seconds); a point on the high edge gives −1 without a line.
    /// </summary>
    public int GetSector(Vector3 position)
    {
        var low = StartPoint;
        float h2 = HalfSide * 2f;
        float dx = position.X - low.X, dz = position.Z - low.Z;
        if (!(dx >= 0f && dx <= h2 && dz >= 0f && dz <= h2))
        {
            ReportOutOfGrid(position);
            return -1;
        }
        int column = (int)(dx / SectorSize);
        int row = (int)(dz / SectorSize);
        if (column < 0 || column >= SectorLineCount || row < 0 || row >= SectorLineCount) return -1;
        return column + row * SectorLineCount;
    }

    /// <summary>The centre of a sector, at the grid's height.</summary>
    public Vector3 GetSectorCenter(int sector)
    {
        var low = StartPoint;
        int column = sector % SectorLineCount, row = sector / SectorLineCount;
        return new Vector3(low.X + (column + 0.5f) * SectorSize, Transform.Position.Y, low.Z + (row + 0.5f) * SectorSize);
    }

    /// <summary>True when the position lies in an active sector; a position outside the grid never does.</summary>
    public bool IsInActiveSector(Vector3 position)
    {
        int sector = GetSector(position);
        if (sector < 0) return false;
        return sector == viewerSector || IndexOf(activeSectors, activeCount, sector) >= 0;
    }

    /// <summary>A new array of the active sectors followed by the viewer's sector (so listed twice; left out while the viewer is outside).</summary>
    public int[] GetAllActiveSectors()
    {
        var result = new int[activeCount + (viewerSector >= 0 ? 1 : 0)];
        Array.Copy(activeSectors, result, activeCount);
        if (viewerSector >= 0) result[activeCount] = viewerSector;
        return result;
    }

    /// <summary>Appends the active sectors and then the viewer's sector (unless outside) to the list.</summary>
    public void GetAllActiveSectorsNonAlloc(List<int> sectors)
    {
        for (int i = 0; i < activeCount; i++) sectors.Add(activeSectors[i]);
        if (viewerSector >= 0) sectors.Add(viewerSector);
    }

    /// <summary>
    /// The existing neighbours of a sector, column by column from (−1, −1) to (+1, +1), then the sector
    /// itself: 9 inside, 6 on an edge, 4 in a corner; empty for a sector outside the grid.
    /// </summary>
    public int[] GetAroundSectors(int center)
    {
        Span<int> around = stackalloc int[9];
        int n = AroundInto(center, around);
        return n == 0 ? Array.Empty<int>() : around[..n].ToArray();
    }

    /// <summary>As <see cref="GetAroundSectors"/>, into a span of at least 9; returns the count.</summary>
    public int AroundInto(int center, Span<int> into)
    {
        if (center < 0 || center >= SectorCount) return 0;
        int lines = SectorLineCount;
        int column = center % lines, row = center / lines;
        int n = 0;
        for (int dc = -1; dc <= 1; dc++)
        {
            int c = column + dc;
            if (c < 0 || c >= lines) continue;
            for (int dr = -1; dr <= 1; dr++)
            {
                int r = row + dr;
                if ((dc == 0 && dr == 0) || r < 0 || r >= lines) continue;
                into[n++] = c + r * lines;
            }
        }
        into[n++] = center;
        return n;
    }

    /// <summary>The straight-line distance between two sectors, in sectors.</summary>
    public float DistanceInSectors(int a, int b)
    {
        int lines = SectorLineCount;
        float dc = a % lines - b % lines, dr = a / lines - b / lines;
        return MathF.Sqrt(dc * dc + dr * dr);
    }

    // ---- listeners ----

    /// <summary>Adds a listener for newly active sectors. Listeners stay for the grid's life; one of a destroyed component is skipped.</summary>
    public void AddOnActivateListener(SectorStatusChange listener) => activateSectors.Add(listener);

    /// <summary>Adds a listener for newly inactive sectors. Listeners stay for the grid's life; one of a destroyed component is skipped.</summary>
    public void AddOnDeactivateListener(SectorStatusChange listener) => deactivateSectors.Add(listener);

    // ---- re-evaluation ----

    /// <summary>
    /// One re-evaluation; the grid's timer runs it from the physics step. Estimates the viewer's speed since
    /// the previous one, sets the next period and, when the viewer changed sector, moves the active set and
    /// tells the listeners. Allocates nothing.
    /// </summary>
    public void SectorStatusUpdate()
    {
        EvaluationCount++;
        var current = DynamicWorldCenter;
        var previous = dynamicWorldCenterOld;
        float dt = sectorUpdateProc?.DeltaTime ?? 0f;
        var velocity = dt > 0f ? new Vector3((previous.X - current.X) / dt, 0f, (previous.Z - current.Z) / dt) : Vector3.Zero;
        if (velocity.Length() < VelocityEpsilon) velocity = Vector3.Zero;
        dynamicCenterVelocity = velocity;
        float speed = velocity.Length();
        if (sectorUpdateProc != null) sectorUpdateProc.UpdateTime = SectorUpdateTime / (1f + speed * SectorUpdateTimeSpeedFactor);

        int center = GetSector(current);
        if (center != viewerSector) ChangeViewerSector(center, velocity, speed);
        dynamicWorldCenterOld = current;
    }

    private void ChangeViewerSector(int center, Vector3 velocity, float speed)
    {
        int newCount = AroundInto(center, newSet);
        if (speed > ExtraSectorsAtVelocity && center >= 0)
        {
            int ahead = AheadOf(center, velocity);
            Span<int> around = stackalloc int[9];
            int n = AroundInto(ahead, around);
            for (int i = 0; i < n; i++)
                if (IndexOf(newSet, newCount, around[i]) < 0) newSet[newCount++] = around[i];
        }

        var activated = Difference(newSet, newCount, activeSectors, activeCount, activatedByLength);
        var deactivated = Difference(activeSectors, activeCount, newSet, newCount, deactivatedByLength);
        Raise(activateSectors, activated);
        Raise(deactivateSectors, deactivated);

        Array.Copy(newSet, activeSectors, newCount);
        activeCount = newCount;
        viewerSector = center;
    }

    /// <summary>The sector one step along the motion from <paramref name="center"/> (each axis moves when the direction's part passes ±0.3), or −1 past the grid.</summary>
    private int AheadOf(int center, Vector3 velocity)
    {
        var motion = -velocity;
        float length = motion.Length();
        var direction = length > 0.00001f ? motion / length : Vector3.Zero;
        int lines = SectorLineCount;
        int column = Step(center % lines, direction.X);
        if (column < 0 || column >= lines) return -1;
        int row = Step(center / lines, direction.Z);
        if (row < 0 || row >= lines) return -1;
        return column + row * lines;
    }

    private static int Step(int at, float direction) => direction > 0.3f ? at + 1 : direction < -0.3f ? at - 1 : at;

    /// <summary>The entries of <paramref name="from"/> missing from <paramref name="without"/>, in order, in a reused array of exactly that length.</summary>
    private static int[] Difference(int[] from, int fromCount, int[] without, int withoutCount, int[][] byLength)
    {
        int n = 0;
        for (int i = 0; i < fromCount; i++)
            if (IndexOf(without, withoutCount, from[i]) < 0) n++;
        var result = byLength[n] ??= new int[n];
        int k = 0;
        for (int i = 0; i < fromCount; i++)
            if (IndexOf(without, withoutCount, from[i]) < 0) result[k++] = from[i];
        return result;
    }

    private static void Raise(ListenerChain<SectorStatusChange> chain, int[] sectors)
    {
        int n = chain.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) chain.Live(i)?.Invoke(sectors);
        }
        finally
        {
            chain.EndRaise();
        }
    }

    private static int IndexOf(int[] values, int count, int value)
    {
        for (int i = 0; i < count; i++)
            if (values[i] == value) return i;
        return -1;
    }

    private void KeepActivated(int[] sectors) => debugActiveSectors = (int[])sectors.Clone();

    private void KeepDeactivated(int[] sectors) => debugDeactiveSectors = (int[])sectors.Clone();

    // A viewer or a stream of objects outside the grid would otherwise write this line on every query.
    private void ReportOutOfGrid(Vector3 position)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - lastOutOfGridLog < OutOfGridLogInterval) return;
        lastOutOfGridLog = now;
        Log.Error("Out of sector net for Position: " + VectorText(position));
    }

    private static string VectorText(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    private static Transform? FindMainCamera() => SceneQuery.FindWithTag(MainCameraTag)?.Transform;
}
