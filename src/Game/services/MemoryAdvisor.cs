using Engine;
using Engine.Services;

/// <summary>
/// The device-memory probe: it classifies the free memory as OK, approaching the limit or critical, from the
/// system's available RAM and the managed heap's head-room. The ad facade and the ad network wrapper refuse to show
/// or load ads while it is critical. It recalculates only when asked (every ad show request, the ad load at start):
/// there is no periodic probe. One advisor is kept for the run; a later one destroys itself.
/// </summary>
public partial class MemoryAdvisor : Component
{
    public enum MemoryState
    {
        OK = 0,
        ApproachingLimit = 1,
        Critical = 2,
    }

    /// <summary>A change of the state, with the available RAM in bytes (-1 when the probe does not run on this platform).</summary>
    public delegate void MemoryStateChanged(MemoryState state, long availableRam);

    public const int CRITICAL_RAM_MB = 400;
    public const int NEAR_CRITICAL_RAM_MB = 500;
    public const double CRITICAL_HEAP = 0.2;
    public const double NEAR_CRITICAL_HEAP = 0.3;

    private const long Mebibyte = 1L << 20;

    /// <summary>The platform API levels the probe runs on; on any other it reports OK.</summary>
    public int[] _advisorSDKs = { 33, 32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22 };

    public MemoryState memoryState = MemoryState.OK;

    private static bool isAwakeDone;
    private static MemoryStateChanged? changed;

    private int _sdkVer = -1;
    private bool _supported;
    private long _maxHeap, _totalMemory, _freeMemory, _usedMemory;
    private double _availableHeapPercentage;
    private long _maxRam, _avlRam, _avlRamMb, _usedRamInBytes;
    private double _availableRamInPercentage;

    static MemoryAdvisor() => StaticReset.Register(static () =>
    {
        isAwakeDone = false;
        changed = null;
    });

    /// <summary>The advisor kept for the run, or null before it was created.</summary>
    public static MemoryAdvisor? sInstance => Singleton<MemoryAdvisor>.Current;

    /// <summary>Raised when a calculation changes the state.</summary>
    public static event MemoryStateChanged? onMemoryStateChanged
    {
        add => changed += value;
        remove => changed -= value;
    }

    public static void AddOnMemoryStateChanged(MemoryStateChanged listener) => changed += listener;

    public static void RemoveOnMemoryStateChanged(MemoryStateChanged listener) => changed -= listener;

    /// <summary>Available RAM of the last calculation, bytes.</summary>
    public long AvailableRam => _avlRam;

    /// <summary>Share of the heap's ceiling still free at the last calculation.</summary>
    public double AvailableHeapPercentage => _availableHeapPercentage;

    protected override void OnCreate()
    {
        if (sInstance != null && sInstance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (isAwakeDone) return;
        isAwakeDone = true;
        Singleton<MemoryAdvisor>.Register(this, SingletonRule.FirstWins);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (sInstance != this) return;
        Singleton<MemoryAdvisor>.Leave(this);
        isAwakeDone = false;
    }

    protected override void OnStart()
    {
        if (sInstance == this) CalculateMemoryState();
    }

    /// <summary>The remote settings arrived: a fresh look (the facade reads its switches next).</summary>
    public void OnRemoteConfigLoad() => CalculateMemoryState();

    /// <summary>The last state, recalculated first when asked.</summary>
    public MemoryState GetMemoryState(bool recalculate)
    {
        if (recalculate) CalculateMemoryState();
        return memoryState;
    }

    /// <summary>Reads the figures and sets the state; a failed read is logged and leaves the state as it was.</summary>
    public void CalculateMemoryState()
    {
        if (_sdkVer < 0)
        {
            _sdkVer = MemoryBridge.ApiLevel;
            _supported = Array.IndexOf(_advisorSDKs, _sdkVer) >= 0;
        }
        if (!_supported)
        {
            SetState(MemoryState.OK, -1);
            return;
        }
        SystemMemory system;
        RuntimeHeap heap;
        try
        {
            system = MemoryBridge.ReadSystemMemory();
            heap = MemoryBridge.ReadRuntimeHeap();
        }
        catch (Exception e)
        {
            Log.Error("MemoryAdvisor: the memory figures could not be read: " + e.Message);
            return;
        }
        _maxHeap = heap.MaxBytes;
        _totalMemory = heap.TotalBytes;
        _freeMemory = heap.FreeBytes;
        _usedMemory = _totalMemory - _freeMemory;
        _availableHeapPercentage = _maxHeap > 0 ? 1.0 - (double)_usedMemory / _maxHeap : 0.0;
        _maxRam = system.TotalBytes;
        _avlRam = system.AvailableBytes;
        _avlRamMb = _avlRam / Mebibyte;
        _usedRamInBytes = _maxRam - _avlRam;
        _availableRamInPercentage = _maxRam > 0 ? 1.0 - (double)_usedRamInBytes / _maxRam : 0.0;
        SetState(Classify(_avlRam, _availableHeapPercentage, _maxHeap - _usedMemory), _avlRam);
    }

    /// <summary>The rules: critical below 400 MiB of RAM, under 20 % of the heap, or RAM below the heap's head-room; near below 500 MiB or 30 %.</summary>
    public static MemoryState Classify(long availableRam, double availableHeapShare, long heapHeadroom)
    {
        if (availableRam < CRITICAL_RAM_MB * Mebibyte || availableHeapShare < CRITICAL_HEAP || availableRam < heapHeadroom) return MemoryState.Critical;
        if (availableRam < NEAR_CRITICAL_RAM_MB * Mebibyte || availableHeapShare < NEAR_CRITICAL_HEAP) return MemoryState.ApproachingLimit;
        return MemoryState.OK;
    }

    private void SetState(MemoryState state, long availableRam)
    {
        if (state == memoryState) return;
        memoryState = state;
        changed?.Invoke(state, availableRam);
    }
}

/// <summary>
/// The ad facade's view of the memory probe: <see cref="CheckMemory"/> recalculates on the advisor and keeps a copy of
/// its state, which the facade and the wrapper read as the memory state. Without an advisor the state stays OK.
/// </summary>
public partial class CheckMemoryState : Component
{
    public MemoryAdvisor? memoryAdvisor;

    private MemoryAdvisor.MemoryState _memorystate = MemoryAdvisor.MemoryState.OK;

    /// <summary>The first one created, or null.</summary>
    public static CheckMemoryState? Instance => Singleton<CheckMemoryState>.Current;

    public MemoryAdvisor.MemoryState State => _memorystate;

    protected override void OnCreate() => Singleton<CheckMemoryState>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<CheckMemoryState>.Leave(this);

    public void CheckMemory()
    {
        var advisor = memoryAdvisor != null && !memoryAdvisor.IsDestroyed ? memoryAdvisor : MemoryAdvisor.sInstance;
        if (advisor != null) _memorystate = advisor.GetMemoryState(true);
    }

    public bool IsEnoughMemory() => _memorystate != MemoryAdvisor.MemoryState.Critical;

    /// <summary>A fresh look: true unless memory is critical now (true without a probe in the scene).</summary>
    public static bool Refresh()
    {
        var check = Instance;
        if (check == null) return true;
        check.CheckMemory();
        return check.IsEnoughMemory();
    }
}

/// <summary>Keeps the ads object for the run: a second one created later destroys itself.</summary>
public partial class AdsPrefabController : Component
{
    private static bool created;

    static AdsPrefabController() => StaticReset.Register(static () => created = false);

    protected override void OnCreate()
    {
        if (created)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        created = true;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }
}
