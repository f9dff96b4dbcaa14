namespace Engine.Services;

/// <summary>What shakes the device; a phone build would put its vibrator behind this.</summary>
public interface IVibrator
{
    void Vibrate();
}

/// <summary>
/// The device's vibrator. A desktop has none: the stand-in counts the requests (tests and the debug HUD read
/// <see cref="Count"/>) and says so once in the log, so a missing buzz is not mistaken for a fault.
/// </summary>
public static class Vibration
{
    private static IVibrator? device;
    private static bool told;

    static Vibration() => StaticReset.Register(static () =>
    {
        device = null;
        told = false;
        Count = 0;
    });

    /// <summary>Requests since the start (or the last reset), whatever answered them.</summary>
    public static int Count { get; private set; }

    /// <summary>A real vibrator, or null for the desktop stand-in.</summary>
    public static IVibrator? Device
    {
        get => device;
        set => device = value;
    }

    /// <summary>One short buzz. Main thread; allocates nothing.</summary>
    public static void Vibrate()
    {
        Count++;
        if (device != null)
        {
            device.Vibrate();
            return;
        }
        if (told) return;
        told = true;
        Log.Info("Vibration: this device has no vibrator; requests are only counted");
    }
}
