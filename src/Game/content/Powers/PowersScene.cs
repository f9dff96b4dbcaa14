using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Scenes;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

namespace Game.Content.Powers;

/// <summary>
/// The play scene's share of the powers: the super kick and slap buttons, the charge counts on the web, balloon and
/// bubble buttons, and the combo system (the manager, its meter at the top left under the weapon slots, and the
/// combo effects with their banners). Laid out on the 1920 x 1080 reference like the rest of the HUD.
/// </summary>
public static class PowersScene
{
    public const string ComboRootName = "Combos";
    public const string KickButtonName = "SuperKickButton", SlapButtonName = "SuperSlapButton";

    /// <summary>The combo meter: its box on the top-left anchor (x from the left, y from the top), in reference pixels.</summary>
    public static readonly Vector2 MeterOffset = new(40f, -330f), MeterSize = new(520f, 110f);

    private static readonly Vector2 TopLeft = new(0f, 1f), BottomRight = new(1f, 0f);
    private static readonly Color MeterFace = new(0.05f, 0.06f, 0.09f, 0.7f);
    private static readonly Color ComboGold = new(1f, 0.78f, 0.15f, 1f);

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        public ComboManager Combos = null!;
        public SpecialWeaponComboController Controller = null!;
        public SceneObject KickButton = null!, SlapButton = null!;
        public UIGame Ui = null!;
    }

    /// <summary>Builds the powers' HUD under the HUD panel and the combo system; wires the hero's kick to its buttons.</summary>
    public static Parts Build(Transform hud)
    {
        var parts = new Parts();
        var hudRect = (RectTransform)hud;
        // The hub on the HUD's canvas when the play scene built one; a bare HUD (tests) gets its own.
        parts.Ui = hud.SceneObject.GetComponentInParent<UIGame>(true) ?? hud.SceneObject.AddComponent<UIGame>();
        ChargeTexts(hud, parts.Ui);
        hud.SceneObject.AddComponent<PowerChargesHud>();

        var kick = ControlsHud.Round(hudRect, KickButtonName, "SUPER\nKICK", BottomRight, new Vector2(-690f, 190f), 130f, SuperKick.SuperKickAxisName,
            new Color(0.85f, 0.45f, 0.05f, 0.7f), 24f);
        var slap = ControlsHud.Round(hudRect, SlapButtonName, "SLAP", BottomRight, new Vector2(-700f, 350f), 110f, SuperKick.SuperSlapAxisName,
            new Color(0.85f, 0.45f, 0.05f, 0.7f), 24f);
        kick.SceneObject.SetActive(false);
        slap.SceneObject.SetActive(false);
        parts.KickButton = kick.SceneObject;
        parts.SlapButton = slap.SceneObject;
        // The player manager takes its body at its start; the body itself stands under its own name already.
        var hero = PlayerManager.Instance?.Player ?? SceneQuery.Find(Hero.HeroContent.BodyName)?.GetComponent<Player>();
        var superKick = hero?.GetComponentInChildren<SuperKick>(true);
        if (superKick == null) Log.Warning("PowersScene: no hero with a super kick; the kick buttons stay hidden");
        if (superKick != null)
        {
            superKick.SuperKickButton = kick.SceneObject;
            superKick.SuperSlapButton = slap.SceneObject;
        }

        BuildCombos(hud, parts);
        SpeedLines();
        return parts;
    }

    /// <summary>
    /// Speed lines before the play camera: long thin faint streaks round its axis, off (and out of the view) while the
    /// hero is slower than 5 m/s, coming in at the edges of the view as they move out to 6 m at 20 m/s.
    /// </summary>
    private static void SpeedLines()
    {
        var cam = CameraManager.Instance?.RenderCamera;
        if (cam == null) return;
        var root = new SceneObject("SpeedLines", cam.Transform) { Layer = GameLayers.Effects };
        var effect = root.AddComponent<SpeedEffect>();
        root.Transform.LocalPosition = new Vector3(0f, 0f, effect.minZPos);
        var streak = new Material(Shader.Unlit) { Name = "SpeedLine", Color = new Color(1f, 1f, 1f, 0.22f), RenderMode = RenderMode.Transparent };
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * GameMath.Deg2Rad;
            var line = Primitives.CreateObject(PrimitiveType.Cube, "Line", root.Transform, streak);
            line.Layer = GameLayers.Effects;
            line.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 4.2f, MathF.Sin(a) * 2.6f, effect.lineLocalZPos);
            line.Transform.LocalScale = new Vector3(0.02f, 0.02f, 3f);
            effect.lines.Add(line.Transform);
        }
    }

    // A small count under each thrown power's label on the walking page.
    private static void ChargeTexts(Transform hud, UIGame ui)
    {
        var page = hud.Find(ControlsHud.ControlsName + "/CharacterPanel/WalkPage");
        if (page == null)
        {
            Log.Warning("PowersScene: no walking page; the throw charges are not shown");
            return;
        }
        ui.netTimerText = Count(page.Find("Webthrow"));
        ui.ballonTimerText = Count(page.Find("Ballonthrow"));
        ui.bubbleTimerText = Count(page.Find("Bubblethrow"));
    }

    private static Label? Count(Transform? button)
    {
        if (button == null) return null;
        var label = UIFactory.Label(button, "Charges", "", 18f, TextAnchor.MiddleCenter, Color.White);
        label.FontStyle = FontStyle.Bold;
        MenuKit.Put(label.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(110f, 26f), new Vector2(0.5f, 0.5f));
        label.RaycastTarget = false;
        return label;
    }

    // ---- combos ----

    private static void BuildCombos(Transform hud, Parts parts)
    {
        var panel = UIFactory.Create("ComboMeter", hud);
        MenuKit.Put(panel, TopLeft, MeterOffset, MeterSize, new Vector2(0f, 1f));
        var face = panel.SceneObject.AddComponent<UIImage>();
        face.Sprite = UIFactory.RoundedSprite;
        face.Color = MeterFace;
        face.RaycastTarget = false;
        var text = UIFactory.Label(panel, "ComboText", "", 40f, TextAnchor.MiddleLeft, ComboGold);
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        MenuKit.Put(text.RectTransform!, TopLeft, new Vector2(22f, -36f), new Vector2(480f, 56f), new Vector2(0f, 0.5f));
        var slider = UIFactory.Slider(panel, "ComboTime", 0f, 1f, 1f);
        MenuKit.Put((RectTransform)slider.Transform, TopLeft, new Vector2(22f, -84f), new Vector2(476f, 30f), new Vector2(0f, 0.5f));
        slider.Interactable = false;
        var handle = slider.HandleRect;
        handle?.SceneObject.SetActive(false);

        var root = new SceneObject(ComboRootName);
        var manager = root.AddComponent<ComboManager>();
        manager.ComboPanel = panel.SceneObject;
        manager.ComboMeterText = text;
        manager.ComboMeterSlider = slider;
        parts.Combos = manager;

        var effects = new SceneObject("ComboEffects", root.Transform);
        var controller = effects.AddComponent<SpecialWeaponComboController>();
        controller.WeaponDependent = false;
        var speed = effects.AddComponent<SpeedBurstCombo>();
        speed.VFX = Banner(hud, effects, "SpeedBanner", "SPEED BURST", new Vector2(40f, -466f), new Color(0.35f, 0.8f, 1f, 1f));
        var heal = effects.AddComponent<HPRegenCombo>();
        var exp = effects.AddComponent<ExperienceBurstCombo>();
        var damage = effects.AddComponent<DamageBurstCombo>();
        damage.VFX = Banner(hud, effects, "DamageBanner", "DAMAGE BURST", new Vector2(40f, -516f), new Color(1f, 0.4f, 0.25f, 1f));
        var rage = effects.AddComponent<EnrageCombo>();
        rage.EffectDuration = 6f;
        rage.VFX = Banner(hud, effects, "EnrageBanner", "ENRAGE!", new Vector2(40f, -566f), new Color(1f, 0.15f, 0.15f, 1f));
        controller.comboEffectTriggers = new[]
        {
            new SpecialWeaponComboController.ComboEffectTrigger { ComboTriggerMultiplier = 2, ComboEffects = new ComboManager.BaseComboEffect?[] { speed } },
            new SpecialWeaponComboController.ComboEffectTrigger { ComboTriggerMultiplier = 3, ComboEffects = new ComboManager.BaseComboEffect?[] { heal, exp } },
            new SpecialWeaponComboController.ComboEffectTrigger { ComboTriggerMultiplier = 5, ComboEffects = new ComboManager.BaseComboEffect?[] { damage, rage } },
        };
        parts.Controller = controller;
    }

    // A label on the HUD shown while its effect runs.
    private static BaseGameObjectsVFX Banner(Transform hud, SceneObject owner, string name, string text, Vector2 offset, Color color)
    {
        var label = MenuKit.Text(hud, name, text, 34f, TopLeft, offset, new Vector2(480f, 46f), color: color, bold: true);
        label.RaycastTarget = false;
        label.SceneObject.SetActive(false);
        var vfx = owner.AddComponent<BaseGameObjectsVFX>();
        vfx.GameObjects = new[] { label.SceneObject };
        return vfx;
    }
}
