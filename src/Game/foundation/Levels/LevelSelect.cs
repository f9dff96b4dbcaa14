using System.Globalization;
using Engine;
using Game.Foundation;

/// <summary>The callback of a level button: the level chosen.</summary>
public delegate void LevelSelected(int level);

/// <summary>
/// The level-select panel's list: level 1 is opened on the first visit, then one button per level is made from the
/// template, in level order. Choosing an open level opens the loading panel and, half a second later, the city.
/// </summary>
public class LevelSelectManager : Component
{
    public const float LoadDelay = 0.5f;

    public MenuPanelManager? MenuPanelManager;
    public Animator? LoadingPanel;
    public LevelButtonController? LevelButtonPrefab;
    public int LevelsCount;

    /// <summary>Takes play into the environment scene (as the new game does).</summary>
    public LoadSceneController? Loader;

    /// <summary>The menu's backdrop, hidden once the loading panel covers it.</summary>
    public SceneObject? Background;

    /// <summary>Where the buttons go (this object when not set).</summary>
    public Transform? ButtonsParent;

    public readonly List<LevelButtonController> Buttons = new();

    protected override void OnCreate()
    {
        var first = LevelsProfile.GetLevelInfo(1);
        if (!first.IsAvailable)
        {
            first.IsAvailable = true;
            LevelsProfile.SetLevelInfo(1, first);
        }
        if (LevelButtonPrefab == null) return;
        var parent = ButtonsParent ?? Transform;
        for (int n = 1; n <= LevelsCount; n++)
        {
            var button = SceneObject.Instantiate(LevelButtonPrefab);
            button.Transform.SetParent(parent, false);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            button.Init(SelectLevel, LevelsProfile.GetLevelInfo(n), n);
            button.SceneObject.SetActive(true);
            Buttons.Add(button);
        }
    }

    public void SelectLevel(int level)
    {
        if (IsInvoking(nameof(LoadLevel)) || LoadSceneController.SwitchPending) return;
        if (GameManager.ShowDebugs) Log.Info("Selected level = " + level.ToString(CultureInfo.InvariantCulture));
        MApplication.CurrentLevel = level;
        if (LoadingPanel != null) MenuPanelManager?.OpenPanel(LoadingPanel);
        Invoke(nameof(LoadLevel), LoadDelay);
    }

    public void LoadLevel()
    {
        MApplication.PlayingLevel = true;
        Background?.SetActive(false);
        Loader?.Load();
    }
}

/// <summary>One numbered button of the level select, with the level's stars; closed levels do not react.</summary>
public class LevelButtonController : Component
{
    public SceneObject?[] Stars = Array.Empty<SceneObject?>();
    public Label? LevelText;
    public Button? Button;

    /// <summary>Shown over a closed level's button (optional).</summary>
    public SceneObject? LockedCover;

    private LevelSelected? _levelSelected;
    private int _level;
    private LevelInfo? _levelInfo;

    public int Level => _level;

    public LevelInfo? Info => _levelInfo;

    public void Init(LevelSelected levelSelected, LevelInfo levelInfo, int level)
    {
        _levelSelected = levelSelected;
        _level = level;
        _levelInfo = levelInfo;
        if (levelInfo.IsAvailable)
        {
            for (int i = 0; i < Stars.Length && i < levelInfo.StarsCount; i++) Stars[i]?.SetActive(true);
        }
        else if (Button != null) Button.Interactable = false;
        LockedCover?.SetActive(!levelInfo.IsAvailable);
        if (LevelText != null) LevelText.Text = level.ToString(CultureInfo.InvariantCulture);
        // Wired on the copy itself: the template's own listener would call the template.
        Button?.OnClick.AddListener(SelectLevel);
    }

    public void SelectLevel() => _levelSelected?.Invoke(_level);
}
