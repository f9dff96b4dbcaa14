using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;

namespace Game.Content.Scenes;

/// <summary>
/// The environment's day and night: the clock on the environment object with the city's material fades and light
/// sets, one sky material over both panoramas (the day one tinted away at night as the night one, stars and moon,
/// shines through), and the star and high cloud particles round the camera. A city day lasts
/// <see cref="SecondsInDay"/> seconds, so a chosen day or night holds through a session and dusk and dawn still come.
/// </summary>
public static class SkyContent
{
    public const float SecondsInDay = 24f * 60f;

    /// <summary>Metres from the camera to the star shell: inside the fog's clear air at the shortest draw distance (100 m).</summary>
    public const float StarDistance = 42f;

    /// <summary>A sky material over the day panorama with the night one as its emission, for the clock to fade between.</summary>
    public static Material CycleSky(string name, Color horizon)
    {
        var m = Backdrops.SkyMaterial(name, Backdrops.DaySky, horizon);
        m.SetTexture("_EmissionMap", Backdrops.NightSky);
        return m;
    }

    /// <summary>The clock and its fades on <paramref name="environment"/>, starting in the chosen mode.</summary>
    public static DayNightManager Build(SceneObject environment, Light sun)
    {
        var modifier = environment.AddComponent<MaterialModifier>();
        modifier.nightColor = new Color(0.02f, 0.02f, 0.05f);
        var lights = environment.AddComponent<LightMapsManager>();
        var clock = environment.AddComponent<DayNightManager>();
        clock.DirLight = sun;
        clock.secondsInDay = SecondsInDay;
        clock.m_Daystatus = GlobalContants.mode == EnableEnvironment.NightMode ? DayNightManager.DayStatus.Night : DayNightManager.DayStatus.Day;
        clock.Stars = Stars(environment.Transform);
        clock.clouds = Clouds(environment.Transform);
        if (CityWorld.Current is { } city)
        {
            var m = city.Materials;
            modifier.Mats = new[]
            {
                new MaterialInfo { mat = m.Buildings, col = CityMaterials.WindowGlow, tex = m.Buildings.GetTexture(CityMaterials.EmissionMap) },
                new MaterialInfo { mat = m.Props, col = CityMaterials.LampGlow, tex = m.Props.GetTexture(CityMaterials.EmissionMap) },
                new MaterialInfo { mat = m.Water, col = Color.Black, NightMain = CityMaterials.WaterAtNight },
                new MaterialInfo { mat = m.Canal, col = Color.Black, NightMain = CityMaterials.WaterAtNight },
            };
            lights.Infos = new[] { LightMapInfo.Of(city.DayLightmaps), LightMapInfo.Of(city.NightLightmaps) };
            // The street light's pools come and go with the windows, whichever set the clock shows.
            modifier.NightOnly = new[] { city.NightLightmaps[CityLook.GroundLightmap] };
        }
        return clock;
    }

    private static ParticleSystem Stars(Transform parent)
    {
        var o = new SceneObject("Stars", parent) { Layer = GameLayers.Effects };
        o.AddComponent<SkyFollowsCamera>();
        // The half sphere in front of the object, turned to face up.
        var turn = new SceneObject("Shell", o.Transform) { Layer = GameLayers.Effects };
        turn.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = turn.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape = ParticleShapeType.Hemisphere;
        ps.ShapeRadius = StarDistance;
        ps.ShapeFromShell = true;
        ps.StartSpeed = 0f;
        ps.StartLifetime = new FloatRange(40f, 80f);
        ps.StartSize = new FloatRange(0.05f, 0.13f);
        ps.StartColor = new ColorRange(new Color(1f, 1f, 1f, 1f), new Color(0.75f, 0.82f, 1f, 0.8f));
        ps.RateOverTime = 12f;
        // One burst when they come out, then a steady trickle; a cycle as long as a city day fires the burst once.
        ps.Duration = SecondsInDay;
        ps.Bursts = new[] { new ParticleBurst(0f, 300) };
        ps.MaxParticles = 900;
        return ps;
    }

    private static ParticleSystem Clouds(Transform parent)
    {
        var o = new SceneObject("High Clouds", parent) { Layer = GameLayers.Effects };
        // High and few: big soft quads cost fill on a slow renderer.
        o.AddComponent<SkyFollowsCamera>().Offset = new Vector3(0f, 90f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShapeType.Box;
        ps.ShapeBoxSize = new Vector3(220f, 10f, 220f);
        ps.StartSpeed = new FloatRange(1f, 2f);
        ps.StartLifetime = new FloatRange(50f, 80f);
        ps.StartSize = new FloatRange(12f, 20f);
        ps.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.22f), new Color(0.9f, 0.92f, 0.96f, 0.14f));
        ps.RateOverTime = 0.25f;
        ps.Duration = SecondsInDay;
        ps.Bursts = new[] { new ParticleBurst(0f, 12) };
        ps.MaxParticles = 20;
        return ps;
    }
}
