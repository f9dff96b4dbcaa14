using System.Globalization;
using Engine;
using Tessaro.Character;
using Tessaro.UI;

/// <summary>
/// Pause and resume of play, and screenshots. Main thread.
/// <para>
/// The pause has owners: every modal panel (the pause panel, a dialog, the revive offer, an ad offer...) pauses
/// under its own owner and resumes only that one; time runs again when the last owner has left. Nothing else sets
/// the time scale to stop or start play, so one panel closing never unfreezes the world behind another.
/// </para>
/// <code>
/// GameplayUtils.Pause(this);   // the dialog opens
/// GameplayUtils.Resume(this);  // the dialog ends: play runs only if nobody else holds the pause
/// </code>
/// </summary>
public static class GameplayUtils
{
    /// <summary>The owner of <see cref="PauseGame()"/> and <see cref="ResumeGame()"/>: the pause panel.</summary>
    public static readonly object PausePanelOwner = new PauseOwnerName("pause panel");

    private static float _currentTimeScale = 1f;
    private static readonly List<object> Owners = new();
    private static readonly HashSet<string> TakenScreenshots = new(StringComparer.Ordinal);

    static GameplayUtils() => StaticReset.Register(() =>
    {
        _currentTimeScale = 1f;
        Owners.Clear();
        TakenScreenshots.Clear();
    });

    /// <summary>True while time stands still.</summary>
    public static bool OnPause => Time.TimeScale == 0f;

    /// <summary>How many owners hold the pause.</summary>
    public static int PauseOwnerCount => Owners.Count;

    /// <summary>Whether <paramref name="owner"/> holds the pause.</summary>
    public static bool IsPausedBy(object owner) => Owners.Contains(owner);

    /// <summary>
    /// Freezes play under <paramref name="owner"/> (a second call by the same owner changes nothing). The first owner
    /// remembers the speed, mutes the game sounds and writes the money.
    /// </summary>
    public static void Pause(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Owners.Contains(owner)) return;
        Owners.Add(owner);
        if (Owners.Count > 1 && Time.TimeScale == 0f) return;
        if (Time.TimeScale > 0f) _currentTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        SoundManager.instance?.GameSoundMuted = true;
        // Without the progress store there is no money to write; writing 0 would lose the stored amount.
        if (PlayerInfoManager.Instance != null) Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    /// <summary>
    /// Lets go of <paramref name="owner"/>'s pause; true when play runs again (no owner left). An owner that holds no
    /// pause changes nothing. The banner shows only when asked and play resumed.
    /// </summary>
    public static bool Resume(object owner, bool showBanner = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!Owners.Remove(owner)) return Owners.Count == 0 && !OnPause;
        if (Owners.Count > 0) return false;
        RestoreTime(showBanner);
        return true;
    }

    /// <summary>
    /// Drops every owner and runs time again: for leaving the scene (to the menu, a scene load), where no panel that
    /// paused survives to resume.
    /// </summary>
    public static void ClearPause()
    {
        Owners.Clear();
        RestoreTime(false);
    }

    /// <summary>The pause panel's pause.</summary>
    public static void PauseGame() => Pause(PausePanelOwner);

    /// <summary>The pause panel's resume; during play the banner shows when play runs again.</summary>
    public static void ResumeGame() => ResumeGame(UIMenu.instance == null);

    /// <summary>The pause panel's resume; the banner only when asked.</summary>
    public static void ResumeGame(bool ShowBanner) => Resume(PausePanelOwner, ShowBanner);

    private static void RestoreTime(bool showBanner)
    {
        SoundManager.instance?.GameSoundMuted = false;
        Time.TimeScale = _currentTimeScale > 0f ? _currentTimeScale : 1f;
        if (showBanner) AdsCaller.Instance?.ShowBanner();
    }

    private sealed class PauseOwnerName(string name)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// Saves the screen at <paramref name="superSize"/> times its resolution (below 2 counts as 1) to the
    /// persistent data folder as "screen-WxH-yyMMdd-HHmmss.png"; a name already used gets "-2", "-3"... added.
    /// </summary>
    public static string PerformScreenshot(int superSize)
    {
        string path = ScreenshotPath(superSize);
        TakenScreenshots.Add(path);
        Screenshots.Request(path, Math.Max(1, superSize));
        Log.Info("Screenshot saved to location: " + path);
        return path;
    }

    /// <summary>The file the next screenshot at this size goes to.</summary>
    public static string ScreenshotPath(int superSize)
    {
        if (superSize < 2) superSize = 1;
        string stem = Application.PersistentDataPath + "/screen-" + (Screen.Width * superSize).ToString(CultureInfo.InvariantCulture)
                      + "x" + (Screen.Height * superSize).ToString(CultureInfo.InvariantCulture)
                      + "-" + WallClock.Now.ToString("yyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = stem + ".png";
        // Two shots in one second (or one taken earlier on disk) must not overwrite each other.
        for (int n = 2; TakenScreenshots.Contains(path) || File.Exists(path); n++)
            path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        return path;
    }
}
