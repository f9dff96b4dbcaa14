/*
 * Plays and stops a set of particle systems as events arrive. The base class stops them at start,
 * calls a subscribe hook, and on destruction stops them and calls the matching unsubscribe hook.
 * The subclass fills both hooks with the super-fly events of the default hero and the enable and
 * disable events of its player.
 */
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character;

/// <summary>Particle effects switched by an event source; the base has no source (see <see cref="VFXTriggerableOnFly"/>).</summary>
public class TriggerableVFX : Component
{
    public bool ShowDebug;
    public ParticleSystem[] ParticleSystems = Array.Empty<ParticleSystem>();

    protected override void OnStart()
    {
        StopVFX();
        SetTriggerEvent();
    }

    protected override void OnDestroyed()
    {
        StopVFX();
        UnsetTriggerEvent();
    }

    public virtual void SetTriggerEvent() { }

    public virtual void UnsetTriggerEvent() { }

    public void StartVFX()
    {
        if (ShowDebug && GameManager.ShowDebugs) Log.Info("We are starting..");
        for (int i = 0; i < ParticleSystems.Length; i++) ParticleSystems[i]?.Play();
    }

    public void StopVFX()
    {
        if (ShowDebug && GameManager.ShowDebugs) Log.Info("Stop this shit!");
        for (int i = 0; i < ParticleSystems.Length; i++) ParticleSystems[i]?.Stop();
    }
}

/// <summary>Effects that run while the default hero super-flies.</summary>
public class VFXTriggerableOnFly : TriggerableVFX
{
    private AnimationController? driver;
    private Player? player;
    private AnimationController.SuperFlyDelegate? start, stop;
    private Player.PlayerEnableDisableDelegate? stopAction;

    /// <summary>
    /// Does not call the base version: the player and driver must be looked up before
    /// SetTriggerEvent, which skips whichever is null.
    /// </summary>
    protected override void OnStart()
    {
        var manager = PlayerManager.Instance;
        player = manager?.DefaulPlayer;
        driver = manager?.DefaulAnimationController;
        StopVFX();
        // Covers a flight already under way, whose start event came before the subscription.
        if (player != null && player.IsFlying) StartVFX();
        SetTriggerEvent();
    }

    public override void SetTriggerEvent()
    {
        start ??= StartVFX;
        stop ??= StopVFX;
        stopAction ??= StopVFX;
        if (driver != null)
        {
            driver.StartSuperFlyEvent += start;
            driver.StopSuperFlyEvent += stop;
        }
        if (player != null)
        {
            player.PlayerDisableEvent += stopAction;
            // Enabling stops the effects too, so they stay off until the next start event.
            player.PlayerEnableEvent += stopAction;
        }
    }

    public override void UnsetTriggerEvent()
    {
        // Uses the objects stored at start, so the handlers leave the same instances they were
        // added to.
        if (driver != null)
        {
            driver.StartSuperFlyEvent -= start;
            driver.StopSuperFlyEvent -= stop;
        }
        if (player != null)
        {
            player.PlayerDisableEvent -= stopAction;
            player.PlayerEnableEvent -= stopAction;
        }
    }
}
