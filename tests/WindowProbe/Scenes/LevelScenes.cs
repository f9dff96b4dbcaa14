/*
 * Plays the level flow from menu to city and back by clicking the real buttons, logging the state
 * after each stage. Tour prepares the profile and the menu, then hands the menu to a LevelsTour
 * component whose Run coroutine does the rest in a fixed order. Short pauses are counted in
 * frames, while scene loads and panels are awaited against deadlines in unscaled time. The screens
 * are reached through the static Last references, which are read again after a load because a new
 * scene brings new objects. A missing level quest or a menu that does not return logs an error and
 * quits early.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Game.Content.Missions;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// "levels-tour": the menu's LEVELS on a fresh profile (level 1 open, the rest closed), level 1 chosen, its quest
/// placed in the city, started and its tasks completed as the debug cheat does, the win panel with its stars, MAIN
/// MENU, and the menu back on the level select with level 2 open. Screenshots go to "LEVELS_SHOTS" or beside the log,
/// the steps to the log ("levels probe: ...").
/// </summary>
internal static class LevelScenes
{
    [ProbeScene("levels-tour")]
    private static void Tour(Scene scene)
    {
        // Both profile answers are stored before the menu is built, so that it opens with them
        // already in place.
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        FirstStartAnswered();
        var menu = MenuScene.BuildScreen();
        var o = new SceneObject(nameof(LevelsTour));
        o.AddComponent<LevelsTour>().Menu = menu;
        // The tour passes through scene changes, and its coroutine would end with the menu scene
        // if the object were not kept.
        SceneObject.DontDestroyOnLoad(o);
    }
}

internal sealed class LevelsTour : Component
{
    /// <summary>
    /// The menu the tour starts from. Run also compares MenuScene.Last with it later, to tell a
    /// newly built menu from this one.
    /// </summary>
    public MenuScreen? Menu;
    private string folder = "";

    protected override void OnStart()
    {
        folder = ShotsFolder("LEVELS_SHOTS", "levels-shots");
        StartRoutine(Run());
    }

    private static void Say(string line) => Log.Info("levels probe: " + line);

    /// <summary>
    /// Waits three frames after the request so that the next step does not change the picture
    /// before it is taken.
    /// </summary>
    private IEnumerator Shot(string name)
    {
        Screenshots.Request(Path.Combine(folder, name + ".png"));
        yield return Frames(3);
    }

    /// <summary>
    /// Clicks the middle of the button's rectangle through simulated input, so the button has to be
    /// on screen and uncovered for the press to count.
    /// </summary>
    private static IEnumerator Press(Button button) => Click(button.RectTransform!.WorldRect.Center);

    /// <summary>
    /// One word per level: number, state, count of lit stars. Level 1 open without stars and level
    /// 2 closed give "1open0 2closed0".
    /// </summary>
    private static string Buttons(LevelsContent.Parts levels) => string.Join(" ", levels.Manager.Buttons.Select(b =>
        b.Level.ToString(CultureInfo.InvariantCulture) + (b.Button!.IsInteractable() ? "open" : "closed") + b.Stars.Count(s => s!.ActiveSelf).ToString(CultureInfo.InvariantCulture)));

    private IEnumerator Run()
    {
        yield return Frames(60);
        var menu = Menu!;
        yield return Press(menu.Levels.Open);
        yield return Frames(60);
        Say("fresh: " + Buttons(menu.Levels) + " current " + (menu.Panels.GetCurrentPanel() == menu.Levels.Panel));
        yield return Shot("levels-fresh");

        yield return Press(menu.Levels.Manager.Buttons[0].Button!);
        yield return Frames(2);
        Say("chosen: level " + MApplication.CurrentLevel.ToString(CultureInfo.InvariantCulture) + " loading " + (menu.Panels.GetCurrentPanel() == menu.LoadingPanel));

        // Unscaled time keeps the deadline running even if the game sets its time scale to zero
        // while loading.
        float until = Time.UnscaledTime + 120f;
        LevelPlay? play = null;
        while (Time.UnscaledTime < until)
        {
            play = SceneQuery.Find(nameof(LevelPlay))?.GetComponent<LevelPlay>();
            // The quest, the hero and the quest HUD may appear in different frames, and the steps
            // below use the HUD and the quest at once, so the loop waits for all three.
            if (play?.Quest != null && PlayerManager.Instance?.Player != null && QuestHud.Last != null) break;
            yield return null;
        }
        if (play?.Quest == null)
        {
            Log.Error("levels probe failed: no level quest in the city");
            Application.Quit();
            yield break;
        }
        var engine = QuestHud.Last!.Engine;
        var quest = play.Quest;
        yield return Frames(60);
        // Spaces in the quest name become underscores, so the name stays one word in a log line
        // that is split at spaces.
        Say("placed: " + quest.Name.Replace(' ', '_') + " available " + engine.AvailableQwests.Contains(quest) + " playing " + MApplication.PlayingLevel);
        yield return Shot("city");

        // The walk into the beacon and the streets are the quest probes' part: here the quest is started, its
        // opening words clicked through and its end reached at once, as the quest does after its last task.
        engine.StartQwest(quest);
        // TalkThrough returns at once when no dialog is showing, so the dialog needs these frames
        // to open first.
        yield return Frames(10);
        yield return TalkThrough();
        Say("started: active " + engine.ActiveQwests.Contains(quest) + " task " + (quest.GetCurrentTask()?.GetType().Name ?? "none"));
        quest.MoveToTask(null);
        yield return Frames(10);
        yield return TalkThrough();
        until = Time.UnscaledTime + 20f;
        while (!QuestHud.Last!.Complete.IsShown && Time.UnscaledTime < until) yield return null;
        yield return Frames(30);
        // The win panel's state is logged before Continue is pressed, to show whether it waited
        // for that press.
        Say("quest complete panel " + QuestHud.Last!.Complete.IsShown + " win panel before " + UIGame.IsCompleted);
        yield return Press(QuestHud.Last!.Continue);
        yield return TalkThrough();
        until = Time.UnscaledTime + 20f;
        // Another conversation can open after the first is clicked away and would hold back the
        // win panel, so the loop keeps clearing dialogs until the level counts as completed or 20
        // seconds pass.
        while (!UIGame.IsCompleted && Time.UnscaledTime < until)
        {
            if (QuestHud.Last!.Dialogs.IsShowing) yield return TalkThrough();
            yield return null;
        }
        yield return Frames(60);
        var hub = Game.Content.Hud.HubHud.Last!;
        var stars = hub.Ui.WinPanel!.GetComponent<WinnerStarsController>()!;
        var record = LevelsProfile.GetLevelInfo(1);
        Say("win: shown " + (UIGame.IsCompleted && hub.Ui.WinPanel.SceneObject.ActiveSelf) + " stars " + stars.Stars.Count(s => s!.ActiveSelf).ToString(CultureInfo.InvariantCulture)
            + " stored " + record.StarsCount.ToString(CultureInfo.InvariantCulture) + " level2 " + LevelsProfile.GetLevelInfo(2).IsAvailable);
        yield return Shot("win");

        yield return Press(hub.WinToMenu);
        yield return Frames(20);
        // Leaving may raise a yes/no question; it is answered only if it is showing after the 20
        // frames.
        if (UniversalYesNoPanel.Instance is { IsShown: true } question) question.YesClick();
        until = Time.UnscaledTime + 60f;
        while (Time.UnscaledTime < until && (MenuScene.Last == null || MenuScene.Last == menu || MenuScene.Last.Panels.GetCurrentPanel() != MenuScene.Last.Levels.Panel)) yield return null;
        yield return Frames(60);
        // A new menu that has not reached the level select in time still counts as returned; the
        // "current" value below then reads False.
        var again = MenuScene.Last;
        if (again == null || again == menu)
        {
            Log.Error("levels probe failed: the menu did not come back");
            Application.Quit();
            yield break;
        }
        Say("back: " + Buttons(again.Levels) + " current " + (again.Panels.GetCurrentPanel() == again.Levels.Panel));
        yield return Shot("levels-after");
        Say("done");
        Application.Quit();
    }

    /// <summary>
    /// Clicks when a line has finished, or on every third turn regardless: an unfinished line gets
    /// two waits of ten frames, then a click. The limit of 60 turns stops a dialog that never
    /// closes from hanging the tour.
    /// </summary>
    private static IEnumerator TalkThrough()
    {
        var dialogs = QuestHud.Last!.Dialogs;
        for (int i = 0; i < 60 && dialogs.IsShowing; i++)
        {
            // The middle of a 1280 x 720 window, given in window pixels and not scaled.
            if (dialogs.LineFinished || i % 3 == 2) yield return Click(new System.Numerics.Vector2(640f, 360f));
            else yield return Frames(10);
        }
    }
}
