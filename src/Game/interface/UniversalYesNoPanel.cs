using Engine;

namespace Tessaro.UI;

/// <summary>
/// The shared confirmation dialog of the menu and play scenes: an optional header, a message, YES and NO. While it
/// shows, play stands still under the dialog's own pause owner, and closing it lets go of that pause only: a
/// dialog opened over the pause screen or the revive offer leaves the world stopped behind them. The component sits
/// on an object that stays switched on; <see cref="Content"/> is the dialog that shows and hides. Main thread.
/// </summary>
public class UniversalYesNoPanel : Component
{
    /// <summary>The dialog (shade, card, texts and buttons); hidden while no question is asked.</summary>
    public SceneObject? Content;

    /// <summary>The header row, shown only when a header is given.</summary>
    public SceneObject? HeaderContent;

    public Label? HeaderText;
    public Label? MessageText;
    public Button? YesButton;

    private Action? currentYesAction;
    private Action? currentNoAction;

    /// <summary>The dialog holds a pause of its own (it let go of it when it closed).</summary>
    private bool timeWasFrozen;

    /// <summary>The scene's dialog, or null (a scene without one).</summary>
    public static UniversalYesNoPanel? Instance => Singleton<UniversalYesNoPanel>.Current;

    /// <summary>A question is shown.</summary>
    public bool IsShown => Content != null && Content.ActiveSelf;

    /// <summary>The dialog holds its own pause now.</summary>
    public bool TimeWasFrozen => timeWasFrozen;

    protected override void OnCreate() => Singleton<UniversalYesNoPanel>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<UniversalYesNoPanel>.Leave(this);
        // A scene that goes away with the question open drops the dialog's pause with it.
        if (timeWasFrozen) GameplayUtils.Resume(this);
    }

    /// <summary>
    /// Asks a question: the header row only with a header; YES can be shown greyed out. Play pauses under the
    /// dialog's owner; a second question while one shows replaces its texts and answers and keeps the one pause.
    /// </summary>
    public void DisplayOffer(string header, string message, Action? onYesAction, Action? onNoAction, bool disableYesBitton)
    {
        Content?.SetActive(true);
        bool withHeader = !string.IsNullOrEmpty(header);
        HeaderContent?.SetActive(withHeader);
        if (withHeader && HeaderText != null) HeaderText.Text = header;
        if (MessageText != null) MessageText.Text = message ?? "";
        currentYesAction = onYesAction;
        currentNoAction = onNoAction;
        if (YesButton != null) YesButton.Interactable = !disableYesBitton;
        if (!timeWasFrozen)
        {
            GameplayUtils.Pause(this);
            timeWasFrozen = true;
        }
    }

    /// <summary>A question without a header and without a NO action.</summary>
    public void DisplayOffer(string message, Action? onYesAction) => DisplayOffer("", message, onYesAction, null, false);

    /// <summary>The YES button: its action, then the dialog's pause ends and the dialog hides.</summary>
    public void YesClick()
    {
        var yes = currentYesAction;
        // Cleared first: an action that asks a new question keeps that question's answers.
        currentYesAction = currentNoAction = null;
        bool frozen = timeWasFrozen;
        timeWasFrozen = false;
        yes?.Invoke();
        if (timeWasFrozen) return;
        if (frozen) GameplayUtils.Resume(this);
        Content?.SetActive(false);
    }

    /// <summary>The NO button (and the back key): its action, then the dialog hides.</summary>
    public void NoClick()
    {
        var no = currentNoAction;
        currentYesAction = currentNoAction = null;
        bool frozen = timeWasFrozen;
        timeWasFrozen = false;
        no?.Invoke();
        if (timeWasFrozen) return;
        timeWasFrozen = frozen;
        HidePanel();
    }

    /// <summary>Hides the dialog without an answer; its pause ends.</summary>
    public void HidePanel()
    {
        if (timeWasFrozen) GameplayUtils.Resume(this);
        Content?.SetActive(false);
        currentYesAction = currentNoAction = null;
        timeWasFrozen = false;
    }
}
