/*
 * Places ambient zones around a hero standing in the headless city, lets simulated time run, and
 * reads back whether each zone plays, mutes or keeps looking. Zones are positioned relative to the
 * hero's ground position, so the distances in a test are the distances the zones see. A move of
 * zone or hero is followed by at least 0.6 s of running before the asserts, which gives the zones
 * time to react. The last test swaps the hand-made zones for the city's own and moves the hero
 * instead.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Tests.Character;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The ambient zones by the hero's position: a sphere's edge, a nested zone, a box entered and left, and the city's zones at the shore and the square.</summary>
public sealed class AmbientZoneTests : IDisposable
{
    private readonly HeroFixture hero = new();

    public void Dispose() => hero.Dispose();

    private static AudioClip Clip() => AudioClip.Create("loop", new float[4000], 1, 1000);

    /// <summary>
    /// Parents the object before placing it, so the position assigned last is the one that stands.
    /// The one sound's volume range is 0.1 to 0.8, which the fade asserts rely on.
    /// </summary>
    private AmbientSoundPoint Zone(Vector3 at, AmbientSoundPoint.ZoneType type, float distance = 10f, Vector3? box = null, Transform? parent = null)
    {
        var o = new SceneObject("Zone");
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var zone = o.AddComponent<AmbientSoundPoint>();
        zone.CurrZoneType = type;
        zone.SwitchingDistance = distance;
        zone.BoxRect = box ?? Vector3.One;
        zone.AmbientPoints = new[] { new AmbientSoundPoint.AmbientPoint { Name = "loop", AmbientSound = Clip(), MaxVolume = 0.8f, MinVolume = 0.1f } };
        return zone;
    }

    /// <summary>
    /// Read afresh on each use, so it follows the hero after a Place.
    /// </summary>
    private Vector3 Ground => hero.Player.Transform.Position;

    [Fact]
    public void A_sphere_plays_within_its_distance_fades_down_near_the_edge_up_inside_and_stops_beyond()
    {
        // With a distance of 10, fading starts beyond 0.9 × 10 = 9. At 9.5 the hero is in that
        // rim: playing, but muting.
        var zone = Zone(Ground + new Vector3(0f, 0f, 9.5f), AmbientSoundPoint.ZoneType.Sphere);
        hero.Run(1.2f);
        Assert.True(zone.IsPlaing);
        Assert.True(zone.Muting, "beyond 0.9 of the distance");
        var source = zone.AmbientPoints[0].AudioSource!;
        Assert.True(source.IsPlaying);

        // 8 is inside 9, so the volume should climb again.
        zone.Transform.Position = Ground + new Vector3(0f, 0f, 8f);
        hero.Run(0.6f);
        Assert.False(zone.Muting);
        float before = zone.AmbientPoints[0].CurrentVolume;
        hero.Run(2f);
        Assert.True(zone.AmbientPoints[0].CurrentVolume > before, "fading up");

        // 10.5 is past the full distance, so the source itself must stop.
        zone.Transform.Position = Ground + new Vector3(0f, 0f, 10.5f);
        hero.Run(0.6f);
        Assert.False(zone.IsPlaing);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_zone_with_a_playing_zone_inside_it_fades_to_its_minimum()
    {
        // The hero stands at the outer zone's centre, far from its fading rim at 36, so the muting
        // has to come from the inner zone.
        var outer = Zone(Ground, AmbientSoundPoint.ZoneType.Sphere, 40f);
        Zone(Ground, AmbientSoundPoint.ZoneType.Sphere, 10f, parent: outer.Transform);
        hero.Run(1.2f);
        Assert.True(outer.IsPlaing);
        Assert.True(outer.Muting);
    }

    [Fact]
    public void Leaving_a_box_fades_its_sound_down_and_then_stops_it_and_a_far_box_stops_looking()
    {
        var zone = Zone(Ground, AmbientSoundPoint.ZoneType.Box, box: new Vector3(20f, 10f, 20f));
        hero.Run(1.2f);
        Assert.True(zone.IsPlaing);
        var source = zone.AmbientPoints[0].AudioSource!;
        // Gives the volume time to rise, so there is something to fade out after leaving.
        hero.Run(3f);
        zone.Transform.Position = Ground + new Vector3(0f, 0f, 25f);
        hero.Run(0.6f);
        Assert.False(zone.IsPlaing);
        Assert.True(source.IsPlaying, "fading out first");
        Assert.True(hero.Fx.RunUntil(() => !source.IsPlaying, 2000));
        // Just above the minimum of 0.1: the source stopped at the end of the fade, not midway.
        Assert.True(zone.AmbientPoints[0].CurrentVolume < 0.12f);

        zone.Transform.Position = Ground + new Vector3(0f, 0f, 200f);
        hero.Run(0.6f);
        Assert.False(zone.BoxActive);
    }

    [Fact]
    public void The_citys_zones_play_surf_on_the_beach_and_the_crowd_on_the_square()
    {
        var root = AmbienceContent.Build(hero.Plan);
        AmbientSoundPoint Named(string name) => root.Transform.Find(name)!.SceneObject.GetComponent<AmbientSoundPoint>()!;
        Assert.Contains(root.GetComponentsInChildren<AmbientSoundPoint>(), z => z.Name.StartsWith("Avenue", StringComparison.Ordinal));
        Assert.Contains(root.GetComponentsInChildren<AmbientSoundPoint>(), z => z.Name.StartsWith("Park", StringComparison.Ordinal));
        var square = hero.Plan.MainPlaza.Center3(Ground.Y);
        hero.Place(square);
        hero.Run(1.2f);
        Assert.True(Named("Square").IsPlaing);
        Assert.False(Named("ShoreEast").IsPlaing);

        hero.Place(new Vector3(Game.Content.City.CityPlan.LandEdge + 20f, Ground.Y, 100f));
        hero.Run(1.2f);
        Assert.True(Named("ShoreEast").IsPlaing);
        Assert.Same(GameSounds.Get(GameSounds.AmbienceSurf), Named("ShoreEast").AmbientPoints[0].AudioSource!.Clip);
        Assert.False(Named("Square").IsPlaing);
    }
}
