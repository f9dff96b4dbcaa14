using System.Collections;
using System.Numerics;
using Engine;

namespace Game.GlobalComponent.Training;

/// <summary>
/// The training hints of the play scene: one-time overlays that dim the screen round a control (a frame laid over it),
/// say what it does and wait for a tap or for the control to be used. Each hint shows at most once per profile (the
/// names of those seen are saved under "CompletedTrainingsArray"). A run starts with the hints off, and saves that;
/// the pause screen's TRAINING HINTS switch turns them on while the manager runs. The start hints queue a few
/// seconds in, the watched ones each time their control is switched on; they show one at a time, some seconds apart,
/// never over a blocking panel. Main thread.
/// </summary>
public class TrainingManager : Component
{
    public const string CompletedTrainingsArrayName = "CompletedTrainingsArray";

    public TrainingBase[] StartTrainings = Array.Empty<TrainingBase>();
    public TrainingBase[] OnActiveTrainings = Array.Empty<TrainingBase>();
    public float TimeToStartTrainings = 3f;
    public float TimeBetweenTrainings = 4f;
    public SceneObject? TrainingPanel;
    public Label? MessageText, ToContinueMessageText;
    public RectTransform[] Pointers = Array.Empty<RectTransform>();
    public SceneObject[] m_BlockingUIObjects = Array.Empty<SceneObject>();

    private static readonly List<string> completedTrainings = new();

    [NonSerialized] public readonly List<TrainingBase> trainingsQueue = new();
    [NonSerialized] public TrainingBase? currentTraining;
    [NonSerialized] public float lastTrainingEndTime;
    [NonSerialized] public bool trainingSkipped;

    private readonly Dictionary<SceneObject, TrainingBase> trackedObjects = new();
    private UIImage? pointerImage;

    static TrainingManager() => StaticReset.Register(completedTrainings.Clear);

    /// <summary>The play scene's hints, or null.</summary>
    public static TrainingManager? instance => Singleton<TrainingManager>.Current;

    /// <summary>How many hints this profile has seen.</summary>
    public static int CompleteTrainingsCount => completedTrainings.Count;

    /// <summary>Whether the hint of that name was seen.</summary>
    public static bool IsCompleted(string name) => completedTrainings.Contains(name);

    /// <summary>Deletes the saved array of completed hints (progress resets and the training toggle).</summary>
    public static void ClearCompletedTrainingsInfo() => BaseProfile.ClearArray<string>(CompletedTrainingsArrayName);

    protected override void OnCreate()
    {
        Singleton<TrainingManager>.Register(this, SingletonRule.LastWins);
        pointerImage = Pointers.Length > 0 ? Pointers[0].SceneObject.GetComponent<UIImage>() : null;
        trainingSkipped = BaseProfile.SkipTraining;
        completedTrainings.Clear();
        if (BaseProfile.ResolveArray<string>(CompletedTrainingsArrayName) is { } done) completedTrainings.AddRange(done);
    }

    protected override void OnDestroyed()
    {
        Singleton<TrainingManager>.Leave(this);
        if (currentTraining is { timeWasFreezed: true } t) GameplayUtils.Resume(t);
    }

    protected override void OnStart() => StartRoutine(StartTrainingRoutine());

    private IEnumerator StartTrainingRoutine()
    {
        // As the game ships: every run starts with the hints off (the switch turns them on).
        trainingSkipped = true;
        BaseProfile.SkipTraining = true;
        yield return new WaitSeconds(TimeToStartTrainings);
        foreach (var t in StartTrainings)
        {
            AddTrainingInQueue(t);
            if (t.ObjectForActive != null) WatchedAtObject(t.ObjectForActive.SceneObject, t);
        }
        foreach (var t in OnActiveTrainings)
            if (t.ObjectForActive != null) WatchedAtObject(t.ObjectForActive.SceneObject, t);
    }

    public void AddTrainingInQueue(TrainingBase training)
    {
        if (!trainingsQueue.Contains(training)) trainingsQueue.Add(training);
    }

    public void WatchedAtObject(SceneObject watched, TrainingBase training)
    {
        if (trackedObjects.ContainsKey(watched)) return;
        // Added first, recorded after: an object that is on already is not reported by the watching itself.
        watched.AddComponent<TrainingObjectTracker>();
        trackedObjects[watched] = training;
    }

