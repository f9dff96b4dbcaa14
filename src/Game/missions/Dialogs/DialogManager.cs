using Engine;

namespace Game.DialogSystem;

/// <summary>
/// Plays the quests' dialogs on the dialog panel: one dialog at a time from a queue, each line typed onto the panel at
/// <see cref="CharactersPerSecond"/> under the actor's name, a tap completing the line or going on to the next, and
/// the panel that was open before coming back at the end. The game is paused under the player's own pause while a
/// dialog shows, so typing runs on real time. Created by the play scene's builder; main thread.
/// </summary>
public class DialogManager : Component
{
    /// <summary>The dialog library (playable by index).</summary>
    public List<Dialog> Dialogs = new();

    public Label? DialogText, ActorText;

    /// <summary>The dialog panel, opened through <see cref="MenuManager"/>.</summary>
    public Animator? DialogPanel;

    public MenuPanelManager? MenuManager;

    /// <summary>How fast a line is typed (characters per second of real time).</summary>
    public float CharactersPerSecond = 45f;

    /// <summary>Editor inputs of the library tools.</summary>
    public string ExportedDialog = "", ExportDialogInList = "", SaveCheckedDialogs = "";

    private bool finishTyping, nextLeprica, replicaFinished;
    private int indexLeprica;
    private Animator? panelBeforeDialog;
    private readonly List<Dialog> dialogsStash = new();
    private Dialog? currentDialog;
    private bool showing;
    private float typed;
    private int shownChars;

    /// <summary>The scene's dialog player; an error when there is none.</summary>
    public static DialogManager Instance => Singleton<DialogManager>.Require("DialogController is not initialized");

    public static DialogManager? Current => Singleton<DialogManager>.Current;

    /// <summary>True while a dialog shows.</summary>
    public bool IsShowing => showing;

    /// <summary>The dialog shown, or null.</summary>
    public Dialog? CurrentDialog => currentDialog;

    /// <summary>The index of the line shown.</summary>
    public int LineIndex => indexLeprica;

    /// <summary>Whether the line shown is typed out.</summary>
    public bool LineFinished => replicaFinished;

    /// <summary>Dialogs waiting, the shown one included.</summary>
    public int QueuedCount => dialogsStash.Count;

