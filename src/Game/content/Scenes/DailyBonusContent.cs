/*
 * Builds the daily bonus card under a menu transform and reads the week it shows from a JSON
 * resource. Build makes a holder, the card under it, two inactive templates and three buttons,
 * hands what the manager needs to a DailyBonusesManager on the holder and leaves the card switched
 * off. Read turns the JSON text into DailyBonus entries that share sprites painted in code on
 * first use and kept in static fields. RowLayout sets the positions of the days and the contents
 * lines on each late frame, so nothing that fills those lists has to place them.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.GlobalComponent;

namespace Game.Content.Scenes;

/// <summary>
/// The menu's daily bonus card, in the free space right of the title: the week's days (claimed ones greyed with a
/// check mark, the next one enlarged), the selected day's contents, TAKE, WATCH AD (+1000) and CLOSE. The list is
/// read from "Rewards/DailyBonuses".
/// </summary>
public static class DailyBonusContent
{
    public const string TableResource = "Rewards/DailyBonuses", PanelName = "DailyBonusPanel";
    /// <summary>
    /// The step leaves 94 - 70 = 24 between days. Seven steps are 658 wide, and with the list's 31
    /// offset on the left the 720 card keeps 31 free on the right, so change these together with
    /// the card's width.
    /// </summary>
    public const float DaySize = 70f, DayStep = 94f;

    /// <summary>
    /// The handles Build returns; it fills each field before returning, which is why they start as
    /// null!.
    /// </summary>
    public sealed class Parts
    {
        public DailyBonusesManager Manager = null!;
        public Button Take = null!, WatchAd = null!, Close = null!;
    }

    private static Sprite? received, check;

    /// <summary>
    /// An explicit static constructor runs before the sprite properties are first used, so the
    /// reset is registered before anything can be cached. After a reset the next read paints a new
    /// sprite.
    /// </summary>
    static DailyBonusContent() => StaticReset.Register(static () => received = check = null);

    public static Parts Build(Transform main)
    {
        var parts = new Parts();
        // The manager stays on beside the card it shows and hides.
        var holder = UIFactory.Create("DailyBonus", main);
        holder.Stretch();
        var card = MenuKit.Card(holder, PanelName, new Vector2(720f, 440f));
        MenuKit.Put(card, new Vector2(1f, 1f), new Vector2(-140f, -40f), new Vector2(720f, 440f), new Vector2(1f, 1f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Text(card, "Title", "DAILY BONUS", 40f, top, new Vector2(0f, -48f), new Vector2(680f, 56f), TextAnchor.MiddleCenter,
            MenuPalette.Accent, bold: true);

        var list = UIFactory.Create("Days", card).Place(new Vector2(0f, 1f), new Vector2(31f, -100f), new Vector2(DayStep * 7f, DaySize + 30f), new Vector2(0f, 1f));
        var template = DayTemplate(card);
        var contents = UIFactory.Create("Contents", card).Place(top, new Vector2(0f, -225f), new Vector2(600f, 120f), top);
        var line = LineTemplate(card);

        var manager = holder.SceneObject.AddComponent<DailyBonusesManager>();
        // Read returns an empty array, not null, when the resource is missing or is not valid
        // JSON.
        manager.Bonuses = Read(Resources.LoadText(TableResource));
        manager.Panel = card.SceneObject;
        manager.BonusListContent = list;
        manager.EmptyBonus = template;
        manager.InfoPrimitivePrefab = line;
        manager.ContentContainer = contents;
        manager.MoneyIcon = Shop.ShopSprites.Money;
        manager.GemsIcon = Shop.ShopSprites.Gems;
        var days = list.SceneObject.AddComponent<RowLayout>();
        // Days are placed by their centres, hence half a step across and half a day down, plus 10
        // of headroom: x runs 47, 141 and so on to 611, at y -45.
        days.First = new Vector2(DayStep * 0.5f, -DaySize * 0.5f - 10f);
        days.Step = new Vector2(DayStep, 0f);
        // First stays at zero, so lines sit at 0, -40 and -80; the 120 tall box holds three lines
        // of 40.
        contents.SceneObject.AddComponent<RowLayout>().Step = new Vector2(0f, -40f);

        var bottom = new Vector2(0.5f, 0f);
        parts.Take = MenuKit.Button(card, "Take", "TAKE", new Vector2(200f, 70f), primary: true, fontSize: 34f);
        MenuKit.Put(parts.Take.RectTransform!, bottom, new Vector2(-230f, 30f), new Vector2(200f, 70f), bottom);
        parts.Take.OnClick.AddPersistentListener(manager, nameof(DailyBonusesManager.ProceedCurrentBonus));
        parts.WatchAd = MenuKit.Button(card, "WatchAd", "AD: +1000", new Vector2(220f, 70f), fontSize: 28f);
        MenuKit.Put(parts.WatchAd.RectTransform!, bottom, new Vector2(0f, 30f), new Vector2(220f, 70f), bottom);
        parts.WatchAd.OnClick.AddPersistentListener(manager, nameof(DailyBonusesManager.WatchVideoAd));
        parts.Close = MenuKit.Button(card, "Close", "CLOSE", new Vector2(200f, 70f), fontSize: 30f);
        MenuKit.Put(parts.Close.RectTransform!, bottom, new Vector2(230f, 30f), new Vector2(200f, 70f), bottom);
        parts.Close.OnClick.AddPersistentListener(manager, nameof(DailyBonusesManager.HideBonusesPanel));

        // Shown by the manager when a bonus is due.
        card.SceneObject.SetActive(false);
        parts.Manager = manager;
        return parts;
    }

    private static DailyBonusUIButton DayTemplate(Transform card)
    {
        var button = UIFactory.Button(card, "Day", "", MenuPalette.Chip, 20f);
        var rt = button.RectTransform!;
        // The centre pivot keeps a day on its spot when it is enlarged, and RowLayout's half-step
        // start relies on it.
        rt.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(DaySize, DaySize), new Vector2(0.5f, 0.5f));
        var icon = UIFactory.Create("Icon", rt).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f)).SceneObject.AddComponent<UIImage>();
        icon.PreserveAspect = true;
        // The picture must not take the pointer from the button beneath it.
        icon.RaycastTarget = false;
        var mark = UIFactory.Create("Check", rt).Place(new Vector2(1f, 0f), new Vector2(-4f, 4f), new Vector2(30f, 30f), new Vector2(1f, 0f));
        var markImage = mark.SceneObject.AddComponent<UIImage>();
        markImage.Sprite = CheckSprite;
        markImage.RaycastTarget = false;
        var day = button.SceneObject.AddComponent<DailyBonusUIButton>();
        day.Image = icon;
        day.m_Checkmark = mark.SceneObject;
        button.OnClick.AddPersistentListener(day, nameof(DailyBonusUIButton.OnClick));
        // The template hangs under the card, not the list, so RowLayout does not count it, and
        // being inactive it stays hidden when the card is shown.
        button.SceneObject.SetActive(false);
        return day;
    }

    private static BonusInfoPrimitive LineTemplate(Transform card)
    {
        var row = UIFactory.Create("InfoLine", card).Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 40f), new Vector2(0.5f, 1f));
        var icon = UIFactory.Create("Icon", row).Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(36f, 36f), new Vector2(0f, 0.5f))
            .SceneObject.AddComponent<UIImage>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = MenuKit.Text(row, "Text", "", 30f, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(400f, 40f), TextAnchor.MiddleLeft,
            MenuPalette.ButtonText, bold: true);
        var info = row.SceneObject.AddComponent<BonusInfoPrimitive>();
        info.IconImage = icon;
        info.InfoText = text;
        row.SceneObject.SetActive(false);
        return info;
    }

    /// <summary>The list's days; a broken file or row is logged and left out.</summary>
    internal static DailyBonus[] Read(string? text)
    {
        var days = new List<DailyBonus>();
        if (text == null)
        {
            Log.Error(TableResource + " is missing; there is no daily bonus");
            return days.ToArray();
        }
        try
        {
            // Comments and trailing commas, which the parser rejects by default, are accepted
            // here.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("Bonuses", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error(TableResource + ": no \"Bonuses\" array; there is no daily bonus");
                return days.ToArray();
            }
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    // A skipped entry leaves no gap: with an object, a 5 and another object, the
                    // last becomes day 2. The logged number is the place the skipped entry would
                    // have taken, here also 2.
                    Log.Error(TableResource + $" day {days.Count + 1}: not an object; left out");
                    continue;
                }
                var day = new DailyBonus { Money = Int(e, "Money"), Gems = Int(e, "Gems") };
                day.ItemId = Int(e, "Item");
                // Money wins when a day has both; gems show only without money. A day with
                // neither, such as one with just an item, gets the money icon.
                day.Icon = day.Money > 0 || day.Gems == 0 ? Shop.ShopSprites.Money : Shop.ShopSprites.Gems;
                day.ReceivedIcon = ReceivedSprite;
                days.Add(day);
            }
        }
        catch (JsonException ex)
        {
            // Parsing finishes before the loop starts, so a syntax error leaves the list empty,
            // not half filled.
            Log.Error(TableResource + " is not readable JSON (" + ex.Message + "); there is no daily bonus");
        }
        return days.ToArray();
    }

    /// <summary>
    /// Gives 0 for a missing key, text, a fraction, a negative or a number beyond int: -5, "100"
    /// and 3000000000 all become 0. The kind is checked first because TryGetInt32 throws on
    /// anything but a number.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 ? n : 0;

    /// <summary>A claimed day: a dim grey disc.</summary>
    public static Sprite ReceivedSprite => received ??= Paint("DailyReceived", static (x, y) =>
    {
        // Pixels run from 0 to 63, so 31.5 is the middle of the picture.
        float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
        // Opaque up to 27 from the middle and clear from 28, which leaves a soft edge one pixel
        // wide.
        return new Color(0.38f, 0.4f, 0.46f, Math.Clamp(28f - d, 0f, 1f));
    });

    /// <summary>A green disc with a white tick.</summary>
    public static Sprite CheckSprite => check ??= Paint("DailyCheck", static (x, y) =>
    {
        float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
        float a = Math.Clamp(31f - d, 0f, 1f);
        // The tick: a short stroke down to (26, 18) and a long one up to (48, 46) (y up).
        float t1 = Segment(x, y, 14f, 32f, 26f, 18f), t2 = Segment(x, y, 26f, 18f, 49f, 45f);
        // The nearer stroke decides, so the two join at their shared point; 4.5 to each side makes
        // a line about 9 wide with round ends.
        bool tick = MathF.Min(t1, t2) < 4.5f;
        return tick ? new Color(1f, 1f, 1f, a) : new Color(0.16f, 0.7f, 0.3f, a);
    });

    /// <summary>
    /// Distance from a point to the stretch between a and b: the point is projected onto the line
    /// and t is clamped to stay between the ends. For (10, 32) against (14, 32)-(26, 18), t is
    /// clamped to 0 and the distance is 4, inside the tick. The ends must differ, or the division
    /// is 0 by 0.
    /// </summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float cx = ax + t * dx - px, cy = ay + t * dy - py;
        return MathF.Sqrt(cx * cx + cy * cy);
    }

    private static Sprite Paint(string name, Func<int, int, Color> pixel)
    {
        // The painters' middle and radii are written for this 64 by 64 size; change them together.
        var t = new Texture2D(64, 64) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return new Sprite(t) { Name = name };
    }
}

/// <summary>Places its children one step apart from the first place, in child order (the bonus days, the contents lines).</summary>
public sealed class RowLayout : Component
{
    public Vector2 First;
    public Vector2 Step;

    /// <summary>
    /// Runs each late frame, so added, removed or reordered children fall into place without a
    /// call, and positions set elsewhere are overwritten. A child that is not a RectTransform is
    /// left alone but still uses up its step.
    /// </summary>
    protected override void OnLateFrame()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform rt) rt.AnchoredPosition = First + Step * i;
    }
}