    public void TrackedObjectActivated(TrainingObjectTracker tracker)
    {
        if (trainingSkipped || !trackedObjects.TryGetValue(tracker.SceneObject, out var training)) return;
        lastTrainingEndTime = SecondOfMinute;
        AddTrainingInQueue(training);
    }

    public void TrackedObjectDestroyed(TrainingObjectTracker tracker)
    {
        if (!trackedObjects.TryGetValue(tracker.SceneObject, out var training)) return;
        trainingsQueue.Remove(training);
        trackedObjects.Remove(tracker.SceneObject);
    }

    /// <summary>The device clock's second within the minute; the spacing of hints compares these.</summary>
    private static float SecondOfMinute => WallClock.Now.Second;

    /// <summary>While one of the blocking panels shows, no hint starts.</summary>
    public bool IsBlockedFromUI()
    {
        foreach (var o in m_BlockingUIObjects)
            if (o != null && o.ActiveInHierarchy) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (trainingSkipped || trainingsQueue.Count == 0 || currentTraining != null) return;
        if (MathF.Abs(SecondOfMinute - lastTrainingEndTime) < TimeBetweenTrainings || IsBlockedFromUI()) return;
        StartTraining(trainingsQueue[0]);
    }

    public void StartTraining(TrainingBase training)
    {
        if (trainingSkipped) return;
        var control = training.ObjectForActive;
        if (control == null || !control.SceneObject.ActiveInHierarchy || completedTrainings.Contains(training.TrainingName))
        {
            trainingsQueue.Remove(training);
            return;
        }
        currentTraining = training;
        TrainingPanel?.SetActive(true);
        training.SceneObject.SetActive(true);
        if (MessageText != null) MessageText.Text = training.ObjectDescription;
        if (ToContinueMessageText != null) ToContinueMessageText.Text = training.GetContinueMessage();
        foreach (var pointer in Pointers) Frame(pointer, control, training.AdditionalPointerScalling);
        if (pointerImage != null)
        {
            var image = control.SceneObject.GetComponent<UIImage>();
            pointerImage.Sprite = image?.Sprite;
            pointerImage.PreserveAspect = image?.PreserveAspect ?? true;
            pointerImage.Type = image?.Type ?? ImageType.Simple;
        }
        training.StartTraining();
        BackButton.BackButtonsActive = false;
    }

    // Lays the frame over the control where it is on screen, the control's size times (1 + extra).
    private static void Frame(RectTransform pointer, RectTransform control, float extra)
    {
        var parent = pointer.Parent as RectTransform;
        Span<Vector3> c = stackalloc Vector3[4];
        control.GetWorldCorners(c);
        var centre = (c[0] + c[2]) * 0.5f;
        var scale = parent?.LossyScale ?? Vector3.One;
        var size = new Vector2(Vector3.Distance(c[0], c[3]) / MathF.Max(1e-5f, scale.X), Vector3.Distance(c[0], c[1]) / MathF.Max(1e-5f, scale.Y));
        pointer.AnchorMin = pointer.AnchorMax = pointer.Pivot = new Vector2(0.5f, 0.5f);
        pointer.SizeDelta = size * (1f + extra);
        pointer.Position = centre;
    }

    /// <summary>The current hint is over: saved as seen, the overlay goes.</summary>
    public void TrainingEnd()
    {
        var training = currentTraining;
        if (training == null) return;
        BaseProfile.StoreLastElementOfArray(training.TrainingName, CompletedTrainingsArrayName);
        completedTrainings.Add(training.TrainingName);
        trainingsQueue.Remove(training);
        training.SceneObject.SetActive(false);
        TrainingPanel?.SetActive(false);
        currentTraining = null;
        lastTrainingEndTime = SecondOfMinute;
        BackButton.BackButtonsActive = true;
    }

    /// <summary>The overlay's tap.</summary>
    public void ClickOnBlockerPanel() => currentTraining?.ClickOnPanel();

    /// <summary>Hints off now, and saved.</summary>
    public void SkipTraining()
    {
        BaseProfile.SkipTraining = true;
        SetTrainingStatus(false);
    }

