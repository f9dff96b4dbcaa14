using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.Tools;

/// <summary>
/// Buttons for trying out harm: a hit of <see cref="dmg"/>, a fall into a ragdoll (one that gets up with
/// <see cref="CanWakeUp"/>), and help offers without their wait. The entity is the hero unless a scene sets one.
/// </summary>
public class TestsHelper : Component
{
    public HitEntity? CurrentHitEntity;
    public float dmg = 25f;
    public bool damage;
    public bool CanWakeUp = true;
    public bool ragdoll;
    public bool adsReset;

    private bool tookPlayer;

    protected override void OnCreate() => TakePlayer();

    public void SetDamage()
    {
        TakePlayer();
        if (CurrentHitEntity == null)
        {
            Log.Error("Don't have hit entity for set damage");
            return;
        }
        CurrentHitEntity.OnHit(DamageType.Instant, null, dmg, CurrentHitEntity.Transform.Position, Vector3.Zero, 0f);
    }

    public void ChangeOnRagdoll()
    {
        TakePlayer();
        if (CurrentHitEntity is not Human human)
        {
            Log.Error("Don't have hit entity for change on ragdoll");
            return;
        }
        human.ReplaceOnRagdoll(CanWakeUp);
    }

    public void HelpfulAds()
    {
        var help = Game.GlobalComponent.HelpfulAds.HelpfullAdsManager.Instance;
        if (help == null)
        {
            Log.Warning("TestsHelper: no help-offer manager in this scene");
            return;
        }
        help.HelpTimerLength = 0f;
    }

    // The hero and his interactions manager may come after the tools in a scene's build: asked again at each use,
    // and from the player manager where a scene has no interactions manager.
    // Taken from the hero, it follows him into another body too.
    private void TakePlayer()
    {
        if (CurrentHitEntity != null && !CurrentHitEntity.IsDestroyed && !tookPlayer) return;
        CurrentHitEntity = PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player;
        tookPlayer = CurrentHitEntity != null;
    }
}

/// <summary>
/// Copies the chosen parts of one transform (position, rotation, scale; local or world) onto another, and with
/// <see cref="recursive"/> onto their children pairwise by index, down to <see cref="howDeep"/> levels.
/// </summary>
public class TransformTweaker : Component
{
    public Transform? TargetTransform;
    public Transform? ChangeableTransform;
    public bool recursive;
    public bool copyLocalValue;
    public int howDeep = 1;
    public bool copyPosition = true;
    public bool copyRotation = true;
    public bool copyScale;
    public bool tweak;

    /// <summary>False (and a log line) when a transform or every part to copy is missing.</summary>
    public bool Tweak()
    {
        if (TargetTransform == null || ChangeableTransform == null)
        {
            Log.Warning("Not set target transform or changable transform");
            return false;
        }
        if (!copyPosition && !copyRotation && !copyScale)
        {
            Log.Warning("At least one option should be selected in 'what to copy'");
            return false;
        }
        Copy(TargetTransform, ChangeableTransform, recursive ? howDeep : 0);
        return true;
    }

    private void Copy(Transform from, Transform to, int deeper)
    {
        if (copyLocalValue)
        {
            if (copyPosition) to.LocalPosition = from.LocalPosition;
            if (copyRotation) to.LocalRotation = from.LocalRotation;
        }
        else
        {
            if (copyPosition) to.Position = from.Position;
            if (copyRotation) to.Rotation = from.Rotation;
        }
        // The world scale cannot be set directly; local scale is what both copies write.
        if (copyScale) to.LocalScale = from.LocalScale;
        if (deeper <= 0) return;
        int n = Math.Min(from.ChildCount, to.ChildCount);
        for (int i = 0; i < n; i++) Copy(from.GetChild(i), to.GetChild(i), deeper - 1);
    }
}
