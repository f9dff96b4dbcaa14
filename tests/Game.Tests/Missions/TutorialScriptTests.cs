/*
 * Builds a bare HUD and shop, wires them into a tutorialScript and plays the tutorial by making
 * the calls that buttons, the checkpoint, the policemen and the car marker make in play. The
 * constructor fills the fields while the script's object is inactive, then switches it on and runs
 * a frame, so a test begins at UseJoyStick. Script() holds the steps in order and RunTo plays them
 * from the top up to a chosen one. Checks look at the current step, at whether a control is on the
 * overlay, at its hint and at the parent it returns to. Timed steps are reached by running frames.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent.Tutorial;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// The tutorial's script over a small HUD and shop (one bare control per field, each with its hint): the steps in
/// order with the control each lifts, out-of-turn calls doing nothing, the checkpoint trigger, the practice
/// policemen and the car's marker, and the timed steps (the race button 3 s after get-in, the way out, the panel).
/// </summary>
public sealed class TutorialScriptTests : IDisposable
{
    /// <summary>
    /// Seconds divides by this same 0.1, so the two have to change together.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);
    private readonly tutorialScript script;
    /// <summary>
    /// Kept as fields because the tests check which parent a control returns to once it is put
    /// back.
    /// </summary>
    private readonly Transform hud, shop, riders, pedals;
    private readonly SceneObject checkPoint, marker;

    public TutorialScriptTests()
    {
        var canvas = UIFactory.Canvas("Canvas");
        hud = UIFactory.Create("Game", canvas.Transform);
        shop = UIFactory.Create("Shop", canvas.Transform);
        riders = UIFactory.Create("Riders", hud);
        var car = UIFactory.Create("CarPanel", hud);
        pedals = UIFactory.Create("Pedals", car);
        var holder = new SceneObject("Tutorial");
        // Inactive until the fields are filled, so the script doesn't start up on missing
        // controls.
        holder.SetActive(false);
        script = holder.AddComponent<tutorialScript>();
        script.activeControls = UIFactory.Create("ActiveControls", canvas.Transform);
        script.activeControlShop = UIFactory.Create("ActiveControlShop", canvas.Transform);
        // The stick is the first step's control, so its hint alone starts out visible.
        script.joystick = Control(hud, "MoveJoystick", hintOn: true);
        script.dragPanel = Control(hud, "LookArea");
        script.shopBtn = Control(hud, "Shop");
        script.selectWeaponBtn = Control(hud, "Weapon");
        script.clickPistolBtn = Control(hud, "Slot1");
        script.shootBtn = Control(hud, "Fire");
        script.netThrow = Control(hud, "Webthrow");
        script.balloonThrow = Control(hud, "Ballonthrow");
        script.bubbleThrow = Control(hud, "Bubblethrow");
        script.getInCarBtn = Control(riders, "GetIn");
        script.getOutCarBtn = Control(riders, "GetOut");
        // Hidden from the start, so that a test can see the script bring it up on the way out.
        script.getOutCarBtn.SceneObject.SetActive(false);
        script.carControls = car;
        script.raceBtn = Control(pedals, "Gas");
        script.brakeBtn = Control(pedals, "Brake");
        script.turnLeftBtn = Control(car, "WheelLeft");
        script.turnRightBtn = Control(car, "WheelRight");
        script.chooseWeaponBtn = Control(shop, "Glock");
        script.buyWeaponBtn = Control(shop, "BuyButton");
        script.weaponSlot = Control(shop, "Equip");
        script.clickBulletBtn = Control(shop, "Ammo9mm");
        script.buyBulletBtn = Control(shop, "BuyBullets");
        script.shopBackBtn = Control(shop, "Close");
        // The flag tells which step begins when that policeman is switched off: the first leads to
        // the web throw, the second to the balloon, the third to the bubble and the fourth to the
        // car.
        script.police1 = Police("Police1", p => p.isWebThrow = true);
        script.police2 = Police("Police2", p => p.isBalloonThrow = true);
        script.police3 = Police("Police3", p => p.isBubbleThrow = true);
        script.police4 = Police("Police4", p => p.isCarSpawn = true);
        script.carSpawner = new SceneObject("CarSpawner");
        script.carSpawner.SetActive(false);
        marker = new SceneObject("CarMarker");
        // Switched off before the component is added, so that set-up doesn't itself trigger the
        // get-in step, which begins when the marker comes on.
        marker.SetActive(false);
        marker.AddComponent<PoliceOnDisbale>().tutorial = script;
        marker.GetComponent<PoliceOnDisbale>()!.isGetInCar = true;
        script.completeTutorialPanel = new SceneObject("Complete");
        script.completeTutorialPanel.SetActive(false);
        checkPoint = new SceneObject(tutorialTrigger.CheckPointName);
        // All references are in place by now, so the script can start and lift the stick.
        holder.SetActive(true);
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Makes a control with a hint child under the name the script searches for. The label inside
    /// matters too, as the script rewrites the stick's text for the walk to the car.
    /// </summary>
    private static RectTransform Control(Transform parent, string name, bool hintOn = false)
    {
        var rt = UIFactory.Create(name, parent);
        var hint = UIFactory.Create(tutorialScript.HintName, rt);
        UIFactory.Label(hint, "Text", "hint", 20f);
        hint.SceneObject.SetActive(hintOn);
        return rt;
    }

    /// <summary>
    /// The object is inactive before the component is added, and the script and flag are set before
    /// anything switches it on. Going inactive is what starts a step in play, so set-up must not
    /// look like a defeated policeman.
    /// </summary>
    private SceneObject Police(string name, Action<PoliceOnDisbale> flags)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var p = o.AddComponent<PoliceOnDisbale>();
        p.tutorial = script;
        flags(p);
        return o;
    }

    /// <summary>
    /// A missing control counts as not lifted, so a forgotten field fails the assertion instead of
    /// throwing.
    /// </summary>
    private bool Lifted(Transform? control) => control != null && script.OnOverlay(control);

    /// <summary>
    /// Comparing with true turns a missing hint into false.
    /// </summary>
    private static bool HintOn(Transform? control) => tutorialScript.HintOf(control)?.ActiveSelf == true;

    /// <summary>
    /// Converts game time to frames, 2.8 s being 28. Rounding keeps a quotient just under a whole
    /// number from losing a frame in the cast.
    /// </summary>
    private void Seconds(float s) => fx.RunFrames((int)MathF.Round(s / 0.1f));

    /// <summary>
    /// The checkpoint's name reuses the shared object, so a test can see it switched off
    /// afterwards; another name gets an object of its own. The trigger is called directly, without
    /// physics.
    /// </summary>
    private void Enter(string name)
    {
        var o = name == tutorialTrigger.CheckPointName ? checkPoint : new SceneObject(name);
        var trigger = new SceneObject("Sensor").AddComponent<tutorialTrigger>();
        trigger.tutorial = script;
        trigger.Entered(o);
    }

    // Each step with what starts it in play, and the control it leaves on the overlay with its hint.
    private (Action Start, TutorialStep Step, Func<Transform?> Up)[] Script() => new (Action, TutorialStep, Func<Transform?>)[]
    {
        (() => Enter(tutorialTrigger.CheckPointName), TutorialStep.OpenShop, () => script.shopBtn),
        (script.ChoosePistol, TutorialStep.ChoosePistol, () => script.chooseWeaponBtn),
        (script.BuyPistol, TutorialStep.BuyPistol, () => script.buyWeaponBtn),
        (script.ChooseWeaponSlot, TutorialStep.ChooseWeaponSlot, () => script.weaponSlot),
        (script.ChooseBullets, TutorialStep.ChooseBullets, () => script.clickBulletBtn),
        (script.BuyBulletBtn, TutorialStep.BuyBulletBtn, () => script.buyBulletBtn),
        (script.ShopBackBtn, TutorialStep.ShopBackBtn, () => script.shopBackBtn),
        (script.ClickWeaponChooseBtn, TutorialStep.ClickWeaponChooseBtn, () => script.selectWeaponBtn),
        (script.ClickPistol, TutorialStep.ClickPistol, () => script.clickPistolBtn),
        (script.ClickShootBtn, TutorialStep.ClickShootBtn, () => script.shootBtn),
        (() => script.police1!.SetActive(false), TutorialStep.WebThrow, () => script.netThrow),
        (() => script.police2!.SetActive(false), TutorialStep.BalloonThrow, () => script.balloonThrow),
        (() => script.police3!.SetActive(false), TutorialStep.BubbleThrow, () => script.bubbleThrow),
        (() => script.police4!.SetActive(false), TutorialStep.SpawnCar, () => script.joystick),
        (() => marker.SetActive(true), TutorialStep.SitInCar, () => script.getInCarBtn),
    };

    /// <summary>
    /// Plays the table from its first entry, the chosen step included. Calling it again later in a
    /// test works because calls for steps already passed do nothing. A step that isn't in the
    /// table, such as UseJoyStick, would play the table to its end.
    /// </summary>
    private void RunTo(TutorialStep last)
    {
        foreach (var (start, step, _) in Script())
        {
            start();
            if (step == last) return;
        }
    }

    [Fact]
    public void Each_step_puts_back_the_control_before_and_lifts_the_next_with_its_hint()
    {
        Assert.Equal(TutorialStep.UseJoyStick, script.Step);
        Assert.True(Lifted(script.joystick));
        // Follows the control lifted last, so that each pass can check it was lowered and its hint
        // hidden.
        Transform? before = script.joystick;
        foreach (var (start, step, up) in Script())
        {
            start();
            Assert.Equal(step, script.Step);
            Assert.True(Lifted(up()), step + " lifts " + up()?.SceneObject.Name);
            Assert.True(HintOn(up()), step + " shows the hint of " + up()?.SceneObject.Name);
            Assert.False(Lifted(before), step + " puts back " + before?.SceneObject.Name);
            Assert.False(HintOn(before), step + " hides the hint of " + before?.SceneObject.Name);
            before = up();
        }
        // The stick is lifted twice, first for walking and then at SpawnCar with this new text.
        // Its hint is hidden again by now, but the text stays.
        Assert.Equal("Go near to car", tutorialScript.HintOf(script.joystick)!.GetComponentInChildren<Label>(true)!.Text);
        Assert.True(script.carSpawner!.ActiveSelf);
    }

    [Fact]
    public void The_stick_goes_off_at_the_shop_and_back_on_for_the_walk_to_the_car()
    {
        // Added after the script has started, so the script has to look the component up when the
        // step comes.
        var stick = script.joystick!.SceneObject.AddComponent<Joystick>();
        RunTo(TutorialStep.OpenShop);
        Assert.False(stick.Enabled);
        Assert.False(HintOn(script.joystick));
        Assert.Equal(hud, script.joystick.Parent);
        // Starts over from the checkpoint; the first call is out of turn by now and changes
        // nothing.
        RunTo(TutorialStep.SpawnCar);
        Assert.True(stick.Enabled);
    }

    [Fact]
    public void The_practice_policemen_come_one_after_another()
    {
        RunTo(TutorialStep.ClickShootBtn);
        Assert.True(script.police1!.ActiveSelf);
        Assert.False(script.police2!.ActiveSelf);
        // The shoot step lifts the look area together with the fire button, since aiming needs
        // both.
        Assert.True(Lifted(script.dragPanel));
        Assert.True(HintOn(script.dragPanel));
        // Switching the policeman off starts the web throw step, which brings on the next one.
        script.police1.SetActive(false);
        Assert.True(script.police2.ActiveSelf);
        Assert.False(script.police3!.ActiveSelf);
        // The fire button goes back as soon as the following step begins.
        Assert.Equal(hud, script.shootBtn!.Parent);
        script.police2.SetActive(false);
        Assert.False(script.police2.ActiveSelf);
        Assert.True(script.police3.ActiveSelf);
        script.police3.SetActive(false);
        Assert.True(script.police4!.ActiveSelf);
    }

    // Every call out of its turn, at a few points of the script: the step stays and nothing moves.
    public static TheoryData<TutorialStep> Points => new() { TutorialStep.UseJoyStick, TutorialStep.ChooseBullets, TutorialStep.WebThrow, TutorialStep.SitInCar };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_press_on_a_control_that_is_not_lifted_does_nothing(TutorialStep at)
    {
        // UseJoyStick is where the constructor leaves the script and has no entry in the table.
        if (at != TutorialStep.UseJoyStick) RunTo(at);
        // Method groups rather than lambdas, because the loop below reads each delegate's method
        // name.
        var steps = new Action[]
        {
            script.OpenShop, script.ChoosePistol, script.BuyPistol, script.ChooseWeaponSlot, script.ChooseBullets, script.BuyBulletBtn,
            script.ShopBackBtn, script.ClickWeaponChooseBtn, script.ClickPistol, script.ClickShootBtn, script.WebThrow, script.BalloonThrow,
            script.BubbleThrow, script.SpawnCar, script.SitInCar, script.PressRaceBtn, script.RaceBtn, script.PressLeftBtn,
            script.PressRightBtn, script.PressBrakeBtn, script.PressCarOutBtn, script.DriveTheCar, script.ShowPanel,
        };
        // The one call that is in turn is the following enum value, found by name, so step and
        // method names have to agree.
        var next = (TutorialStep)((int)at + 1);
        var lifted = Names(script.activeControls!);
        foreach (var step in steps)
        {
            // Leaves out the call that would rightly advance the script. After SitInCar there are
            // two, PressRaceBtn and DriveTheCar; since && binds tighter than ||, DriveTheCar is
            // left out at that point alone.
            if (step.Method.Name == next.ToString() || step.Method.Name == nameof(tutorialScript.DriveTheCar) && at == TutorialStep.SitInCar) continue;
            step();
            Assert.Equal(at, script.Step);
        }
        // The step staying put isn't enough: a call could still have moved a control on or off the
        // overlay.
        Assert.Equal(lifted, Names(script.activeControls!));
    }

    /// <summary>
    /// Names come in child order, so comparing two lists also shows a changed order.
    /// </summary>
    private static List<string> Names(Transform layer)
    {
        var names = new List<string>();
        for (int i = 0; i < layer.ChildCount; i++) names.Add(layer.GetChild(i).SceneObject.Name);
        return names;
    }

    /// <summary>
    /// The first name differs from the right one by a single capital, which shows that the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Checkpoint")]
    [InlineData("QwestPoint")]
    [InlineData("")]
    public void A_trigger_not_named_CheckPoint_does_nothing(string name)
    {
        Enter(name);
        Assert.Equal(TutorialStep.UseJoyStick, script.Step);
        Assert.True(Lifted(script.joystick));
    }

    [Fact]
    public void The_checkpoint_works_once_since_it_goes_off()
    {
        Enter(tutorialTrigger.CheckPointName);
        Assert.Equal(TutorialStep.OpenShop, script.Step);
        Assert.False(checkPoint.ActiveSelf);
        // Back on, a second entry still finds the script past its step.
        checkPoint.SetActive(true);
        // Here the step guard stops the repeat, as the object is active again.
        Enter(tutorialTrigger.CheckPointName);
        Assert.Equal(TutorialStep.OpenShop, script.Step);
        Assert.True(Lifted(script.shopBtn));
    }

    [Fact]
    public void The_car_marker_on_again_after_it_went_off_does_not_repeat_the_get_in_step()
    {
        RunTo(TutorialStep.SitInCar);
        marker.SetActive(false);
        // Going off clears the flag, so switching the marker back on has no step left to start.
        Assert.False(marker.GetComponent<PoliceOnDisbale>()!.isGetInCar);
        script.PressRaceBtn();
        marker.SetActive(true);
        Assert.Equal(TutorialStep.PressRaceBtn, script.Step);
        Assert.False(Lifted(script.getInCarBtn));
    }

    [Fact]
    public void The_race_button_comes_three_seconds_after_get_in_then_the_drive_and_the_way_out()
    {
        RunTo(TutorialStep.SitInCar);
        // Getting in only begins the wait; the race button follows by itself.
        script.PressRaceBtn();
        // The single slot: the touch area lifted with the shoot button goes back under the get-in button's parent.
        Assert.Equal(riders, script.dragPanel!.Parent);
        Assert.Equal(riders, script.getInCarBtn!.Parent);
        Assert.False(HintOn(script.getInCarBtn));
        Assert.False(HintOn(script.dragPanel));
        // The two waits bracket the delay: nothing at 2.8 s, lifted by 3.2 s.
        Seconds(2.8f);
        Assert.False(Lifted(script.raceBtn));
        Seconds(0.4f);
        Assert.Equal(TutorialStep.RaceBtn, script.Step);
        Assert.True(Lifted(script.raceBtn));

        script.PressLeftBtn();
        // From here each press puts back the control just used and lifts the next one.
        Assert.Equal(pedals, script.raceBtn!.Parent);
        Assert.True(Lifted(script.turnLeftBtn));
        script.PressRightBtn();
        Assert.True(Lifted(script.turnRightBtn));
        script.PressBrakeBtn();
        Assert.True(Lifted(script.brakeBtn));
        script.PressCarOutBtn();
        Assert.Equal(pedals, script.brakeBtn!.Parent);
        // The button isn't shown within the call itself but a moment later, inside the next two
        // frames.
        Assert.False(script.getOutCarBtn!.SceneObject.ActiveSelf);
        Seconds(0.2f);
        Assert.True(script.getOutCarBtn.SceneObject.ActiveSelf);
        Assert.True(Lifted(script.getOutCarBtn));
        Assert.True(HintOn(script.getOutCarBtn));

        script.ShowPanel();
        // The same bracketing for the panel: still hidden after 1.8 s and shown by 2.2 s.
        Seconds(1.8f);
        Assert.False(script.completeTutorialPanel!.ActiveSelf);
        Seconds(0.4f);
        Assert.True(script.completeTutorialPanel.ActiveSelf);
        Assert.Equal(TutorialStep.ShowPanel, script.Step);
    }

    [Fact]
    public void Driving_as_one_group_lifts_the_controls_together_and_leaves_the_brake_in_them()
    {
        RunTo(TutorialStep.SitInCar);
        // The other way on from SitInCar: it skips the separate wheel and pedal steps and lands on
        // the way out.
        script.DriveTheCar();
        Assert.Equal(TutorialStep.PressCarOutBtn, script.Step);
        Assert.True(Lifted(script.carControls));
        // Never lifted, the brake stays in the group instead of going under the get-in button's parent.
        Assert.Equal(pedals, script.brakeBtn!.Parent);
        Seconds(0.2f);
        Assert.True(Lifted(script.getOutCarBtn));
        script.ShowPanel();
        Seconds(2.2f);
        Assert.True(script.completeTutorialPanel!.ActiveSelf);
    }

    [Fact]
    public void A_control_goes_back_to_its_place_among_its_siblings()
    {
        RunTo(TutorialStep.ChoosePistol);
        Assert.Equal(hud, script.shopBtn!.Parent);
        // The HUD's children were made in the order riders, car panel, stick, look area, shop,
        // weapon. The shop button therefore belongs at index 4, just before the weapon button at
        // 5; put back at the end it would come after it.
        Assert.Equal(script.selectWeaponBtn!.GetSiblingIndex() - 1, script.shopBtn.GetSiblingIndex());
    }
}
