using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's way back: the revive offer's advertisement, the revival where the body lies, the ragdoll getting up or
/// ended, and the respawn's placing. The death itself (the damage base's step) and its overrides stay on the player.
/// </summary>
public sealed class PlayerDeath
{
    private readonly Player p;

    // Made once: the rewarded advertisement's completion.
    private static readonly Action ReviveWatched = static () =>
    {
        GlobalContants.IsRevived = true;
        Data_Quillan.RewardedAdWatched();
    };

    public PlayerDeath(Player player) => p = player;

    /// <summary>
    /// The revive button: a rewarded advertisement whose completion revives the hero through the reward dispatcher;
    /// when the remote settings ask for an interstitial instead, that (when one is ready) and the revive at once,
    /// else the no-advertisement notice with the choice left open. When no video can be shown the offer says so
    /// on screen (the choice stays open), so a press never seems to do nothing.
    /// </summary>
    public static void Revive()
    {
        var ads = AdsCaller.Instance;
        var die = PlayerDieManager.Instance;
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (ads != null && ads.IsInterstitialAdAvailable())
            {
                ads.ShowInterstitialAd();
                ReviveWatched();
            }
            else
            {
                ads?.ShowAdNotPop();
                die?.ShowNoAdNotice();
            }
            return;
        }
        if (ads == null)
        {
            Log.Warning("Player: no advertisements yet; the revive cannot be offered");
            die?.ShowNoAdNotice();
            return;
        }
        if (!ads.CanShowRewardedVideo) die?.ShowNoAdNotice();
        ads.ShowRewardedVideo(ReviveWatched);
    }

    /// <summary>
    /// After the damage base's revival: health and stamina full, the ragdoll cleared, body, collider and physics on,
    /// the driver reset, the camera on the body in its start mode.
    /// </summary>
    public void BackToLife()
    {
        p.ClearCurrentRagdoll();
        p.StopAllRoutines();
        p.MoveToCar = false;
        p.SceneObject.SetActive(true);
        p.Transform.SetParent(null, true);
        if (p.collider != null) p.collider.Enabled = true;
        if (p.rigidbody != null)
        {
            p.rigidbody.IsKinematic = false;
            p.rigidbody.Velocity = Vector3.Zero;
        }
        p.CharacterSensor?.SceneObject.SetActive(true);
        p.Enabled = true;
        p.Dead = false;
        p.Health.Setup();
        p.stats.stamina.Setup();
        p.CheckReloadOnWakeUp();
        var animator = p.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        var driver = p.animController;
        if (driver != null)
        {
            driver.Enabled = true;
            driver.Reset();
            driver.ClimbEnd();
        }
        PlayerCamera.SetTarget(p.Transform);
        PlayerCamera.ResetMode();
        PlayerCamera.SetConfigMode("Default");
        if (Tessaro.Traffic.TrafficManager.IsInitialized) Tessaro.Traffic.TrafficManager.Instance.ResetTransformersSpawnTime();
        p.ResetMoveState();
        Controls.SetControlsSubPanel(ControlsType.Character, 0);
        p.animController?.SurfaceSensor?.Reset();
    }

    /// <summary>The ragdoll got up and handed the body back: camera on the body, upright, the driver reset.</summary>
    public void WokeUp()
    {
        PlayerCamera.ResetMode();
        PlayerCamera.SetTarget(p.Transform);
        PlayerCamera.SetConfigMode("Default");
        p.ResetRotation();
        p.SceneObject.SetActive(true);
        p.animController?.Reset();
    }

    /// <summary>Ends a lying ragdoll at once (before the body is switched).</summary>
    public void EndRagdoll()
    {
        var ragdoll = p.currentRagdoll;
        if (ragdoll == null) return;
        ragdoll.GetComponentInChildren<RagdollWakeUper>(true)?.DeInitRagdoll(p.Dead, false, true);
    }

    /// <summary>Puts the body at a pose at once (a respawn): not swept for collisions, at rest.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        var sweep = p.dontGoThroughThings ?? p.GetComponent<DontGoThroughThings>();
        sweep?.SetPrevPostion(position + sweep.offset);
        p.Transform.SetPositionAndRotation(position, rotation);
        var body = p.rigidbody ?? p.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        Physics.SyncTransforms();
    }
}
