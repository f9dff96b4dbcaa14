using Engine;

/// <summary>Plays its clip at the animated object's position when its animation state is entered.</summary>
public sealed class PlaySoundOnAnimation : StateBehaviour
{
    public AudioClip? sound;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        PointSoundManager.Instance?.PlayCustomClipAtPoint(animator.Transform.Position, sound, null);
}

/// <summary>Plays a random clip of its kind at the animated object's position when its animation state is entered.</summary>
public sealed class PlaySoundTypeOnAnimation : StateBehaviour
{
    public TypeOfSound soundType = TypeOfSound.None;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        PointSoundManager.Instance?.PlaySoundAtPoint(animator.Transform.Position, soundType);
}

/// <summary>
/// Plays its clip once on its source each time its object is switched on, and shows an optional effect
/// camera object while on. (The interface canvas and sprint-button parts join with the interface layer.)
/// </summary>
public partial class PlaySoundOnEnable : Component
{
    public AudioClip? clip;
    public AudioSource? source;
    public SceneObject? particleCam;
    public Canvas? uiCanvas;
    public VirtualButtonHandler? sprintBtn;

    protected override void OnEnable()
    {
        // Through a camera, so the effect camera's particles can draw over the HUD while this is on.
        if (uiCanvas != null) uiCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        if (source != null && clip != null) source.PlayOneShot(clip);
        particleCam?.SetActive(true);
        sprintBtn?.SetUpState("Sprint");
    }

    protected override void OnDisable()
    {
        if (uiCanvas != null) uiCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        particleCam?.SetActive(false);
    }
}

/// <summary>A background-music record placed in scenes; nothing in the game reads it.</summary>
public sealed class ChangeBGMusic : Component
{
    public float volume;
    public AudioClip? bgMusic;
    public float LastVolume;
    public AudioClip? LastClip;
}
