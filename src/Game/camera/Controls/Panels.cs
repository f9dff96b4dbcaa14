using Engine;

namespace Game.GlobalComponent
{
    /// <summary>
    /// The walking panel: the look area and the movement stick on; the aim pad stays off (the look-and-fire
    /// button switches it on while held).
    /// </summary>
    public class CharacterControlPanel : ControlPanel
    {
        public JoyPad? AimJoystick;
        public TouchPad? RotatePad;
        public Joystick? MoveJoystick;

        public override void OnOpen() => CharacterWidgets.Open(AimJoystick, RotatePad, MoveJoystick);

        public override void OnClose() => CharacterWidgets.Close(AimJoystick, RotatePad, MoveJoystick);
    }

    /// <summary>The flying panel: the same widgets as walking.</summary>
    public class CharacterFlyControlPanel : ControlPanel
    {
        public JoyPad? AimJoystick;
        public TouchPad? RotatePad;
        public Joystick? MoveJoystick;

        public override void OnOpen() => CharacterWidgets.Open(AimJoystick, RotatePad, MoveJoystick);

        public override void OnClose() => CharacterWidgets.Close(AimJoystick, RotatePad, MoveJoystick);
    }

    internal static class CharacterWidgets
    {
        public static void Open(JoyPad? aim, TouchPad? look, Joystick? move)
        {
            if (aim != null) aim.Enabled = false;
            if (look != null) look.Enabled = true;
            if (move != null) move.Enabled = true;
        }

        public static void Close(JoyPad? aim, TouchPad? look, Joystick? move)
        {
            if (aim != null) aim.Enabled = false;
            if (look != null) look.Enabled = false;
            if (move != null) move.Enabled = false;
        }
    }

    /// <summary>The car panel: every joystick and aim pad below it (inactive ones too) on while shown.</summary>
    public class CarControlPanel : ControlPanel
    {
        private readonly List<Joystick> sticks = new();
        private readonly List<JoyPad> pads = new();

        public override void OnOpen() => SwitchAll(true);

        public override void OnClose() => SwitchAll(false);

        private void SwitchAll(bool on)
        {
            GetComponentsInChildren(true, sticks);
            GetComponentsInChildren(true, pads);
            for (int i = 0; i < sticks.Count; i++) sticks[i].Enabled = on;
            for (int i = 0; i < pads.Count; i++) pads[i].Enabled = on;
        }
    }

    /// <summary>What the bicycle, motorbike and tank panels share: sticks, pedals and the delayed get-out button.</summary>
    public abstract class VehicleControlPanel : ControlPanel
    {
        public Joystick[] Joysticks = Array.Empty<Joystick>();
        public ControlButtonManager? ButtonManager;
        public SceneObject? GetOutButton;

        /// <summary>Seconds the get-in animation plays before the get-out button shows.</summary>
        public float GetInAnimationLength = 1.5f;

        public override void OnOpen()
        {
            for (int i = 0; i < Joysticks.Length; i++) Switch(Joysticks[i], true);
            Switch(ButtonManager, true);
            ScheduleGetOut(GetInAnimationLength);
        }

        public override void OnClose()
        {
            for (int i = 0; i < Joysticks.Length; i++) Switch(Joysticks[i], false);
            Switch(ButtonManager, false);
            CancelGetOut(GetOutButton);
        }

        public void DefferedGetOutButtonActivate() => Show(GetOutButton, true);
    }

    /// <summary>The bicycle and motorbike panel.</summary>
    public class BikeControlPanel : VehicleControlPanel
    {
    }

    /// <summary>The tank panel, with the gun's reload indicator (filled by the tank's gun).</summary>
    public class TankControlPanel : VehicleControlPanel
    {
        public UIImage? ReloadIndicator;

        public static TankControlPanel Instance => Singleton<TankControlPanel>.Require("TankControlPanel is not initialized");

        protected override void OnCreate() => Singleton<TankControlPanel>.Register(this, SingletonRule.LastWins);

        // A hidden panel has not woken, but the vehicles reach it as soon as the HUD is set up.
        internal override void OnCollected()
        {
            Singleton<TankControlPanel>.Register(this, SingletonRule.FirstWins);
        }

        protected override void OnDestroyed() => Singleton<TankControlPanel>.Leave(this);
    }

