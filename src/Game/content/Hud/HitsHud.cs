using System.Numerics;
using Engine;
using Game.Content.Effects;
using Game.Content.Scenes;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Game.Content.Hud;

/// <summary>
/// The play scene's aiming, hits and death: the crosshair and its auto-aim switch (on the pause card), the message
/// log, the screen's blood splash, the shared hit effects, the factions and the level manager the kills pay
/// through, and the death's interface (the revive offer over everything, and the death panel with its black screen
/// and message) wired to the scene's <see cref="PlayerDieManager"/> with the city's hospital, police station and
/// ports as respawn points.
/// </summary>
public static class HitsHud
{
    public const string CrosshairName = "Crosshair", RevivePanelName = "RevivePanel", DeadPanelName = "DeadPanel";
    public const string LogName = "MessageLog", LogLineTemplate = "InGameLogLine", SplashName = "BloodSplash";
    public const string DeadMessage = "YOU DIED";

    /// <summary>Where the crosshair sits on the 1920 x 1080 reference, from the screen centre (a little above it).</summary>
    public static readonly Vector2 CrosshairOffset = new(0f, 60f);

    public static readonly Color ReviveShade = new(0.25f, 0f, 0f, 0.55f);

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        public TargetManager Aim = null!;
        public PlayerDieManager Death = null!;
        public InGameLogManager Log = null!;
        public Button Revive = null!, GiveUp = null!;
        public Toggle AutoAim = null!;
    }

    /// <summary>What the last build made (probes press its buttons).</summary>
    public static Parts? Last { get; private set; }

    static HitsHud() => StaticReset.Register(static () => Last = null);

    /// <summary>Builds it all on the HUD canvas: <paramref name="hud"/> is the HUD panel, <paramref name="pauseCard"/> the pause screen's card.</summary>
    public static Parts Build(Canvas canvas, MenuPanelManager panels, Transform hud, RectTransform? pauseCard)
    {
        var parts = new Parts();
        SceneManagers.Ensure<FactionsManager>();
        SceneManagers.Ensure<LevelManager>();
        SceneManagers.Ensure<PoolManager>();
        HitEffectsContent.Build();

        var splash = UIFactory.Panel(hud, SplashName, new Color(0.7f, 0f, 0f, 0f), new Sprite(Vignette(128)));
        splash.RaycastTarget = false;
        splash.SceneObject.AddComponent<BloodScreenSplash>();

        parts.Aim = BuildCrosshair(hud);
        parts.AutoAim = BuildAutoAimToggle(pauseCard, parts.Aim);
        parts.Log = BuildLog(hud);
        BuildDeath(canvas, panels, parts);
        Last = parts;
        return parts;
    }

    // ---- crosshair ----

    private static TargetManager BuildCrosshair(Transform hud)
    {
        var home = UIFactory.Create("CrosshairStart", hud).Place(new Vector2(0.5f, 0.5f), CrosshairOffset, new Vector2(8f, 8f), new Vector2(0.5f, 0.5f));
        var cross = UIFactory.Create(CrosshairName, hud).Place(new Vector2(0.5f, 0.5f), CrosshairOffset, new Vector2(72f, 72f), new Vector2(0.5f, 0.5f));
        var image = cross.SceneObject.AddComponent<UIImage>();
        image.Sprite = new Sprite(CrosshairTexture(64)) { Name = "Crosshair" };
        image.RaycastTarget = false;

        // One aiming manager per scene: a part built earlier (the weapons) may have made it already.
        var aim = TargetManager.Instance;
        if (aim == null)
        {
            aim = SceneManagers.Ensure<TargetManager>();
            aim.ShootingLayerMask = Mask(0, Layers.Water, GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject,
                GameLayers.SmallDynamic, GameLayers.BigDynamic, GameLayers.Ragdoll, GameLayers.Character, GameLayers.Player, GameLayers.Vehicle);
        }
        aim.CrosshairImage = image;
        aim.CrosshairStart = home;
        aim.autoAimPositioningSpeed = 8f;
        // Never the hero himself (the camera's ray passes close by him).
        aim.AimingLayerMask = Mask(0, GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, GameLayers.BigDynamic,
            GameLayers.Character, GameLayers.Vehicle);
        return aim;
    }

    private static Toggle BuildAutoAimToggle(RectTransform? card, TargetManager aim)
    {
        // The card grows at the bottom by a row for the switch (its heading is anchored to the top, its buttons to the middle).
        if (card != null) card.SizeDelta += new Vector2(0f, 90f);
        var toggle = UIFactory.Toggle(card ?? (Transform)aim.CrosshairImage!.Transform.Parent!, "AutoAim", "AUTO AIM", true, 34f);
        MenuKit.Put(toggle.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(240f, 64f), new Vector2(0.5f, 0.5f));
        toggle.OnValueChanged.AddPersistentListener(aim, nameof(TargetManager.ChangeAutoAim));
        aim.AutoAimToggle = toggle;
        return toggle;
    }

    // ---- message log ----

    internal static InGameLogManager BuildLog(Transform hud)
    {
        if (!Templates.Exists(LogLineTemplate)) Templates.Register(LogLineTemplate, BuildLogLine);
        var panel = UIFactory.Create(LogName, hud).Place(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 300f), new Vector2(0.5f, 0.5f));
        var start = UIFactory.Create("StartTextPosition", panel).Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(900f, 60f), new Vector2(0.5f, 0.5f));
        var log = panel.SceneObject.AddComponent<InGameLogManager>();
        log.TextSample = Templates.Get(LogLineTemplate);
        log.InGameLogPanel = panel;
        log.StartTextPosition = start;
        log.StartedShowTime = 0.35f;
        log.MessageLifeTime = 3f;
        return log;
    }

    private static SceneObject BuildLogLine()
    {
        var rt = UIFactory.Create(LogLineTemplate);
        rt.SetLayout(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(900f, 60f), Vector2.Zero);
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 48f;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        rt.SceneObject.AddComponent<LogLineMotion>();
        return rt.SceneObject;
    }

    // ---- death ----

    private static void BuildDeath(Canvas canvas, MenuPanelManager panels, Parts parts)
    {
        var death = SceneManagers.Ensure<PlayerDieManager>();
        parts.Death = death;

        var dead = MenuKit.Panel(canvas.Transform, DeadPanelName);
        var black = UIFactory.Panel(dead.Transform, "BlackScreen", new Color(0f, 0f, 0f, 0f));
        black.RaycastTarget = true;
        var message = MenuKit.Text(dead.Transform, "DeadMessage", "", 120f, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1600f, 180f),
            TextAnchor.MiddleCenter, new Color(0.85f, 0.1f, 0.08f), bold: true);

        var offer = UIFactory.Create(RevivePanelName, canvas.Transform);
        offer.Stretch();
        UIFactory.Panel(offer, "Shade", ReviveShade);
        var card = MenuKit.Card(offer, "Card", new Vector2(900f, 560f));
        MenuKit.Title(card, "YOU ARE DOWN", 84f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(840f, 110f), TextAnchor.MiddleCenter);
        MenuKit.Text(card, "Offer", "Watch a short video to get back up right here.", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -210f),
            new Vector2(840f, 60f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        parts.Revive = MenuKit.Button(card, "Revive", "REVIVE (WATCH AD)", new Vector2(560f, 120f), primary: true, fontSize: 46f);
        MenuKit.Put(parts.Revive.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 120f));
        parts.Revive.OnClick.AddPersistentListener(death, nameof(PlayerDieManager.ReviveButton));
        parts.GiveUp = MenuKit.Button(card, "GiveUp", "NO THANKS", new Vector2(420f, 96f), fontSize: 38f);
        MenuKit.Put(parts.GiveUp.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(420f, 96f));
        parts.GiveUp.OnClick.AddPersistentListener(death, nameof(PlayerDieManager.GiveUpButton));
        // Back (Escape) answers the offer: the offer is the top-most panel while it shows.
        parts.GiveUp.SceneObject.AddComponent<BackButton>();
        var notice = MenuKit.Text(card, "NoAdNotice", "", 30f, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(860f, 50f),
            TextAnchor.MiddleCenter, MenuPalette.Accent);
        notice.SceneObject.SetActive(false);
        offer.SceneObject.SetActive(false);

        death.Links.MenuManager = panels;
        death.Links.DeadPanel = dead;
        death.Links.revivePanel = offer.SceneObject;
        death.Links.BlackScreen = black;
        death.Links.DeadMessageText = message;
        death.Links.ReviveNotice = notice;
        death.DeadMessage = DeadMessage;
        death.BlackScreenLevel = 1f;
        death.FadeSpeed = 1.5f;
        death.TextTypingDelay = 0.12f;
        death.WaitingTime = 1.2f;

        var places = SceneQuery.Find(City.CityGame.PlacesName)?.Transform;
        death.HospitalRessurectPoint = places?.Find("Hospital")?.SceneObject;
        death.PoliceRessurectPoint = places?.Find("PoliceStation")?.SceneObject;
        var ports = new List<SceneObject?>();
        for (int i = 0; places != null && i < places.ChildCount; i++)
            if (places.GetChild(i).Name.StartsWith("Port", StringComparison.Ordinal)) ports.Add(places.GetChild(i).SceneObject);
        death.Ports = ports.ToArray();
        if (death.HospitalRessurectPoint == null) Engine.Log.Warning("HitsHud: the city has no hospital; the hero respawns where he falls");
    }

    // ---- pictures ----

    /// <summary>A white ring with four ticks and a dot: the crosshair (tinted by its image colour).</summary>
    private static Texture2D CrosshairTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "Crosshair", WrapMode = TextureWrapMode.Clamp };
        float c = size * 0.5f, ring = size * 0.3f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = GameMath.Clamp01(2.2f - MathF.Abs(r - ring));
                bool tick = (MathF.Abs(dx) < 2f || MathF.Abs(dy) < 2f) && r > ring + 3f && r < size * 0.48f;
                if (tick) a = 1f;
                if (r < 2.2f) a = 1f;
                // A dark rim keeps it readable over a bright sky.
                float rim = GameMath.Clamp01(3.4f - MathF.Abs(r - ring)) * 0.5f;
                float v = a > 0.01f ? 1f : 0f;
                t.SetPixel(x, y, new Color32((byte)(255 * v), (byte)(255 * v), (byte)(255 * v), (byte)(255 * MathF.Max(a, rim))));
            }
        t.Apply();
        return t;
    }

    /// <summary>Clear in the middle, solid at the edges: the screen's blood splash (tinted red).</summary>
    private static Texture2D Vignette(int size)
    {
        var t = new Texture2D(size, size) { Name = "Vignette", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = GameMath.Clamp01((d - 0.55f) / 0.6f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * a * a)));
            }
        t.Apply();
        return t;
    }

    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }
}
