using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

public enum MessageType
{
    Money = 0,
    HealthPack = 1,
    Item = 2,
    Bullets = 3,
    QuestItem = 4,
    QuestStart = 5,
    QuestFinished = 6,
    QuestFailed = 7,
    SitInCar = 8,
    AddQuestTime = 9,
    RadioName = 10,
    Enegry = 11,
    Experience = 12,
    Gems = 13,
    Collect = 14,
    NegativeMoney = 15,
}

/// <summary>
/// The HUD's short message feed: a typed message with one value becomes a line that waits its turn, shows at the
/// start position for <see cref="MessageLifeTime"/> seconds and leaves; at most one line appears per
/// <see cref="StartedShowTime"/>, and when a new line brings the count to <see cref="MaxMessageCount"/> the oldest
/// leaves in the same frame. Lines are pooled copies of <see cref="TextSample"/>. Main thread only.
/// </summary>
public class InGameLogManager : Component
{
    /// <summary>The line template (a UI object with a <see cref="Label"/>).</summary>
    public SceneObject? TextSample;

    /// <summary>The parent of the lines.</summary>
    public RectTransform? InGameLogPanel;

    /// <summary>Where each new line appears (its anchored position); the log runs only while this is shown.</summary>
    public RectTransform? StartTextPosition;

    public int MaxMessageCount = 4;
    public float StartedShowTime = 0.3f;
    public float MessageLifeTime = 3f;

    [NonSerialized] public float lastMessageShowedTime = float.NegativeInfinity;
    private readonly Dictionary<SceneObject, float> removalTimes = new();
    private readonly List<SceneObject> messageStack = new();
    private readonly List<SceneObject> showedMessage = new();
    private readonly List<SceneObject> expired = new();

    public static readonly IReadOnlyDictionary<MessageType, string> messagePresets = new Dictionary<MessageType, string>
    {
        [MessageType.Money] = "{0}$",
        [MessageType.HealthPack] = "+{0}HP",
        [MessageType.Item] = "{0}",
        [MessageType.Bullets] = "{0} ammo",
        [MessageType.QuestItem] = "{0}",
        [MessageType.QuestStart] = "'{0}' starting.",
        [MessageType.QuestFinished] = "'{0}' complete!",
        [MessageType.QuestFailed] = "'{0}' failed!",
        [MessageType.SitInCar] = "{0}",
        [MessageType.AddQuestTime] = "+{0} seconds",
        [MessageType.RadioName] = "{0}",
        [MessageType.Enegry] = "+{0} enegry",
        [MessageType.Experience] = "+{0} EXP",
        [MessageType.Gems] = "+{0} Gems",
        [MessageType.Collect] = "+{0}",
        [MessageType.NegativeMoney] = "{0}$",
    };

    public static readonly IReadOnlyDictionary<MessageType, Color> colorPresets = new Dictionary<MessageType, Color>
    {
        [MessageType.Money] = new(0.8f, 1f, 0.8f, 1f),
        [MessageType.HealthPack] = new(1f, 0.8f, 0.8f, 1f),
        [MessageType.Item] = new(0.7f, 0.4f, 0.7f, 1f),
        [MessageType.Bullets] = new(0.8f, 0.8f, 0.8f, 1f),
        [MessageType.QuestItem] = new(0.8f, 0.8f, 1f, 1f),
        [MessageType.QuestStart] = new(1f, 1f, 0.8f, 1f),
        [MessageType.QuestFinished] = new(1f, 1f, 0.8f, 1f),
        [MessageType.QuestFailed] = new(1f, 0f, 0f, 1f),
        [MessageType.SitInCar] = new(1f, 0.8f, 0.1f, 1f),
        [MessageType.AddQuestTime] = new(1f, 0.5f, 0.5f, 1f),
        [MessageType.RadioName] = new(0f, 0.5f, 1f, 1f),
        [MessageType.Enegry] = new(1f, 0.5f, 1f, 1f),
        [MessageType.Experience] = new(0f, 0.8f, 0f, 1f),
        [MessageType.Gems] = new(1f, 1f, 1f, 1f),
        [MessageType.Collect] = new(1f, 1f, 1f, 1f),
        [MessageType.NegativeMoney] = new(1f, 0f, 0f, 1f),
    };

    /// <summary>The log; an error when the scene has none.</summary>
    public static InGameLogManager Instance => Singleton<InGameLogManager>.Require("InGameLogManager is not initialized");

