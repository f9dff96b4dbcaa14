using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.Content.Shop;
using Game.Foundation;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Game.Items;
using Game.PickUps;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace WindowProbe.Scenes;

/// <summary>
/// Probe scenes of the shop, played with simulated fingers and keys; screenshots go to "SHOP_SHOTS" or beside the
/// log ("--log FILE": FILE.shots), the steps to the log ("shop probe: ...").
/// <list type="bullet">
/// <item>"shop-menu": the menu's shop walked through its categories.</item>
/// <item>"shop-play": the menu's shop: a rifle bought (into its slot), its ammunition, a hoodie, a power-up, the
/// showroom turned; then the play scene: the rifle fired, the power-up run from the HUD's shop, a pedestrian shot and
/// the money he drops picked up.</item>
/// <item>"shop-restart": the menu of the next run, its shop opened on what was bought.</item>
/// <item>"shop-clicks": the menu's shop at a low frame rate, waiting for real clicks (the window test's xdotool).</item>
/// </list>
/// </summary>
internal static class ShopScenes
{
    public const int StartMoney = 20000;

    [ProbeScene("shop-menu")]
    private static void Menu(Scene scene) => Start<ShopTour>(money: true);

    [ProbeScene("shop-play")]
    private static void Play(Scene scene)
    {
        // The pedestrian it shoots and the money he drops are its own: the street's passers-by stay away.
        Game.Content.Traffic.TrafficContent.Off = true;
        Start<ShopPlay>(money: true);
    }

    [ProbeScene("shop-restart")]
    private static void Restart(Scene scene) => Start<ShopRestart>(money: false);

    [ProbeScene("shop-clicks")]
    private static void Clicks(Scene scene)
    {
        // A player who has played before: the menu offers CONTINUE.
        BaseProfile.StoreValue(true, NewGameCommand.GameStartedKey);
        var driver = Start<ShopClicks>(money: true);
        // A slow machine: the clicks land between frames.
        Application.TargetFrameRate = 12;
    }

    private static T Start<T>(bool money) where T : ShopScript, new()
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        if (money && !Preferences.HasKey("Money")) Preferences.SetInt("Money", StartMoney);
        var menu = MenuScene.BuildScreen();
        var o = new SceneObject(typeof(T).Name);
        SceneObject.DontDestroyOnLoad(o);
        var driver = o.AddComponent<T>();
        driver.Menu = menu;
        return driver;
    }
}

/// <summary>What the shop's scripts share: taps on screen elements, waits, screenshots, log lines.</summary>
internal abstract class ShopScript : Component
{
    public MenuScreen? Menu;

    protected string shots = "";

    protected override void OnStart()
    {
        shots = ProbeScript.ShotsFolder("SHOP_SHOTS", "shop-shots");
        StartRoutine(Run());
    }

    protected abstract IEnumerator Run();

    protected static void Say(string line) => Log.Info("shop probe: " + line);

    protected IEnumerator Shot(string name)
    {
        Screenshots.Request(Path.Combine(shots, name + ".png"));
        yield return null;
        yield return null;
    }

    /// <summary>A finger down on the middle of a screen element, held two frames, lifted.</summary>
    protected static IEnumerator Tap(Component? element, int finger = 3)
    {
        if (element?.Transform is not RectTransform rt)
        {
            Say("nothing to tap");
            yield break;
        }
        var r = rt.WorldRect;
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        SimulatedInput.BeginTouch(finger, at);
        yield return null;
        yield return null;
        SimulatedInput.EndTouch(finger);
        yield return null;
        yield return null;
    }

    protected ShopCategory? Category(string name) => Menu?.ShopScreen.Categories.Find(c => c.Name == name) ?? FindInScene<ShopCategory>(name);

    protected ShopItem? Entry(string name) => Menu?.ShopScreen.Entries.Find(c => c.Name == name) ?? FindInScene<ShopItem>(name);

    // The play scene's shop was built with that scene; its entries are found by name under its screen.
    private static T? FindInScene<T>(string name) where T : Component
    {
        var screen = ShopManager.Instance?.Links.Screen;
        if (screen == null) return null;
        foreach (var x in screen.GetComponentsInChildren<T>(true))
            if (x.Name == name) return x;
        return null;
    }

