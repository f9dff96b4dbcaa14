using Engine;
using Game.GlobalComponent;

namespace Tessaro.Vehicle;

/// <summary>
/// The light bar and siren of a police car: while its seated cop is in it, the red and blue lights take turns every
/// half second, the marks every 15 frames, and the siren wails. Silent and dark without a seated driver, and from
/// the moment he gets out. Pooled with the car.
/// </summary>
public class PoliceSiren : Component, IInitable
{
    public const int ChangeMarkerWaitingFrame = 15;

    /// <summary>Seconds after being taken from the pool before the siren looks for its driver (he is seated then).</summary>
    public const float FindDriverDelay = 0.2f;

    public SceneObject? BlueLight, RedLight, BlueMark, RedMark;
    public float ChangeLightTime = 0.5f;
    public AudioSource? SirenAudioSource;
    public AudioClip? SirenSound;

    [NonSerialized] public bool working;
    [NonSerialized] public bool activeRedLight;
    [NonSerialized] public bool activeRedMark;
    private SlowUpdateProc? slowUpdateProc;
    private DummyDriver? currentDummyDriver;
    private int markFrames;
    private DummyDriver.DummyEvent? driverOut;

    public bool Working => working;

    protected override void OnCreate()
    {
        slowUpdateProc = new SlowUpdateProc(ToggleLights, ChangeLightTime);
        driverOut = DeInit;
    }

    public void Init()
    {
        if (SirenAudioSource != null)
        {
            SirenAudioSource.Clip = SirenSound;
            SirenAudioSource.Loop = true;
        }
        Invoke(nameof(InitDummyDriver), FindDriverDelay);
    }

    /// <summary>Starts the lights and the siren when a driver sits in the car; without one nothing happens.</summary>
    public void InitDummyDriver()
    {
        var vehicle = GetComponentInParent<DrivableVehicle>();
        var driver = vehicle?.DummyDriver;
        if (driver == null || !driver.HaveDriver) return;
        currentDummyDriver = driver;
        driver.DummyExitEvent += driverOut;
        if (SirenAudioSource != null && SirenAudioSource.Clip != null) SirenAudioSource.Play();
        working = true;
        activeRedLight = false;
        activeRedMark = false;
        markFrames = 0;
        ShowLights();
        ShowMarks();
    }

    public void DeInit()
    {
        CancelInvoke(nameof(InitDummyDriver));
        if (SirenAudioSource != null)
        {
            SirenAudioSource.Stop();
            SirenAudioSource.Clip = null;
        }
        BlueLight?.SetActive(false);
        RedLight?.SetActive(false);
        BlueMark?.SetActive(false);
        RedMark?.SetActive(false);
        if (currentDummyDriver != null) currentDummyDriver.DummyExitEvent -= driverOut;
        currentDummyDriver = null;
        working = false;
    }

    protected override void OnPhysicsStep()
    {
        if (working) slowUpdateProc?.ProceedOnFixedUpdate();
    }

    protected override void OnFrame()
    {
        if (!working || ++markFrames < ChangeMarkerWaitingFrame) return;
        markFrames = 0;
        activeRedMark = !activeRedMark;
        ShowMarks();
    }

    private void ToggleLights()
    {
        activeRedLight = !activeRedLight;
        ShowLights();
    }

    private void ShowLights()
    {
        RedLight?.SetActive(activeRedLight);
        BlueLight?.SetActive(!activeRedLight);
    }

    private void ShowMarks()
    {
        RedMark?.SetActive(activeRedMark);
        BlueMark?.SetActive(!activeRedMark);
    }
}
