using Engine;
using Tessaro.Traffic;

namespace Game.GlobalComponent.Quality;

/// <summary>The four quality levels the player chooses from (engine levels 6 to 9).</summary>
public enum QualityLvls
{
    Low = 0,
    Mid = 1,
    High = 2,
    Ultra = 3,
}

/// <summary>
/// Keeps the quality level, the main camera's far clip distance and the traffic limits in the save profile and
/// applies them: the engine's quality level, the far clip plane, the fog at low quality and the traffic
/// manager's limits. A new level is applied behind the waiting panel, two frames after it covers the screen.
/// The static operations work without an instance. Main thread.
/// </summary>
public class QualityManager : Component
{
    public const int LowQualityLevelIndex = 6;
    public const int MidQualityLevelIndex = 7;
    public const int HighQualityLevelIndex = 8;
    public const int UltraQualityLevelIndex = 9;
    public const int LowQualityClipPlane = 200;
    public const int MidQualityClipPlane = 250;
    public const int HighQualityClipPlane = 450;
    public const int UltraQualityClipPlane = 650;
    public const int MinFarClipPlane = 100;
    public const int MaxFarClipPlane = 650;
    public const int MinCountVehicles = 3;
    public const int MaxCountVehicles = 10;
    public const int MinCountPedestrians = 3;
    public const int MaxCountPedestrians = 10;

    private const string QualityLevelKey = nameof(SystemSettingsList.QualityLevel);
    private const string FarClipPlaneKey = nameof(SystemSettingsList.FarClipPlane);
    private const string VehiclesKey = "MaxCountVehicles";
    private const string PedestriansKey = "MaxCountPedestrians";
    private const int DefaultQualityLevel = LowQualityLevelIndex;
    private const int DefaultFarClipPlane = 300;
    private const int DefaultTrafficCount = 5;

    /// <summary>Raised after every <see cref="SetQuality"/>.</summary>
    public static event Action? updateQuality;

    static QualityManager() => StaticReset.Register(() => updateQuality = null);

    /// <summary>The manager created last; an error when there is none.</summary>
    public static QualityManager Instance => Singleton<QualityManager>.Require("QualityManager is not initialized");

    /// <summary>The stored engine level, 6..9 (default 6).</summary>
    public static int QualityLevel
    {
        get => BaseProfile.ResolveValue(QualityLevelKey, DefaultQualityLevel);
        set => BaseProfile.StoreValue(value, QualityLevelKey);
    }

    /// <summary>The stored far clip distance of the main camera, world units (default 300).</summary>
    public static int FarClipPlane
    {
        get => BaseProfile.ResolveValue(FarClipPlaneKey, DefaultFarClipPlane);
        set => BaseProfile.StoreValue(value, FarClipPlaneKey);
    }

    /// <summary>The stored vehicle limit; stored clamped to 3..10 (default 5).</summary>
    public static int CountVehicles
    {
        get => BaseProfile.ResolveValue(VehiclesKey, DefaultTrafficCount);
        set => BaseProfile.StoreValue(Math.Clamp(value, MinCountVehicles, MaxCountVehicles), VehiclesKey);
    }

    /// <summary>The stored pedestrian limit; stored clamped to 3..10 (default 5).</summary>
    public static int CountPedestrians
    {
        get => BaseProfile.ResolveValue(PedestriansKey, DefaultTrafficCount);
        set => BaseProfile.StoreValue(Math.Clamp(value, MinCountPedestrians, MaxCountPedestrians), PedestriansKey);
    }

    /// <summary>The stored level as a choice: 7, 8 and 9 give Mid, High and Ultra, anything else Low.</summary>
    public static QualityLvls QualityLvl
    {
        get
        {
            int level = QualityLevel;
            return level is >= MidQualityLevelIndex and <= UltraQualityLevelIndex ? (QualityLvls)(level - LowQualityLevelIndex) : QualityLvls.Low;
        }
    }

    public static void ChangeQuality(QualityLvls lvl, bool setNow)
    {
        switch (lvl)
        {
            case QualityLvls.Low: SetQuality(LowQualityLevelIndex, LowQualityClipPlane, setNow); break;
            case QualityLvls.Mid: SetQuality(MidQualityLevelIndex, MidQualityClipPlane, setNow); break;
            case QualityLvls.High: SetQuality(HighQualityLevelIndex, HighQualityClipPlane, setNow); break;
            case QualityLvls.Ultra: SetQuality(UltraQualityLevelIndex, UltraQualityClipPlane, setNow); break;
        }
    }

