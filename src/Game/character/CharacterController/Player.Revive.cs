using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>The owner of the pause while the revive is offered.</summary>
    public static readonly object RevivePauseOwner = new();

    // Made once: the rewarded advertisement's completion.
    private static readonly Action ReviveWatched = static () =>
    {
        GlobalContants.IsRevived = true;
        Data_Quillan.RewardedAdWatched();
    };

    /// <summary>
    /// Out of health: the world stops and the revive is offered (again at every further hit while health is 0). The
    /// body is not marked dead yet. A scene without the offer goes on to the death at once rather than freeze.
    /// </summary>
    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        Log.Info("Died 1");
        var manager = PlayerDieManager.Instance;
        if (manager == null || !manager.CanOfferRevive)
        {
            OnDieAction(false);
            return;
        }
        manager.ShowRevivePanel();
        GameplayUtils.Pause(RevivePauseOwner);
    }

    /// <summary>
    /// The revive button: a rewarded advertisement whose completion revives the hero through the reward dispatcher;
    /// when the remote settings ask for an interstitial instead, that (when one is ready) and the revive at once,
    /// else the no-advertisement notice with the choice left open. When no video can be shown the offer says so
    /// on screen (the choice stays open), so a press never seems to do nothing.
    /// </summary>
    public void Revive()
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

    /// <summary>The give-up button: the world runs again and the hero dies.</summary>
    public void GoDie()
    {
        GameplayUtils.Resume(RevivePauseOwner);
        PlayerDieManager.Instance?.HideRevivePanel();
        OnDieAction(false);
    }

    /// <summary>The death proper: marked dead, the body falls (the human death step) and the death sequence starts.</summary>
    public void OnDieAction(bool notDie)
    {
        if (notDie || Dead) return;
        Dead = true;
        if (InVehicle && DieInVehicle()) return;
        // Marked dead already, so the damage base's part returns at once: no kill award, no died or quest event.
        base.OnDie(LastDamageType);
        PlayerDieManager.Instance?.OnPlayerDie();
        ShutDownTransformer.Call(this);
    }

    /// <summary>Takes no weapon away yet.</summary>
    public void LostCurrentWeapon()
    {
        if (GameManager.ShowDebugs) Log.Info("Need implement this function in weapon controlle");
    }

    /// <summary>Puts the body at a pose at once (a respawn): not swept for collisions, at rest.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        var sweep = dontGoThroughThings ?? GetComponent<DontGoThroughThings>();
        sweep?.SetPrevPostion(position + sweep.offset);
        Transform.SetPositionAndRotation(position, rotation);
        var body = rigidbody ?? GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        Physics.SyncTransforms();
    }

    /// <summary>The car-robot's transformation shut down at the player's death; the transformer answers it (unset: nothing to shut down).</summary>
    public static readonly Hook<Action<Player>> ShutDownTransformer = new("Player.ShutDownTransformer", "the car-robot transformer", static _ => { });
}
