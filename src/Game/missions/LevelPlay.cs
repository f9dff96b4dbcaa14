using System.Globalization;
using Engine;
using Tessaro.UI;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// A level of the level select in the city: its chapter's quest is placed and marked on the map, and its end is the
/// level's result through the HUD. Resolved, the win panel follows once the quest's own panel and dialog are closed,
/// with 3 stars inside the chapter's par time, 2 inside twice that and 1 after; given up, the lose panel. Idle in
/// free play.
/// </summary>
public sealed class LevelPlay : Component
{
    public GameEventManager? Engine;
    public UIGame? Hud;

    /// <summary>One quest name per level, level 1 first.</summary>
    public string[] Chapters = Array.Empty<string>();

    /// <summary>Par seconds per level (the three-star time).</summary>
    public float[] ParSeconds = Array.Empty<float>();

    private Qwest? quest;
    private float startTime;
    private int pendingStars = -1;
    private bool started;

    /// <summary>The quest of the level being played, or null in free play.</summary>
    public Qwest? Quest => quest;

    /// <summary>Stars for a quest done in <paramref name="seconds"/> against a par time.</summary>
    public static int StarsFor(float seconds, float par)
    {
        if (par <= 0f || seconds <= par) return 3;
        return seconds <= par * 2f ? 2 : 1;
    }

    protected override void OnFrame()
    {
        if (!started)
        {
            started = true;
            Begin();
            return;
        }
        if (pendingStars < 0 || Hud == null) return;
        // The quest's own reward panel and closing words come first.
        if (Singleton<QwestCompletePanel>.Current is { IsShown: true }) return;
        if (Singleton<Game.DialogSystem.DialogManager>.Current is { IsShowing: true }) return;
        int stars = pendingStars;
        pendingStars = -1;
        // The menu after the result opens on the level select.
        MApplication.MenuState = Constants.MenuState.Levels;
        Hud.Complete(true, stars);
    }

    private void Begin()
    {
        if (!MApplication.PlayingLevel || Engine == null) return;
        int level = MApplication.CurrentLevel;
        if (level < 1 || level > Chapters.Length)
        {
            Log.Warning("Levels: no chapter for level " + level.ToString(CultureInfo.InvariantCulture) + "; free play");
            return;
        }
        Engine.LoadQwests();
        quest = Engine.allQwests.Find(q => q.Name == Chapters[level - 1]);
        if (quest == null)
        {
            Log.Warning("Levels: no quest '" + Chapters[level - 1] + "' for level " + level.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Placed even when done before in free play: a level can be played again.
        if (!Engine.ActiveQwests.Contains(quest)) Engine.PlaceQuestOnMap(quest);
        Engine.QwestResolvedEvent += Resolved;
        Engine.QwestFailedEvent += Failed;
        startTime = Time.TimeSinceLevelLoad;
        Log.Info("Levels: level " + level.ToString(CultureInfo.InvariantCulture) + " is '" + quest.Name + "'");
    }

    protected override void OnDestroyed()
    {
        if (Engine == null) return;
        Engine.QwestResolvedEvent -= Resolved;
        Engine.QwestFailedEvent -= Failed;
    }

    private void Resolved(Qwest q)
    {
        if (q != quest || UIGame.IsCompleted) return;
        int level = MApplication.CurrentLevel;
        float par = level - 1 < ParSeconds.Length ? ParSeconds[level - 1] : 0f;
        pendingStars = StarsFor(Time.TimeSinceLevelLoad - startTime, par);
    }

    private void Failed(Qwest q)
    {
        if (q != quest || UIGame.IsCompleted) return;
        pendingStars = -1;
        MApplication.MenuState = Constants.MenuState.Levels;
        Hud?.Complete(false, 0);
    }
}
