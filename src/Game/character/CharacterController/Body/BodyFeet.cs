using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// A walking body's feet and water: footsteps (splashes in water) in turn, paced by the driver's amounts, and the
/// pull to swimming height. The body keeps the clips, the turn indices and the overridable entries over it.
/// </summary>
public sealed class BodyFeet
{
    private readonly Human h;

    public BodyFeet(Human body) => h = body;

    /// <summary>Footsteps (splashes in water) in turn, paced by the driver's amounts, on ground or water and without a ride prop.</summary>
    public void Footsteps()
    {
        var driver = h.animController;
        var sensor = driver?.SurfaceSensor;
        var source = h.AudioSource;
        if (sensor == null || !(sensor.AboveGround || sensor.InWater) || h.isPropsOn || source == null || driver == null) return;
        float s = 2f * MathF.Max(MathF.Abs(driver.forwardAmount), MathF.Abs(driver.strafeAmount));
        if (s <= 0.6f) s *= 0.25f;
        if (s <= 0.1f) return;
        var steps = h.footsteps;
        if (!source.IsPlaying && steps.Length > 0)
        {
            h.footstepIndex %= steps.Length;
            source.Clip = steps[h.footstepIndex];
            source.Play();
            h.timeToClipEnd = source.Clip?.Length ?? 0f;
            return;
        }
        h.timeToClipEnd -= s * Time.DeltaTime;
        if (h.timeToClipEnd > 0f || steps.Length == 0) return;
        var splashes = h.SwimSplashes;
        h.footstepIndex = h.footstepIndex + 1 >= steps.Length ? 0 : h.footstepIndex + 1;
        h.SplashIndex = h.SplashIndex + 1 >= splashes.Length ? 0 : h.SplashIndex + 1;
        h.timeToClipEnd = source.Clip?.Length ?? 0f;
        var clip = h.IsInWater && splashes.Length > 0 ? splashes[h.SplashIndex] : steps[h.footstepIndex];
        source.PlayOneShot(clip);
    }

    /// <summary>Pulls the body towards swimming height below the water surface and puts a held weapon away.</summary>
    public void Swim()
    {
        var sensor = h.animController?.SurfaceSensor;
        if (sensor == null) return;
        var body = h.MainRigidbody();
        var p = body != null ? body.Position : h.Transform.Position;
        float target = sensor.waterHeight + h.SwimOffset;
        p.Y = GameMath.Lerp(p.Y, target, h.SwimLerpMult * Time.DeltaTime);
        if (body != null) body.Position = p;
        else h.Transform.Position = p;
        var weapons = h.weaponController;
        var weapon = weapons?.currentWeapon;
        if (weapon != null && weapon.SceneObject.Name != "Fists") weapons!.ActivateFists();
    }
}
