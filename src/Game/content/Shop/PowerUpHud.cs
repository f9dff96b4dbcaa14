using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Tessaro.UI;

namespace Game.Content.Shop;

/// <summary>
/// The HUD's row of running power-ups at the left, below the gauges, the slots and the combo meter: a dark strip that
/// grows with the count, a card per power-up (its icon, a bar that empties, the time left). The card is the template
/// "PowerUpStatusItem".
/// </summary>
public static class PowerUpHud
{
    public const string ItemTemplate = "PowerUpStatusItem", PanelName = "PowerUps";

    public static readonly Vector2 CardSize = new(96f, 118f);

    /// <summary>The row's top below the screen's top on the 1920 x 1080 reference.</summary>
    public const float Top = 390f;

    public static PowerUpTimeStatusPanel Build(Transform hud)
    {
        if (!Templates.Exists(ItemTemplate)) Templates.Register(ItemTemplate, BuildItem);
        var topLeft = new Vector2(0f, 1f);
        var rt = UIFactory.Create(PanelName, hud).Place(topLeft, new Vector2(Weapons.WeaponsScene.BarLeft, -Top), new Vector2(CardSize.X + 16f, CardSize.Y + 12f), topLeft);
        var strip = rt.SceneObject.AddComponent<UIImage>();
        strip.Sprite = UIFactory.RoundedSprite;
        strip.Type = ImageType.Sliced;
        strip.Color = new Color(0.05f, 0.06f, 0.1f, 0.55f);
        strip.RaycastTarget = false;
        var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectRatioFitter.Mode.HeightControlsWidth;
        fitter.AspectRatio = 0.5f;
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(8f, 0f);
        grid.Padding = new RectOffset(8f, 8f, 6f, 6f);
        var panel = rt.SceneObject.AddComponent<PowerUpTimeStatusPanel>();
        panel.ContentContainer = rt;
        panel.StatusItemPrefab = Templates.Get(ItemTemplate)?.GetComponent<PowerUpTimeStatusItem>();
        panel.RatioFitter = fitter;
        panel.GridLayoutGroup = grid;
        panel.AdditionalAspectRatio = 0.12f;
        return panel;
    }

    private static SceneObject BuildItem()
    {
        var rt = UIFactory.Create(ItemTemplate);
        rt.SizeDelta = CardSize;
        var back = rt.SceneObject.AddComponent<UIImage>();
        back.Sprite = UIFactory.RoundedSprite;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.1f, 0.12f, 0.18f, 0.9f);
        // A tap on the card tells what the power-up does and how long it still runs.
        back.RaycastTarget = true;
        var icon = UIFactory.Create("Icon", rt).Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(72f, 64f), new Vector2(0.5f, 1f));
        var iconImage = icon.SceneObject.AddComponent<UIImage>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var bar = UIFactory.Create("Bar", rt).Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(80f, 8f), new Vector2(0.5f, 0f));
        var barBack = bar.SceneObject.AddComponent<UIImage>();
        barBack.Color = new Color(0f, 0f, 0f, 0.6f);
        barBack.RaycastTarget = false;
        var fill = UIFactory.Create("Fill", bar);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<UIImage>();
        fillImage.Color = MenuPalette.Accent;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        var text = UIFactory.Label(rt, "Time", "", 28f, TextAnchor.MiddleCenter, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(90f, 34f), new Vector2(0.5f, 0f));
        var item = rt.SceneObject.AddComponent<PowerUpTimeStatusItem>();
        item.ShowedImage = iconImage;
        item.Filler = fillImage;
        item.TimerText = text;
        item.ShowDescriptionOnClick = true;
        return rt.SceneObject;
    }
}
