using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent.Tutorial;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Game.Content.Missions;

/// <summary>
/// The tutorial scene's own share, over the play scene's HUD, shop and city: the dim and the overlay layers (on the
/// HUD and on the shop screen), a hint beside each control the script lifts, the WEAPON button that opens the weapon
/// choice, the checkpoint ahead of the start, the four practice policemen beyond it, the practice car's spawner and
/// marker, and the completion panel (PLAY goes on into the city, MAIN MENU back to the menu).
/// </summary>
public static class TutorialContent
{
    public const string OverlayName = "Tutorial", ShopOverlayName = "TutorialShop", LayerName = "ActiveControls";
    public const string WeaponButtonName = "WeaponChoice", PanelName = "TutorialComplete";
    public const string PoliceKind = "Cop";

    /// <summary>Shop rows the script walks through: the pistol and its rounds, and their tabs.</summary>
    public const int PistolId = 108, BulletsId = 200, PistolsTabId = 2, BulletsTabId = 5;

    /// <summary>
    /// Where things stand from the tutorial's start, along his facing (metres): the checkpoint, the policemen (a little right, under the
    /// crosshair of the camera over his right shoulder), the car.
    /// </summary>
    public static readonly Vector3 CheckPointAhead = new(0f, 0f, 12f), PoliceAhead = new(0.4f, 0f, 19f), CarAhead = new(6f, 0f, 14f);

    /// <summary>Health of a practice policeman: one shot or one throw puts him down.</summary>
    public const float PoliceHealth = 10f;

    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CheckPointColor = new(0.3f, 1f, 0.4f, 0.45f);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>Which side of its control a hint card stands on.</summary>
    public enum Side { Left, Right, Above, Below, Inside }

    /// <summary>A hint: the control's field in the script, its side, and its text (per step where one control serves two).</summary>
    public readonly record struct Hint(string Control, Side Side, string Text);

    /// <summary>The hints, as the player reads them, in the order of the script.</summary>
    public static readonly Hint[] Hints =
    {
        new(nameof(tutorialScript.joystick), Side.Right, "Walk to the green light: drag the stick (or W A S D)"),
        new(nameof(tutorialScript.shopBtn), Side.Below, "Tap SHOP"),
        new(nameof(tutorialScript.chooseWeaponBtn), Side.Right, "Tap the pistol"),
        new(nameof(tutorialScript.buyWeaponBtn), Side.Left, "BUY the pistol"),
        new(nameof(tutorialScript.weaponSlot), Side.Below, "Put it in the PISTOL slot"),
        new(nameof(tutorialScript.clickBulletBtn), Side.Right, "Now its rounds: tap 9 mm rounds"),
        new(nameof(tutorialScript.buyBulletBtn), Side.Left, "BUY the rounds"),
        new(nameof(tutorialScript.shopBackBtn), Side.Below, "BACK to the street"),
        new(nameof(tutorialScript.selectWeaponBtn), Side.Below, "Tap WEAPON to choose what you hold"),
        new(nameof(tutorialScript.clickPistolBtn), Side.Above, "Take the pistol"),
        new(nameof(tutorialScript.dragPanel), Side.Inside, "Drag here to aim"),
        new(nameof(tutorialScript.shootBtn), Side.Left, "Hold FIRE to shoot the policeman"),
        new(nameof(tutorialScript.netThrow), Side.Below, "Tap WEB to tie up the next one"),
        new(nameof(tutorialScript.balloonThrow), Side.Below, "Tap BALL to float him away"),
        new(nameof(tutorialScript.bubbleThrow), Side.Below, "Tap BUBBLE to trap the last one"),
        new(nameof(tutorialScript.getInCarBtn), Side.Left, "GET IN the car"),
        new(nameof(tutorialScript.raceBtn), Side.Left, "Hold GAS to drive"),
        new(nameof(tutorialScript.turnLeftBtn), Side.Right, "Turn the wheel to the left"),
        new(nameof(tutorialScript.brakeBtn), Side.Above, "BRAKE to stop"),
        new(nameof(tutorialScript.getOutCarBtn), Side.Left, "GET OUT of the car"),
    };

    /// <summary>Texts for the controls the script lifts twice: the buy button for the rounds, the wheel for the right turn.</summary>
    public static readonly (TutorialStep Step, string Control, string Text)[] SecondTexts =
    {
        (TutorialStep.BuyBulletBtn, nameof(tutorialScript.buyBulletBtn), "BUY the rounds"),
        (TutorialStep.PressLeftBtn, nameof(tutorialScript.turnLeftBtn), "Turn the wheel to the left"),
        (TutorialStep.PressRightBtn, nameof(tutorialScript.turnRightBtn), "Now to the right"),
    };

