/*
 * Drives one audio source shared by all stations, so a station that is not tuned in is only a
 * saved position. EnableRadio picks a station at random, while stepping runs DisableStation, moves
 * the index and then calls EnableStation. EnableStation chooses song and offset, and
 * TurnClipFromPlace applies them to the source. While isPlay is true, the physics step replaces a
 * finished song and the frame step watches the station keys.
 */
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Input;

/// <summary>
/// The car radio of the play scene. Getting into a vehicle with a radio tunes in a random station, each station
/// going on as if it had played meanwhile (a song left 10 s ago resumes 10 s further on; one that would have ended
/// gives way to another song from a random point). "," and "." step through the stations on release, and the
/// message log names the station. A timed quest blocks the radio.
/// </summary>
public class RadioManager : Component
{
    /// <summary>
    /// A resumed or randomly placed song starts at least this many seconds before its end, unless
    /// the clip itself is shorter.
    /// </summary>
    public const float ClipOffset = 1.5f;

    [Serializable]
    public class RadioStation
    {
        public string Name = "";
        public Sprite? LogoSprite;
        public AudioClip[] AudioClips = Array.Empty<AudioClip>();
        public int CurrentClipIndex;
        public bool StationEnabled;
        /// <summary>
        /// Time.FixedTime when the station was stepped away from; LastClipTime holds the song
        /// position at that moment.
        /// </summary>
        public float LastTime;
        public float LastClipTime;
    }

    public SceneObject? RadioPanel;
    public UIImage? RadioLogoImage;
    public Label? RadioNameText;
    public List<RadioStation> Stations = new();
    /// <summary>
    /// Tested only when the radio is switched on, so setting it does not silence one already
    /// playing; BackgroundMusic calls DisableRadio first.
    /// </summary>
    public bool BlockRadio;

    private int currentRadioIndex;
    private AudioSource? audioSource;
    private bool isPlay;
    private float prevRadioInput;

    public static RadioManager? Instance => Singleton<RadioManager>.Current;

    public bool IsPlaying => isPlay;

    public int CurrentStationIndex => currentRadioIndex;

    public RadioStation? CurrentStation => currentRadioIndex >= 0 && currentRadioIndex < Stations.Count ? Stations[currentRadioIndex] : null;

    public AudioSource? Source => audioSource;

    protected override void OnCreate()
    {
        Singleton<RadioManager>.Register(this, SingletonRule.LastWins);
        audioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroyed() => Singleton<RadioManager>.Leave(this);

    public void EnableRadio()
    {
        if (BlockRadio || Stations.Count == 0) return;
        RadioPanel?.SetActive(true);
        isPlay = true;
        currentRadioIndex = GameRandom.Range(0, Stations.Count);
        EnableStation();
    }

    public void DisableRadio()
    {
        if (!isPlay) return;
        RadioPanel?.SetActive(false);
        // Must go false along with the stop, or the next physics step would find the source silent
        // and NextClip would start another song.
        isPlay = false;
        if (audioSource is { IsPlaying: true }) audioSource.Stop();
    }

    public void NextStation()
    {
        if (Stations.Count == 0) return;
        // Has to run before the index moves, because it saves the position into CurrentStation.
        DisableStation();
        currentRadioIndex = (currentRadioIndex + 1) % Stations.Count;
        EnableStation();
    }

    public void PrevStation()
    {
        if (Stations.Count == 0) return;
        DisableStation();
        // Adding the count avoids a negative remainder: from station 0 of 4, (0 - 1 + 4) % 4 gives
        // 3.
        currentRadioIndex = (currentRadioIndex - 1 + Stations.Count) % Stations.Count;
        EnableStation();
    }

    public void EnableStation()
    {
        var s = CurrentStation;
        if (s == null) return;
        if (RadioLogoImage != null) RadioLogoImage.Sprite = s.LogoSprite;
        if (RadioNameText != null) RadioNameText.Text = s.Name;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.RadioName, s.Name);
        if (s.AudioClips.Length == 0)
        {
            // Without this the previous station's song would play on under the new name.
            audioSource?.Stop();
            return;
        }
        if (s.CurrentClipIndex < 0 || s.CurrentClipIndex >= s.AudioClips.Length) s.CurrentClipIndex = 0;
        float elapsed = Time.FixedTime - s.LastTime;
        float offset = 0f;
        // A 200 s song left at 60 s and revisited 10 s later passes (11.5 < 140) and resumes at 70
        // s; left at 195 s it fails (11.5 < 5).
        if (elapsed + ClipOffset < s.AudioClips[s.CurrentClipIndex].Length - s.LastClipTime)
        {
            // The song left would still be playing.
            offset = elapsed + s.LastClipTime;
            if (s.StationEnabled)
            {
                TurnClipFromPlace(offset, false);
                return;
            }
        }
        // Reached with offset 0, meaning a random point, when the old song would have ended, or
        // with the elapsed offset when the station has not been enabled before.
        s.CurrentClipIndex = GetRandomIndex(0, s.AudioClips.Length, s.CurrentClipIndex);
        TurnClipFromPlace(offset, false);
        s.StationEnabled = true;
    }

    public void DisableStation()
    {
        var s = CurrentStation;
        if (s == null) return;
        s.LastTime = Time.FixedTime;
        s.LastClipTime = audioSource?.Time ?? 0f;
    }

    public void TurnClipFromPlace(float timeOffset, bool isStop)
    {
        if (audioSource == null) return;
        if (isStop)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            return;
        }
        var s = CurrentStation;
        if (s == null || s.AudioClips.Length == 0) return;
        var clip = s.AudioClips[s.CurrentClipIndex];
        float last = MathF.Max(0f, clip.Length - ClipOffset);
        // Exactly 0 asks for a random point and a negative value for the start; larger offsets are
        // capped, so 230 in a 200 s clip becomes 198.5.
        float at = timeOffset == 0f ? GameRandom.Range(0f, last) : timeOffset < 0f ? 0f : MathF.Min(timeOffset, last);
        if (audioSource.Clip != clip) audioSource.Clip = clip;
        if (!audioSource.IsPlaying) audioSource.Play();
        audioSource.Time = at;
    }

    public static int GetRandomIndex(int start, int end, int exclusion)
    {
        // The loop needs at least two candidates to find one that differs from the exclusion; with
        // fewer it could spin forever.
        if (end == start || end == start + 1) return 0;
        int n;
        do n = GameRandom.Range(start, end);
        while (n == exclusion);
        return n;
    }

    protected override void OnPhysicsStep()
    {
        if (isPlay) NextClip();
    }

    /// <summary>The song ended: another one of the station, from its start.</summary>
    public void NextClip()
    {
        var s = CurrentStation;
        if (audioSource == null || audioSource.IsPlaying || s == null || s.AudioClips.Length == 0) return;
        s.CurrentClipIndex = GetRandomIndex(0, s.AudioClips.Length, s.CurrentClipIndex);
        audioSource.Clip = s.AudioClips[s.CurrentClipIndex];
        audioSource.Play();
        audioSource.Time = 0f;
    }

    protected override void OnFrame()
    {
        if (!isPlay) return;
        float radio = InputManager.Instance?.GetInput(InputType.Radio, 0f) ?? 0f;
        // The station changes when the key is let go.
        if (radio == 0f && prevRadioInput > 0f) NextStation();
        else if (radio == 0f && prevRadioInput < 0f) PrevStation();
        // A release shows only as a change to 0 between frames: 1 then 0 steps forward, -1 then 0
        // steps back.
        prevRadioInput = radio;
    }
}