    protected static string Money() => (PlayerInfoManager.Instance?.GetInfoValue(PlayerInfoType.Money) ?? -1).ToString(CultureInfo.InvariantCulture);

    protected static IEnumerator Frames(int n) => ProbeScript.Frames(n);
}

/// <summary>Every category in turn with one of its entries, a screenshot each.</summary>
internal sealed class ShopTour : ShopScript
{
    protected override IEnumerator Run()
    {
        var menu = Menu!;
        yield return Frames(30);
        menu.ShopButton.Click();
        yield return Frames(40);
        yield return Shot("open");
        foreach (var (category, entry) in new[] { ("Rifles", "Ak74"), ("Suits", "ShadowSuit"), ("Accessories", "Shades"), ("Cars", "Sedan"), ("AmmoDivision", "Ammo556"), ("Powers", "HeroLanding"), ("PowerUps", "IronSkin"), ("Heavy", "Minigun"), ("Melee", "Axe"), ("Bonuses", "Vip2") })
        {
            Category(category)?.OnClick();
            yield return Frames(10);
            Entry(entry)?.OnClick();
            yield return Frames(50);
            yield return Shot(category.ToLowerInvariant());
        }
        // A quest's purchase: the frame on the target's category button, then on BUY once the entry is chosen.
        var highlights = menu.ShopScreen.Highlights;
        highlights.SetTargetItem(ItemsManager.Instance?.GetItem(200));
        highlights.ActivateShopButtonsHighlights(true);
        yield return Frames(20);
        yield return Shot("highlight-category");
        Category("AmmoDivision")?.OnClick();
        yield return Frames(5);
        Entry("Ammo9mm")?.OnClick();
        yield return Frames(20);
        yield return Shot("highlight-buy");
        menu.ShopScreen.Close.Click();
        yield return Frames(20);
        yield return Shot("highlight-shop-button");
    }
}

/// <summary>The whole road of a purchase, from the menu's shop into play.</summary>
internal sealed class ShopPlay : ShopScript
{
    private const int Ak74 = 111, Ammo762 = 203, Hoodie = 313, Rage = 600;

