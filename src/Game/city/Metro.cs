using System.Numerics;
using Engine;
using Game.Factions;
using Game.MiniMap;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.GlobalComponent;

/// <summary>
/// One metro station: a trigger at the bottom of its stairs. The hero walking down (not flying, not driving) starts
/// the trip through the manager; arriving here he is put at <see cref="EnterPoint"/> and walks out, cars in front of
/// the exit (<see cref="DeathBox"/>) destroyed first.
/// </summary>
public sealed class Metro : Component
{
    /// <summary>How far under the station's origin the hero must be for the stairs' trigger to count.</summary>
    public const float MetroHight = -2f;

    public Transform? EnterPoint;
    public CutsceneManager? MainEnterCutsceneManager;
    public CutsceneManager? MainExitCutsceneManager;
    public MetroMarkForMiniMap? MetroMark;

    /// <summary>The area in front of the exit kept free of vehicles: centre and half size in the station's own space.</summary>
    public Vector3 DeathBoxCenter, DeathBoxHalfSize = new(3f, 1.5f, 4f);

    private readonly List<RigidBody> m_ObstructiveRigids = new();
    private readonly List<Collider> overlaps = new();
    private CutsceneManager.Callback? exitMetroCallback;

    protected override void OnStart()
    {
        MetroMark ??= SceneObject.GetComponentInChildren<MetroMarkForMiniMap>();
        if (MetroMark != null) MetroMark.MainMetro = this;
        if (MetroManager.InstanceExists) MetroManager.Instance.RegisterMetro(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!MetroManager.InstanceExists) return;
        var player = PlayerManager.Instance?.Player;
        if (player == null || other.GetComponentInParent<Player>() != player) return;
        if (player.IsDead || player.IsFlying || player.InVehicle) return;
        if (player.Transform.Position.Y - Transform.Position.Y >= MetroHight) return;
        var manager = MetroManager.Instance;
        // The stairs are this station's approach: the hero at their bottom is at this station.
        if (!manager.InMetro) manager.CurrentMetro = this;
        manager.GetInMetro();
    }

    /// <summary>Plays the entering cut-scene: <paramref name="callback"/> at its end, the trip called off when it is cut short.</summary>
    public void EnterInMetro(CutsceneManager.Callback callback)
    {
        var manager = MetroManager.Instance;
        manager.CurrentMetro = this;
        exitMetroCallback ??= ExitMetroCallback;
        if (MainEnterCutsceneManager != null) MainEnterCutsceneManager.Init(callback, exitMetroCallback);
        else callback();
    }

    /// <summary>The arrival here: the hero at the exit and the walk out; the trip ends with the cut-scene, however it ends.</summary>
    public void ExitFromMetro()
    {
        var manager = MetroManager.Instance;
        manager.CurrentMetro = this;
        manager.TerminusMetro = null;
        var player = PlayerManager.Instance?.Player;
        if (player != null && EnterPoint != null) player.PlaceAt(EnterPoint.Position, EnterPoint.Rotation);
        CameraManager.Instance?.GetCurrentCameraMode()?.Reset();
        exitMetroCallback ??= ExitMetroCallback;
        if (MainExitCutsceneManager != null) MainExitCutsceneManager.Init(exitMetroCallback, exitMetroCallback);
        else ExitMetroCallback();
    }

    /// <summary>The trip is over (or called off).</summary>
    public void ExitMetroCallback()
    {
        if (MetroManager.InstanceExists) MetroManager.Instance.InMetro = false;
    }

    /// <summary>Destroys every drivable vehicle with a collider in the area in front of the exit.</summary>
    public void RemoveObstructive()
    {
        m_ObstructiveRigids.Clear();
        var rotation = Transform.Rotation;
        var centre = Transform.Position + Vector3.Transform(DeathBoxCenter, rotation);
        Physics.OverlapBox(centre, DeathBoxHalfSize, rotation, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var body = overlaps[i].AttachedRigidBody;
            if (body != null && !m_ObstructiveRigids.Contains(body)) m_ObstructiveRigids.Add(body);
        }
        for (int i = 0; i < m_ObstructiveRigids.Count; i++)
            m_ObstructiveRigids[i].GetComponent<DrivableVehicle>()?.DestroyVehicle();
        overlaps.Clear();
    }

