using System.Numerics;
using Engine;

/// <summary>
/// The credits: lines rise one after another from the start mark and fade out on their way up; after the authored
/// lines come the music's names (the background clips, then every radio song), and after the last line the stream
/// rests 3 s and starts again. Reopened, it starts from the first line.
/// </summary>
public class CreditsManager : Component
{
    public const float WaitTimeAfterFinishedLines = 3f;
    public const string MusicHeader = "Used music:";

    public List<string> CreditsLines = new();

    /// <summary>Distance moved per frame.</summary>
    public float ScrollSpeed = 2f;

    public RectTransform? TextSample;
    public RectTransform? StartTextPosition;
    public RectTransform? EndTextPosition;
    public RectTransform? CreditsPanel;
    public RadioManager? RadioManagerPrefub;

    private float textLifeTime = 1f;
    private RectTransform? lastInitedText;
    private int currentLineIndex;
    private float waitTimer;
    private readonly Dictionary<RectTransform, float> initedTexts = new();

    public int ShownCount => initedTexts.Count;

    public int CurrentLineIndex => currentLineIndex;

    public float WaitTimer => waitTimer;

    public IEnumerable<RectTransform> Shown => initedTexts.Keys;

    protected override void OnCreate()
    {
        AddMusicName();
        float distance = StartTextPosition != null && EndTextPosition != null
            ? Vector2.Distance(StartTextPosition.AnchoredPosition, EndTextPosition.AnchoredPosition) : 0f;
        // The frame time of this moment: before the first frame there is none yet.
        float dt = Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : 1f / 60f;
        textLifeTime = ScrollSpeed > 0f ? MathF.Max(0.1f, distance / (ScrollSpeed / dt)) : 1f;
    }

    /// <summary>Adds the music's names: the clip playing now, the other background clips, then every radio song not that one.</summary>
    public void AddMusicName()
    {
        CreditsLines.Add(" ");
        CreditsLines.Add(MusicHeader);
        var music = BackgroundMusic.instance;
        string first = music?.GetAudioSource()?.Clip?.Name ?? music?.gameplayBGSound?.Name ?? "";
        if (first.Length > 0) CreditsLines.Add(first);
        if (music != null)
            foreach (var clip in music.Clips)
                if (clip.Name != first) CreditsLines.Add(clip.Name);
        if (RadioManagerPrefub != null)
            foreach (var station in RadioManagerPrefub.Stations)
                foreach (var song in station.AudioClips)
                    if (song.Name != first) CreditsLines.Add(song.Name);
        CreditsLines.Add(" ");
    }

    protected override void OnEnable()
    {
        lastInitedText = null;
        currentLineIndex = 0;
        waitTimer = 0f;
        if (CreditsLines.Count == 0) return;
        CreateLine(0);
        currentLineIndex = 1;
    }

    protected override void OnDisable()
    {
        foreach (var line in initedTexts.Keys) SceneObject.Destroy(line.SceneObject);
        initedTexts.Clear();
        lastInitedText = null;
    }

    private void CreateLine(int index)
    {
        if (TextSample == null || CreditsPanel == null || StartTextPosition == null) return;
        var copy = (RectTransform)SceneObject.Instantiate(TextSample.SceneObject, CreditsPanel).Transform;
        copy.LocalScale = Vector3.One;
        copy.AnchoredPosition = StartTextPosition.AnchoredPosition;
        copy.SceneObject.SetActive(true);
        var label = copy.SceneObject.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = CreditsLines[index];
        initedTexts[copy] = Time.UnscaledTime;
        lastInitedText = copy;
    }

    protected override void OnFrame()
    {
        if (waitTimer > 0f) waitTimer -= Time.UnscaledDeltaTime;
        else if (StartTextPosition != null && TextSample != null && CreditsLines.Count > 0
                 && (lastInitedText == null || Vector2.Distance(lastInitedText.AnchoredPosition, StartTextPosition.AnchoredPosition) > TextSample.SizeDelta.Y))
        {
            CreateLine(currentLineIndex);
            currentLineIndex++;
            if (currentLineIndex >= CreditsLines.Count)
            {
                currentLineIndex = 0;
                waitTimer = WaitTimeAfterFinishedLines;
            }
        }
        float now = Time.UnscaledTime;
        foreach (var (line, born) in initedTexts)
        {
            line.AnchoredPosition += new Vector2(0f, ScrollSpeed);
            float alpha = 1f - (now - born) / textLifeTime;
            var label = line.SceneObject.GetComponentInChildren<Label>(true);
            if (label != null) label.Color = label.Color with { A = Math.Clamp(alpha, 0f, 1f) };
            if (alpha < 0.1f)
            {
                initedTexts.Remove(line);
                if (lastInitedText == line) lastInitedText = null;
                SceneObject.Destroy(line.SceneObject);
                break;
            }
        }
    }
}
