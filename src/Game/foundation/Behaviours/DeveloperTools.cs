using Engine;

/// <summary>Wipes every key of the preference store, the save profile's and the plain ones alike (a debug aid).</summary>
public class ClearPrefsButton : Component
{
    public void Click()
    {
        Preferences.DeleteAll();
        Log.Info("ClearPrefsButton: every preference deleted");
    }
}

/// <summary>The frames of each measuring period over real time, written as "{0} FPS" into the label on its object.</summary>
public class FPSCounter : Component
{
    public float fpsMeasurePeriod = 0.5f;
    public string display = "{0} FPS";

    private int fpsAccumulator;
    private float fpsNextPeriod;
    private int currentFps;
    public const int MaxShown = 300;

    private int shownFps = -1;
    private Label? text;
    private string[] texts = Array.Empty<string>();

    public int CurrentFps => currentFps;

    protected override void OnStart()
    {
        text = SceneObject.GetComponent<Label>();
        // Made once, so a changing rate costs no new text in play.
        texts = new string[MaxShown + 1];
        for (int i = 0; i <= MaxShown; i++) texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, display, i);
        fpsNextPeriod = Time.RealtimeSinceStartup + fpsMeasurePeriod;
    }

    protected override void OnFrame()
    {
        fpsAccumulator++;
        if (Time.RealtimeSinceStartup < fpsNextPeriod) return;
        currentFps = (int)(fpsAccumulator / fpsMeasurePeriod);
        fpsAccumulator = 0;
        fpsNextPeriod += fpsMeasurePeriod;
        int shown = Math.Min(currentFps, MaxShown);
        if (text != null && shown != shownFps)
        {
            shownFps = shown;
            text.Text = texts[shown];
        }
    }
}