    /// <summary>The world centre of the area kept free of vehicles.</summary>
    public Vector3 DeathBoxWorldCenter => Transform.Position + Vector3.Transform(DeathBoxCenter, Transform.Rotation);
}

/// <summary>
/// The metro network: its stations and the trip under way (from walking down until the arrival cut-scene ends).
/// A trip: the entering cut-scene, the station map over a stopped world (tap a station, tap it again to ride), the
/// arrival cut-scene at the chosen station. Entering lightly wanted (one or two stars) calms the police.
/// </summary>
public sealed class MetroManager : Component
{
    public const int MaxCopStarsToLostAttention = 2;
    public const float DistanceToDisableButton = 7f;
    public const float SlowUpdateProcTime = 2f;

    [NonSerialized] public bool InMetro;
    [NonSerialized] public Metro? CurrentMetro;
    [NonSerialized] public Metro? TerminusMetro;
    public MetroPanel? MetroPanel;
    [NonSerialized] public readonly List<Metro> Metros = new();
    [NonSerialized] public Transform? player;
    [NonSerialized] public SceneObject? getInButton;

    private float slowUpdate;
    private CutsceneManager.Callback? entered;

    public static MetroManager Instance => Singleton<MetroManager>.Require("Metro Manager not find");

    public static bool InstanceExists => Singleton<MetroManager>.Current != null;

    protected override void OnCreate() => Singleton<MetroManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<MetroManager>.Leave(this);

    protected override void OnStart()
    {
        getInButton = PlayerInteractionsManager.Instance?.GetInMetroButton;
        player = PlayerManager.Instance?.Player?.Transform;
        slowUpdate = SlowUpdateProcTime;
    }

    public void RegisterMetro(Metro m)
    {
        if (!Metros.Contains(m)) Metros.Add(m);
    }

    protected override void OnPhysicsStep()
    {
        slowUpdate -= Time.DeltaTime;
        if (slowUpdate > 0f) return;
        slowUpdate = SlowUpdateProcTime;
        player ??= PlayerManager.Instance?.Player?.Transform;
        if (player != null && CurrentMetro != null && Vector3.Distance(player.Position, CurrentMetro.Transform.Position) > DistanceToDisableButton)
            getInButton?.SetActive(false);
    }

    /// <summary>Starts a trip from the current station; nothing during a trip or without a station.</summary>
    public void GetInMetro()
    {
        if (InMetro || CurrentMetro == null) return;
        entered ??= Entered;
        InMetro = true;
        CurrentMetro.EnterInMetro(entered);
    }

    // The entering cut-scene has ended: the police lose a light interest, the station map opens.
    private void Entered()
    {
        if (FactionsManager.Current is { } factions)
        {
            int stars = (int)(MathF.Abs(factions.GetPlayerRelationsValue(Faction.Police)) * 0.5f);
            if (stars is > 0 and <= MaxCopStarsToLostAttention)
            {
                factions.ChangePlayerRelations(Faction.Police, 2f);
                factions.ChangePlayerRelations(Faction.Police, 2f);
            }
        }
        MiniMap.MiniMap.Instance?.ChangeMapSize(true);
        MetroPanel?.Open();
    }

    public void SetTerminus(Metro? metro) => TerminusMetro = metro;

    /// <summary>Rides to the chosen station; nothing without one.</summary>
    public void TakeTheSubway()
    {
        if (CurrentMetro == null || TerminusMetro == null) return;
        MetroPanel?.ResumePlay();
        TerminusMetro.ExitFromMetro();
    }

    /// <summary>Leaves through the station where the hero is.</summary>
    public void ExitMetro() => CurrentMetro?.ExitFromMetro();
}

