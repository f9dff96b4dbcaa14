using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent.Training;
using Tessaro.Character.Input;

namespace Game.Content.Rewards;

/// <summary>
/// The play scene's training hints: the overlay on the HUD's canvas (a dim that passes touches through, the framed
/// control, the hint's text and the continue line on a card at the top), the hints (walk with the stick, JUMP, the
/// SHOP, and GET IN when it first shows), the panels no hint starts over, and the TRAINING HINTS switch on the pause
/// screen.
/// </summary>
public static class TrainingContent
{
    public const string OverlayName = "TrainingPanel";

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        public TrainingManager Manager = null!;
        public Toggle Switch = null!;
        public TrainingBase[] Hints = Array.Empty<TrainingBase>();
    }

    /// <summary>What the last build made.</summary>
    public static Parts? Last { get; private set; }

    static TrainingContent() => StaticReset.Register(static () => Last = null);

    /// <param name="hud">The HUD panel (its controls are found by name under it).</param>
    /// <param name="getIn">The GET IN button, shown near a car.</param>
    /// <param name="blocking">Panels no hint starts over.</param>
    public static Parts Build(Transform canvas, Transform hud, Transform pausePanel, SceneObject? getIn, SceneObject[] blocking)
    {
        var parts = new Parts();
        var overlay = UIFactory.Create(OverlayName, canvas);
        overlay.Stretch();
        // The hole the control shows through (it takes the control's picture, unseen), and the amber ring round it.
        var hole = UIFactory.Create("Pointer", overlay);
        var holeImage = hole.SceneObject.AddComponent<UIImage>();
        holeImage.Color = new Color(1f, 1f, 1f, 0f);
        holeImage.RaycastTarget = false;
        var ring = UIFactory.Create("Ring", overlay);
        var ringImage = ring.SceneObject.AddComponent<UIImage>();
        ringImage.Sprite = Hud.HudSprites.ThinRing;
        ringImage.Color = MenuPalette.Accent;
        ringImage.RaycastTarget = false;
        var dim = overlay.SceneObject.AddComponent<TrainingDim>();
        dim.Frame = hole;
        dim.Top = Dim(overlay, "DimTop");
        dim.Bottom = Dim(overlay, "DimBottom");
        dim.Left = Dim(overlay, "DimLeft");
        dim.Right = Dim(overlay, "DimRight");
        var card = MenuKit.Card(overlay, "Card", new Vector2(1400f, 200f), new Vector2(0f, 300f));
        var message = MenuKit.Text(card, "Message", "", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1340f, 60f), TextAnchor.MiddleCenter, Color.White, bold: true);
        var next = MenuKit.Text(card, "Continue", "", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(1340f, 44f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        message.RaycastTarget = next.RaycastTarget = false;
        card.SceneObject.GetComponent<UIImage>()!.RaycastTarget = false;
        overlay.SceneObject.SetActive(false);

        var holder = new SceneObject("TrainingManager");
        holder.SetActive(false);
        var manager = holder.AddComponent<TrainingManager>();
        manager.TrainingPanel = overlay.SceneObject;
        manager.MessageText = message;
        manager.ToContinueMessageText = next;
        manager.Pointers = new[] { hole, ring };
        manager.m_BlockingUIObjects = blocking;

        // The stick's ring, not its whole touch area.
        var area = Find(hud, "MoveJoystick");
        var stick = area != null ? Find(area, "Base") ?? area : null;
        var jump = Find(hud, "Jump");
        var shop = Find(hud, "Shop");
        var hints = new List<TrainingBase>();
        var move = Hint<TrainingInput>(holder, "Move", stick, "Drag the stick (or press W A S D) to walk.", 0.3f);
        move.TestableAxis = new[] { new TrainingInput.TestAxis { AxisName = "Move", Slot = InputType.Move, HoldTime = 1.5f } };
        var jumpHint = Hint<TrainingInput>(holder, "Jump", jump, "JUMP (or Space) jumps.", 0.25f);
        jumpHint.TestableAxis = new[] { new TrainingInput.TestAxis { AxisName = "Jump", Slot = InputType.Jump, HoldTime = 0.05f, IsButton = true } };
        var shopHint = Hint<TrainingBase>(holder, "Shop", shop, "The SHOP sells weapons, ammunition, suits and powers.", 0.2f);
        var getInHint = Hint<TrainingBase>(holder, "GetIn", getIn?.Transform as RectTransform, "GET IN (or Enter) takes the car beside you.", 0.25f);
        manager.StartTrainings = new TrainingBase[] { move, jumpHint, shopHint };
        manager.OnActiveTrainings = new TrainingBase[] { getInHint };
        hints.AddRange(new TrainingBase[] { move, jumpHint, shopHint, getInHint });
        holder.SetActive(true);

        var toggle = UIFactory.Toggle(pausePanel, "TrainingHints", "TRAINING HINTS", false, 30f);
        MenuKit.Put(toggle.RectTransform!, new Vector2(1f, 0.5f), new Vector2(-60f, -110f), new Vector2(360f, 64f), new Vector2(1f, 0.5f));
        var switcher = toggle.SceneObject.AddComponent<TrainingToggle>();
        switcher.toggle = toggle;
        toggle.OnValueChanged.AddPersistentListener(switcher, nameof(TrainingToggle.ToggleAction));

        parts.Manager = manager;
        parts.Switch = toggle;
        parts.Hints = hints.ToArray();
        Last = parts;
        return parts;
    }

    private static RectTransform Dim(RectTransform overlay, string name)
    {
        var rt = UIFactory.Create(name, overlay);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Color = new Color(0f, 0f, 0f, 0.62f);
        image.RaycastTarget = true;
        rt.SceneObject.AddComponent<ClickableReverse>();
        return rt;
    }

    private static T Hint<T>(SceneObject holder, string name, RectTransform? control, string text, float extra) where T : TrainingBase, new()
    {
        if (control == null) Log.Warning("TrainingContent: no control for the hint " + name + "; it will not show");
        var o = new SceneObject("Hint" + name, holder.Transform);
        var hint = o.AddComponent<T>();
        hint.TrainingName = name;
        hint.ObjectForActive = control;
        hint.ObjectDescription = text;
        hint.AdditionalPointerScalling = extra;
        o.SetActive(false);
        return hint;
    }

    /// <summary>The first object of that name under <paramref name="root"/>, depth first.</summary>
    private static RectTransform? Find(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.SceneObject.Name == name && c is RectTransform rt) return rt;
            if (Find(c, name) is { } found) return found;
        }
        return null;
    }
}
