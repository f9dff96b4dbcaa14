using System.Numerics;
using Engine;
using Game.GlobalComponent.HelpfulAds;
using Tessaro.Character.Stats;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>Share of the stamina maximum below which the warning sounds.</summary>
    public const float LowStaminaShare = 0.15f;

    /// <summary>
    /// Stamina of this step: regeneration after a pause, the cost of swimming and sprinting; a sprint that cannot be
    /// paid is dropped (the bar blinks), a held sprint always runs forward; the warning below 15 %.
    /// </summary>
    public void ProceedStamina()
    {
        var stamina = stats.stamina;
        float dt = Time.DeltaTime;
        float cost = defMoveState == MoveState.Fly ? StaminaPerFlySprint : StaminaPerSprint;
        float forward = animController?.forwardAmount ?? 0f;
        StaminaRefillDelay -= dt;
        if (StaminaRefillDelay <= 0f && !inputs.sprint && !inputs.jump && forward < 0.5f && !IsSwiming) stamina.DoFixedUpdate();
        // Without the change blink, but the bar follows.
        if (IsSwiming) stamina.SetAmount(-StaminaPerSwim * dt);
        if (inputs.sprint && cost > stamina.Current)
        {
            inputs.sprint = false;
            stamina.StatDisplay?.OnChanged(-cost);
        }
        if (inputs.sprint && forward > 0f)
        {
            stamina.SetAmount(-cost * dt);
            StaminaRefillDelay = StaminaRefillDelayTimeout;
        }
        if (inputs.sprint) inputs.moveInput.Y = 1f;
        if (StaminaPerJump > stamina.Current) HelpfullAdsManager.Instance?.OfferAssistance(HelpfullAdsType.Stamina, null);

        bool low = stamina.Current < stamina.Max * LowStaminaShare;
        var warning = StaminaAduioSource;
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
        if (WeaponController?.currentWeapon is EnergyAmmoRangedWeapon) WeaponController.UpdateAmmoText();
    }

    /// <summary>The jump's cost (on the driver's jump event).</summary>
    public void ChangeStaminaForJump()
    {
        stats.stamina.SetAmount(-StaminaPerJump);
        StaminaRefillDelay = StaminaRefillDelayTimeout;
    }

    /// <summary>
    /// Swimming: the water surface is more than |<see cref="Human.SwimOffset"/>| above the body, it is in a water volume
    /// and not flying (nor the transformer). Then the body is pulled to swimming height.
    /// </summary>
    public bool CheckSwiming()
    {
        var sensor = animController?.SurfaceSensor;
        if (IsFlying || IsTransformer || sensor == null || !IsInWater) return false;
        if (sensor.waterHeight - Transform.Position.Y <= MathF.Abs(SwimOffset)) return false;
        Swim();
        return true;
    }

    public override void Swim()
    {
        base.Swim();
        IsSwiming = true;
    }

    /// <summary>Drowning: in water, not flying, and the transformer, in a vehicle, or swimming with no stamina left.</summary>
    public bool CheckDrowning()
    {
        var sensor = animController?.SurfaceSensor;
        if (sensor == null || !sensor.InWater || IsFlying) return false;
        if (!(IsTransformer || InVehicle || (IsSwiming && stats.stamina.Current <= 0f))) return false;
        OnHit(DamageType.Water, null, DamagePerDrow * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
        return true;
    }
}