    protected override IEnumerator Run()
    {
        var menu = Menu!;
        var shop = menu.Shop.Shop;
        yield return Frames(40);
        yield return Tap(menu.ShopButton);
        yield return Frames(30);
        Say($"opened {shop.IsOpen} money {Money()}");
        yield return Shot("menu-shop");

        yield return Tap(Category("Rifles"));
        yield return Tap(Entry("Ak74"));
        yield return Frames(40);
        yield return Shot("rifle");
        string before = Money();
        yield return Tap(shop.Links.BuyButton);
        yield return Frames(10);
        Say($"bought rifle {ShopManager.BoughtAlredy(Ak74)} money {before} -> {Money()} dialog {menu.ShopScreen.WeaponDialog.SceneObject.ActiveSelf}");
        yield return Shot("slot-dialog");
        yield return Tap(menu.ShopScreen.WeaponDialog.DialogHelpers[3]);
        yield return Frames(5);
        Say($"rifle in slot 3: {PlayerStoreProfile.CurrentLoadout.Weapons.GetValueOrDefault("WeaponSlot3") == Ak74}");

        yield return Tap(Category("AmmoDivision"));
        yield return Tap(Entry("Ammo762"));
        yield return Tap(shop.Links.BuyButton);
        yield return Frames(5);
        Say($"7.62 owned {ShopManager.GetBIValue(Ammo762, false)}");

        yield return Tap(Category("Suits"));
        yield return Tap(Entry("StreetHoodie"));
        yield return Tap(shop.Links.BuyButton);
        yield return Frames(50);
        Say($"hoodie worn {PlayerStoreProfile.CurrentLoadout.Skin["BodyID"] == Hoodie}");
        yield return Shot("hoodie");

        // A drag across the open middle turns the hero round.
        var area = (RectTransform)menu.ShopScreen.DragArea.Transform;
        var r = area.WorldRect;
        float y = r.Y + r.Height * 0.5f;
        var turntable = PreviewManager.Instance?.GetTransform(PreviewDummyPositions.Wardrobe);
        float yawBefore = turntable != null ? Rotations.ToEuler(turntable.Rotation).Y : 0f;
        SimulatedInput.BeginTouch(5, new Vector2(r.X + r.Width * 0.3f, y));
        yield return null;
        for (int i = 1; i <= 12; i++)
        {
            SimulatedInput.MoveTouch(5, new Vector2(r.X + r.Width * (0.3f + 0.03f * i), y));
            yield return null;
        }
        SimulatedInput.EndTouch(5);
        yield return Frames(3);
        float yawAfter = turntable != null ? Rotations.ToEuler(turntable.Rotation).Y : 0f;
        Say($"turned by {GameMath.DeltaAngle(yawBefore, yawAfter):0} degrees");
        yield return Shot("turned");

        yield return Tap(Category("PowerUps"));
        yield return Tap(Entry("Rage"));
        yield return Tap(shop.Links.BuyButton);
        yield return Frames(5);
        Say($"rage owned {ShopManager.GetBIValue(Rage, false)} money {Money()}");
        yield return Tap(menu.ShopScreen.Close);
        yield return Frames(10);
        Say($"closed {!shop.IsOpen}");

        // Into play (as the play tests start it, without the new game's reset).
        GlobalContants.mode = EnableEnvironment.DayMode;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        while (PlayerManager.Instance?.Player == null || ShopManager.Instance is not { inited: true }) yield return null;
        yield return Frames(120);
        var controller = PlayerManager.Instance!.DefaultWeaponController!;
        Say($"play: slot 3 holds {controller.WeaponSet.WeaponInSlot(3)?.Name}");

        // The slot bar's fourth button takes the rifle in hand; Fire (left Ctrl) shoots it.
        var finger = HudScenes.ToWindow(HeroRangeDriver.SlotButton(3));
        SimulatedInput.BeginTouch(7, finger);
        yield return Frames(2);
        SimulatedInput.EndTouch(7);
        yield return Frames(10);
        var gun = controller.CurrentWeapon as RangedWeapon;
        int reserve = gun?.AmmoContainer?.AmmoCount ?? -1;
        Say($"in hand {controller.CurrentWeapon?.Name} ammo {gun?.AmmoCountText}");
        SimulatedInput.PressKey(Key.LeftControl);
        yield return Frames(40);
        yield return Shot("fire");
        yield return Frames(20);
        SimulatedInput.ReleaseKey(Key.LeftControl);
        yield return Frames(5);
        Say($"fired: ammo {gun?.AmmoCountText} cartridge {gun?.AmmoInCartridgeCount} reserve {reserve} -> {gun?.AmmoContainer?.AmmoCount}");

        // The HUD's shop: the power-up runs, its time shows under the weapon slots.
        var hudShop = ShopManager.Instance!;
        var shopButton = hudShop.Links.Screen != null ? FindHudShopButton() : null;
        yield return Tap(shopButton);
        yield return Frames(20);
        Say($"hud shop open {hudShop.IsOpen} paused {GameplayUtils.IsPausedBy(hudShop)}");
        yield return Tap(Category("PowerUps"));
        yield return Tap(Entry("Rage"));
        yield return Frames(5);
        yield return Tap(hudShop.Links.EquipButton);
        yield return Frames(5);
        var rage = ItemsManager.Instance?.GetItem<GameItemPowerUp>(Rage);
        Say($"rage running {rage?.isActive}");
        // VIP 1 for gems: the HUD's badge shows the shop's crown.
        PlayerInfoManager.Gems = 100;
        yield return Tap(Category("Bonuses"));
        yield return Tap(Entry("Vip1"));
        yield return Tap(hudShop.Links.BuyButton);
        yield return Frames(5);
        Say($"vip level {PlayerInfoManager.VipLevel} gems {PlayerInfoManager.Gems}");
        yield return Tap(FindInHud<Button>("TopBar", "Close"));
        yield return Frames(150);
        var status = FindAny<Tessaro.UI.PowerUpTimeStatusItem>();
        Say($"hud power-up time {status?.TimerText?.Text} left {rage?.RemainingDuration}");
        yield return Shot("powerup-hud");

        // A pedestrian in front of the hero, shot with the rifle; what he drops lies beside him.
        var player = PlayerManager.Instance!.Player!;
        var cam = Tessaro.Character.CameraManager.Instance?.RenderCamera;
        var ahead = cam != null ? Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0f, cam.Transform.Forward.Z)) : player.Transform.Forward;
        var at = player.Transform.Position + ahead * 4f;
        var npc = PoolManager.Instance.GetFromPool(Templates.Get("OfficeWorker")!, at, Rotations.LookRotation(-ahead)).GetComponent<HumanoidNPC>();
        var victim = npc?.StatusNpc;
        yield return Frames(20);
        // Counted before the shot: the money may fall within the hero's reach and be his before the walk onto it.
        string money = Money();
        SimulatedInput.PressKey(Key.LeftControl);
        var fell = at;
        // A dead pedestrian's body goes back to the pool (and comes back alive for the next one).
        for (int i = 0; i < 240 && victim != null && !victim.Dead && victim.SceneObject.ActiveInHierarchy; i++)
        {
            fell = victim.Transform.Position;
            yield return null;
        }
        SimulatedInput.ReleaseKey(Key.LeftControl);
        bool shot = victim != null && (victim.Dead || !victim.SceneObject.ActiveInHierarchy);
        if (victim != null && !shot) victim.OnHit(DamageType.Bullet, player, 100000f, victim.Transform.Position, ahead, 0f);
        yield return Frames(10);
        var manager = PickUpManager.Instance;
        PickUp? drop = null;
        if (manager != null)
            foreach (var p in manager.dropedPickup)
                if (p is MoneyPickup && p.SceneObject.ActiveInHierarchy && Vector3.Distance(p.Transform.Position, fell) < 3f) drop = p;
        Say($"pedestrian {(shot ? "shot" : "killed by the script")}, drop {drop?.GetType().Name} at {drop?.Transform.Position}");
        yield return Shot("drop");
        if (drop != null)
        {
            // Walk onto it: the hero stands two metres short of it facing it, then W carries him in.
            var to = drop.Transform.Position;
            var dir = Vector3.Normalize(new Vector3(to.X - player.Transform.Position.X, 0f, to.Z - player.Transform.Position.Z));
            var body = player.GetComponent<RigidBody>()!;
            body.Position = new Vector3(to.X, player.Transform.Position.Y, to.Z) - dir * 4f;
            body.Rotation = Rotations.LookRotation(dir);
            Physics.SyncTransforms();
            yield return Frames(5);
            SimulatedInput.PressKey(Key.W);
            for (int i = 0; i < 180 && drop.SceneObject.ActiveInHierarchy; i++) yield return null;
            SimulatedInput.ReleaseKey(Key.W);
            yield return Frames(5);
            Say($"picked up {!drop.SceneObject.ActiveInHierarchy} money {money} -> {Money()}, hero at {player.Transform.Position}, taken {PickUpManager.Instance?.PickupWasTaked(drop)}");
            yield return Shot("picked");
        }
        Say("done");
    }

    private static Button? FindHudShopButton() => FindInHud<Button>("Game", "Shop");

    private static T? FindInHud<T>(string parent, string name) where T : Component
    {
        foreach (var x in FindAll<T>())
            if (x.Name == name && x.Transform.Parent?.SceneObject.Name == parent) return x;
        return null;
    }

    private static T? FindAny<T>() where T : Component
    {
        foreach (var x in FindAll<T>())
            if (x.SceneObject.ActiveInHierarchy) return x;
        return null;
    }

    private static IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var x in root.GetComponentsInChildren<T>(true))
                    yield return x;
    }
}

