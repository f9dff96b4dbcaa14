using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;

/// <summary>A periodic search that marks candidates on screen.</summary>
public interface ISeachProcess
{
    /// <summary>Makes the buffers and the marks.</summary>
    void Initialize();

    /// <summary>One search pass.</summary>
    void Processing();

    /// <summary>Frees the marks.</summary>
    void Release();
}

/// <summary>
/// Marks the pooled objects of type T nearest the player that meet <see cref="Condition"/>: each pass lists the
/// objects in use (at most 200), sorts them nearest first and gives the first <see cref="countMarks"/> that qualify a
/// screen mark of style <see cref="markType"/>; marks left over lose their target. Buffers and marks are reused, so a
/// pass allocates nothing. Main thread.
/// </summary>
public class SearchProcess<T> : ISeachProcess where T : Component
{
    public const int BufferSize = 200;

    [NonSerialized] public T[] m_Founded = Array.Empty<T>();
    private readonly List<MarkContainer> containersMarks = new();

    public int countMarks = 10;
    public string markType = "Kill";

    /// <summary>Which objects qualify; every one by default.</summary>
    public Predicate<T> Condition = static _ => true;

    private DistanceComparer<T>? comparer;

    // The comparer's method as a delegate made once: sorting through the comparer object would make one per pass.
    private Comparison<T>? compare;

    public SearchProcess()
    {
    }

    public SearchProcess(Predicate<T> condition) => Condition = condition ?? (static _ => true);

    /// <summary>The marks of the search (for tests and probes).</summary>
    public IReadOnlyList<MarkContainer> Marks => containersMarks;

    public void Initialize()
    {
        comparer = new DistanceComparer<T>();
        compare = comparer.Compare;
        m_Founded = new T[BufferSize];
        var marks = UIMarkManager.Instance;
        if (marks == null) return;
        for (int i = 0; i < countMarks; i++) containersMarks.Add(marks.AddDinamicMark(null, markType));
    }

    public void Processing()
    {
        var pool = Singleton<PoolManager>.Current;
        int n = pool != null && m_Founded.Length > 0 ? pool.GetItemInUse(m_Founded) : 0;
        int given = 0;
        if (n > 0)
        {
            comparer ??= new DistanceComparer<T>();
            compare ??= comparer.Compare;
            comparer.playerPosition = PlayerInteractionsManager.Instance?.GetPlayerPosition() ?? Vector3.Zero;
            m_Founded.AsSpan(0, n).Sort(compare);
            for (int i = 0; i < n && given < containersMarks.Count; i++)
            {
                var o = m_Founded[i];
                if (o == null || o.IsDestroyed || !Condition(o)) continue;
                containersMarks[given++].Target = o.Transform;
            }
            // Keep no references to pooled objects between passes.
            Array.Clear(m_Founded, 0, n);
        }
        for (int i = given; i < containersMarks.Count; i++) containersMarks[i].Target = null;
    }

    public void Release()
    {
        var marks = UIMarkManager.Instance;
        if (marks != null)
            foreach (var m in containersMarks) marks.RemoveDinamicMarks(m);
        containersMarks.Clear();
    }
}

/// <summary>Orders components by the squared distance of their position to <see cref="playerPosition"/>, nearest first.</summary>
public sealed class DistanceComparer<T> : IComparer<T> where T : Component
{
    public Vector3 playerPosition;

    public int Compare(T? a, T? b)
    {
        if (a == null) return b == null ? 0 : 1;
        if (b == null) return -1;
        return Vector3.DistanceSquared(a.Transform.Position, playerPosition).CompareTo(Vector3.DistanceSquared(b.Transform.Position, playerPosition));
    }
}

/// <summary>Runs a search every 0.3 s of physics steps (the first pass on the first step) and frees its marks when destroyed.</summary>
public class SearchProcessing : Component
{
    public const float Period = 0.3f;

    [NonSerialized] public ISeachProcess? process;
    [NonSerialized] public SlowUpdateProc? updateProcess;
    [NonSerialized] public bool isInit;

    public void Init()
    {
        if (process == null) return;
        isInit = true;
        process.Initialize();
        updateProcess = new SlowUpdateProc(process.Processing, Period);
    }

    protected override void OnPhysicsStep()
    {
        if (isInit) updateProcess?.ProceedOnFixedUpdate();
    }

    protected override void OnDestroyed()
    {
        if (isInit) process?.Release();
    }
}
