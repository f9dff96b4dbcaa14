using Engine;

/// <summary>
/// The two application-wide values that outlive scene changes: the level chosen in the level select and the
/// menu state the next menu load opens with. Never saved. First use also keeps the screen from sleeping.
/// </summary>
public static class MApplication
{
    /// <summary>The level chosen in the level select (1 at start).</summary>
    public static int CurrentLevel = 1;

    /// <summary>Play was started from the level select: the level's quest decides the win or the loss. New game and continue clear it.</summary>
    public static bool PlayingLevel;

    /// <summary>Set by a direct scene switch, consumed by the menu's pre-setter.</summary>
    public static Constants.MenuState MenuState = Constants.MenuState.None;

    static MApplication()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        StaticReset.Register(() =>
        {
            CurrentLevel = 1;
            PlayingLevel = false;
            MenuState = Constants.MenuState.None;
            Screen.SleepTimeout = Screen.NeverSleep;
        });
    }
}