    /// <summary>
    /// The mech panel: look area and movement stick, the reload indicator, the delayed get-out button, and the
    /// quarter-turn buttons, shown only for the mech that asks for them.
    /// </summary>
    public class MechControlPanel : ControlPanel
    {
        public JoyPad? AimJoystick;
        public TouchPad? RotatePad;
        public Joystick? MoveJoystick;
        public UIImage? ReloadIndicator;
        public SceneObject? GetOutButton;
        public SceneObject? RotateRight;
        public SceneObject? RotateLeft;
        public float GetInAnimationLength = 2f;

        public static MechControlPanel Instance => Singleton<MechControlPanel>.Require("MechControlPanel is not initialized");

        protected override void OnCreate() => Singleton<MechControlPanel>.Register(this, SingletonRule.LastWins);

        // A hidden panel has not woken, but the vehicles reach it as soon as the HUD is set up.
        internal override void OnCollected()
        {
            Singleton<MechControlPanel>.Register(this, SingletonRule.FirstWins);
        }

        protected override void OnDestroyed() => Singleton<MechControlPanel>.Leave(this);

        public override void OnOpen()
        {
            Switch(AimJoystick, false);
            Switch(RotatePad, true);
            Switch(MoveJoystick, true);
            ScheduleGetOut(GetInAnimationLength);
        }

        public override void OnClose()
        {
            Switch(AimJoystick, false);
            Switch(RotatePad, false);
            Switch(MoveJoystick, false);
            CancelGetOut(GetOutButton);
            Show(RotateLeft, false);
            Show(RotateRight, false);
        }

        /// <summary>Shows the quarter-turn buttons ("TurnLeft", "TurnRight") until the panel closes.</summary>
        public void EnableToSideRotationButtons()
        {
            Show(RotateLeft, true);
            Show(RotateRight, true);
        }

        public void DefferedGetOutButtonActivate() => Show(GetOutButton, true);
    }
}

namespace Tessaro.Vehicle
{
    using Game.GlobalComponent;

    /// <summary>
    /// The helicopter panel: look area, movement stick, the launcher's reload indicator and the get-out button,
    /// which shows 5 s after the panel opens (the helicopter hides it again while airborne).
    /// </summary>
    public class HelicopterControlPanel : ControlPanel
    {
        public const float GetInAnimationLength = 5.0f;

        public JoyPad? AimJoystick;
        public TouchPad? RotatePad;
        public Joystick? MoveJoystick;
        public UIImage? ReloadIndicator;
        public SceneObject? GetOutButton;

        /// <summary>The registered panel, or null.</summary>
        public static HelicopterControlPanel? Instance => Singleton<HelicopterControlPanel>.Current;

        protected override void OnCreate() => Singleton<HelicopterControlPanel>.Register(this, SingletonRule.LastWins);

        // A hidden panel has not woken, but the vehicles reach it as soon as the HUD is set up.
        internal override void OnCollected()
        {
            Singleton<HelicopterControlPanel>.Register(this, SingletonRule.FirstWins);
        }

        protected override void OnDestroyed() => Singleton<HelicopterControlPanel>.Leave(this);

        public override void OnOpen()
        {
            Switch(AimJoystick, false);
            Show(GetOutButton, false);
            Switch(RotatePad, true);
            Switch(MoveJoystick, true);
            ScheduleGetOut(GetInAnimationLength);
        }

        public override void OnClose()
        {
            Switch(AimJoystick, false);
            CancelGetOut(GetOutButton);
            Switch(RotatePad, false);
            Switch(MoveJoystick, false);
        }

        public void DefferedGetOutButtonActivate() => Show(GetOutButton, true);
    }
}

namespace Game
{
    using Game.GlobalComponent;

    /// <summary>A page of the character panel (walking or flying) with its own look area and sticks.</summary>
    public class SubCharacterPanel : SubPanel
    {
        public JoyPad? AimJoystick;
        public TouchPad? RotatePad;
        public Joystick? MoveJoystick;

        public override void OnOpen() => CharacterWidgets.Open(AimJoystick, RotatePad, MoveJoystick);

        public override void OnClose() => CharacterWidgets.Close(AimJoystick, RotatePad, MoveJoystick);
    }
}