    protected override void OnCreate() => Singleton<DialogManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<DialogManager>.Leave(this);
        if (showing) GameplayUtils.Resume(this);
    }

    /// <summary>Plays a dialog text; a text that is not a dialog is logged and plays nothing.</summary>
    public void StartDialog(string jsonFileText)
    {
        Dialog? dialog;
        try
        {
            dialog = Dialog.Parse(jsonFileText);
        }
        catch (FormatException e)
        {
            Log.Error("DialogManager: a dialog text is not readable JSON (" + e.Message + "); nothing plays");
            return;
        }
        if (dialog == null)
        {
            Log.Error("DialogManager: a dialog text holds no dialog; nothing plays");
            return;
        }
        StartDialog(dialog);
    }

    public void StartDialog(int dialogIndexInList)
    {
        if (dialogIndexInList >= 0 && dialogIndexInList < Dialogs.Count) StartDialog(Dialogs[dialogIndexInList]);
        else Log.Warning("DialogManager: no dialog at index " + dialogIndexInList);
    }

    /// <summary>
    /// Shows the dialog now when none waits, else queues it; a dialog whose name is already queued (the shown one
    /// included) is dropped. A dialog without lines plays nothing.
    /// </summary>
    public void StartDialog(Dialog dialog)
    {
        if (dialog.Replics == null || dialog.Replics.Length == 0)
        {
            Log.Warning("DialogManager: dialog '" + dialog.DialogName + "' has no lines; nothing plays");
            return;
        }
        if (dialogsStash.Count == 0)
        {
            dialogsStash.Add(dialog);
            Show(dialog);
            return;
        }
        foreach (var d in dialogsStash)
            if (d.DialogName == dialog.DialogName) return;
        dialogsStash.Add(dialog);
    }

    /// <summary>The tap: completes the line being typed, or goes on once it is shown.</summary>
    public void Continue()
    {
        if (!showing) return;
        if (replicaFinished) nextLeprica = true;
        else finishTyping = true;
    }

    /// <summary>Ends the shown dialog: the earlier panel comes back, play resumes (unless another owner holds the pause) and the next queued dialog starts.</summary>
    public void ExitFromDialog()
    {
        if (panelBeforeDialog != null && MenuManager != null) MenuManager.OpenPanel(panelBeforeDialog);
        replicaFinished = finishTyping = nextLeprica = false;
        indexLeprica = 0;
        showing = false;
        GameplayUtils.Resume(this);
        if (currentDialog != null) dialogsStash.Remove(currentDialog);
        currentDialog = null;
        if (dialogsStash.Count > 0) Show(dialogsStash[0]);
    }

    private void Show(Dialog dialog)
    {
        panelBeforeDialog = MenuManager?.GetCurrentPanel();
        if (DialogPanel != null)
        {
            if (MenuManager != null) MenuManager.OpenPanel(DialogPanel);
            else DialogPanel.SceneObject.SetActive(true);
        }
        currentDialog = dialog;
        indexLeprica = 0;
        showing = true;
        GameplayUtils.Pause(this);
        BeginLine();
    }

    private void BeginLine()
    {
        var line = currentDialog!.Replics[indexLeprica];
        if (ActorText != null) ActorText.Text = line?.Actor ?? "";
        if (DialogText != null) DialogText.Text = "";
        typed = 0f;
        shownChars = 0;
        replicaFinished = string.IsNullOrEmpty(line?.Replica);
    }

    protected override void OnFrame()
    {
        if (!showing || currentDialog == null) return;
        string text = currentDialog.Replics[indexLeprica]?.Replica ?? "";
        if (!replicaFinished)
        {
            if (finishTyping)
            {
                finishTyping = false;
                shownChars = text.Length;
            }
            else
            {
                // By real time: a low frame rate types several characters a frame, not slower.
                typed += Time.UnscaledDeltaTime * CharactersPerSecond;
                int target = Math.Min(text.Length, (int)typed);
                if (target == shownChars) return;
                shownChars = target;
            }
            if (DialogText != null) DialogText.Text = shownChars >= text.Length ? text : text[..shownChars];
            replicaFinished = shownChars >= text.Length;
            return;
        }
        if (!nextLeprica) return;
        nextLeprica = false;
        replicaFinished = false;
        if (DialogText != null) DialogText.Text = "";
        if (indexLeprica >= currentDialog.Replics.Length - 1)
        {
            ExitFromDialog();
            return;
        }
        indexLeprica++;
        BeginLine();
    }

    /// <summary>Library tool: adds <see cref="ExportedDialog"/> to the library unless a dialog of its name is there.</summary>
    public void ExportDialog()
    {
        if (string.IsNullOrEmpty(ExportedDialog)) return;
        Dialog? d = null;
        try
        {
            d = Dialog.Parse(ExportedDialog);
        }
        catch (FormatException e)
        {
            Log.Error("DialogManager: the exported dialog is not readable JSON (" + e.Message + ")");
        }
        if (d != null)
        {
            if (Dialogs.Exists(x => x.DialogName == d.DialogName)) Log.Info("Dialog " + d.DialogName + " already exists in list.");
            else
            {
                Dialogs.Add(d);
                Log.Info(d.DialogName + " added in list.");
            }
        }
        ExportedDialog = "";
    }

    /// <summary>Library tool: the checked dialogs leave the library (writing them out is the editor's business).</summary>
    public void SaveCheckedDialogsAsJson()
    {
        for (int i = Dialogs.Count - 1; i >= 0; i--)
        {
            if (!Dialogs[i].SaveDialog) continue;
            Dialogs[i].SaveDialog = false;
            Dialogs.RemoveAt(i);
        }
    }
}
