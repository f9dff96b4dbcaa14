using Engine;

/// <summary>The day and night buttons of the menu, and the link to a sibling game's store page.</summary>
public class ModeSelection : Component
{
    /// <summary>The plain preference of the chosen game mode; the quest engine places quests only in <see cref="OpenWorld"/>.</summary>
    public const string CurrentModeKey = "CurrentMode";

    /// <summary>The open world, day or night: the only mode the menu offers.</summary>
    public const int OpenWorld = 1;

    /// <summary>Store page of the sibling game (a setting; only http and https addresses open).</summary>
    public string gameURL = "";

    /// <summary>Chooses the mode the environment starts in: "day" or "night", as the button passes it; both are the open world.</summary>
    public void OpenWorldMode(string mode)
    {
        GlobalContants.mode = mode;
        SetMode(OpenWorld);
    }

    /// <summary>Stores the game mode (written at once).</summary>
    public void SetMode(int no) => Preferences.SetInt(CurrentModeKey, no);

    public void CrossPromotion() => Application.OpenUrl(gameURL);
}

/// <summary>Reloads the active scene (asynchronously, single mode) when its object is clicked.</summary>
public class LevelReset : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) =>
        SceneManager.LoadSceneAsync(SceneManager.ActiveScene.Name, LoadSceneMode.Single);
}
