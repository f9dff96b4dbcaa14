using Engine;
using Game.Content.Effects;
using Game.Content.Shop;
using Game.Content.Vehicles;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Weapons;

namespace Game.Content.Scenes;

/// <summary>
/// The pools of the play scene's short-lived effects, filled while the scene loads and sized for the busiest scene
/// the game plans for: the hero with twenty NPCs fighting him and thirty cars about. Every hit on a body leaves one of
/// the two blood templates for 5 s and a point sound for its clip, so at twenty hits a second some seventy of each
/// blood are out at once. A pool that ran dry would make its copy in the middle of the fight, and top itself up a copy
/// at a time for seconds after. The NPCs, their ragdolls and the cars are filled by the plans that place them.
/// </summary>
public static class PlayPools
{
    /// <summary>Vacant objects made up front, by template name.</summary>
    public static readonly (string Template, int Count)[] Effects =
    {
        (HitEffectsContent.BloodSplat, 96),
        (HitEffectsContent.BloodSpray, 96),
        (PointSoundManager.PointSoundTemplate, 48),
        (PointSoundManager.PointSound3DTemplate, 48),
        (HitEffectsContent.SmallExplosion, 4),
        (HitEffectsContent.WaterSpray, 4),
        (WeaponTemplates.ExplosionFx, 4),
        (WeaponTemplates.RocketExplosion, 4),
        (WeaponTemplates.GrenadeExplosion, 4),
        (VehicleContent.Scratch, 8),
        (VehicleContent.SmokeLow, 4),
        (VehicleContent.SmokeMedium, 4),
        (VehicleContent.SmokeCritical, 4),
    };

    /// <summary>
    /// What the dead leave, made up front by template name: money behind the body, and in front of it ammunition for
    /// its gun or, for a hurt hero, a health pack. They lie until taken, twenty at most, and a kill in the fight (a
    /// passer-by under a car) would otherwise make its money in the middle of it, some 40 KB a copy.
    /// </summary>
    public static readonly (string Template, int Count)[] Drops = BuildDrops();

    private static (string, int)[] BuildDrops()
    {
        // Money is left by every body, so all twenty lying about may be money; the twenty-first is taken before the
        // oldest goes back, and a pool taken empty tops itself up, so one more. A pool of twelve made its copies in
        // the middle of the fight (5.5 KB each) and went on topping itself up after.
        var drops = new List<(string, int)> { (PickUpContent.Money, PickUpManager.MaxPlacedPickups + 2) };
        for (int size = 0; size < 3; size++) drops.Add((PickUpContent.HealthPrefix + (PickUpManager.HealthPackType)size, 2));
        foreach (var type in Enum.GetValues<AmmoTypes>())
            if (type != AmmoTypes.None) drops.Add((PickUpContent.BulletsPrefix + type, 2));
        return drops.ToArray();
    }

    /// <summary>Wrecks made up front for each car model (a burnt-out car stays a while).</summary>
    public const int WrecksPerModel = 2;

    /// <summary>Fills the scene's pool manager (nothing without one); a template not registered is passed over.</summary>
    public static void Prewarm()
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        foreach (var (name, count) in Effects)
            if (Templates.Get(name) is { } template) pool.Prewarm(template, count);
        foreach (var (name, count) in Drops)
            if (Templates.Exists(name) && Templates.Get(name) is { } template) pool.Prewarm(template, count);
        foreach (var model in VehicleContent.Shapes)
            if (Templates.Get("CarWreck/" + model.Name) is { } wreck) pool.Prewarm(wreck, WrecksPerModel);
    }
}
