using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The player's death sequence and respawn. Only the death ragdolls by damage type are here so far; the revive
/// offer, the sequence and the respawn points come with the player's death.
/// </summary>
public partial class PlayerDieManager : Component
{
    [Serializable]
    public class RagdolChanger
    {
        public DamageType LastHitDamageType;
        public SceneObject? ChangedRagdoll;
    }

    public List<RagdolChanger> RagdolChangers = new();

    /// <summary>Set at creation; else found by a scene search and kept. Null when the scene has none.</summary>
    public static PlayerDieManager? Instance => Singleton<PlayerDieManager>.Find();

    protected override void OnCreate() => Singleton<PlayerDieManager>.Register(this, SingletonRule.LastWins);

    /// <summary>The ragdoll template of the first changer for that damage type, else null (the body's own is used).</summary>
    public SceneObject? GetSpecificRagdoll(DamageType lastDamageType)
    {
        for (int i = 0; i < RagdolChangers.Count; i++)
        {
            var c = RagdolChangers[i];
            if (c != null && c.LastHitDamageType == lastDamageType) return c.ChangedRagdoll;
        }
        return null;
    }
}
