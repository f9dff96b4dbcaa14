/*
 * Builds the lucky-spin screen in code and wires it to a FortuneWheel, which receives the
 * references, sounds, settings and button handlers. Build is the way in: it prepares the wheel on
 * an inactive holder, makes the panel, fills it in three steps (wheel, side column, win card),
 * then hides the panel and switches the holder on. The order of Prizes ties it together, as the
 * painted face, the labels, the pictures and the pins are all laid out from it. Sprites are
 * painted on first use and shared by later builds until StaticReset drops them.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.Scenes;
using Game.Content.Shop;

namespace Game.Content.Rewards;

/// <summary>
/// The fortune wheel's panel over the menu, laid out on the 1920 x 1080 reference: the wheel of twelve sectors at the
/// left with its ring of lights and the pointer on top; at the right the title, the coins, the way the next spin is
/// paid, SPIN (with an AD mark when only an ad can pay) and BACK; the win card over everything with COLLECT, DOUBLE
/// (an ad) or TRY AGAIN. The wheel's own object stays on so its lights run; the panel starts hidden.
/// </summary>
public static class WheelContent
{
    /// <summary>The sectors' prizes in wheel order.</summary>
    public static readonly string[] Prizes = { "1000", "spin", "100", "lost", "2000", "balloon", "3000", "pan", "200", "lost", "jackpot", "spin" };

    /// <summary>
    /// One arm with one bulb is made per light, independent of the number of prizes.
    /// </summary>
    public const int LightCount = 28;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    /// <summary>
    /// Diameter of the disc; rim, bulbs, pins, labels, pictures, stand and arrow are all offset
    /// from it. The rim's right edge is at -380 + 425 = 45 and the side column starts at 500 - 380
    /// = 120, so about 150 more fits before they touch.
    /// </summary>
    public const float WheelSize = 760f;

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        public FortuneWheel Wheel = null!;
        /// <summary>
        /// Build leaves Open null; the other members are filled by the time it returns.
        /// </summary>
        public Button Open = null!, Spin = null!, Back = null!, Collect = null!, Double = null!, TryAgain = null!;
        public Label Coins = null!, Timer = null!, WinText = null!;
        public SceneObject Panel = null!;
    }

    private static readonly Color32 Gold = new(255, 196, 40, 255), Red = new(214, 48, 49, 255), Teal = new(38, 200, 200, 255);
    /// <summary>
    /// Null means not painted yet: the properties further down paint on first read and keep the
    /// result here.
    /// </summary>
    private static Sprite? face, lightOff, lightOn, pointer;
    /// <summary>
    /// Keyed by kind of picture, not by prize, so the three coin prizes share one entry.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// An explicit static constructor runs before the first use of the class, so the reset is
    /// registered before any sprite can be cached. Afterwards the next read paints again instead of
    /// handing out a sprite from before the reset.
    /// </summary>
    static WheelContent() => StaticReset.Register(static () =>
    {
        face = lightOff = lightOn = pointer = null;
        Pictures.Clear();
    });

    /// <summary>Builds the wheel's panel on <paramref name="root"/>, replacing <paramref name="menu"/> while it shows.</summary>
    public static Parts Build(Transform root, SceneObject menu)
    {
        var parts = new Parts();
        var holder = new SceneObject("FortuneWheel");
        // Switched off before the component is added and back on as the last step of Build, so the
        // wheel becomes active with its references already set. Anything new the wheel needs
        // belongs between the two.
        holder.SetActive(false);
        holder.Transform.SetParent(root, false);
        var wheel = holder.AddComponent<FortuneWheel>();
        parts.Wheel = wheel;
        // A copy, so a change the wheel makes to its own array can't reach Prizes, from which the
        // face, labels and pins are made.
        wheel.prizes = (string[])Prizes.Clone();
        wheel.speedMultiplier = 6;
        wheel.duration = 6;
        // Quick at first, then a long slow run-out over the last pins.
        wheel.animationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(1f, 1f, 0f, 0f));
        // Has to be set before BuildSide, which writes this number into the price line once; a
        // later change doesn't alter that text.
        wheel.cost = 300;
        // Unlit sprite first, lit second. The bulbs start with the same unlit sprite.
        wheel.illuminatiDots = new[] { LightOff, LightOn };
        wheel.tingSound = GameSounds.Get(GameSounds.WheelTick);
        wheel.coinsCounting = GameSounds.Get(GameSounds.CoinsCounting);
        wheel.Duck = GameSounds.Get(GameSounds.Duck);
        wheel.crowdLossSound = GameSounds.Get(GameSounds.CrowdLoss);
        wheel.Spin = GameSounds.Get(GameSounds.SpinPrize);
        wheel.FrypanImapct = GameSounds.Get(GameSounds.FrypanImpact);
        wheel.Jackpot = GameSounds.Get(GameSounds.Jackpot);
        wheel.coinPickClip = GameSounds.Get(GameSounds.MoneyPickup);
        wheel.crowdWinSound = GameSounds.Get(GameSounds.CrowdWin);
        wheel.buttonClickClip = GameSounds.Get(GameSounds.UIClick);

        // A sibling of the holder under root, not its child or parent, so hiding the panel leaves
        // the wheel's object active.
        var panel = UIFactory.Create("FortuneWheelPanel", root);
        panel.Stretch();
        parts.Panel = panel.SceneObject;
        wheel.spinObj = panel.SceneObject;
        wheel.uiCanvas = menu;
        MenuKit.Backdrop(panel, "Skyline", Backdrops.SkylineSprite, new Color(0.45f, 0.42f, 0.55f));
        UIFactory.Panel(panel, "Shade", MenuPalette.Shade).RaycastTarget = true;

        // The win card comes last so that it lies over the wheel and the side column. All three
        // steps need the wheel component, and the last two also fill parts.
        BuildWheel(panel, wheel);
        BuildSide(panel, wheel, parts);
        BuildWin(panel, wheel, parts);
        panel.SceneObject.SetActive(false);
        holder.SetActive(true);
        return parts;
    }

    private static void BuildWheel(RectTransform panel, FortuneWheel wheel)
    {
        // Shared by stand, rim, disc and arrow, so moving the wheel means changing only this.
        var centre = new Vector2(-380f, -30f);
        var mid = new Vector2(0.5f, 0.5f);
        // Made before the rim so the rim covers its top: the stand spans 350 to 490 below the
        // centre and the rim ends at 425, which leaves 65 showing.
        var stand = UIFactory.Create("Stand", panel).Place(mid, centre + new Vector2(0f, -WheelSize * 0.5f - 40f), new Vector2(320f, 140f));
        var standImage = stand.SceneObject.AddComponent<UIImage>();
        standImage.Sprite = UIFactory.RoundedSprite;
        standImage.Type = ImageType.Sliced;
        standImage.Color = new Color(0.3f, 0.18f, 0.1f);

        // The extra 90 gives a band 45 wide round the disc, from radius 380 to 425, where the
        // bulbs sit at 402.
        var rim = UIFactory.Create("Rim", panel).Place(mid, centre, new Vector2(WheelSize + 90f, WheelSize + 90f));
        var rimImage = rim.SceneObject.AddComponent<UIImage>();
        rimImage.Sprite = UIFactory.CircleSprite;
        rimImage.Color = new Color(0.45f, 0.1f, 0.12f);
        rimImage.RaycastTarget = false;

        var lights = UIFactory.Create("Lights", rim).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
        // The lights hang from the rim, not the disc, so they stay put while the disc turns.
        wheel.lightsParent = lights;
        for (int i = 0; i < LightCount; i++)
        {
            // A small pivot at the rim's centre with the bulb 402 above it: turning the arm
            // carries the bulb round the rim. This loop sets no angle, so the arms leave here all
            // pointing up.
            var arm = UIFactory.Create("Light" + i, lights).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
            var bulb = UIFactory.Create("Bulb", arm).Place(mid, new Vector2(0f, WheelSize * 0.5f + 22f), new Vector2(30f, 30f));
            var image = bulb.SceneObject.AddComponent<UIImage>();
            image.Sprite = LightOff;
            image.RaycastTarget = false;
            arm.SceneObject.AddComponent<DotLight>().spRend = image;
        }

        var disc = UIFactory.Create("Wheel", panel).Place(mid, centre, new Vector2(WheelSize, WheelSize));
        var discImage = disc.SceneObject.AddComponent<UIImage>();
        discImage.Sprite = Face;
        discImage.RaycastTarget = false;
        // The object that turns. Sectors, pins and hub are its children and go with it; rim and
        // arrow belong to the panel and stay still.
        wheel.wheelToRotate = disc;

        var sectors = UIFactory.Create("Sectors", disc).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
        wheel.wheelPartsParent = sectors;
        var pins = UIFactory.Create("Pins", disc).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
        wheel.pinsParent = pins;
        // Degrees per sector, 360 / 12 = 30. PaintFace derives the same step in radians from
        // Prizes.Length, which keeps pins and painted borders together.
        float step = 360f / Prizes.Length;
        for (int i = 0; i < Prizes.Length; i++)
        {
            // A pivot like the light arms, with the label at radius 310 and the picture at 230.
            // Its angle is not set here, unlike that of the pins below.
            var arm = UIFactory.Create("Sector" + i, sectors).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
            var part = arm.SceneObject.AddComponent<WheelPart>();
            var text = MenuKit.Text(arm, "Value", Label(Prizes[i]), 34f, mid, new Vector2(0f, WheelSize * 0.5f - 70f), new Vector2(220f, 50f),
                TextAnchor.MiddleCenter, Color.White, bold: true);
            text.RaycastTarget = false;
            part.valueText = text;
            var pic = UIFactory.Create("Picture", arm).Place(mid, new Vector2(0f, WheelSize * 0.5f - 150f), new Vector2(84f, 84f))
                .SceneObject.AddComponent<UIImage>();
            pic.Sprite = Picture(Prizes[i]);
            pic.RaycastTarget = false;
            part.picture = pic;

            var pinArm = UIFactory.Create("Pin" + i, pins).Place(mid, Vector2.Zero, new Vector2(10f, 10f));
            // The half step puts pins on the borders, not on the sector centres: pin 0 is at -15
            // degrees, pin 1 at -45 and pin 11 at -345, which is the other side of sector 0.
            pinArm.LocalEulerAngles = new Vector3(0f, 0f, -(i + 0.5f) * step);
            var pinDot = UIFactory.Create("Dot", pinArm).Place(mid, new Vector2(0f, WheelSize * 0.5f - 14f), new Vector2(18f, 18f))
                .SceneObject.AddComponent<UIImage>();
            pinDot.Sprite = UIFactory.CircleSprite;
            pinDot.Color = new Color(0.95f, 0.95f, 0.9f);
            pinDot.RaycastTarget = false;
            // The same angle as the pin arm's rotation above; the two expressions have to change
            // together.
            pinArm.SceneObject.AddComponent<DotForSound>().angle = -(i + 0.5f) * step;
        }
        var hub = UIFactory.Create("Hub", disc).Place(mid, Vector2.Zero, new Vector2(130f, 130f)).SceneObject.AddComponent<UIImage>();
        hub.Sprite = UIFactory.CircleSprite;
        hub.Color = new Color(1f, 0.78f, 0.2f);
        hub.RaycastTarget = false;

        // Centred 390 above the wheel's centre and 110 tall, it spans 335 to 445, so its tip hangs
        // over the disc's edge at 380 and past the pins at 366.
        var arrow = UIFactory.Create("Arrow", panel).Place(mid, centre + new Vector2(0f, WheelSize * 0.5f + 10f), new Vector2(90f, 110f));
        var arrowImage = arrow.SceneObject.AddComponent<UIImage>();
        arrowImage.Sprite = Pointer;
        arrowImage.RaycastTarget = false;
    }

    private static void BuildSide(RectTransform panel, FortuneWheel wheel, Parts parts)
    {
        var side = UIFactory.Create("Side", panel).Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 0f), new Vector2(760f, 900f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Title(side, "LUCKY SPIN", 96f, top, new Vector2(0f, -80f), new Vector2(760f, 120f), TextAnchor.MiddleCenter);
        MenuKit.Text(side, "CoinsLabel", "COINS", 30f, top, new Vector2(0f, -190f), new Vector2(600f, 44f), TextAnchor.MiddleCenter, MenuPalette.Dim, bold: true);
        parts.Coins = MenuKit.Text(side, "Coins", "0", 64f, top, new Vector2(0f, -250f), new Vector2(600f, 80f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        wheel.coinsText = parts.Coins;
        var coinsAnim = UIFactory.Create("CoinsAnim", side).Place(top, new Vector2(-250f, -250f), new Vector2(70f, 70f), Middle).SceneObject.AddComponent<UIImage>();
        coinsAnim.Sprite = Picture("1000");
        coinsAnim.RaycastTarget = false;
        coinsAnim.SceneObject.SetActive(false);
        wheel.CoinsAnim = coinsAnim.SceneObject;

        // Shares the row at -370 with the timer text below. It starts empty, and its picture
        // hidden, so the two don't overlap when the panel is first shown.
        var selected = MenuKit.Text(side, "Selected", "", 52f, top, new Vector2(40f, -370f), new Vector2(560f, 70f), TextAnchor.MiddleCenter, Color.White, bold: true);
        wheel.selectedText = selected;
        var selectedImage = UIFactory.Create("SelectedImage", side).Place(top, new Vector2(-270f, -370f), new Vector2(80f, 80f), Middle).SceneObject.AddComponent<UIImage>();
        selectedImage.RaycastTarget = false;
        selectedImage.SceneObject.SetActive(false);
        wheel.selectedImage = selectedImage;

        parts.Timer = MenuKit.Text(side, "TimerText", FortuneWheel.SpinAndWin, 40f, top, new Vector2(0f, -370f), new Vector2(700f, 60f), TextAnchor.MiddleCenter, Color.White, bold: true);
        var timerHolder = new SceneObject("Timer4Spin");
        // The timer is set up while its object is off, and this method leaves it off; the wheel
        // gets the reference through timer4Spin.
        timerHolder.SetActive(false);
        timerHolder.Transform.SetParent(side, false);
        var timer = timerHolder.AddComponent<TimerForSpin>();
        timer.timerText = parts.Timer;
        // The price line below spells out "every 2 hours" as its own text, so a new interval has
        // to be changed there as well.
        timer.time = new Vector3(2f, 0f, 0f);
        timer.wheel = wheel;
        wheel.timer4Spin = timer;

        parts.Spin = MenuKit.Button(side, "Spin", "SPIN", new Vector2(460f, 140f), primary: true, fontSize: 64f);
        MenuKit.Put(parts.Spin.RectTransform!, top, new Vector2(0f, -500f), new Vector2(460f, 140f), Middle);
        // The listener is registered by method name; nameof makes a rename of the handler show up
        // at compile time.
        parts.Spin.OnClick.AddPersistentListener(wheel, nameof(FortuneWheel.onClickSpinNow));
        wheel.spinButton = parts.Spin;
        var video = UIFactory.Create("VideoIcon", parts.Spin.Transform).Place(new Vector2(1f, 1f), new Vector2(-20f, -10f), new Vector2(96f, 52f));
        var videoImage = video.SceneObject.AddComponent<UIImage>();
        videoImage.Sprite = UIFactory.RoundedSprite;
        videoImage.Type = ImageType.Sliced;
        videoImage.Color = new Color(0.85f, 0.1f, 0.15f);
        videoImage.RaycastTarget = false;
        MenuKit.Text(video, "Text", "AD", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 52f), TextAnchor.MiddleCenter, Color.White, bold: true).RaycastTarget = false;
        // Hidden until an ad is the way to pay; the wheel holds it as VideoIcon.
        video.SceneObject.SetActive(false);
        wheel.VideoIcon = video.SceneObject;
        MenuKit.Text(side, "Price", "A spin: a free spin, " + wheel.cost + " coins, or the free turn every 2 hours", 26f, top, new Vector2(0f, -630f),
            new Vector2(760f, 40f), TextAnchor.MiddleCenter, MenuPalette.Dim);

        parts.Back = MenuKit.Button(side, "Back", "BACK", new Vector2(320f, 96f));
        MenuKit.Put(parts.Back.RectTransform!, top, new Vector2(0f, -770f), new Vector2(320f, 96f), Middle);
        parts.Back.OnClick.AddPersistentListener(wheel, nameof(FortuneWheel.CloseSpinPanel));
        parts.Back.SceneObject.AddComponent<BackButton>();
    }

    private static void BuildWin(RectTransform panel, FortuneWheel wheel, Parts parts)
    {
        var win = UIFactory.Create("WinPanel", panel);
        win.Stretch();
        // Takes the touches over the whole screen, so SPIN and BACK underneath can't be pressed
        // while the win card is up.
        UIFactory.Panel(win, "Shade", new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        var particles = UIFactory.Create("WinParticles", win);
        particles.Stretch();
        for (int i = 0; i < 14; i++)
        {
            // Fourteen stars evenly spread in angle on an ellipse of 620 by 380, wide enough that
            // their centres clear a centred card of 1000 by 560. Star 2, for example, lands near
            // (387, 297), just above the card's half height of 280.
            float a = i * MathF.Tau / 14f;
            var star = UIFactory.Create("Spark" + i, particles).Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * 620f, MathF.Sin(a) * 380f), new Vector2(48f, 48f))
                .SceneObject.AddComponent<UIImage>();
            star.Sprite = Picture("jackpot");
            star.RaycastTarget = false;
        }
        particles.SceneObject.SetActive(false);
        wheel.winParticles = particles.SceneObject;

        var card = MenuKit.Card(win, "Card", new Vector2(1000f, 560f));
        var top = new Vector2(0.5f, 1f);
        var image = UIFactory.Create("WinImage", card).Place(top, new Vector2(0f, -120f), new Vector2(130f, 130f)).SceneObject.AddComponent<UIImage>();
        image.RaycastTarget = false;
        wheel.winPanalImage = image;
        // Occupies the same spot as WinImage, so only one of the two should show at a time; this
        // one starts hidden.
        var jackpot = UIFactory.Create("JackPotImage", card).Place(top, new Vector2(0f, -120f), new Vector2(150f, 150f)).SceneObject.AddComponent<UIImage>();
        jackpot.Sprite = Picture("jackpot");
        jackpot.RaycastTarget = false;
        jackpot.SceneObject.SetActive(false);
        wheel.winPanalJackPotImage = jackpot.SceneObject;
        parts.WinText = MenuKit.Text(card, "WinText", "", 40f, top, new Vector2(0f, -290f), new Vector2(900f, 150f), TextAnchor.MiddleCenter, Color.White, bold: true);
        parts.WinText.RichText = true;
        wheel.winPanalText = parts.WinText;

        var bottom = new Vector2(0.5f, 0f);
        parts.Collect = MenuKit.Button(card, "Collect", "COLLECT", new Vector2(340f, 100f), primary: true);
        MenuKit.Put(parts.Collect.RectTransform!, bottom, new Vector2(-200f, 80f), new Vector2(340f, 100f));
        parts.Collect.OnClick.AddPersistentListener(wheel, nameof(FortuneWheel.GiveReward));
        parts.Double = MenuKit.Button(card, "Double", "DOUBLE (AD)", new Vector2(340f, 100f), fontSize: 34f);
        MenuKit.Put(parts.Double.RectTransform!, bottom, new Vector2(200f, 80f), new Vector2(340f, 100f));
        parts.Double.OnClick.AddPersistentListener(wheel, nameof(FortuneWheel.WatchVideoSpinReward));
        wheel.DoubleRewardButton = parts.Double.SceneObject;
        // Takes the same place as DOUBLE, so the two are alternatives and this one starts hidden.
        // It runs GiveReward just as COLLECT does.
        parts.TryAgain = MenuKit.Button(card, "TryAgain", "TRY AGAIN", new Vector2(340f, 100f), fontSize: 34f);
        MenuKit.Put(parts.TryAgain.RectTransform!, bottom, new Vector2(200f, 80f), new Vector2(340f, 100f));
        parts.TryAgain.OnClick.AddPersistentListener(wheel, nameof(FortuneWheel.GiveReward));
        parts.TryAgain.SceneObject.SetActive(false);
        wheel.TryAgainButton = parts.TryAgain.SceneObject;
        win.SceneObject.SetActive(false);
        wheel.winPanel = win.SceneObject;
    }

    /// <summary>
    /// Only 100 and 200 are gems; the larger numbers are coins and keep their bare figure. Picture
    /// makes the same split, so a new amount needs a case in both, or it gets a bare number and the
    /// cross.
    /// </summary>
    private static string Label(string prize) => prize switch
    {
        "spin" => "SPIN",
        "lost" => "LOST",
        "pan" => "PANS",
        "balloon" => "BALLOONS",
        "jackpot" => "JACKPOT",
        "100" or "200" => prize + " GEMS",
        _ => prize,
    };

    // ---- painted sprites ----

    private static Sprite Face => face ??= PaintFace();
    private static Sprite LightOff => lightOff ??= PaintLight(new Color32(90, 60, 40, 255));
    private static Sprite LightOn => lightOn ??= PaintLight(new Color32(255, 240, 150, 255));
    private static Sprite Pointer => pointer ??= PaintPointer();

    /// <summary>
    /// Paints the disc texel by texel: distance from the centre picks transparent, rim or sector,
    /// and the angle picks which sector. Transparent beyond 255, edge colour from 246 to 255,
    /// sectors inside that.
    /// </summary>
    private static Sprite PaintFace()
    {
        const int size = 512;
        var t = new Texture2D(size, size) { Name = "WheelFace", WrapMode = TextureWrapMode.Clamp };
        // An even number of prizes keeps neighbours in different base colours where the last
        // sector meets the first.
        float half = size * 0.5f, step = MathF.Tau / Prizes.Length;
        var a = new Color32(196, 38, 52, 255);
        var b = new Color32(250, 250, 245, 255);
        var edge = new Color32(255, 205, 60, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half texel measures from texel centres, so on this even size no texel falls
                // exactly on the middle.
                float dx = x + 0.5f - half, dy = y + 0.5f - half, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > half - 1f) { t.SetPixel(x, y, new Color32(0, 0, 0, 0)); continue; }
                // Sector 0 is centred on the top; the sectors alternate colour, so they read the same either way round.
                float ang = MathF.Atan2(dx, dy) + step * 0.5f;
                // Atan2 runs from -180 to 180 degrees and half a step is added, so the lowest
                // value is -165 and one full turn is enough to make it positive.
                if (ang < 0f) ang += MathF.Tau;
                // A texel straight to the right has 90 + 15 = 105 degrees, and 105 / 30 gives
                // sector 3. The remainder covers an angle that rounds up to a full turn, which
                // would otherwise index 12.
                int sector = (int)(ang / step) % Prizes.Length;
                // Angle times radius is arc length in texels, so the dividing lines keep the same
                // width from hub to rim. Near the centre, below a radius of about 11, everything
                // counts as border, but the hub covers that.
                float within = ang - sector * step, border = MathF.Min(within, step - within) * d;
                Color32 c = sector % 2 == 0 ? a : b;
                // These two override the alternating colour; the border test comes after them so
                // that their edges are drawn too.
                if (Prizes[sector] == "jackpot") c = new Color32(250, 180, 30, 255);
                else if (Prizes[sector] == "lost") c = new Color32(60, 62, 72, 255);
                if (border < 3f || d > half - 10f) c = edge;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return new Sprite(t) { Name = "WheelFace" };
    }

    /// <summary>
    /// Discs are painted over one another, so the order matters: dark casing at 15, colour at 12,
    /// which leaves a rim 3 wide, then a half-clear highlight up and to the left.
    /// </summary>
    private static Sprite PaintLight(Color32 c)
    {
        var p = new IconPainter(32, "WheelLight");
        p.Disc(16f, 16f, 15f, new Color32(40, 20, 10, 255));
        p.Disc(16f, 16f, 12f, c);
        p.Disc(12f, 20f, 4f, new Color32(255, 255, 255, 120));
        p.Texture.Apply();
        return new Sprite(p.Texture) { Name = "WheelLight" };
    }

    private static Sprite PaintPointer()
    {
        var p = new IconPainter(64, "WheelPointer");
        // A gold pin pointing down at the wheel.
        p.Shape(8f, 0f, 56f, 64f, q => q.Y >= 4f && MathF.Abs(q.X - 32f) <= (q.Y - 4f) * 0.42f && q.Y <= 62f, new Color32(120, 70, 10, 255));
        // The same wedge, slightly smaller, laid over the brown one to leave an outline: the tip
        // starts 6 higher, and at y = 58 the half width is 17.3 against 22.7.
        p.Shape(8f, 0f, 56f, 64f, q => q.Y >= 10f && MathF.Abs(q.X - 32f) <= (q.Y - 10f) * 0.36f && q.Y <= 58f, Gold);
        p.Disc(32f, 46f, 7f, Red);
        p.Texture.Apply();
        return new Sprite(p.Texture) { Name = "WheelPointer" };
    }

    /// <summary>The sector picture of a prize: a coin, a gem, a spin arrow, a balloon, a pan, a star or a cross.</summary>
    public static Sprite Picture(string prize)
    {
        // Prizes that look alike are folded into one key, so 1000, 2000 and 3000 are painted once.
        // Other names are their own key.
        string key = prize switch { "1000" or "2000" or "3000" => "coin", "100" or "200" => "gem", _ => prize };
        if (Pictures.TryGetValue(key, out var s)) return s;
        var p = new IconPainter(64, "Wheel_" + key);
        switch (key)
        {
            case "coin":
                p.Disc(32f, 32f, 28f, new Color32(170, 110, 10, 255));
                p.Disc(32f, 32f, 23f, Gold);
                p.Rect(28f, 18f, 36f, 46f, new Color32(170, 110, 10, 255));
                break;
            case "gem":
                // A sum of scaled distances of at most 1 gives a diamond, here 52 wide and 56
                // high; the pale one after it is smaller and sits 8 higher as a glint.
                p.Shape(4f, 4f, 60f, 60f, q => MathF.Abs(q.X - 32f) / 26f + MathF.Abs(q.Y - 32f) / 28f <= 1f, Teal);
                p.Shape(4f, 4f, 60f, 60f, q => MathF.Abs(q.X - 32f) / 12f + MathF.Abs(q.Y - 40f) / 12f <= 1f, new Color32(200, 255, 255, 255));
                break;
            case "spin":
                p.Ellipse(32f, 32f, 26f, 26f, new Color32(60, 200, 90, 255), inner: 0.62f);
                // Four straight cuts leave the arrow head at the ring's upper right: (40, 50) is
                // inside, while (60, 50) is out because its sum of 110 exceeds 104.
                p.Shape(36f, 40f, 62f, 62f, q => q.X >= 38f && q.Y >= 42f && q.X + q.Y <= 104f && q.Y - q.X >= -12f, new Color32(60, 200, 90, 255));
                break;
            case "balloon":
                p.Ellipse(32f, 38f, 20f, 24f, Red);
                // The string reaches up to 15 while the balloon's lowest point is 14, so they join
                // without a gap.
                p.Rect(31f, 2f, 33f, 15f, new Color32(230, 230, 230, 255));
                break;
            case "pan":
                p.Disc(26f, 34f, 20f, new Color32(40, 40, 46, 255));
                p.Disc(26f, 34f, 15f, new Color32(90, 90, 100, 255));
                p.Rect(42f, 30f, 62f, 38f, new Color32(120, 70, 30, 255));
                break;
            case "jackpot":
                p.Shape(0f, 0f, 64f, 64f, q => Star(q - new Vector2(32f, 32f), 30f, 13f), Gold);
                break;
            default:
                // Used for "lost" and for any name without a case. Points where both distances
                // from the centre nearly match form two diagonals: (42, 42) is in, (32, 44)
                // differs by 12 and is out.
                p.Shape(0f, 0f, 64f, 64f, q => MathF.Abs(MathF.Abs(q.X - 32f) - MathF.Abs(q.Y - 32f)) < 6f && MathF.Abs(q.X - 32f) < 24f, new Color32(180, 184, 196, 255));
                break;
        }
        p.Texture.Apply();
        s = new Sprite(p.Texture) { Name = "Wheel_" + key };
        Pictures[key] = s;
        return s;
    }

    /// <summary>
    /// Tests a point, given relative to the centre, against a five-pointed star whose radius limit
    /// swings between outer at the points and inner in the notches.
    /// </summary>
    private static bool Star(Vector2 q, float outer, float inner)
    {
        float r = q.Length();
        if (r > outer) return false;
        // Measured from straight up, which puts the first point at the top.
        float a = MathF.Atan2(q.X, q.Y);
        float k = MathF.Tau / 5f;
        // Folds the angle into one 72 degree slice; the added k is needed because the remainder of
        // a negative angle is negative. The result is 1 at a point and 0 midway between two. At 18
        // degrees it is 0.5, so with 30 and 13 the limit is 21.5.
        float f = MathF.Abs(((a % k) + k) % k - k * 0.5f) / (k * 0.5f);
        return r <= inner + (outer - inner) * f;
    }
}
