using Engine;

/// <summary>The day and night buttons of the menu, and the link to a sibling game's store page.</summary>
public class ModeSelection : Component
{
    /// <summary>Store page of the sibling game (a setting; only http and https addresses open).</summary>
    public string gameURL = "";

    /// <summary>Chooses the mode the environment starts in: "day" or "night", as the button passes it.</summary>
    public void OpenWorldMode(string mode) => GlobalContants.mode = mode;

    public void CrossPromotion() => Application.OpenUrl(gameURL);
}

/// <summary>Reloads the active scene (asynchronously, single mode) when its object is clicked.</summary>
public class LevelReset : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) =>
        SceneManager.LoadSceneAsync(SceneManager.ActiveScene.Name, LoadSceneMode.Single);
}
