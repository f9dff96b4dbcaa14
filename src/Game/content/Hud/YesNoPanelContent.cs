using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Tessaro.UI;

namespace Game.Content.Hud;

/// <summary>
/// The confirmation dialog of the menu and play scenes: its own canvas above the HUD, the pause screen and the
/// revive offer (below the quality cover and the ad overlay); a shade over everything, a card with the header, the
/// message, an amber YES and a NO that the back key presses. Laid out on the 1920 x 1080 reference.
/// </summary>
public static class YesNoPanelContent
{
    public const string CanvasName = "YesNoCanvas", ContentName = "YesNoPanel";

    /// <summary>Above the HUD canvases (10, 11), below the quality cover (100).</summary>
    public const int SortingOrder = 50;

    public static readonly Vector2 CardSize = new(900f, 500f);

    public static UniversalYesNoPanel Build()
    {
        var canvas = UIFactory.Canvas(CanvasName, SortingOrder, matchWidthOrHeight: 0.5f);
        var panel = canvas.SceneObject.AddComponent<UniversalYesNoPanel>();

        var content = UIFactory.Create(ContentName, canvas.Transform);
        content.Stretch();
        // The shade takes the clicks, so nothing behind the question can be pressed.
        UIFactory.Panel(content, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(content, "Card", CardSize);
        var top = new Vector2(0.5f, 1f);

        var header = UIFactory.Create("Header", card).Place(top, new Vector2(0f, -95f), new Vector2(CardSize.X - 80f, 90f), new Vector2(0.5f, 0.5f));
        var headerText = MenuKit.Text(header, "HeaderText", "", 60f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardSize.X - 80f, 90f),
            TextAnchor.MiddleCenter, bold: true);
        var message = MenuKit.Text(card, "Message", "", 40f, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(CardSize.X - 100f, 150f),
            TextAnchor.MiddleCenter, MenuPalette.ButtonText);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var yes = MenuKit.Button(card, "Yes", "YES", new Vector2(340f, 100f), primary: true, fontSize: 44f);
        MenuKit.Put(yes.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-195f, 85f), new Vector2(340f, 100f));
        yes.OnClick.AddPersistentListener(panel, nameof(UniversalYesNoPanel.YesClick));
        var no = MenuKit.Button(card, "No", "NO", new Vector2(340f, 100f), fontSize: 44f);
        MenuKit.Put(no.RectTransform!, new Vector2(0.5f, 0f), new Vector2(195f, 85f), new Vector2(340f, 100f));
        no.OnClick.AddPersistentListener(panel, nameof(UniversalYesNoPanel.NoClick));
        no.SceneObject.AddComponent<BackButton>();

        panel.Content = content.SceneObject;
        panel.HeaderContent = header.SceneObject;
        panel.HeaderText = headerText;
        panel.MessageText = message;
        panel.YesButton = yes;
        content.SceneObject.SetActive(false);
        return panel;
    }
}
