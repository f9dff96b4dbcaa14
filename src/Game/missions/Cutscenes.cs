using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.UI;

namespace Game.GlobalComponent
{
    /// <summary>
    /// One action of a cut-scene (a fade, a walk, a camera shot). It plays from <see cref="StartScene"/> to
    /// <see cref="EndScene"/>; an action that finishes by itself ends with <c>EndScene(true)</c> and so reports to its
    /// manager, which decides whether the frame is over.
    /// </summary>
    public class Cutscene : Component
    {
        // The action's label is its object's name.

        /// <summary>This action may end its frame early (when the frame's <c>EndMainAction</c> is set).</summary>
        public bool IsMainAction;

        [NonSerialized] public bool IsPlaying;
        [NonSerialized] public CutsceneManager? mainManager;

        public virtual void Init(CutsceneManager manager) => mainManager = manager;

        public virtual void StartScene() => IsPlaying = true;

        /// <summary>Ends the action; <paramref name="isCheck"/> reports to the manager (false when the manager ended it).</summary>
        public virtual void EndScene(bool isCheck)
        {
            IsPlaying = false;
            if (isCheck) mainManager?.CheckFrame(this);
        }
    }

    /// <summary>
    /// A cut-scene: frames that run one after the other, each a set of actions that run together. A frame ends when
    /// none of its actions plays any more (or when a main action ends, if the frame says so); a frame that overruns
    /// its time, or the hero's death, stops the whole cut-scene and calls the forced callback instead of the normal one.
    /// The cut-scene panel is shown exactly while it runs.
    /// </summary>
    public sealed class CutsceneManager : Component
    {
        public delegate void Callback();

        [Serializable]
        public sealed class Frame
        {
            public string Name = "";
            public Cutscene[] Scenes = Array.Empty<Cutscene>();

            /// <summary>Seconds allowed for the frame; past them the cut-scene is stopped.</summary>
            public float Time = 10f;

            /// <summary>The frame ends as soon as one of its main actions ends by itself.</summary>
            public bool EndMainAction;
        }

        public Frame[] Scenes = Array.Empty<Frame>();

        private Callback? callback, fCallback;
        private int sceneIndex;
        private bool init;
        private Player? player;
        private Player? subscribed;
        private float timer;
        private HitEntity.AliveStateChagedEvent? onDied;

        /// <summary>The cut-scene is running.</summary>
        public bool Inited => init;

        public int CurrentIndex() => sceneIndex;

        /// <summary>Seconds left for the current frame.</summary>
        public float TimeLeft => timer;

        /// <summary>
        /// Starts from the first frame (again, when it runs already). Both callbacks must be given; the forced one
        /// may be called more than once (each later death of the hero calls it again).
        /// </summary>
        public void Init(Callback callback, Callback forcedCallback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            ArgumentNullException.ThrowIfNull(forcedCallback);
            player = PlayerManager.Instance?.Player;
            CutscenePanel.Instance?.Open();
            this.callback = callback;
            fCallback = forcedCallback;
            sceneIndex = 0;
            init = true;
            StartMove();
            // One subscription per hero: a death during the cut-scene stops it (and after it, calls the forced callback again).
            if (player != null && subscribed != player)
            {
                onDied ??= StopAllFrame;
                player.DiedEvent += onDied;
                subscribed = player;
            }
        }

        private void StartMove()
        {
            if (Scenes.Length == 0) return;
            var frame = Scenes[sceneIndex];
            for (int i = 0; i < frame.Scenes.Length; i++)
            {
                var s = frame.Scenes[i];
                if (s == null) continue;
                s.Init(this);
                s.StartScene();
            }
            timer = frame.Time;
        }

        protected override void OnFrame()
        {
            if (!init) return;
            // The died event is dropped when the hero comes back to life, so a death is also read from his state.
            if (player != null && player.IsDead)
            {
                StopAllFrame();
                return;
            }
            timer -= Time.DeltaTime;
            if (timer <= 0f) StopAllFrame();
        }

        /// <summary>An action ended by itself: the frame ends when it was a main action of a frame that allows that, or when nothing of it plays.</summary>
        public void CheckFrame(Cutscene scene)
        {
            if (!init || Scenes.Length == 0) return;
            if (scene.IsMainAction && Scenes[sceneIndex].EndMainAction)
            {
                StopFrame();
                return;
            }
            var frame = Scenes[sceneIndex];
            for (int i = 0; i < frame.Scenes.Length; i++)
                if (frame.Scenes[i] != null && frame.Scenes[i].IsPlaying) return;
            StopFrame();
        }

