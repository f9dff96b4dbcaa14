using System.Numerics;
using Engine;
using Tessaro.UI;
using Game.Content.Missions;
using Game.Foundation;
using Game.GlobalComponent.Qwest;

namespace Game.Content.Scenes;

/// <summary>
/// The level select. A level is a chapter of the city's main quest chain, one quest each: the first five, the story
/// up to the first street race. LEVELS on the main panel opens a row of numbered buttons with their stars; a level
/// opens when the one before is won. In the city the chosen level's quest is placed and its end is the level's result.
/// </summary>
public static class LevelsContent
{
    public const string PanelName = "LevelsPanel";

    /// <summary>The quest of each level, level 1 first.</summary>
    public static readonly string[] Chapters = { CityQuests.FirstQuest, "Tasko", "Buy item", "Transfer", "Street racing" };

    /// <summary>Three stars inside these seconds, two inside twice as long.</summary>
    public static readonly float[] ParSeconds = { 240f, 120f, 90f, 300f, 180f };

    public static int LevelsCount => Chapters.Length;

    public static readonly Color LockedTint = new(0.45f, 0.45f, 0.5f, 0.55f);

    public sealed class Parts
    {
        public Button Open = null!, Back = null!;
        public Animator Panel = null!;
        public LevelSelectManager Manager = null!;
    }

    public static Parts Build(Transform main, Transform root, MenuPanelManager panels, Animator mainPanel, Animator loading, LoadSceneController loader,
        SceneObject background)
    {
        var parts = new Parts();
        var left = new Vector2(0f, 0.5f);
        parts.Open = MenuKit.Button(main, "Levels", "LEVELS", new Vector2(300f, 100f), fontSize: 40f);
        MenuKit.Put(parts.Open.RectTransform!, left, new Vector2(1080f, -410f), new Vector2(300f, 100f), left);

        var panel = MenuKit.Panel(root, PanelName);
        parts.Panel = panel;
        UIFactory.Panel(panel.Transform, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(panel.Transform, "Card", new Vector2(1500f, 640f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Text(card, "Header", "LEVELS", 64f, top, new Vector2(0f, -80f), new Vector2(1200f, 90f), TextAnchor.MiddleCenter, bold: true);
        MenuKit.Text(card, "Hint", "Each level is a job of the city's story. Win one to open the next.", 30f, top, new Vector2(0f, -150f),
            new Vector2(1300f, 44f), TextAnchor.MiddleCenter, MenuPalette.Dim);

        var row = UIFactory.Create("Buttons", card).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1400f, 240f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;

        var manager = panel.SceneObject.AddComponent<LevelSelectManager>();
        manager.MenuPanelManager = panels;
        manager.LoadingPanel = loading;
        manager.Loader = loader;
        manager.Background = background;
        manager.ButtonsParent = row;
        manager.LevelsCount = LevelsCount;
        manager.LevelButtonPrefab = Template(panel.Transform);
        parts.Manager = manager;

        var toLevels = main.SceneObject.AddComponent<PanelTransition>();
        toLevels.Panels = panels;
        toLevels.Panel = mainPanel;
        toLevels.Target = panel;
        parts.Open.OnClick.AddPersistentListener(toLevels, nameof(PanelTransition.CloseToTarget));

        var back = panel.SceneObject.AddComponent<PanelTransition>();
        back.Panels = panels;
        back.Panel = panel;
        back.Target = mainPanel;
        parts.Back = MenuKit.Button(card, "Back", "BACK", new Vector2(320f, 88f), primary: true, fontSize: 40f);
        MenuKit.Put(parts.Back.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(320f, 88f));
        parts.Back.OnClick.AddPersistentListener(back, nameof(PanelTransition.CloseToTarget));
        parts.Back.SceneObject.AddComponent<BackButton>();
        return parts;
    }

    /// <summary>The level button copied for each level: the number, and three stars under it, all off.</summary>
    private static LevelButtonController Template(Transform parent)
    {
        var size = new Vector2(220f, 220f);
        var button = MenuKit.Button(parent, "LevelButton", "1", size, fontSize: 84f);
        var colors = button.Colors;
        colors.Disabled = LockedTint;
        button.Colors = colors;
        var label = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        ((RectTransform)label.Transform).SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(0f, 30f));
        var stars = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 62f, 38f);
            var back = UIFactory.Create("StarBack" + i, button.Transform).Place(new Vector2(0.5f, 0f), at, new Vector2(56f, 56f)).SceneObject.AddComponent<UIImage>();
            back.Sprite = Hud.HubHud.StarSprite;
            back.Color = Hud.HubHud.StarEmpty;
            back.RaycastTarget = false;
            var on = UIFactory.Create("Star" + i, button.Transform).Place(new Vector2(0.5f, 0f), at, new Vector2(56f, 56f)).SceneObject.AddComponent<UIImage>();
            on.Sprite = Hud.HubHud.StarSprite;
            on.Color = Hud.HubHud.Amber;
            on.RaycastTarget = false;
            on.SceneObject.SetActive(false);
            stars[i] = on.SceneObject;
        }
        // A closed level is dimmed under a shade with its lock word.
        var cover = UIFactory.Panel(button.Transform, "Locked", new Color(0.02f, 0.02f, 0.05f, 0.7f));
        cover.RaycastTarget = false;
        MenuKit.Text(cover.Transform, "Text", "LOCKED", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(200f, 36f), TextAnchor.MiddleCenter, MenuPalette.Dim, bold: true);
        cover.SceneObject.SetActive(false);
        var controller = button.SceneObject.AddComponent<LevelButtonController>();
        controller.LockedCover = cover.SceneObject;
        controller.Stars = stars;
        controller.LevelText = label;
        controller.Button = button;
        button.SceneObject.SetActive(false);
        return controller;
    }

    /// <summary>The play scene's side: the chosen level's quest and its result (idle in free play).</summary>
    public static LevelPlay BuildPlay(GameEventManager engine, UIGame hud)
    {
        var play = new SceneObject(nameof(LevelPlay)).AddComponent<LevelPlay>();
        play.Engine = engine;
        play.Hud = hud;
        play.Chapters = Chapters;
        play.ParSeconds = ParSeconds;
        return play;
    }
}
