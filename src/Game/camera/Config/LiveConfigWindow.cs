using System.Globalization;
using Engine;

namespace Tessaro.Character.Config;

/// <summary>
/// The live tuning window of the camera (debug builds only): <see cref="ToggleKey"/> opens and closes it over the
/// current camera mode's parameter store (a store whose <c>view</c> is set opens it too). Edits change the
/// store's modes at once, so the camera follows them through its normal blend. The Save button (or
/// <see cref="SaveKey"/>) writes the whole store to the data folder's config file, where the next start reads it
/// first; what the last load of that file could not take and the result of a save are shown in the window.
/// Main thread; drawn in the GUI pass.
/// </summary>
public sealed class LiveConfigWindow : Component
{
    public const int WindowId = 0x7A11;

    public Key ToggleKey = Key.F2;
    public Key SaveKey = Key.F5;

    /// <summary>The window is open (the key flips it).</summary>
    public bool Open;

    private string status = "";
    private bool statusIsError;
    private Config? drawn;
    private Rect rect;
    private string title = "";
    private GuiWindowFunction? contents;
    private GuiStyle? errorStyle, noteStyle;

    /// <summary>The store the window shows now, or null when it is closed.</summary>
    public Config? Shown => Visible(Current()) ? Current() : null;

    /// <summary>The last save's result line.</summary>
    public string Status => status;

    private static Config? Current() => CameraManager.Instance?.GetCurrentCameraMode()?.Config;

    private bool Visible(Config? store) => Log.IsDebugBuild && store != null && (Open || store is ThirdPersonConfig { view: true } or CarConfig { view: true });

    protected override void OnFrame()
    {
        if (!Log.IsDebugBuild) return;
        // Keys typed into a field of the window are not commands.
        if (Gui.HasKeyboardFocus) return;
        if (Keyboard.WentDown(ToggleKey)) Open = !Open;
        var store = Current();
        if (Visible(store) && Keyboard.WentDown(SaveKey)) Save(store!);
    }

    /// <summary>Writes the store to its data-folder file and keeps the result for the window.</summary>
    public void Save(Config store)
    {
        try
        {
            store.SaveTheFile();
            status = "Saved to " + store.DefaultConfigPath;
            statusIsError = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            status = "Not saved: " + e.Message;
            statusIsError = true;
            Log.Warning($"Camera tuning: {store.GetType().Name} could not be saved to '{store.DefaultConfigPath}' ({e.Message})");
        }
    }

    protected override void OnGui()
    {
        var store = Current();
        if (!Visible(store)) return;
        if (drawn != store)
        {
            drawn = store;
            title = "Camera tuning: " + store!.GetType().Name + " (" + ToggleKey + " closes, " + SaveKey + " saves)";
            float h = MathF.Min(store.WindowSize.Y, MathF.Max(200f, Screen.Height - store.WindowPos.Y - 10f));
            rect = new Rect(store.WindowPos.X, store.WindowPos.Y, store.WindowSize.X, h);
        }
        contents ??= Draw;
        rect = Gui.Window(WindowId, rect, contents, title);
    }

    private void Draw(int id)
    {
        var store = drawn;
        if (store == null) return;
        var problems = store.LoadProblems;
        for (int i = 0; i < problems.Count; i++) GuiLayout.Label(problems[i], -1f, -1f, ErrorStyle);
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("Save")) Save(store);
        GuiLayout.Label(status.Length > 0 ? status : "mode " + store.GetCurrentMode() + ", blend " +
            store.GetTransitionTime(store.GetCurrentMode()).ToString("0.00", CultureInfo.InvariantCulture), -1f, -1f, statusIsError ? ErrorStyle : NoteStyle);
        GuiLayout.EndHorizontal();
        store.GUIWindow(id);
    }

    private GuiStyle ErrorStyle => errorStyle ??= new GuiStyle { TextColor = Utils.GUIUtils.ErrorColor, WordWrap = true, FontSize = 13f };

    private GuiStyle NoteStyle => noteStyle ??= new GuiStyle { TextColor = new Color(0.8f, 0.85f, 0.9f), WordWrap = true, FontSize = 13f };
}