        private void StopFrame()
        {
            var frame = Scenes[sceneIndex];
            for (int i = 0; i < frame.Scenes.Length; i++)
                if (frame.Scenes[i] is { IsPlaying: true } s) s.EndScene(false);
            sceneIndex++;
            if (sceneIndex < Scenes.Length)
            {
                StartMove();
                return;
            }
            sceneIndex = Scenes.Length - 1;
            StopScene();
        }

        private void StopScene()
        {
            if (!init) return;
            CutscenePanel.Instance?.Close();
            init = false;
            callback?.Invoke();
        }

        /// <summary>The forced stop: the panel closes if it was open, the forced callback runs, every action still playing ends.</summary>
        public void StopAllFrame()
        {
            if (init) CutscenePanel.Instance?.Close();
            init = false;
            fCallback?.Invoke();
            for (int f = 0; f < Scenes.Length; f++)
            {
                var frame = Scenes[f];
                for (int i = 0; i < frame.Scenes.Length; i++)
                    if (frame.Scenes[i] is { IsPlaying: true } s) s.EndScene(false);
            }
        }

        /// <summary>Whether frame <paramref name="index"/> exists and holds a camera shot.</summary>
        public bool FrameHasCameraShot(int index)
        {
            if (index < 0 || index >= Scenes.Length) return false;
            foreach (var s in Scenes[index].Scenes)
                if (s is CustscenCameraControl) return true;
            return false;
        }

        protected override void OnDestroyed()
        {
            if (subscribed != null && onDied != null) subscribed.DiedEvent -= onDied;
        }
    }
}

/// <summary>
/// The full-screen panel shown during cut-scenes: opening it switches the HUD away through the panel manager;
/// closing it brings the HUD back. Its image is what the fades tint.
/// </summary>
public sealed class CutscenePanel : Component
{
    public static CutscenePanel? Instance => Singleton<CutscenePanel>.Current;

    public Animator? CutsceneAnimator;
    public Animator? mainAnimator;
    public MenuPanelManager? MenuManager;

    /// <summary>The full-screen image the fades tint.</summary>
    public UIImage? Image;

    protected override void OnCreate() => Singleton<CutscenePanel>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<CutscenePanel>.Leave(this);

    public void Open()
    {
        if (MenuManager != null && CutsceneAnimator != null) MenuManager.OpenPanel(CutsceneAnimator);
    }

    public void Close()
    {
        if (MenuManager != null && mainAnimator != null) MenuManager.OpenPanel(mainAnimator);
    }
}

/// <summary>A colour fade of the cut-scene panel's image, closing in on <see cref="EndColor"/> faster and faster; ends after <see cref="TimeOut"/>.</summary>
public sealed class AnimatePanel : Game.GlobalComponent.Cutscene
{
    public Color StartColor = new(0f, 0f, 0f, 0f);
    public Color EndColor = new(0f, 0f, 0f, 1f);
    public float TimeOut = 1f;
    public float Speed = 1f;

    [NonSerialized] public Color CurrentColor;
    private float timer;
    private UIImage? img;

    public override void StartScene()
    {
        img = CutscenePanel.Instance?.Image;
        timer = 0f;
        CurrentColor = StartColor;
        if (img != null) img.Color = CurrentColor;
        IsPlaying = true;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        if (timer > TimeOut)
        {
            EndScene(true);
            return;
        }
        float dt = Time.DeltaTime;
        timer += dt;
        float t = Math.Clamp(Speed * dt * timer, 0f, 1f);
        CurrentColor = new Color(
            CurrentColor.R + (EndColor.R - CurrentColor.R) * t,
            CurrentColor.G + (EndColor.G - CurrentColor.G) * t,
            CurrentColor.B + (EndColor.B - CurrentColor.B) * t,
            CurrentColor.A + (EndColor.A - CurrentColor.A) * t);
        if (img != null) img.Color = CurrentColor;
    }

    public override void EndScene(bool isCheck)
    {
        base.EndScene(isCheck);
        if (img != null) img.Color = new Color(0f, 0f, 0f, 0f);
    }
}

