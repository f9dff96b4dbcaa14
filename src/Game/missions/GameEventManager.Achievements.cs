using Engine;
using Tessaro.UI;

namespace Game.GlobalComponent.Qwest;

public partial class GameEventManager
{
    /// <summary>Start every run with all achievements reset (and saved so).</summary>
    public bool AchievmentsReset;

    /// <summary>Every achievement under this object, in hierarchy order.</summary>
    [NonSerialized] public readonly List<Achievement> allAchievements = new();

    private Action? saveAchievements;

    /// <summary>
    /// The achievements' start-up: each one under this object starts from its initial state, is read back from the
    /// save profile (after a reset when <see cref="AchievmentsReset"/> is set) and, when not done, hears events. They
    /// are saved again whenever the pause screen opens, the player leaves for the menu, or the application pauses or
    /// quits. Runs once, before the quests load.
    /// </summary>
    public void InitAchievements()
    {
        if (saveAchievements != null) return;
        allAchievements.Clear();
        activeAchievements.Clear();
        foreach (var a in SceneObject.GetComponentsInChildren<Achievement>(true))
        {
            a.Init();
            allAchievements.Add(a);
        }
        if (AchievmentsReset) SaveAchievements();
        LoadAchievements();
        foreach (var a in allAchievements)
            if (!a.achiveParams.isDone) activeAchievements.Add(a);
        saveAchievements = SaveAchievements;
        UIGame.OnPausePanelOpen += saveAchievements;
        UIGame.OnExitInMenu += saveAchievements;
    }

    /// <summary>Saves every achievement, then the collectibles.</summary>
    public void SaveAchievements()
    {
        foreach (var a in allAchievements) a.SaveAchiev();
        CollectionPickUpsManager.Current?.SaveCollections();
    }

    public void LoadAchievements()
    {
        foreach (var a in allAchievements) a.LoadAchiev();
    }

    private void LeaveAchievementSaves()
    {
        if (saveAchievements == null) return;
        UIGame.OnPausePanelOpen -= saveAchievements;
        UIGame.OnExitInMenu -= saveAchievements;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && saveAchievements != null) SaveAchievements();
    }

    protected override void OnApplicationQuit()
    {
        if (saveAchievements != null) SaveAchievements();
    }
}