/// <summary>
/// The station map: the full map over a stopped world with the stations marked (the current one yellow, the chosen
/// one green and pulsing). Opened at the end of the entering cut-scene; closed when the arrival cut-scene opens its
/// own panel, which gives the map back its corner size.
/// </summary>
public sealed class MetroPanel : Component
{
    public static MetroPanel? Instance => Singleton<MetroPanel>.Current;

    public Sprite? MenuMapSprite, MetroMapSprite;

    /// <summary>The chosen station's resting icon size, as a share of its map size (the pulse grows it by <c>Scale</c>).</summary>
    public float NormalScale = 1f;

    public Animator? MetroPaneleAnimator;
    public MenuPanelManager? MenuManager;
    public AnimationSetup AnimationSettings = new();

    /// <summary>Shown with the panel: its heading over the map (the map has a canvas of its own over the HUD's).</summary>
    public SceneObject? Banner;

    private MetroManager? manager;
    private Metro? animatedMetro;
    private float timer;

    [Serializable]
    public sealed class AnimationSetup
    {
        public float Scale = 2f;
        public Color StartColor = new(0f, 1f, 0f, 1f);
        public Color EndColor = new(0.6f, 1f, 0.6f, 1f);
        public float timePerFrame = 2f;
    }

    protected override void OnCreate() => Singleton<MetroPanel>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<MetroPanel>.Leave(this);

    /// <summary>Opens the panel, unless the hero is dead.</summary>
    public void Open()
    {
        if (PlayerManager.Instance?.Player is { IsDead: true }) return;
        if (MenuManager != null && MetroPaneleAnimator != null) MenuManager.OpenPanel(MetroPaneleAnimator);
        else SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        manager = MetroManager.InstanceExists ? MetroManager.Instance : null;
        GameplayUtils.Pause(this);
        Banner?.SetActive(true);
        if (manager != null)
            foreach (var m in manager.Metros)
                if (m.MetroMark != null && MetroMapSprite != null) m.MetroMark.SetMetroSprite(MetroMapSprite);
        CheckSelected();
    }

    protected override void OnDisable()
    {
        Banner?.SetActive(false);
        if (manager == null) return;
        ResumePlay();
        foreach (var m in manager.Metros) m.MetroMark?.SetNormalSprite(MenuMapSprite);
        animatedMetro = null;
        MiniMap.MiniMap.Instance?.ChangeMapSize(false);
    }

    public void ResumePlay() => GameplayUtils.Resume(this);

    /// <summary>Colours the station marks: the current one, the chosen one, every other.</summary>
    public void CheckSelected()
    {
        if (!IsActiveAndEnabled || manager == null) return;
        foreach (var m in manager.Metros)
        {
            var mark = m.MetroMark;
            if (mark == null) continue;
            if (m == manager.CurrentMetro) mark.SetCurrent();
            else if (m == manager.TerminusMetro) mark.Select();
            else mark.DisableSelected();
        }
    }

    protected override void OnFrame()
    {
        if (manager?.TerminusMetro == null) return;
        animatedMetro ??= manager.TerminusMetro;
        var mark = animatedMetro.MetroMark;
        var icon = mark?.drawedIconSprite;
        if (animatedMetro != manager.TerminusMetro)
        {
            if (mark != null) mark.ScaleFactor = NormalScale;
            animatedMetro = null;
            return;
        }
        float step = Time.FixedDeltaTime;
        timer += step;
        if (icon != null && mark != null)
        {
            bool first = timer < AnimationSettings.timePerFrame * 0.5f;
            var goal = first ? AnimationSettings.StartColor : AnimationSettings.EndColor;
            float goalScale = first ? NormalScale * AnimationSettings.Scale : NormalScale;
            float k = MathF.Min(1f, step * 8f);
            var c = icon.Color;
            icon.Color = new Color(c.R + (goal.R - c.R) * k, c.G + (goal.G - c.G) * k, c.B + (goal.B - c.B) * k, c.A + (goal.A - c.A) * k);
            mark.ScaleFactor += (goalScale - mark.ScaleFactor) * MathF.Min(1f, step * 2f);
        }
        if (timer > AnimationSettings.timePerFrame) timer = 0f;
    }
}
