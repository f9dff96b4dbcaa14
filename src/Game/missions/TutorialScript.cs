using Engine;

namespace Game.GlobalComponent.Tutorial;

/// <summary>The tutorial's steps in the order they run; <see cref="tutorialScript.Step"/> holds the last one that ran.</summary>
public enum TutorialStep
{
    NotStarted,
    UseJoyStick,
    OpenShop,
    ChoosePistol,
    BuyPistol,
    ChooseWeaponSlot,
    ChooseBullets,
    BuyBulletBtn,
    ShopBackBtn,
    ClickWeaponChooseBtn,
    ClickPistol,
    ClickShootBtn,
    WebThrow,
    BalloonThrow,
    BubbleThrow,
    SpawnCar,
    SitInCar,
    PressRaceBtn,
    RaceBtn,
    PressLeftBtn,
    PressRightBtn,
    PressBrakeBtn,
    PressCarOutBtn,
    ShowPanel,
}

/// <summary>
/// The guided tutorial: at each step one control (or one group) is lifted out of the dimmed HUD onto an overlay
/// layer with its hint, so only it can be used; its press runs the next step. World events (the checkpoint, the
/// practice policemen going down, the car's marker) come through <see cref="tutorialTrigger"/> and
/// <see cref="PoliceOnDisbale"/>. The script only goes forward: a step whose turn it is not does nothing, which is
/// what makes a press on a control that is not lifted (a key, a stray event) harmless.
/// </summary>
public class tutorialScript : Component
{
    /// <summary>The child of a control that holds its hint (switched on while the control is lifted).</summary>
    public const string HintName = "TutorialHint";
    public const string CarHint = "Go near to car";

    /// <summary>Seconds from the get-in press to the race button, from the brake press to the way out, and from it to the panel.</summary>
    public const float RaceDelay = 3f, CarOutDelay = 0.1f, PanelDelay = 2f;

    // Controls of the game interface.
    public Transform? joystick, dragPanel, shopBtn, selectWeaponBtn, clickPistolBtn, shootBtn, netThrow, balloonThrow, bubbleThrow;
    public Transform? getInCarBtn, getOutCarBtn, carControls, raceBtn, brakeBtn, turnLeftBtn, turnRightBtn;

    // Controls of the shop.
    public Transform? chooseWeaponBtn, buyWeaponBtn, weaponSlot, clickBulletBtn, buyBulletBtn, shopBackBtn;

    /// <summary>The shop's category tabs holding the pistol's and the bullets' entries: opened before their entry is lifted, since a closed tab hides it.</summary>
    public Button? pistolsTab, bulletsTab;

    /// <summary>The overlay layers above the dim: for game controls and for the shop's.</summary>
    public Transform? activeControls, activeControlShop;

    public SceneObject? police1, police2, police3, police4, carSpawner, completeTutorialPanel;

    /// <summary>The parent of the control lifted last, where it goes back.</summary>
    [NonSerialized] public Transform? tempParent;

    // Where among its parent's children the control lifted last stood, so it goes back in its place (a grid keeps its order).
    private int tempIndex = -1;

    /// <summary>The last step that ran.</summary>
    public TutorialStep Step { get; private set; }

    /// <summary>Runs after each step, for the log and probes.</summary>
    public event Action<TutorialStep>? StepRan;

    protected override void OnStart() => UseJoyStick();

    // ---- the steps ----

    public void UseJoyStick()
    {
        if (!Advance(TutorialStep.NotStarted, TutorialStep.UseJoyStick)) return;
        // The stick's hint is on as authored: it tells the player where to walk.
        Remember(joystick);
        MoveTo(joystick, activeControls);
        Ran();
    }

    public void OpenShop()
    {
        if (!Advance(TutorialStep.UseJoyStick, TutorialStep.OpenShop)) return;
        PutBack(joystick);
        SetEnabled<Joystick>(joystick, false);
        Lift(shopBtn, activeControls);
        Ran();
    }

    public void ChoosePistol()
    {
        if (!Advance(TutorialStep.OpenShop, TutorialStep.ChoosePistol)) return;
        Time.TimeScale = 1f;
        PutBack(shopBtn);
        pistolsTab?.OnClick.Invoke();
        Lift(chooseWeaponBtn, activeControlShop);
        Ran();
    }

    public void BuyPistol()
    {
        if (!Advance(TutorialStep.ChoosePistol, TutorialStep.BuyPistol)) return;
        PutBack(chooseWeaponBtn);
        // Bought already (the pistol is free), the shop hides BUY; the step shows it all the same.
        buyWeaponBtn?.SceneObject.SetActive(true);
        Lift(buyWeaponBtn, activeControlShop);
        Ran();
    }

    public void ChooseWeaponSlot() => ShopStep(TutorialStep.BuyPistol, TutorialStep.ChooseWeaponSlot, buyWeaponBtn, weaponSlot);