    /// <summary>Hints on or off for this run; off also ends the hint on screen.</summary>
    public void SetTrainingStatus(bool activate)
    {
        trainingSkipped = !activate;
        if (!activate && currentTraining != null) currentTraining.EndTraining();
    }

    public void CompleteThisTraining() => currentTraining?.EndTraining();

    public void ClearLocalCompletedTrainingsInfo() => completedTrainings.Clear();
}

/// <summary>
/// One hint: its control, text and frame size. The plain kind stops play (unless something else already did) until
/// the overlay is tapped. Its object shows only while the hint does.
/// </summary>
public class TrainingBase : Component
{
    public string TrainingName = "";
    public RectTransform? ObjectForActive;
    public string ObjectDescription = "";
    public float AdditionalPointerScalling;

    [NonSerialized] public bool timeWasFreezed;

    public virtual string GetContinueMessage() => "Tap anywhere to continue.";

    public virtual void StartTraining()
    {
        if (GameplayUtils.OnPause) return;
        GameplayUtils.Pause(this);
        timeWasFreezed = true;
    }

    public virtual void EndTraining()
    {
        if (timeWasFreezed)
        {
            timeWasFreezed = false;
            GameplayUtils.Resume(this, Tessaro.UI.UIMenu.instance == null);
        }
        TrainingManager.instance?.TrainingEnd();
    }

    public virtual void ClickOnPanel() => EndTraining();
}

/// <summary>A hint that ends once the player used its controls long enough (play goes on meanwhile).</summary>
public class TrainingInput : TrainingBase
{
    /// <summary>One control to try: an input slot, held (or pushed, for a stick) for <see cref="HoldTime"/> seconds in all.</summary>
    [Serializable]
    public class TestAxis
    {
        /// <summary>The control's name: "Horizontal" or "Vertical" reads that axis of a stick slot, anything else its length or its button.</summary>
        public string AxisName = "";
        public Tessaro.Character.Input.InputType Slot;
        public float HoldTime = 2f;
        public bool CanBeNegative;
        public bool IsButton;
        [NonSerialized] public float CurrentHoldTime;
        [NonSerialized] public bool TestComplete;
    }

    public TestAxis[] TestableAxis = Array.Empty<TestAxis>();

    public override string GetContinueMessage() => "Try it yourself to continue";

    public override void StartTraining() { }

    public override void ClickOnPanel() { }

    protected override void OnFrame()
    {
        var input = Tessaro.Character.Input.InputManager.Instance;
        if (input == null) return;
        bool all = true;
        foreach (var axis in TestableAxis)
        {
            if (axis.TestComplete) continue;
            if (Pressed(input, axis)) axis.CurrentHoldTime += Time.DeltaTime;
            if (axis.CurrentHoldTime >= axis.HoldTime) axis.TestComplete = true;
            else all = false;
        }
        if (all) EndTraining();
    }

    private static bool Pressed(Tessaro.Character.Input.InputManager input, TestAxis axis)
    {
        if (axis.IsButton) return input.GetButton(axis.Slot);
        var v = input.GetInput(axis.Slot, Vector2.Zero);
        float value = axis.AxisName switch { "Horizontal" => v.X, "Vertical" => v.Y, _ => v.Length() };
        if (axis.CanBeNegative) value = MathF.Abs(value);
        return value > 0f;
    }

    public override void EndTraining()
    {
        foreach (var axis in TestableAxis)
        {
            axis.TestComplete = false;
            axis.CurrentHoldTime = 0f;
        }
        TrainingManager.instance?.TrainingEnd();
    }
}

/// <summary>Tells the hints when the control it sits on is switched on or destroyed.</summary>
public class TrainingObjectTracker : Component
{
    protected override void OnEnable() => TrainingManager.instance?.TrackedObjectActivated(this);

    protected override void OnDestroyed() => TrainingManager.instance?.TrackedObjectDestroyed(this);
}

/// <summary>
/// The overlay's pass-through: a press, release, click or drag on the dim is handed on to what lies under it, so the
/// framed control works through the overlay; what took a press or a drag is let go when the finger leaves or the
/// overlay goes.
/// </summary>
public class ClickableReverse : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
{
    private readonly List<SceneObject> hits = new();
    private readonly List<SceneObject> downPressedComponents = new();
    private readonly List<SceneObject> dragedComponents = new();
    private PointerEventData? downEventData, dragEventData;

