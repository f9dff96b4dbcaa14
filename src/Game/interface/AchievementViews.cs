using System.Globalization;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;

/// <summary>What the menu's list shows of an achievement: its texts and, when it was ever saved, its saved progress.</summary>
public class AchievmentInfo
{
    public string id = Achievement.NoName;
    public string description = Achievement.NoName;
    public Sprite? icon;
    public bool isDone;
    public int currentProgress;
    public int targetValue;
    public bool showFullInfo;
}

/// <summary>One row of an achievement list: title, description, icon, a progress bar with "n / m" and done or not-done marks.</summary>
public class AchievementPanelItem : Component
{
    public Label? AchievName, AchievDescription, StatusText;
    public UIImage? AchievIcon;
    public Slider? StatusSlider;
    public SceneObject? DoneContrainer, NotDoneContainer;

    /// <summary>From a live achievement (the HUD's list).</summary>
    public void Init(Achievement achievement)
    {
        var p = achievement.achiveParams;
        Show(achievement.achievementName, achievement.achievementDiscription, achievement.achievementPicture, p.isDone, p.achiveCounter, p.achiveTarget);
    }

    /// <summary>From the saved record (the menu's list); without one only the texts and the icon show.</summary>
    public void InitInfo(AchievmentInfo info)
    {
        Show(info.id, info.description, info.icon, info.isDone, info.currentProgress, info.targetValue);
        if (info.showFullInfo) return;
        StatusSlider?.SceneObject.SetActive(false);
        StatusText?.SceneObject.SetActive(false);
        DoneContrainer?.SetActive(false);
        NotDoneContainer?.SetActive(false);
    }

    private void Show(string title, string description, Sprite? icon, bool done, int counter, int target)
    {
        if (AchievName != null) AchievName.Text = title;
        if (AchievDescription != null) AchievDescription.Text = description;
        if (AchievIcon != null)
        {
            AchievIcon.Sprite = icon;
            AchievIcon.SceneObject.SetActive(icon != null);
        }
        bool bar = target != 0;
        if (StatusSlider != null)
        {
            StatusSlider.SceneObject.SetActive(bar);
            StatusSlider.Interactable = false;
            if (bar)
            {
                StatusSlider.MaxValue = target;
                StatusSlider.Value = counter;
            }
        }
        if (StatusText != null)
        {
            StatusText.SceneObject.SetActive(bar);
            StatusText.Text = counter.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
        }
        DoneContrainer?.SetActive(done);
        NotDoneContainer?.SetActive(!done);
    }
}

/// <summary>The HUD's achievement list: a row for every achievement of the quest engine while the list shows.</summary>
public class AchievmentPanel : Component
{
    public Transform? achievHolder;
    public AchievementPanelItem? AchievPanelItem;

    private readonly List<AchievementPanelItem> achievItems = new();

    protected override void OnEnable()
    {
        var engine = GameEventManager.Instance;
        if (engine == null || AchievPanelItem == null || achievHolder == null) return;
        foreach (var a in engine.allAchievements)
        {
            var item = PoolManager.Instance.GetFromPool(AchievPanelItem.SceneObject).GetComponent<AchievementPanelItem>()!;
            item.Transform.SetParent(achievHolder, false);
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            item.Init(a);
            achievItems.Add(item);
        }
    }

    protected override void OnDisable()
    {
        foreach (var item in achievItems)
            if (item != null && !PoolManager.Instance.ReturnToPool(item)) SceneObject.Destroy(item.SceneObject);
        achievItems.Clear();
    }
}

/// <summary>
/// The menu's achievement list: a row for every achievement of the quest engine's template, filled from the save
/// profile where the achievement was ever saved.
/// </summary>
public class AchievmentsViewController : Component
{
    public Transform? achievHolder;
    public AchievementPanelItem? AchievPanelItem;
    public SceneObject? GameEventManagerPrefab;

    protected override void OnEnable()
    {
        if (achievHolder == null) return;
        for (int i = achievHolder.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(achievHolder.GetChild(i).SceneObject);
        if (GameEventManagerPrefab == null || AchievPanelItem == null) return;
        foreach (var a in GameEventManagerPrefab.GetComponentsInChildren<Achievement>(true))
        {
            var row = SceneObject.Instantiate(AchievPanelItem.SceneObject, achievHolder);
            row.SetActive(true);
            row.GetComponent<AchievementPanelItem>()!.InitInfo(GenerateInfo(a));
        }
    }

    public static AchievmentInfo GenerateInfo(Achievement achievement)
    {
        var info = new AchievmentInfo { id = achievement.achievementName, description = achievement.achievementDiscription, icon = achievement.achievementPicture };
        if (!BaseProfile.HasKey(achievement.achievementName)) return info;
        var saved = BaseProfile.ResolveValue(achievement.achievementName, achievement.achiveParams);
        info.targetValue = saved.achiveTarget;
        info.currentProgress = saved.achiveCounter;
        info.isDone = saved.isDone;
        info.showFullInfo = true;
        return info;
    }
}