    public void ChooseBullets()
    {
        if (!Advance(TutorialStep.ChooseWeaponSlot, TutorialStep.ChooseBullets)) return;
        PutBack(weaponSlot);
        bulletsTab?.OnClick.Invoke();
        Lift(clickBulletBtn, activeControlShop);
        Ran();
    }

    public void BuyBulletBtn() => ShopStep(TutorialStep.ChooseBullets, TutorialStep.BuyBulletBtn, clickBulletBtn, buyBulletBtn);

    public void ShopBackBtn() => ShopStep(TutorialStep.BuyBulletBtn, TutorialStep.ShopBackBtn, buyBulletBtn, shopBackBtn);

    public void ClickWeaponChooseBtn() => GameStep(TutorialStep.ShopBackBtn, TutorialStep.ClickWeaponChooseBtn, shopBackBtn, selectWeaponBtn);

    public void ClickPistol()
    {
        if (!Advance(TutorialStep.ClickWeaponChooseBtn, TutorialStep.ClickPistol)) return;
        Time.TimeScale = 1f;
        PutBack(selectWeaponBtn);
        Lift(clickPistolBtn, activeControls);
        Ran();
    }

    public void ClickShootBtn()
    {
        if (!Advance(TutorialStep.ClickPistol, TutorialStep.ClickShootBtn)) return;
        PutBack(clickPistolBtn);
        police1?.SetActive(true);
        Remember(shootBtn);
        // The touch area goes up too, under the shoot button, so the player can aim; its own parent is not remembered.
        MoveTo(dragPanel, activeControls);
        ShowHint(dragPanel, true);
        MoveTo(shootBtn, activeControls);
        ShowHint(shootBtn, true);
        Ran();
    }

    public void WebThrow()
    {
        if (!Advance(TutorialStep.ClickShootBtn, TutorialStep.WebThrow)) return;
        PutBack(shootBtn);
        SetEnabled<LookControlsSwitcher>(shootBtn, false);
        police1?.SetActive(false);
        Lift(netThrow, activeControls);
        police2?.SetActive(true);
        Ran();
    }

    public void BalloonThrow() => PoliceStep(TutorialStep.WebThrow, TutorialStep.BalloonThrow, netThrow, police2, balloonThrow, police3);

    public void BubbleThrow() => PoliceStep(TutorialStep.BalloonThrow, TutorialStep.BubbleThrow, balloonThrow, police3, bubbleThrow, police4);

    public void SpawnCar()
    {
        if (!Advance(TutorialStep.BubbleThrow, TutorialStep.SpawnCar)) return;
        PutBack(bubbleThrow);
        carSpawner?.SetActive(true);
        SetEnabled<Joystick>(joystick, true);
        Lift(joystick, activeControls);
        SetHintText(joystick, CarHint);
        Ran();
    }

    public void SitInCar() => GameStep(TutorialStep.SpawnCar, TutorialStep.SitInCar, joystick, getInCarBtn);

    public void PressRaceBtn()
    {
        if (!Advance(TutorialStep.SitInCar, TutorialStep.PressRaceBtn)) return;
        LeaveGetIn();
        // The car's controls come in with the ride; the race button waits for them.
        Invoke(nameof(RaceBtn), RaceDelay);
        Ran();
    }

    public void RaceBtn()
    {
        if (!Advance(TutorialStep.PressRaceBtn, TutorialStep.RaceBtn)) return;
        Lift(raceBtn, activeControls);
        Ran();
    }

    public void PressLeftBtn() => GameStep(TutorialStep.RaceBtn, TutorialStep.PressLeftBtn, raceBtn, turnLeftBtn);

    public void PressRightBtn() => GameStep(TutorialStep.PressLeftBtn, TutorialStep.PressRightBtn, turnLeftBtn, turnRightBtn);

    public void PressBrakeBtn() => GameStep(TutorialStep.PressRightBtn, TutorialStep.PressBrakeBtn, turnRightBtn, brakeBtn);

    public void PressCarOutBtn()
    {
        if (!Advance(TutorialStep.PressBrakeBtn, TutorialStep.PressCarOutBtn)) return;
        RideEnd();
        Ran();
    }

    /// <summary>In place of the race-button steps, for a layout whose driving controls are one group: they go up together, then the way out.</summary>
    public void DriveTheCar()
    {
        if (!Advance(TutorialStep.SitInCar, TutorialStep.PressCarOutBtn)) return;
        LeaveGetIn();
        Lift(carControls, activeControls);
        RideEnd();
        Ran();
    }

    public void ShowPanel()
    {
        if (!Advance(TutorialStep.PressCarOutBtn, TutorialStep.ShowPanel)) return;
        Invoke(nameof(OpenCompletePanel), PanelDelay);
        Ran();
    }

    public void OpenCompletePanel() => completeTutorialPanel?.SetActive(true);

    /// <summary>The get-out button goes up a moment after the ride ends; it never goes back.</summary>
    public void LiftGetOut()
    {
        getOutCarBtn?.SceneObject.SetActive(true);
        MoveTo(getOutCarBtn, activeControls);
        ShowHint(getOutCarBtn, true);
    }

    // ---- shared step bodies ----

