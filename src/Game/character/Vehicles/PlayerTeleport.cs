using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character;

/// <summary>
/// The quest teleport: it waits until the hero is out of any vehicle, get-in or ragdoll, then moves him. A new
/// request replaces a waiting one; the routine runs on the manager (<see cref="PlayerInteractionsManager.m_TeleportCoroutine"/>).
/// </summary>
public sealed class PlayerTeleport
{
    private readonly PlayerInteractionsManager m;

    public PlayerTeleport(PlayerInteractionsManager manager) => m = manager;

    public bool To(Vector3 position, Quaternion rotation)
    {
        if (m.Player == null) return false;
        m.StopRoutine(m.m_TeleportCoroutine);
        m.m_TeleportCoroutine = m.StartRoutine(Teleport(position, rotation));
        return true;
    }

    private IEnumerator Teleport(Vector3 position, Quaternion rotation)
    {
        float waited = 0f;
        var wait = new WaitSeconds(PlayerInteractionsManager.TeleportWaitStep);
        while (true)
        {
            var p = m.Player;
            if (p == null) yield break;
            if (m.inVehicle && waited >= PlayerInteractionsManager.TeleportVehicleWaitLimit) m.InstantExitVehicle(false);
            bool busy = m.inVehicle || (PlayerManager.Instance?.IsGettingInOrOut ?? false) || p.CurrentRagdoll != null;
            if (!busy) break;
            waited += PlayerInteractionsManager.TeleportWaitStep;
            yield return wait;
        }
        var hero = m.Player!;
        hero.SceneObject.SetActive(false);
        hero.PlaceBody(position, rotation);
        hero.SceneObject.SetActive(true);
        yield return null;
        m.m_TeleportCoroutine = null;
    }
}
