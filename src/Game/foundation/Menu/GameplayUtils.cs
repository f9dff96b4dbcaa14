using System.Globalization;
using Engine;
using Tessaro.Character;
using Tessaro.UI;

/// <summary>Pause and resume of play, and screenshots. Main thread.</summary>
public static class GameplayUtils
{
    private static float _currentTimeScale = 1f;
    private static readonly HashSet<string> TakenScreenshots = new(StringComparer.Ordinal);

    static GameplayUtils() => StaticReset.Register(() =>
    {
        _currentTimeScale = 1f;
        TakenScreenshots.Clear();
    });

    /// <summary>True while time stands still.</summary>
    public static bool OnPause => Time.TimeScale == 0f;

    /// <summary>Freezes time (remembering the speed unless already frozen), mutes the game sounds and writes the money.</summary>
    public static void PauseGame()
    {
        if (Time.TimeScale > 0f) _currentTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        SoundManager.instance.GameSoundMuted = true;
        // Without the progress store there is no money to write; writing 0 would lose the stored amount.
        if (PlayerInfoManager.Instance != null) Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    /// <summary>Restores the speed from before the pause and, during play, shows the banner.</summary>
    public static void ResumeGame() => ResumeGame(UIMenu.instance == null);

    /// <summary>Restores the speed from before the pause; the banner only when asked.</summary>
    public static void ResumeGame(bool ShowBanner)
    {
        SoundManager.instance.GameSoundMuted = false;
        Time.TimeScale = _currentTimeScale;
        if (ShowBanner) AdsCaller.Instance?.ShowBanner();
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
