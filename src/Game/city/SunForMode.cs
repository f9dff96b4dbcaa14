using Engine;
using Game.Content.City;

namespace Game.City;

/// <summary>
/// The look of the chosen mode when the environment switches on: the sun, ambient light and fog colour (night is
/// dim and blue) and the city's lit windows, lamps and street light at night.
/// </summary>
public sealed class SunForMode : Component
{
    public Light? Sun;

    public static readonly Color DayFog = new(0.72f, 0.8f, 0.9f);
    public static readonly Color NightFog = new(0.06f, 0.07f, 0.14f);

    protected override void OnEnable()
    {
        bool night = GlobalContants.mode == EnableEnvironment.NightMode;
        if (Sun != null)
        {
            Sun.Color = night ? new Color(0.55f, 0.62f, 0.95f) : new Color(1f, 0.96f, 0.88f);
            Sun.Intensity = night ? 0.25f : 1f;
        }
        RenderSettings.AmbientLight = night ? new Color(0.08f, 0.09f, 0.16f) : new Color(0.36f, 0.38f, 0.44f);
        RenderSettings.FogColor = night ? NightFog : DayFog;
        CityLook.Apply(night);
    }
}