    private void Pass(PointerEventData data, PointerEventKind kind, List<SceneObject>? remember)
    {
        EventSystem.RaycastAll(data.Position, hits);
        foreach (var o in hits)
        {
            if (o == SceneObject) continue;
            var target = EventSystem.FindHandler(o, kind);
            if (target == null || target == SceneObject) continue;
            if (EventSystem.Send(target, kind, data) && remember != null && !remember.Contains(target)) remember.Add(target);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        downPressedComponents.Clear();
        downEventData = eventData;
        Pass(eventData, PointerEventKind.Down, downPressedComponents);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Pass(eventData, PointerEventKind.Up, null);
        downPressedComponents.Clear();
        downEventData = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Pass(eventData, PointerEventKind.Click, null);
        TrainingManager.instance?.ClickOnBlockerPanel();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragedComponents.Clear();
        dragEventData = eventData;
        Pass(eventData, PointerEventKind.BeginDrag, dragedComponents);
    }

    public void OnDrag(PointerEventData eventData)
    {
        foreach (var o in dragedComponents) EventSystem.Send(o, PointerEventKind.Drag, eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag(eventData);

    public void OnPointerExit(PointerEventData eventData) => LetGo();

    protected override void OnDisable()
    {
        LetGo();
        if (dragEventData != null) EndDrag(dragEventData);
    }

    private void LetGo()
    {
        if (downEventData == null) return;
        foreach (var o in downPressedComponents) EventSystem.Send(o, PointerEventKind.Up, downEventData);
        downPressedComponents.Clear();
        downEventData = null;
    }

    private void EndDrag(PointerEventData data)
    {
        foreach (var o in dragedComponents) EventSystem.Send(o, PointerEventKind.EndDrag, data);
        dragedComponents.Clear();
        dragEventData = null;
    }
}

/// <summary>The hints' switch (on = hints on): shows on when the profile does not skip them.</summary>
public class TrainingToggle : Component
{
    public Toggle? toggle;

    protected override void OnEnable() => toggle?.SetIsOnWithoutNotify(!BaseProfile.SkipTraining);

    public void ToggleAction(bool isChecked)
    {
        BaseProfile.SkipTraining = !isChecked;
        if (isChecked) TrainingManager.ClearCompletedTrainingsInfo();
        if (TrainingManager.instance is { } manager)
        {
            manager.trainingSkipped = !isChecked;
            manager.ClearLocalCompletedTrainingsInfo();
        }
    }
}

/// <summary>
/// The overlay's dim, in four pieces round the framed control, so the control itself stays bright and takes its
/// touches directly; the pieces take the rest (each with a <see cref="ClickableReverse"/>).
/// </summary>
public class TrainingDim : Component
{
    public RectTransform? Frame;
    public RectTransform? Top, Bottom, Left, Right;

    protected override void OnLateFrame()
    {
        if (Frame == null || Transform is not RectTransform root) return;
        Span<Vector3> c = stackalloc Vector3[4];
        Frame.GetWorldCorners(c);
        var lo = root.InverseTransformPoint(c[0]);
        var hi = root.InverseTransformPoint(c[2]);
        var r = root.Rect;
        Place(Top, new Vector2(r.XMin, hi.Y), new Vector2(r.XMax, r.YMax));
        Place(Bottom, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, lo.Y));
        Place(Left, new Vector2(r.XMin, lo.Y), new Vector2(lo.X, hi.Y));
        Place(Right, new Vector2(hi.X, lo.Y), new Vector2(r.XMax, hi.Y));
    }

    // Local rectangles of the overlay (its pivot in the middle): min and max corners.
    private static void Place(RectTransform? piece, Vector2 min, Vector2 max)
    {
        if (piece == null) return;
        var size = new Vector2(MathF.Max(0f, max.X - min.X), MathF.Max(0f, max.Y - min.Y));
        piece.AnchorMin = piece.AnchorMax = piece.Pivot = new Vector2(0.5f, 0.5f);
        piece.SizeDelta = size;
        piece.AnchoredPosition = (min + max) * 0.5f;
    }
}
