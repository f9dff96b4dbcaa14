/*
 * Builds the menu's column of store and social buttons, and the star-rating panel behind the first
 * of them. Build places the buttons on the main panel, calls RatePanel for the hidden panel and
 * sends the clicks to RateUs, UIMenu and FollowUs. RatePanel must give RateUs its gold stars, send
 * button and thanks label before it calls ResetStars. The star picture is painted once by
 * PaintStar, shared through StarSprite and forgotten on a static reset.
 */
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
    /// <summary>
    /// The left edge of the column, since the buttons are anchored and pivoted on the left. They
    /// are 300 wide and reach 1700; the column before them starts at 1080 and ends at 1380, which
    /// leaves a gap of 20.
    /// </summary>
    public const float ColumnX = 1400f;

    public const string RatePanelName = "RateUsPanel";

    public sealed class Parts
    {
        public Button RateUs = null!, MoreGames = null!, Community = null!, News = null!;
        public RateUs Rating = null!;
        public Button[] Stars = Array.Empty<Button>();
        public Button Send = null!, CloseRating = null!;
        public Game.FollowUs.FollowUs Follow = null!;
        public Label FollowText = null!;
    }

    public static Parts Build(Transform main, Transform root, UIMenu menu)
    {
        var left = new Vector2(0f, 0.5f);
        var parts = new Parts();
        parts.RateUs = MenuKit.Button(main, "RateUs", "RATE US", new Vector2(300f, 100f));
        MenuKit.Put(parts.RateUs.RectTransform!, left, new Vector2(ColumnX, -30f), new Vector2(300f, 100f), left);
        // Returns the holder to switch on, and sets parts.Rating, Stars, Send and CloseRating
        // along the way.
        var panel = RatePanel(root, parts);
        parts.RateUs.OnClick.AddListener(() =>
        {
            // The stars are reset before the panel is shown, so a rating left from the last visit
            // doesn't appear on opening.
            parts.Rating.ResetStars();
            panel.SetActive(true);
        });
        parts.MoreGames = MenuKit.Button(main, "MoreGames", "MORE GAMES", new Vector2(300f, 100f), fontSize: 36f);
        MenuKit.Put(parts.MoreGames.RectTransform!, left, new Vector2(ColumnX, -170f), new Vector2(300f, 100f), left);
        parts.MoreGames.OnClick.AddPersistentListener(menu, nameof(UIMenu.MoreGames));

        // Left empty here; the label is handed to FollowUs as bonusText, which makes that
        // component the one to fill in the caption.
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

    private static SceneObject RatePanel(Transform root, Parts parts)
    {
        var holder = UIFactory.Create(RatePanelName, root);
        holder.Stretch();
        UIFactory.Panel(holder, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(holder, "Card", new Vector2(900f, 520f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Text(card, "Title", "ENJOYING CITY HERO?", 56f, top, new Vector2(0f, -80f), new Vector2(840f, 80f), TextAnchor.MiddleCenter, bold: true);
        MenuKit.Text(card, "Hint", "Tap the stars to rate the game.", 30f, top, new Vector2(0f, -145f), new Vector2(840f, 44f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        var rating = holder.SceneObject.AddComponent<RateUs>();
        parts.Rating = rating;
        var gold = new SceneObject[5];
        parts.Stars = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            // A star is a grey button with a gold copy stretched over it as a child. Rating
            // switches the gold copies, so the grey ones stay visible underneath as the unfilled
            // stars.
            var star = UIFactory.Button(card, "Star" + (i + 1), "", new Color(0.3f, 0.32f, 0.4f), 20f);
            star.SceneObject.GetComponent<UIImage>()!.Sprite = StarSprite;
            star.SceneObject.GetComponent<UIImage>()!.Type = ImageType.Simple;
            // Centres the row: i = 0 gives -260, i = 2 gives 0 and i = 4 gives 260. At 110 wide
            // the stars stand 20 apart.
            MenuKit.Put(star.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 130f, 10f), new Vector2(110f, 110f));
            var on = UIFactory.Create("Gold", star.Transform);
            on.Stretch();
            var image = on.SceneObject.AddComponent<UIImage>();
            image.Sprite = StarSprite;
            image.Color = MenuPalette.Accent;
            // The gold copy covers the whole button, so it must let clicks through for a lit star
            // to be tapped again.
            image.RaycastTarget = false;
            on.SceneObject.SetActive(false);
            gold[i] = on.SceneObject;
            // A copy for the lambda, because the loop variable is shared by all turns. RateStar
            // gets 1 to 5, while the arrays are indexed 0 to 4.
            int num = i + 1;
            star.OnClick.AddListener(() => rating.RateStar(num));
            parts.Stars[i] = star;
        }
        rating.goldstars = gold;
        var bottom = new Vector2(0.5f, 0f);
        parts.Send = MenuKit.Button(card, "Send", "SEND", new Vector2(300f, 90f), primary: true);
        MenuKit.Put(parts.Send.RectTransform!, bottom, new Vector2(-170f, 60f), new Vector2(300f, 90f), bottom);
        parts.Send.OnClick.AddPersistentListener(rating, nameof(RateUs.SendReview));
        rating.reviewBtn = parts.Send.SceneObject;
        parts.CloseRating = MenuKit.Button(card, "Close", "CLOSE", new Vector2(300f, 90f));
        MenuKit.Put(parts.CloseRating.RectTransform!, bottom, new Vector2(170f, 60f), new Vector2(300f, 90f), bottom);
        parts.CloseRating.OnClick.AddListener(() => holder.SceneObject.SetActive(false));
        parts.CloseRating.SceneObject.AddComponent<BackButton>();
        var thanks = MenuKit.Text(card, "Thanks", "THANK YOU!", 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(800f, 60f),
            TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        rating.thanksPanel = thanks.SceneObject;
        // Comes after goldstars, reviewBtn and thanksPanel are set, so RateUs has its references
        // when it puts the panel in its starting state.
        rating.ResetStars();
        holder.SceneObject.SetActive(false);
        return holder.SceneObject;
    }

    /// <summary>
    /// Made on first use of StarSprite and then shared by the buttons and their gold copies; the
    /// images' own colours tell them apart.
    /// </summary>
    private static Sprite? star;

    static MenuLinks() => StaticReset.Register(static () => star = null);

    /// <summary>A five-pointed star, white (tinted by its image).</summary>
    public static Sprite StarSprite => star ??= PaintStar();

    /// <summary>
    /// Works out the ten corners of the star, then colours the texture pixel by pixel according to
    /// whether the pixel lies inside that outline.
    /// </summary>
    private static Sprite PaintStar()
    {
        const int size = 96;
        var t = new Texture2D(size, size) { Name = "RateStar", WrapMode = TextureWrapMode.Clamp };
        var points = new System.Numerics.Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            // Corners alternate between radius 46 (tips) and 19 (notches) in steps of 36 degrees,
            // starting straight up. The centre 47.5 is the middle of pixels 0 to 95, so k = 0
            // lands at (47.5, 93.5).
            float r = k % 2 == 0 ? 46f : 19f, a = MathF.PI / 2f + k * MathF.PI / 5f;
            points[k] = new System.Numerics.Vector2(47.5f + r * MathF.Cos(a), 47.5f + r * MathF.Sin(a));
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Even-odd test against the star's outline.
                bool inside = false;
                // j trails i by one corner and starts at 9, which closes the outline with the edge
                // from the last corner to the first.
                for (int i = 0, j = 9; i < 10; j = i++)
                {
                    var pi = points[i];
                    var pj = points[j];
                    // Counts the edges crossed to the right of the pixel. The first test passes
                    // only if the edge's ends lie on different sides of row y, so the division
                    // can't meet equal heights. Pixel (47, 47) crosses one edge and is inside; row
                    // 0 lies below the lowest tip and crosses none.
                    if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
                }
                // Outside pixels are white with zero alpha rather than black, so smoothing between
                // pixels doesn't draw a dark rim around the star.
                t.SetPixel(x, y, inside ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        t.Apply();
        return new Sprite(t) { Name = "RateStar" };
    }
}
