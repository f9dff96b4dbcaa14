using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The 3D arrow that floats by the player (over the car he drives, or following his ragdoll) and points at the marked
/// quest's current target, bobbing along its own length. With nothing to point at it switches its object off; the
/// quest engine switches it on again when it aims the quest arrow at a target.
/// </summary>
public class DirectionArrow : Component
{
    /// <summary>Bobbing amplitude (metres).</summary>
    public const float AmpValue = 0.3f;

    /// <summary>The offset from the player (metres).</summary>
    public Vector3 Shift = new(0f, 1.1f, 0f);

    /// <summary>Bob phase per physics step (radians).</summary>
    public float AnimSpeed = 0.4f;

    [NonSerialized] public float animValue;
    [NonSerialized] public Vector3 currShift;

    public void RefreshShift(Vector3 offset) => currShift = Shift + offset;

    protected override void OnStart() => RefreshShift(PlayerManager.Instance?.Player?.NPCShootVectorOffset ?? Vector3.Zero);

    protected override void OnPhysicsStep()
    {
        var target = GameEventManager.Instance?.MarkedQwest?.GetQwestTarget();
        var player = PlayerManager.Instance?.Player;
        if (target == null || target.SceneObject.IsDestroyed || player == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        var bob = Transform.Forward * (MathF.Cos(animValue) * AmpValue);
        var interactions = PlayerInteractionsManager.Instance;
        var hips = player.GetRagdollHips();
        if (interactions != null && interactions.IsDrivingAVehicle() && interactions.LastDrivableVehicle is { } vehicle)
        {
            var specific = vehicle.VehicleSpecificPrefab;
            var offset = specific?.ArrowPosOffset ?? Vector3.Zero;
            // A vehicle without its own anchor: over its roof.
            if (offset == Vector3.Zero) offset = new Vector3(0f, (specific?.MaxHeight ?? 2f) + 0.7f, 0f);
            Transform.Position = vehicle.Transform.TransformPoint(offset) + bob;
        }
        else if (hips != null)
            Transform.Position = Vector3.Lerp(Transform.Position, hips.Position + Shift + bob, GameMath.Clamp01(Time.DeltaTime * 5f));
        else Transform.Position = player.Transform.Position + currShift + bob;
        var to = target.Position - Transform.Position;
        if (to.LengthSquared() > 1e-4f) Transform.LookAt(target.Position);
        animValue += AnimSpeed;
        if (animValue > MathF.PI) animValue = -MathF.PI;
    }
}
