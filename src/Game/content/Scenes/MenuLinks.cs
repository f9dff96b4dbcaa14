using System.Numerics;
using Engine;
using Tessaro.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The menu's fourth column: RATE US and MORE GAMES (store pages) and FOLLOW US (two social pages, the first one
/// opened pays the one-time bonus its caption offers).
/// </summary>
public static class MenuLinks
{
    public const float ColumnX = 1400f;

    public sealed class Parts
    {
        public Button RateUs = null!, MoreGames = null!, Community = null!, News = null!;
        public Game.FollowUs.FollowUs Follow = null!;
        public Label FollowText = null!;
    }

    public static Parts Build(Transform main, UIMenu menu)
    {
        var left = new Vector2(0f, 0.5f);
        var parts = new Parts();
        parts.RateUs = MenuKit.Button(main, "RateUs", "RATE US", new Vector2(300f, 100f));
        MenuKit.Put(parts.RateUs.RectTransform!, left, new Vector2(ColumnX, -30f), new Vector2(300f, 100f), left);
        parts.RateUs.OnClick.AddPersistentListener(menu, nameof(UIMenu.Rateus));
        parts.MoreGames = MenuKit.Button(main, "MoreGames", "MORE GAMES", new Vector2(300f, 100f), fontSize: 36f);
        MenuKit.Put(parts.MoreGames.RectTransform!, left, new Vector2(ColumnX, -170f), new Vector2(300f, 100f), left);
        parts.MoreGames.OnClick.AddPersistentListener(menu, nameof(UIMenu.MoreGames));

        parts.FollowText = MenuKit.Text(main, "FollowUsText", "", 19f, left, new Vector2(ColumnX, -270f), new Vector2(300f, 40f),
            TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        parts.Follow = main.SceneObject.AddComponent<Game.FollowUs.FollowUs>();
        parts.Follow.bonusText = parts.FollowText;
        parts.Community = MenuKit.Button(main, "FollowCommunity", "COMMUNITY", new Vector2(300f, 70f), fontSize: 30f);
        MenuKit.Put(parts.Community.RectTransform!, left, new Vector2(ColumnX, -335f), new Vector2(300f, 70f), left);
        parts.Community.OnClick.AddPersistentListener(parts.Follow, nameof(Game.FollowUs.FollowUs.openVkPage));
        parts.News = MenuKit.Button(main, "FollowNews", "NEWS", new Vector2(300f, 70f), fontSize: 30f);
        MenuKit.Put(parts.News.RectTransform!, left, new Vector2(ColumnX, -420f), new Vector2(300f, 70f), left);
        parts.News.OnClick.AddPersistentListener(parts.Follow, nameof(Game.FollowUs.FollowUs.openFBPage));
        return parts;
    }
}
