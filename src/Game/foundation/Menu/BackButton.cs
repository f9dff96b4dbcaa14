using Engine;

/// <summary>
/// Makes the back key (Escape) press a button: of all enabled back buttons only the one enabled last answers,
/// so the top-most panel's back button closes it.
/// </summary>
public class BackButton : Component
{
    /// <summary>Global switch of the back key.</summary>
    public static bool BackButtonsActive = true;

    private static readonly List<Button> s_Buttons = new();

    private Button? _button;
    private bool lookedUp;

    static BackButton() => StaticReset.Register(() =>
    {
        BackButtonsActive = true;
        s_Buttons.Clear();
    });

    /// <summary>The button on the same object (looked up once).</summary>
    public Button? GetButton
    {
        get
        {
            if (!lookedUp)
            {
                _button = GetComponent<Button>();
                lookedUp = true;
            }
            return _button;
        }
    }

    /// <summary>The buttons of the enabled back buttons, in the order they were enabled.</summary>
    public static IReadOnlyList<Button> Buttons => s_Buttons;

    public static void ChangeBackButtonsStatus(bool active) => BackButtonsActive = active;

    protected override void OnEnable()
    {
        var button = GetButton;
        if (button != null && !s_Buttons.Contains(button)) s_Buttons.Add(button);
    }

    protected override void OnDisable()
    {
        if (_button != null) s_Buttons.Remove(_button);
    }

    protected override void OnFrame()
    {
        var button = GetButton;
        if (!BackButtonsActive || button == null || !Keyboard.WentDown(Key.Escape)) return;
        if (s_Buttons.Count > 0 && s_Buttons[^1] == button) button.OnClick.Invoke();
    }
}
