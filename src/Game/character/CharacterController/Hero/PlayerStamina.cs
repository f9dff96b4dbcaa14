using System.Numerics;
using Engine;
using Game.GlobalComponent.HelpfulAds;
using Tessaro.Character.Stats;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's stamina and water: regeneration after a pause, the cost of sprinting, swimming and jumping, the low
/// warning, and the checks for swimming and drowning. The player keeps the settings and the members over it.
/// </summary>
public sealed class PlayerStamina
{
    private readonly Player p;

    public PlayerStamina(Player player) => p = player;

    /// <summary>
    /// Stamina of this step: regeneration after a pause, the cost of swimming and sprinting; a sprint that cannot be
    /// paid is dropped (the bar blinks), a held sprint always runs forward; the warning below 15 %.
    /// </summary>
    public void Step()
    {
        var stamina = p.stats.stamina;
        var inputs = p.inputs;
        float dt = Time.DeltaTime;
        float cost = p.defMoveState == Player.MoveState.Fly ? p.StaminaPerFlySprint : p.StaminaPerSprint;
        float forward = p.animController?.forwardAmount ?? 0f;
        p.StaminaRefillDelay -= dt;
        if (p.StaminaRefillDelay <= 0f && !inputs.sprint && !inputs.jump && forward < 0.5f && !p.IsSwiming) stamina.DoFixedUpdate();
        // Without the change blink, but the bar follows.
        if (p.IsSwiming) stamina.SetAmount(-p.StaminaPerSwim * dt);
        if (inputs.sprint && cost > stamina.Current)
        {
            inputs.sprint = false;
            stamina.StatDisplay?.OnChanged(-cost);
        }
        if (inputs.sprint && forward > 0f)
        {
            stamina.SetAmount(-cost * dt);
            p.StaminaRefillDelay = Player.StaminaRefillDelayTimeout;
        }
        if (inputs.sprint) inputs.moveInput.Y = 1f;
        if (p.StaminaPerJump > stamina.Current) HelpfullAdsManager.Instance?.OfferAssistance(HelpfullAdsType.Stamina, null);

        bool low = stamina.Current < stamina.Max * Player.LowStaminaShare;
        var warning = p.StaminaAduioSource;
        if (low)
        {
            if (warning != null && !warning.IsPlaying)
            {
                UIGame.Instance?.staminaPanel?.SetActive(true);
                warning.Play();
            }
            if (stamina.StatDisplay is StatBar bar) bar.Blink(bar.BarColor);
        }
        else if (warning != null && warning.IsPlaying) warning.Stop();
        var weapons = p.WeaponController;
        if (weapons?.currentWeapon is EnergyAmmoRangedWeapon) weapons.UpdateAmmoText();
    }

    /// <summary>The jump's cost (on the driver's jump event).</summary>
    public void Jumped()
    {
        p.stats.stamina.SetAmount(-p.StaminaPerJump);
        p.StaminaRefillDelay = Player.StaminaRefillDelayTimeout;
    }

    /// <summary>
    /// Swimming: the water surface is more than |<see cref="Human.SwimOffset"/>| above the body, it is in a water volume
    /// and not flying (nor the transformer). Then the body is pulled to swimming height.
    /// </summary>
    public bool CheckSwiming()
    {
        var sensor = p.animController?.SurfaceSensor;
        if (p.IsFlying || p.IsTransformer || sensor == null || !p.IsInWater) return false;
        if (sensor.waterHeight - p.Transform.Position.Y <= MathF.Abs(p.SwimOffset)) return false;
        p.Swim();
        return true;
    }

    /// <summary>Drowning: in water, not flying, and the transformer, in a vehicle, or swimming with no stamina left.</summary>
    public bool CheckDrowning()
    {
        var sensor = p.animController?.SurfaceSensor;
        if (sensor == null || !sensor.InWater || p.IsFlying) return false;
        if (!(p.IsTransformer || p.InVehicle || (p.IsSwiming && p.stats.stamina.Current <= 0f))) return false;
        p.OnHit(DamageType.Water, null, p.DamagePerDrow * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
        return true;
    }
}