    private void ShopStep(TutorialStep from, TutorialStep to, Transform? back, Transform? up)
    {
        if (!Advance(from, to)) return;
        PutBack(back);
        Lift(up, activeControlShop);
        Ran();
    }

    private void GameStep(TutorialStep from, TutorialStep to, Transform? back, Transform? up)
    {
        if (!Advance(from, to)) return;
        PutBack(back);
        Lift(up, activeControls);
        Ran();
    }

    private void PoliceStep(TutorialStep from, TutorialStep to, Transform? back, SceneObject? down, Transform? up, SceneObject? next)
    {
        if (!Advance(from, to)) return;
        PutBack(back);
        down?.SetActive(false);
        Lift(up, activeControls);
        next?.SetActive(true);
        Ran();
    }

    // The single slot sends the touch area (lifted with the shoot button) back under the get-in button's parent. Its
    // aiming hint goes off with it: left on, it told a driver to aim.
    private void LeaveGetIn()
    {
        MoveTo(dragPanel, tempParent);
        ShowHint(dragPanel, false);
        MoveTo(getInCarBtn, tempParent);
        ShowHint(getInCarBtn, false);
    }

    private void RideEnd()
    {
        PutBack(brakeBtn);
        Invoke(nameof(LiftGetOut), CarOutDelay);
    }

    // ---- lifting ----

    private bool Advance(TutorialStep from, TutorialStep to)
    {
        if (Step != from) return false;
        Step = to;
        return true;
    }

    private void Ran()
    {
        Log.Info("Tutorial: " + Step);
        StepRan?.Invoke(Step);
    }

    private void Remember(Transform? control)
    {
        if (control == null) return;
        tempParent = control.Parent;
        tempIndex = control.GetSiblingIndex();
    }

    /// <summary>Remembers the control's parent, moves it onto the layer and shows its hint.</summary>
    private void Lift(Transform? control, Transform? layer)
    {
        if (control == null) return;
        // A tab opened this frame has not laid out its grid yet: the control must leave from where the player sees it.
        UIModule.UpdateLayoutNow();
        Remember(control);
        MoveTo(control, layer);
        ShowHint(control, true);
    }

    /// <summary>
    /// Back under the remembered parent with its hint off. Only a control on an overlay layer goes: one never lifted
    /// (the brake when the driving controls went up as a group) stays where it works.
    /// </summary>
    private void PutBack(Transform? control)
    {
        if (control == null || !OnOverlay(control)) return;
        MoveTo(control, tempParent);
        if (tempParent != null && control.Parent == tempParent && tempIndex >= 0) control.SetSiblingIndex(tempIndex);
        ShowHint(control, false);
    }

    public bool OnOverlay(Transform control) => control.Parent != null && (control.Parent == activeControls || control.Parent == activeControlShop);

    // The world place stays: a control lifted sits where the player saw it.
    private static void MoveTo(Transform? control, Transform? parent)
    {
        if (control == null || parent == null || control.Parent == parent) return;
        control.SetParent(parent, true);
        control.SetAsLastSibling();
    }

    public static SceneObject? HintOf(Transform? control) => control?.Find(HintName)?.SceneObject;

    private static void ShowHint(Transform? control, bool on) => HintOf(control)?.SetActive(on);

    private static void SetHintText(Transform? control, string text)
    {
        var hint = HintOf(control);
        if (hint == null) return;
        hint.SetActive(true);
        var label = hint.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = text;
    }

    private static void SetEnabled<T>(Transform? control, bool on) where T : Component
    {
        var c = control?.SceneObject.GetComponent<T>();
        if (c != null) c.Enabled = on;
    }
}

/// <summary>On the hero's trigger volume: the checkpoint coming in opens the shop step once (the checkpoint goes off).</summary>
public class tutorialTrigger : Component
{
    public const string CheckPointName = "CheckPoint";

    public tutorialScript? tutorial;

    protected override void OnTriggerEnter(Collider other) => Entered(other.SceneObject);

    public void Entered(SceneObject other)
    {
        if (other.Name != CheckPointName || !other.ActiveInHierarchy) return;
        tutorial?.OpenShop();
        other.SetActive(false);
    }
}

/// <summary>
/// On each practice policeman and on the practice car's marker: switched off, a policeman runs the step his flags
/// name; the marker switched on runs the get-in step, once (its flag is cleared when it goes off).
/// </summary>
public class PoliceOnDisbale : Component
{
    public tutorialScript? tutorial;
    public bool isWebThrow, isBalloonThrow, isBubbleThrow, isCarSpawn, isGetInCar;

    protected override void OnEnable()
    {
        if (isGetInCar) tutorial?.SitInCar();
    }

    protected override void OnDisable()
    {
        if (tutorial != null)
        {
            if (isWebThrow) tutorial.WebThrow();
            if (isBalloonThrow) tutorial.BalloonThrow();
            if (isBubbleThrow) tutorial.BubbleThrow();
            if (isCarSpawn) tutorial.SpawnCar();
        }
        isGetInCar = false;
    }
}
