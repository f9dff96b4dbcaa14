using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// The debug list of NPC kinds on the HUD: picking one places an NPC of that kind from the pool a few metres in front
/// of the player (on the walkers' mesh when there is one), facing him.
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
        var at = viewer.Position + forward * distance;
        if (NavMesh.SamplePosition(at, out var hit, 3f, NavMesh.AllAreas)) at = hit.Position;
        return pool.GetFromPool(template, at, Rotations.LookRotation(-forward)).GetComponent<BaseNPC>();
    }
}
