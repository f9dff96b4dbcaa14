using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>An NPC's temperament in a fight; <see cref="Coward"/> (0) counts as no smart action.</summary>
public enum ActionType
{
    Coward = 0,
    Neutral = 1,
    Agressive = 2,
}

/// <summary>The parts of an NPC model the brains, the weapons and the alarm read.</summary>
public partial class SpecificNPCLinks : Component
{
    public SceneObject? Hips;
    public SceneObject? Head;
    public SceneObject? LeftHand;
    public SceneObject? RightHand;
    public Collider[] ModelColliders = Array.Empty<Collider>();

    /// <summary>Template of the NPC's weapon case.</summary>
    public SceneObject? UsingWeapons;

    public ActionType SmartActionType;

    /// <summary>Seconds a fleeing NPC sprints before it only runs.</summary>
    public float SmartSprintTime = 2f;
}

/// <summary>
/// An NPC brain: a pooled object hung under the NPC while it decides for it. The base only binds to the NPC (and gives
/// the NPC's animator its state machine); the quiet and the smart brains do the work.
/// </summary>
public partial class BaseControllerNPC : Component, IInitable
{
    /// <summary>The state machine the NPC's animator plays while this brain drives it (none: the animator keeps its own).</summary>
    public AnimatorController? AnimatorWithController;

    public HumanoidBehaiviour behaiviour = HumanoidBehaiviour.Walk;

    /// <summary>The prop model on the brain (a skateboard); none on foot.</summary>
    public SceneObject? behvObject;

    /// <summary>Template of the loose prop left behind when the brain goes back.</summary>
    public SceneObject? dummyPropObject;

    [NonSerialized] public BaseNPC? CurrentControlledNpc;
    [NonSerialized] public bool IsInited;

    // The pool's start and end of use; the NPC starts and ends the brain itself, with its body.
    void IInitable.Init()
    {
    }

    void IInitable.DeInit()
    {
    }

    public virtual void Init(BaseNPC controlledNpc)
    {
        CurrentControlledNpc = controlledNpc;
        IsInited = true;
        var animator = controlledNpc.NPCAnimator;
        if (AnimatorWithController != null && animator != null && animator.Controller != AnimatorWithController) animator.Controller = AnimatorWithController;
    }

    public virtual void DeInit()
    {
        CurrentControlledNpc = null;
        IsInited = false;
    }

    /// <summary>The animator's root motion this frame (called by the NPC's body); the base moves the object by it.</summary>
    public virtual void AnimatorMove() => CurrentControlledNpc?.NPCAnimator?.ApplyBuiltinRootMotion();
}

/// <summary>
/// An NPC's voice: short phrases by kind (a greeting, an alarm, running away, attacking), each played with its chance
/// and followed by a pause of one clip length (two when it was said).
/// </summary>
public class TalkingObject : Component
{
    public enum PhraseType
    {
        Greeting = 0,
        Alarm = 1,
        RunOut = 2,
        Attack = 3,
    }

    [Serializable]
    public class Phrase
    {
        public PhraseType Type;
        public AudioClip[] Clips = Array.Empty<AudioClip>();

        /// <summary>Chance 0..1 that the phrase is said when asked.</summary>
        public float ChanceToProc = 1f;
    }

    public const float SuccessfulPhraseCooldownCounter = 2f;

    public Phrase[] Phrases = Array.Empty<Phrase>();
    public AudioSource? audioSource;
    public BaseNPC? parentNPC;

    [NonSerialized] public float nextAvaibleTalkTime;

    protected override void OnCreate()
    {
        parentNPC ??= GetComponentInParent<BaseNPC>();
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>A quiet NPC (standing, walking its way) greets the player who comes close.</summary>
    public bool IsGreetingAvaible => parentNPC != null && parentNPC.currentControllerType is BaseNPC.NPCControllerType.Simple or BaseNPC.NPCControllerType.Pedestrian;

    public void TalkPhraseOfType(PhraseType type)
    {
        float now = Time.GameTime;
        if (now < nextAvaibleTalkTime) return;
        Phrase? phrase = null;
        for (int i = 0; i < Phrases.Length; i++)
        {
            if (Phrases[i] != null && Phrases[i].Type == type)
            {
                phrase = Phrases[i];
                break;
            }
        }
        if (phrase == null || phrase.Clips.Length == 0) return;
        var clip = phrase.Clips[GameRandom.Range(0, phrase.Clips.Length)];
        if (clip == null) return;
        float wait = clip.Length;
        if (GameRandom.Value <= phrase.ChanceToProc && audioSource != null)
        {
            audioSource.PlayOneShot(clip);
            wait *= SuccessfulPhraseCooldownCounter;
        }
        nextAvaibleTalkTime = now + wait;
    }
}
