using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The quest list: a row per running quest (its title and task line), the marked one highlighted; a row's buttons
/// mark its quest or cancel it. Row 0 shows alone when no quest runs. Rebuilt whenever the panel is switched on.
/// </summary>
public class QwestPanelManager : Component
{
    /// <summary>Row 0 is the "no quest" row; rows 1.. are quest rows (one more than the most quests that run at once).</summary>
    public List<QwestUIRecord> Records = new();

    /// <summary>Row backgrounds of the marked quest and of the others.</summary>
    public Sprite? markSprite, defaultSprite;

    public Color markColor = Color.White, defaultColor = Color.White;

    protected override void OnEnable() => OnPanelOpen();

    public void OnPanelOpen()
    {
        if (GameEventManager.Instance == null) return;
        ReloadRecords();
    }

    public void ReloadRecords()
    {
        foreach (var r in Records)
        {
            r.SceneObject.SetActive(false);
            r.Qwest = null;
        }
        var engine = GameEventManager.Instance;
        int row = 1;
        if (engine != null)
            foreach (var q in engine.ActiveQwests)
            {
                if (row >= Records.Count) break;
                var record = Records[row++];
                record.SceneObject.SetActive(true);
                record.Qwest = q;
                if (record.Text != null) record.Text.Text = q.GetQwestStatus();
            }
        if (Records.Count > 0) Records[0].SceneObject.SetActive(row == 1);
        ReviewRecords();
    }

    public void ReviewRecords()
    {
        var marked = GameEventManager.Instance?.MarkedQwest;
        foreach (var r in Records)
        {
            if (r.Qwest == null || r.Background == null) continue;
            bool isMarked = r.Qwest == marked;
            r.Background.Sprite = isMarked ? markSprite ?? r.Background.Sprite : defaultSprite ?? r.Background.Sprite;
            r.Background.Color = isMarked ? markColor : defaultColor;
        }
    }
}

/// <summary>One row of the quest list.</summary>
public class QwestUIRecord : Component
{
    public UIImage? Background;
    public Label? Text;

    [NonSerialized] public Qwest? Qwest;

    /// <summary>Marks the row's quest (not while a massacre runs); the backgrounds follow the next time the list opens.</summary>
    public void RecordClick()
    {
        var engine = GameEventManager.Instance;
        if (Qwest == null || engine == null || !engine.TaskSelectionAvailable) return;
        engine.MarkedQwest = Qwest;
        engine.RefreshQwestArrow();
    }

    /// <summary>Gives up the row's quest: its countdown stops and it goes back to its start.</summary>
    public void CancelQwest()
    {
        var q = Qwest;
        if (q == null) return;
        var timer = QwestTimerManager.Current;
        if (timer != null && timer.currentQwest == q) timer.EndCountdown();
        GameEventManager.Instance?.QwestFailed(q);
        GetComponentInParent<QwestPanelManager>()?.ReloadRecords();
    }
}

/// <summary>The option that shows or hides the quest arrow.</summary>
public class QwestArrowToggle : Component
{
    public Engine.Toggle? ToggleWidget;

    protected override void OnEnable()
    {
        if (ToggleWidget != null) ToggleWidget.SetIsOnWithoutNotify(QwestProfile.QwestArrow);
    }

    public void Toggle(bool isChecked)
    {
        QwestProfile.QwestArrow = isChecked;
        GameEventManager.Instance?.RefreshQwestArrow();
    }
}