/// <summary>The next run: what was bought is still owned and on.</summary>
internal sealed class ShopRestart : ShopScript
{
    protected override IEnumerator Run()
    {
        var menu = Menu!;
        yield return Frames(40);
        var loadout = PlayerStoreProfile.CurrentLoadout;
        Say($"restart: rifle owned {ShopManager.BoughtAlredy(111)} in slot 3 {loadout.Weapons.GetValueOrDefault("WeaponSlot3") == 111} 7.62 {ShopManager.GetBIValue(203, false)} hoodie worn {loadout.Skin["BodyID"] == 313} rage owned {ShopManager.GetBIValue(600, false)} money {Money()}");
        yield return Tap(menu.ShopButton);
        yield return Frames(10);
        yield return Tap(Category("Suits"));
        yield return Tap(Entry("StreetHoodie"));
        yield return Frames(50);
        Say($"hoodie entry says {Entry("StreetHoodie")?.StateText?.Text}");
        yield return Shot("restart-shop");
    }
}

/// <summary>
/// The menu's shop waiting for real clicks, then play after CONTINUE: it logs each change of what the screen shows,
/// and where the next buttons to click are ("where NAME x,y", window pixels from the top left).
/// </summary>
internal sealed class ShopClicks : ShopScript
{
    private const int Ak74 = 111;