    /// <summary>What the play scene hands over.</summary>
    public sealed class Sources
    {
        public required RectTransform Hud;
        public required ControlsHud.Parts Controls;
        public required Button ShopButton;
        public required Shop.ShopScreenParts ShopScreen;
        public required Tessaro.Shop.ShopManager Shop;
        public required ChooseWeaponPanel? WeaponChoice;
        public required PlayerInteractionsManager Riders;
        public required Player? Hero;
        public required Vector3 Start;
        public required float Yaw;
    }

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        public tutorialScript Script = null!;
        public SceneObject CheckPoint = null!;
        public Button WeaponButton = null!;
        public Button Play = null!, Menu = null!;
        public TutorialCarSpawner Cars = null!;
    }

    /// <summary>What the last build made.</summary>
    public static Parts? Last { get; private set; }

    static TutorialContent() => StaticReset.Register(static () => Last = null);

    public static Parts Build(Sources s)
    {
        var parts = new Parts();
        // The request is taken: any later load of the city (a level, CONTINUE after the pause's MAIN MENU) is the city.
        GlobalContants.loadTutorial = false;
        var holder = new SceneObject("TutorialScript");
        holder.SetActive(false);
        var script = holder.AddComponent<tutorialScript>();
        parts.Script = script;

        // The overlay is the HUD's last child: over its controls, under the pause and result screens.
        var overlay = Layer(s.Hud, OverlayName);
        script.activeControls = Stretched(overlay, LayerName);
        var shopOverlay = Layer((RectTransform)s.ShopScreen.Screen.Transform, ShopOverlayName);
        script.activeControlShop = Stretched(shopOverlay, LayerName);

        parts.WeaponButton = MenuKit.Button(s.Hud, WeaponButtonName, "WEAPON", new Vector2(180f, 64f), fontSize: 30f);
        MenuKit.Put(parts.WeaponButton.RectTransform!, new Vector2(1f, 1f), new Vector2(-880f, -60f), new Vector2(180f, 64f), Middle);
        parts.WeaponButton.Transform.SetAsFirstSibling();
        if (s.WeaponChoice != null) parts.WeaponButton.OnClick.AddPersistentListener(s.WeaponChoice, nameof(ChooseWeaponPanel.OpenPanel));

        FindControls(script, s, parts.WeaponButton);
        Wire(script);
        AddHints(script);
        var pistol = Entry(s.ShopScreen, PistolId);
        var rounds = Entry(s.ShopScreen, BulletsId);
        script.StepRan += step =>
        {
            foreach (var (at, control, text) in SecondTexts)
                if (at == step) SetHint(Control(script, control), text);
            // Esc would close the shop before its BACK step and leave no control lifted to go on with: off until then.
            if (step == TutorialStep.ChoosePistol) BackButton.BackButtonsActive = false;
            if (step == TutorialStep.ShopBackBtn) BackButton.BackButtonsActive = true;
            // The slot to choose is in the shop's slot dialog: it opens under the dim with the slot lifted out of it.
            if (step == TutorialStep.ChooseWeaponSlot && pistol != null)
            {
                // A slot chosen for a weapon already in it takes the weapon off: the pistol a fresh hero carries
                // leaves its slot first, so the choice puts it back, as after a real purchase.
                if (Game.Items.StuffManager.Instance is { } stuff && stuff.AlredyEquiped(pistol, out var key)) stuff.UnequipWeapon(key);
                s.Shop.OpenDialogPanel(pistol);
            }
            if (step == TutorialStep.ChooseBullets)
            {
                s.Shop.CloseDialogPanel();
                PayForPractice(rounds);
            }
        };
        var steering = holder.AddComponent<TutorialSteering>();
        steering.tutorial = script;
        steering.wheel = script.turnLeftBtn?.SceneObject.GetComponent<Wheel>();

        var forward = Rotations.Euler(0f, s.Yaw, 0f);
        Vector3 Ahead(Vector3 v) => s.Start + Vector3.Transform(v, forward);
        parts.CheckPoint = BuildCheckPoint(Ahead(CheckPointAhead));
        if (s.Hero?.GetComponentInChildren<CharacterSensor>(true) is { } sensor) sensor.SceneObject.AddComponent<tutorialTrigger>().tutorial = script;
        else Log.Warning("TutorialContent: the hero has no trigger volume; the checkpoint will not open the shop");
        BuildPolice(script, Ahead(PoliceAhead), s.Yaw + 180f);
        parts.Cars = BuildCarSpawner(script, Ahead(CarAhead), s.Yaw, s.Riders.GetInVehicleButton);
        script.carSpawner = parts.Cars.SceneObject;
        (parts.Play, parts.Menu) = BuildPanel(script, overlay);

        holder.SetActive(true);
        Last = parts;
        return parts;
    }

    private static Game.Items.GameItem? Entry(Shop.ShopScreenParts screen, int id)
    {
        foreach (var e in screen.Entries)
            if (e.GameItem?.ID == id) return e.GameItem;
        return null;
    }

    /// <summary>A player short of the rounds' price gets the difference: the tutorial teaches buying, it does not test his purse.</summary>
    private static void PayForPractice(Game.Items.GameItem? rounds)
    {
        int price = rounds?.ShopVariables.price ?? 0;
        if (PlayerInfoManager.Instance == null || price <= 0 || rounds!.ShopVariables.gemPrice) return;
        int missing = price - PlayerInfoManager.Money;
        if (missing <= 0) return;
        PlayerInfoManager.Money += missing;
        Log.Info("Tutorial: " + missing + " $ given for the practice rounds");
    }

    // ---- the interface ----

    private static RectTransform Stretched(Transform parent, string name)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    private static RectTransform Layer(RectTransform parent, string name)
    {
        var overlay = Stretched(parent, name);
        overlay.SetAsLastSibling();
        UIFactory.Panel(overlay, "Dim", DimColor).RaycastTarget = true;
        return overlay;
    }

    private static void FindControls(tutorialScript script, Sources s, Button weaponButton)
    {
        var walk = s.Controls.Character.Transform.Find("WalkPage");
        var car = s.Controls.Car.Transform;
        script.joystick = walk?.Find("MoveJoystick");
        script.dragPanel = walk?.Find("LookArea");
        script.shootBtn = walk?.Find("Fire");
        script.netThrow = walk?.Find("Webthrow");
        script.balloonThrow = walk?.Find("Ballonthrow");
        script.bubbleThrow = walk?.Find("Bubblethrow");
        script.shopBtn = s.ShopButton.Transform;
        script.selectWeaponBtn = weaponButton.Transform;
        int pistolSlot = Array.IndexOf(Weapons.HeroWeapons.SlotLayout, WeaponSlotTypes.Additional);
        script.clickPistolBtn = s.WeaponChoice?.Transform.Find("Card/Slot" + pistolSlot);
        script.getInCarBtn = s.Riders.GetInVehicleButton?.Transform;
        script.getOutCarBtn = s.Riders.GetOutVehicleButton?.Transform;
        script.carControls = car;
        script.raceBtn = car.Find("Pedals/Gas");
        script.brakeBtn = car.Find("Pedals/Brake");
        script.turnLeftBtn = script.turnRightBtn = car.Find("SteeringWheel");

        foreach (var entry in s.ShopScreen.Entries)
        {
            if (entry.GameItem?.ID == PistolId) script.chooseWeaponBtn = entry.Transform;
            if (entry.GameItem?.ID == BulletsId) script.clickBulletBtn = entry.Transform;
        }
        foreach (var tab in s.ShopScreen.Categories)
        {
            if (tab.GameItem?.ID == PistolsTabId) script.pistolsTab = tab.SceneObject.GetComponent<Button>();
            if (tab.GameItem?.ID == BulletsTabId) script.bulletsTab = tab.SceneObject.GetComponent<Button>();
        }
        script.buyWeaponBtn = script.buyBulletBtn = s.Shop.Links.BuyButton?.Transform;
        var slots = s.ShopScreen.WeaponDialog.DialogHelpers;
        script.weaponSlot = pistolSlot >= 0 && pistolSlot < slots.Length ? slots[pistolSlot].Transform : null;
        script.shopBackBtn = s.ShopScreen.Close.Transform;
        foreach (var h in Hints)
            if (Control(script, h.Control) == null) Log.Warning("TutorialContent: no control for " + h.Control + "; its step cannot be pressed");
    }

    /// <summary>Each lifted control's press runs the step after it (the script ignores presses out of turn).</summary>
    private static void Wire(tutorialScript script)
    {
        Press(script.shopBtn, script.ChoosePistol);
        Press(script.chooseWeaponBtn, script.BuyPistol);
        // One BUY button for both purchases: the script's turn decides which step a press runs.
        Press(script.buyWeaponBtn, script.ChooseWeaponSlot);
        Press(script.buyBulletBtn, script.ShopBackBtn);
        Press(script.weaponSlot, script.ChooseBullets);
        Press(script.clickBulletBtn, script.BuyBulletBtn);
        Press(script.shopBackBtn, script.ClickWeaponChooseBtn);
        Press(script.selectWeaponBtn, script.ClickPistol);
        Press(script.clickPistolBtn, script.ClickShootBtn);
        Press(script.getInCarBtn, script.PressRaceBtn);
        Press(script.raceBtn, script.PressLeftBtn);
        Press(script.brakeBtn, script.PressCarOutBtn);
        Press(script.getOutCarBtn, script.ShowPanel);
    }

    // A button runs the step after its own action (the shop opens, then the step); a pad or a pedal on the finger going down.
    private static void Press(Transform? control, Action step)
    {
        if (control == null) return;
        if (control.SceneObject.GetComponent<Button>() is { } button) button.OnClick.AddListener(step);
        else (control.SceneObject.GetComponent<ButtonOnDown>() ?? control.SceneObject.AddComponent<ButtonOnDown>()).OnDownEvents.AddListener(step);
    }

    private static Transform? Control(tutorialScript script, string field) =>
        typeof(tutorialScript).GetField(field)?.GetValue(script) as Transform;

    private static void AddHints(tutorialScript script)
    {
        foreach (var h in Hints)
        {
            var control = Control(script, h.Control);
            if (control is not RectTransform rt || tutorialScript.HintOf(rt) != null) continue;
            var hint = HintCard(rt, h.Side, h.Text);
            // The stick's hint is on from the start: it says where to walk.
            hint.SetActive(h.Control == nameof(tutorialScript.joystick));
        }
    }

    private static SceneObject HintCard(RectTransform control, Side side, string text)
    {
        var size = new Vector2(MathF.Max(300f, text.Length * 17f + 60f), 78f);
        var (anchor, pivot, offset) = side switch
        {
            Side.Left => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f)),
            Side.Right => (new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f)),
            Side.Above => (new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 24f)),
            Side.Below => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -24f)),
            _ => (Middle, Middle, Vector2.Zero),
        };
        var card = UIFactory.Create(tutorialScript.HintName, control).Place(anchor, offset, size, pivot);
        var back = card.SceneObject.AddComponent<UIImage>();
        back.Sprite = UIFactory.RoundedSprite;
        back.Type = ImageType.Sliced;
        back.Color = MenuPalette.Card;
        back.RaycastTarget = false;
        var edge = UIFactory.Create("Edge", card);
        edge.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(8f, -16f), new Vector2(10f, 0f));
        var edgeImage = edge.SceneObject.AddComponent<UIImage>();
        edgeImage.Color = MenuPalette.Accent;
        edgeImage.RaycastTarget = false;
        var label = UIFactory.Label(card, "Text", text, 30f, TextAnchor.MiddleCenter, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        label.RectTransform!.Stretch(24f, 4f, 12f, 4f);
        return card.SceneObject;
    }

    private static void SetHint(Transform? control, string text)
    {
        var label = tutorialScript.HintOf(control)?.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = text;
    }

    private static (Button Play, Button Menu) BuildPanel(tutorialScript script, RectTransform overlay)
    {
        var panel = Stretched(overlay, PanelName);
        UIFactory.Panel(panel, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(panel, "Card", new Vector2(1000f, 560f));
        MenuKit.Title(card, "TUTORIAL COMPLETE", 76f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(940f, 110f), TextAnchor.MiddleCenter);
        MenuKit.Text(card, "Line", "You can walk, shop, fight and drive. The city is yours.", 34f, new Vector2(0.5f, 1f), new Vector2(0f, -215f),
            new Vector2(940f, 50f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        var exit = panel.SceneObject.AddComponent<TutorialExit>();
        exit.ToGame = panel.SceneObject.AddComponent<LoadSceneController>();
        exit.ToGame.SceneToLoad = Constants.Scenes.T00Environment;
        exit.ToMenu = panel.SceneObject.AddComponent<LoadSceneController>();
        exit.ToMenu.SceneToLoad = Constants.Scenes.T00Menu;
        var play = MenuKit.Button(card, "Play", "PLAY", new Vector2(400f, 110f), primary: true, fontSize: 46f);
        MenuKit.Put(play.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-220f, 110f), new Vector2(400f, 110f));
        play.OnClick.AddPersistentListener(exit, nameof(TutorialExit.Play));
        var menu = MenuKit.Button(card, "MainMenu", "MAIN MENU", new Vector2(400f, 110f), fontSize: 40f);
        MenuKit.Put(menu.RectTransform!, new Vector2(0.5f, 0f), new Vector2(220f, 110f), new Vector2(400f, 110f));
        menu.OnClick.AddPersistentListener(exit, nameof(TutorialExit.Menu));
        panel.SceneObject.SetActive(false);
        script.completeTutorialPanel = panel.SceneObject;
        return (play, menu);
    }

    // ---- the world ----

    /// <summary>A green column of light on a ring, its trigger 1.5 m round, named as the hero's trigger looks for.</summary>
    private static SceneObject BuildCheckPoint(Vector3 at)
    {
        var root = new SceneObject(tutorialTrigger.CheckPointName) { Layer = GameLayers.Trigger };
        root.Transform.Position = Ground(at);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 1.5f;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        var column = Primitives.CreateObject(PrimitiveType.Cylinder, "Column", root.Transform, Material.CreateUnlit(CheckPointColor));
        column.Transform.LocalPosition = new Vector3(0f, 3.5f, 0f);
        column.Transform.LocalScale = new Vector3(1.8f, 3.5f, 1.8f);
        var ring = Primitives.CreateObject(PrimitiveType.Cylinder, "Ring", root.Transform, Material.CreateUnlit(CheckPointColor with { A = 0.85f }));
        ring.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        ring.Transform.LocalScale = new Vector3(3f, 0.03f, 3f);
        return root;
    }

    /// <summary>Four policemen side by side, facing the checkpoint, off until their step; each goes down for good.</summary>
    private static void BuildPolice(tutorialScript script, Vector3 at, float yaw)
    {
        Npcs.NpcScene.PrewarmPools(new[] { (PoliceKind, false), (PoliceKind, false), (PoliceKind, false), (PoliceKind, false) });
        var template = Templates.Get(PoliceKind);
        var pool = Singleton<PoolManager>.Current;
        if (template == null || pool == null)
        {
            Log.Warning("TutorialContent: no " + PoliceKind + " to practise on; the fight steps cannot be played");
            return;
        }
        var found = new SceneObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var o = pool.GetFromPool(template, Ground(at), Rotations.Euler(0f, yaw, 0f));
            o.Name = "PracticePolice" + (i + 1);
            if (o.GetComponentInChildren<HumanoidStatusNPC>(true) is { } status)
            {
                status.Health.Max = status.Health.Current = PoliceHealth;
                // Down is down: a practice policeman does not get up again.
                status.RagdollWakeUper = null;
            }
            o.SetActive(false);
            var flags = o.AddComponent<PoliceOnDisbale>();
            flags.tutorial = script;
            flags.isWebThrow = i == 0;
            flags.isBalloonThrow = i == 1;
            flags.isBubbleThrow = i == 2;
            flags.isCarSpawn = i == 3;
            found[i] = o;
        }
        (script.police1, script.police2, script.police3, script.police4) = (found[0], found[1], found[2], found[3]);
    }

    private static TutorialCarSpawner BuildCarSpawner(tutorialScript script, Vector3 at, float yaw, SceneObject? getIn)
    {
        var o = new SceneObject("CarSpawner");
        o.SetActive(false);
        o.Transform.SetPositionAndRotation(Ground(at) + new Vector3(0f, 0.3f, 0f), Rotations.Euler(0f, yaw, 0f));
        var spawner = o.AddComponent<TutorialCarSpawner>();
        spawner.Spawn = (p, r) =>
        {
            var car = Vehicles.VehicleContent.Spawn(Vehicles.VehicleContent.Sedan, p, r);
            if (car == null) return null;
            var marker = new SceneObject("CarMarker", car.Transform) { Layer = GameLayers.Effects };
            marker.SetActive(false);
            var ring = Primitives.CreateObject(PrimitiveType.Cylinder, "Ring", marker.Transform, Material.CreateUnlit(CheckPointColor));
            ring.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
            ring.Transform.LocalScale = new Vector3(6f, 0.03f, 7f);
            var flags = marker.AddComponent<PoliceOnDisbale>();
            flags.tutorial = script;
            flags.isGetInCar = true;
            var watch = car.SceneObject.AddComponent<TutorialCarMarker>();
            watch.Marker = marker;
            watch.GetIn = getIn;
            return car.SceneObject;
        };
        return spawner;
    }

    /// <summary>The ground under a point (the city's streets), else the point.</summary>
    private static Vector3 Ground(Vector3 at) =>
        Physics.Raycast(new Ray(at + new Vector3(0f, 20f, 0f), -Vectors.Up), out var hit, 60f, Npcs.NpcContent.GroundMask, QueryTriggerInteraction.Ignore) ? hit.Point : at;
}