/// <summary>
/// The hero walks by himself to <see cref="EndPosition"/>: once he is out of any vehicle his own control stops, and
/// every frame the driver gets a smoothed walk towards the navigation agent's next corner (straight at the goal
/// without an agent). Ends on arrival within <see cref="DistanceToPoint"/>.
/// </summary>
public sealed class CutscenePlayerMoveToPoint : Game.GlobalComponent.Cutscene
{
    public const float WaitStep = 0.25f;

    public float MoveSpeed = 1f;
    public Transform? EndPosition;
    public float DistanceToPoint = 0.5f;

    private Transform? playerTransform;
    private Player? player;
    private NavMeshAgent? agent;
    private InputFilter? velocityFilter;
    private bool taken;
    private float wait;

    public override void StartScene()
    {
        IsPlaying = true;
        velocityFilter = new InputFilter(10, 1f);
        player = PlayerManager.Instance?.Player;
        playerTransform = player?.Transform;
        taken = false;
        wait = 0f;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || player == null || playerTransform == null || EndPosition == null) return;
        if (!taken)
        {
            // Out of the car first: the walk waits in quarter seconds.
            wait -= Time.DeltaTime;
            if (wait > 0f) return;
            wait = WaitStep;
            if (player.InVehicle || (PlayerManager.Instance?.IsGettingInOrOut ?? false)) return;
            player.Enabled = false;
            agent = player.agent;
            if (agent != null) agent.Enabled = true;
            taken = true;
        }
        var to = EndPosition.Position - playerTransform.Position;
        if (to.Flat().Length() <= DistanceToPoint)
        {
            EndScene(true);
            return;
        }
        if (agent != null && agent.Enabled && agent.IsOnNavMesh) agent.Destination = EndPosition.Position;
        var steer = agent != null && agent.Enabled && agent.HasPath ? agent.SteeringTarget - playerTransform.Position : to;
        var d = Normalized(steer);
        velocityFilter!.AddSample(new Vector2(d.X, d.Z));
        var f = velocityFilter.GetValue();
        var dir = Normalized(new Vector3(f.X, 0f, f.Y));
        player.GetComponent<AnimationController>()?.Move(new AnimationController.Input
        {
            camMove = dir * MoveSpeed,
            inputMove = Vector3.Zero,
            lookPos = EndPosition.Position + Vector3.UnitY,
            AttackState = new AttackState(),
        });
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public override void EndScene(bool isCheck)
    {
        base.EndScene(isCheck);
        if (agent != null) agent.Enabled = false;
        if (player != null && taken) player.Enabled = true;
        taken = false;
    }
}

/// <summary>
/// A camera shot: the game camera stands at <see cref="CameraPosition"/> looking at the hero while the shot plays
/// (the camera rig is held meanwhile). At the end the rig takes the camera back, unless the next frame holds a
/// shot of its own and the cut-scene still runs.
/// </summary>
public sealed class CustscenCameraControl : Game.GlobalComponent.Cutscene
{
    public Transform? Target;
    public Transform? CameraPosition;

    private Transform? cameraTransform;
    private CameraManager? rig;
    [NonSerialized] public bool isChangeMode;

    public override void StartScene()
    {
        IsPlaying = true;
        Target = PlayerManager.Instance?.Player?.Transform ?? Target;
        rig = CameraManager.Instance;
        var cam = rig?.RenderCamera ?? Camera.Main;
        cameraTransform = cam?.Transform;
        if (rig != null) rig.Enabled = false;
        Place();
        isChangeMode = !(mainManager != null && mainManager.FrameHasCameraShot(mainManager.CurrentIndex() + 1));
    }

    protected override void OnLateFrame()
    {
        if (IsPlaying) Place();
    }

    private void Place()
    {
        if (cameraTransform == null || CameraPosition == null) return;
        cameraTransform.Position = CameraPosition.Position;
        if (Target != null && Vector3.DistanceSquared(Target.Position, CameraPosition.Position) > 1e-4f)
            cameraTransform.Rotation = Rotations.LookRotation(Target.Position + Vector3.UnitY - CameraPosition.Position);
    }

    public override void EndScene(bool isCheck)
    {
        base.EndScene(isCheck);
        if (rig != null && (isChangeMode || mainManager == null || !mainManager.Inited))
        {
            rig.Enabled = true;
            rig.SetMode(rig.ActivateModeOnStart, false);
        }
    }
}