    /// <summary>Levels 7, 8 and 9 with their far clip (level × 200 − 1150); any other level gives 6 with 200.</summary>
    public static void ChangeQuality(int level, bool setNow)
    {
        if (level is >= MidQualityLevelIndex and <= UltraQualityLevelIndex) SetQuality(level, level * 200 - 1150, setNow);
        else SetQuality(LowQualityLevelIndex, LowQualityClipPlane, setNow);
    }

    /// <summary>
    /// Stores the level and far clip and re-applies the traffic limits; with <paramref name="change"/> the engine
    /// level, fog and far clip follow behind the waiting panel, otherwise when the next manager starts.
    /// </summary>
    public static void SetQuality(int level, int farClip, bool change)
    {
        if (change)
        {
            void Apply() => ApplyNow(level, farClip);
            var waiting = WaitingPanelController.Instance;
            if (waiting != null) waiting.StartWaiting(Apply);
            else Apply();
        }
        ChangeTrafficDensity(level);
        QualityLevel = level;
        FarClipPlane = farClip;
        updateQuality?.Invoke();
    }

    private static void ApplyNow(int level, int farClip)
    {
        QualityPresets.EnsureDefined();
        QualitySettings.SetQualityLevel(level);
        ChangeFog(false);
        if (Camera.Main is { } main) main.FarClipPlane = farClip;
    }

    /// <summary>Low quality forces 3 vehicles and 3 pedestrians; the other levels re-apply the stored limits.</summary>
    public static void ChangeTrafficDensity(int qualityLevel)
    {
        if (qualityLevel == LowQualityLevelIndex)
        {
            SetCountPedestrians(MinCountPedestrians);
            SetCountVehicles(MinCountVehicles);
        }
        else
        {
            SetCountPedestrians(CountPedestrians);
            SetCountVehicles(CountVehicles);
        }
    }

    /// <summary>Stores the pedestrian limit (clamped) and gives it, clamped too, to the scene's traffic manager when there is one.</summary>
    public static void SetCountPedestrians(int value)
    {
        CountPedestrians = value;
        TrafficSlider.UpdteValue();
        if (TrafficManager.IsInitialized) TrafficManager.Instance.MaxCountPedestrians = Math.Clamp(value, MinCountPedestrians, MaxCountPedestrians);
    }

    /// <summary>Stores the vehicle limit (clamped) and gives it, clamped too, to the scene's traffic manager when there is one.</summary>
    public static void SetCountVehicles(int value)
    {
        CountVehicles = value;
        TrafficSlider.UpdteValue();
        if (TrafficManager.IsInitialized) TrafficManager.Instance.MaxCountVehicles = Math.Clamp(value, MinCountVehicles, MaxCountVehicles);
    }

    /// <summary>Switches the fog off at low quality or when asked; never switches it on.</summary>
    public static void ChangeFog(bool disable)
    {
        if (disable || QualityLevel == LowQualityLevelIndex) RenderSettings.Fog = false;
    }

    /// <summary>Sets and stores the main camera's far clip plane (whole units); fog goes off at low quality.</summary>
    public void ChangeCameraCliping(float farClip)
    {
        int clip = (int)farClip;
        if (Camera.Main is { } main) main.FarClipPlane = clip;
        FarClipPlane = clip;
        ChangeFog(false);
    }

    protected override void OnCreate()
    {
        Singleton<QualityManager>.Register(this, SingletonRule.LastWins);
        QualityPresets.EnsureDefined();
    }

    protected override void OnStart()
    {
        int level = QualityLevel;
        int farClip = FarClipPlane;
        // A damaged save must not put the engine on a level or distance the game never offers.
        if (level is < LowQualityLevelIndex or > UltraQualityLevelIndex)
        {
            Log.Warning($"Quality: stored level {level} is not one of 6..9; using {LowQualityLevelIndex}");
            level = LowQualityLevelIndex;
        }
        if (farClip is < MinFarClipPlane or > MaxFarClipPlane)
        {
            int clamped = Math.Clamp(farClip, MinFarClipPlane, MaxFarClipPlane);
            Log.Warning($"Quality: stored far clip {farClip} is outside {MinFarClipPlane}..{MaxFarClipPlane}; using {clamped}");
            farClip = clamped;
        }
        SetQuality(level, farClip, true);
    }

    protected override void OnDestroyed()
    {
        Singleton<QualityManager>.Leave(this);
    }
}