    /// <summary>The log, or null.</summary>
    public static InGameLogManager? Current => Singleton<InGameLogManager>.Current;

    /// <summary>Lines shown now, oldest first (read-only view).</summary>
    public IReadOnlyList<SceneObject> ShownLines => showedMessage;

    /// <summary>Lines waiting their turn.</summary>
    public int WaitingCount => messageStack.Count;

    public bool LogFree => Time.GameTime - lastMessageShowedTime > StartedShowTime;

    protected override void OnCreate() => Singleton<InGameLogManager>.Register(this, SingletonRule.LastWins);

    /// <summary>Lines made up front: those shown and a few waiting their turn.</summary>
    public int PooledLines => MaxMessageCount + 4;

    // The lines are made as the scene starts: the first message of play (money picked up) made the pool then (19 KB).
    protected override void OnStart()
    {
        if (TextSample != null) Singleton<PoolManager>.Current?.Prewarm(TextSample, PooledLines);
    }

    protected override void OnDestroyed() => Singleton<InGameLogManager>.Leave(this);

    /// <summary>Queues a line: the type's format with the value, in the type's colour. Nothing without a line template.</summary>
    public void RegisterNewMessage(MessageType messageType, string specificString)
    {
        var pool = Singleton<PoolManager>.Current;
        if (TextSample == null || pool == null)
        {
            Log.Warning("InGameLogManager: no line template or pool; message dropped: " + specificString);
            return;
        }
        var line = pool.GetFromPool(TextSample);
        if (InGameLogPanel != null) line.Transform.SetParent(InGameLogPanel, false);
        line.Transform.LocalScale = Vector3.One;
        var label = line.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.Text = messagePresets.TryGetValue(messageType, out var format) ? format.Replace("{0}", specificString, StringComparison.Ordinal) : specificString;
            label.Color = colorPresets.TryGetValue(messageType, out var color) ? color : Color.White;
        }
        line.SetActive(false);
        messageStack.Add(line);
    }

    protected override void OnFrame()
    {
        float now = Time.GameTime;
        // Running timers end whether or not the log is shown.
        foreach (var (line, at) in removalTimes) if (now >= at) expired.Add(line);
        for (int i = 0; i < expired.Count; i++) RemoveMessageImmediate(expired[i]);
        expired.Clear();

        var start = StartTextPosition;
        if (start == null || !start.SceneObject.ActiveInHierarchy) return;
        if (messageStack.Count > 0 && now > lastMessageShowedTime + StartedShowTime)
        {
            var line = messageStack[0];
            messageStack.RemoveAt(0);
            if (line.Transform is RectTransform rt) rt.AnchoredPosition = start.AnchoredPosition;
            line.SetActive(true);
            showedMessage.Add(line);
            if (removalTimes.ContainsKey(line)) Log.Warning("InGameLogManager: Unexpected logic, skipping message: " + line.GetComponentInChildren<Label>()?.Text);
            else
            {
                removalTimes[line] = now + MessageLifeTime;
                lastMessageShowedTime = now;
            }
        }
        if (showedMessage.Count >= MaxMessageCount) RemoveMessageImmediate(showedMessage[0]);
    }

    public void RemoveMessageImmediate(SceneObject line)
    {
        showedMessage.Remove(line);
        removalTimes.Remove(line);
        Singleton<PoolManager>.Current?.ReturnToPool(line);
    }
}

/// <summary>A log line's own motion: it rises from where it appears and fades out over its life.</summary>
public class LogLineMotion : Component
{
    /// <summary>Reference pixels per second the line rises.</summary>
    public float RiseSpeed = 40f;

    /// <summary>Seconds of full opacity before the fade.</summary>
    public float HoldTime = 2f;

    public float FadeTime = 1f;

    private float age;
    private Label? label;

    protected override void OnEnable()
    {
        age = 0f;
        label ??= GetComponentInChildren<Label>(true);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        age += dt;
        if (Transform is RectTransform rt) rt.AnchoredPosition += new Vector2(0f, RiseSpeed * dt);
        if (label == null) return;
        var c = label.Color;
        float a = age <= HoldTime || FadeTime <= 0f ? 1f : GameMath.Clamp01(1f - (age - HoldTime) / FadeTime);
        label.Color = new Color(c.R, c.G, c.B, a);
    }
}