    private readonly Dictionary<string, string> said = new();

    protected override IEnumerator Run()
    {
        var menu = Menu!;
        var shop = menu.Shop.Shop;
        yield return Frames(10);
        Say("ready");
        bool open = false, rifle = false, slotted = false, inPlay = false, inHand = false;
        GameItem? selected = null;
        string? category = null;
        bool dialog = false;
        while (true)
        {
            var play = PlayerManager.Instance?.DefaultWeaponController;
            if (!inPlay)
            {
                if (shop.IsOpen != open)
                {
                    open = shop.IsOpen;
                    Say($"open {open}");
                }
                if (shop.activeCategory?.Name != category)
                {
                    category = shop.activeCategory?.Name;
                    Say($"category {category}");
                }
                if (shop.CurrentGameItem != selected)
                {
                    selected = shop.CurrentGameItem;
                    Say($"selected {selected?.Name}");
                }
                if (!rifle && ShopManager.BoughtAlredy(Ak74))
                {
                    rifle = true;
                    Say($"bought rifle money {Money()}");
                }
                bool d = menu.ShopScreen.WeaponDialog.SceneObject.ActiveInHierarchy;
                if (d != dialog)
                {
                    dialog = d;
                    Say($"slot dialog {dialog}");
                }
                if (!slotted && PlayerStoreProfile.CurrentLoadout.Weapons.GetValueOrDefault("WeaponSlot3") == Ak74)
                {
                    slotted = true;
                    Say("rifle in slot 3: True");
                }
                if (dialog) Where("slot4", menu.ShopScreen.WeaponDialog.DialogHelpers[3].Button);
                if (open) Where("back", menu.ShopScreen.Close);
                if (!menu.Continue.IsDestroyed) Where("continue", menu.Continue);
            }
            if (!inPlay && play != null && ShopManager.Instance is { inited: true } && PlayerManager.Instance!.Player != null)
            {
                inPlay = true;
                yield return Frames(60);
                Say($"play: slot 3 holds {play.WeaponSet.WeaponInSlot(3)?.Name}");
                yield return Shot("clicks-play");
            }
            if (inPlay)
            {
                // The slot strip's fourth button, in window pixels from the top left.
                var at = HudScenes.ToWindow(HeroRangeDriver.SlotButton(3));
                Point("slotbar4", at.X, Screen.Height - at.Y);
                if (!inHand && play?.CurrentWeapon?.Name == "Ak74")
                {
                    inHand = true;
                    yield return Frames(10);
                    Say("in hand Ak74");
                    yield return Shot("clicks-in-hand");
                    yield return Frames(3);
                    Say("shot in hand");
                }
            }
            yield return null;
        }
    }

    // A shown, usable button's middle, said again only when it moved or came back.
    private void Where(string name, Button? button)
    {
        if (button == null || button.IsDestroyed || !button.IsActiveAndEnabled || !button.IsInteractable() || button.Transform is not RectTransform rt)
        {
            said.Remove(name);
            return;
        }
        var c = rt.WorldRect.Center;
        Point(name, c.X, Screen.Height - c.Y);
    }

    private void Point(string name, float x, float y)
    {
        string at = string.Create(CultureInfo.InvariantCulture, $"{x:0},{y:0}");
        if (said.TryGetValue(name, out var last) && last == at) return;
        said[name] = at;
        Say($"where {name} {at}");
    }
}
