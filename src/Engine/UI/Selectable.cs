using System.Numerics;

namespace Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition { None, ColorTint, SpriteSwap }

/// <summary>The tints of a control's states (multiplied into its target graphic's colour).</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float ColorMultiplier;

    /// <summary>Seconds of the fade between states (in real time, so it runs while paused).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive controls: tracks whether a pointer is over it or pressing it, and shows its state
/// (normal, highlighted, pressed, disabled) on its target graphic by colour tint or sprite swap. It does not
/// react while <see cref="Interactable"/> is off or a canvas group above disallows interaction.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] private bool interactable = true;

    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>The graphic that shows the state (the graphic on the same object when not set).</summary>
    public Graphic? TargetGraphic;

    public Sprite? HighlightedSprite, PressedSprite, DisabledSprite;

    private int pointersInside;
    private int pointersDown;
    private SelectionState shown = (SelectionState)(-1);
    private Sprite? normalSprite;
    private bool normalSpriteKnown;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pointersDown = 0;
            RefreshState(false);
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Whether the control reacts now (its own switch and every canvas group above).</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointersDown > 0) return SelectionState.Pressed;
            if (pointersInside > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsPressed => pointersDown > 0 && IsInteractable();

    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UISystem.Selectables.Add(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        UISystem.Selectables.Remove(this);
        pointersInside = pointersDown = 0;
        RefreshState(true);
    }

    /// <summary>Shows the current state when it changed (run for every live control after the late-frame step).</summary>
    internal void RefreshState(bool instant)
    {
        var state = IsActiveAndEnabled ? CurrentState : SelectionState.Normal;
        if (state == shown && !instant) return;
        shown = state;
        var target = TargetGraphic;
        if (target == null) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                } * Colors.ColorMultiplier;
                target.CrossFadeColor(c, instant ? 0f : Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
                break;
            case SelectableTransition.SpriteSwap when target is UIImage image:
                if (!normalSpriteKnown)
                {
                    normalSprite = image.Sprite;
                    normalSpriteKnown = true;
                }
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite ?? normalSprite,
                    SelectionState.Pressed => PressedSprite ?? normalSprite,
                    SelectionState.Disabled => DisabledSprite ?? normalSprite,
                    _ => normalSprite,
                };
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointersInside++;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (pointersInside > 0) pointersInside--;
        RefreshState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pointersDown++;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (pointersDown > 0) pointersDown--;
        RefreshState(false);
    }

    /// <summary>The pointer's position in this control's rectangle (local units), or false when it cannot be mapped.</summary>
    protected bool PointerToLocal(RectTransform rect, PointerEventData data, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, data.Position, out local);
}

/// <summary>A control that raises <see cref="OnClick"/> when clicked (released over it after a press on it); code may click it too.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button as a pointer would: nothing happens unless it is interactable and live.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off control: a click flips it, its <see cref="Graphic"/> (the check mark) shows the state, and
/// <see cref="OnValueChanged"/> reports each change. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool isOn;
    [Serialized] private ToggleGroup? group;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this);
                group.EnsureValidState();
            }
            ShowMark(true);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && group != null && group.IsActiveAndEnabled && IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOneOn(this)) return;
        isOn = value;
        if (value && group != null && group.IsActiveAndEnabled && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowMark(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowMark(bool instant)
    {
        if (Graphic == null) return;
        Graphic.CrossFadeAlpha(isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, ignoreTimeScale: true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Set(!isOn, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null)
        {
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, false);
            group.EnsureValidState();
        }
        ShowMark(true);
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }
}

/// <summary>Keeps at most one of its toggles on (and, unless <see cref="AllowSwitchOff"/>, exactly one).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off (with their events when notify is set).</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == toggle || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool IsOnlyOneOn(Toggle toggle)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != toggle && toggles[i].IsOn) return false;
        return toggle.IsOn;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>Fills the list (cleared first) with the toggles that are on.</summary>
    public void ActiveToggles(List<Toggle> results)
    {
        results.Clear();
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) results.Add(toggles[i]);
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < toggles.Count; i++)
            {
                if (sendCallback) toggles[i].IsOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    /// <summary>With switching off not allowed and none on, turns the first on.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || toggles.Count == 0 || AnyTogglesOn()) return;
        toggles[0].IsOn = true;
    }

    public IReadOnlyList<Toggle> Toggles => toggles;

    protected override void OnStart() => EnsureValidState();
}
