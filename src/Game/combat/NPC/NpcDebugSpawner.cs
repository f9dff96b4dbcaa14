using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// The debug list of NPC kinds on the HUD: picking one places an NPC of that kind from the pool a few metres in front
/// of the player (on the walkers' mesh when there is one), facing him, beside the ones placed before rather than on
/// their heads.
/// </summary>
public class NpcDebugSpawner : Component
{
    /// <summary>The panel with the kind buttons, opened and closed by <see cref="Toggle"/>.</summary>
    public SceneObject? ListPanel;

    /// <summary>How far in front of the player the NPC appears, metres.</summary>
    public float Distance = 6f;

    public void Toggle()
    {
        if (ListPanel != null) ListPanel.SetActive(!ListPanel.ActiveSelf);
    }

    /// <summary>A kind button's click.</summary>
    public void Pick(string kind)
    {
        var player = PlayerManager.Instance?.Player;
        if (player != null) Spawn(kind, player.Transform, Distance);
        if (ListPanel != null) ListPanel.SetActive(false);
    }

    /// <summary>An NPC of the kind <paramref name="distance"/> metres in front of <paramref name="viewer"/>, facing it; null when the kind is unknown.</summary>
    public static BaseNPC? Spawn(string kind, Transform viewer, float distance)
    {
        var template = Templates.Get(kind);
        var pool = Singleton<PoolManager>.Current;
        if (template == null || pool == null) return null;
        var forward = viewer.Forward.Flat();
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        var ahead = viewer.Position + forward * distance;
        var side = new Vector3(forward.Z, 0f, -forward.X);
        var at = ahead;
        // The first free place along a row across the view: a second pick on the same spot would stand on the first's head.
        for (int k = 0; k < RowOffsets.Length; k++)
        {
            var spot = ahead + side * (RowOffsets[k] * Spacing);
            if (NavMesh.SamplePosition(spot, out var hit, 3f, NavMesh.AllAreas)) spot = hit.Position;
            at = spot;
            if (!Physics.CheckCapsule(spot + Vectors.Up * 0.5f, spot + Vectors.Up * 1.5f, 0.4f, BodiesMask, QueryTriggerInteraction.Ignore)) break;
        }
        return pool.GetFromPool(template, at, Rotations.LookRotation(-forward)).GetComponent<BaseNPC>();
    }

    /// <summary>Metres between two NPCs placed side by side.</summary>
    public const float Spacing = 1.2f;

    // Across the view from the middle out, in steps of the spacing.
    private static readonly int[] RowOffsets = { 0, 1, -1, 2, -2, 3, -3, 4, -4 };

    // People and the bodies they leave.
    private static int BodiesMask => Layers.MaskOf(Layers.NameToLayer("Character")) | Layers.MaskOf(Layers.NameToLayer("Ragdoll"));
}
