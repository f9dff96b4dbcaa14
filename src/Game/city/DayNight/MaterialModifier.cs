using Engine;

/// <summary>
/// One city material of the day and night fades: its main colour and its emission (lit windows, lamp glass) go to
/// the day or the night look. <see cref="col"/> is the emission the entry reaches at night (white unless set).
/// </summary>
public sealed class MaterialInfo
{
    public Material? mat;
    public Color col = Color.White;
    public Texture? tex;
    public bool active = true;

    /// <summary>The entry's own main colour at night (the modifier's when unset): the unlit water darkens, lit walls need not.</summary>
    public Color? NightMain;

    /// <summary>True: the day look (the emission fades to black).</summary>
    public bool isBlackColor = true;

    [NonSerialized] public Color tempColor = Color.Black;
    [NonSerialized] public Color tempColorMain = Color.White;

    public void Toggle(int state) => isBlackColor = state == 0;
}

/// <summary>
/// The fades between the day and the night look, after every frame's updates: each city material's main colour and
/// emission, the sky's tint and emission (the night panorama shines through as the day one darkens), the sun's
/// colour, and the ambient light, the fog and the street light's baked pools with them. Each colour closes 1 % of
/// its gap per sixtieth of a second, whatever the frame rate. Allocates nothing.
/// </summary>
public class MaterialModifier : Component
{
    /// <summary>Share of the gap closed per step of <see cref="StepSeconds"/>.</summary>
    public const float StepShare = 0.01f;

    public const float StepSeconds = 1f / 60f;

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    private static readonly int EmissionMapId = Shader.PropertyToID("_EmissionMap");
    private static readonly int TintId = Shader.PropertyToID("_Tint");

    public MaterialInfo[] Mats = Array.Empty<MaterialInfo>();
    public Color dayColor = Color.White;
    public Color nightColor = new(0.02f, 0.02f, 0.05f);
    public Color dayColorMain = Color.White;
    public Color nightColorMain = Color.White;
    public float duration = 5f;

    /// <summary>The sun whose colour and shadows follow the look, and its two colours: the clock's, given at its start.</summary>
    [NonSerialized] public Light? DirLight;
    [NonSerialized] public Color DayLightColor = Color.White;
    [NonSerialized] public Color NightLightColor = new(0.14f, 0.16f, 0.24f);

    public Color DayAmbient = new(0.36f, 0.38f, 0.44f);
    // A little moonlight: the sun is below the ground all night and lights nothing from above.
    public Color NightAmbient = new(0.12f, 0.13f, 0.22f);
    public Color DayFog = new(0.72f, 0.8f, 0.9f);
    public Color NightFog = new(0.06f, 0.07f, 0.14f);

    /// <summary>Baked light entries shown only at night, their intensity following the sky's emission (0 by day, 1 by night).</summary>
    [NonSerialized] public LightmapData[] NightOnly = Array.Empty<LightmapData>();

    [NonSerialized] public Color tempSkyColor = Color.White;
    [NonSerialized] public Color tempEmissionColor = Color.Black;
    private Color tempLightColor = Color.White;
    private Color tempAmbient;
    private Color tempFog;

    public void Toggle(int state)
    {
        for (int i = 0; i < Mats.Length; i++) Mats[i].Toggle(state);
    }

    /// <summary>True while the first entry shows (or fades to) the day look; true without entries.</summary>
    public bool IsDayLook => Mats.Length == 0 || Mats[0].isBlackColor;

    /// <summary>How far the sky is into its night look: 0 by day, 1 by night.</summary>
    public float NightShare => GameMath.Clamp01(tempEmissionColor.R);

    /// <summary>Puts every colour at its target now (a scene that starts in its look, without a fade).</summary>
    public void Snap()
    {
        bool day = IsDayLook;
        for (int i = 0; i < Mats.Length; i++)
        {
            var m = Mats[i];
            m.tempColorMain = m.isBlackColor ? dayColorMain : m.NightMain ?? nightColorMain;
            m.tempColor = m.isBlackColor ? Color.Black : m.col;
        }
        tempSkyColor = day ? dayColor : nightColor;
        tempEmissionColor = day ? Color.Black : Color.White;
        tempLightColor = day ? DayLightColor : NightLightColor;
        tempAmbient = day ? DayAmbient : NightAmbient;
        tempFog = day ? DayFog : NightFog;
        if (Mats.Length > 0) Apply(1f);
        else ApplyColours();
    }

    protected override void OnStart()
    {
        tempAmbient = RenderSettings.AmbientLight;
        tempFog = RenderSettings.FogColor;
        if (DirLight != null) tempLightColor = DirLight.Color;
    }

    protected override void OnLateFrame()
    {
        if (Mats.Length == 0) return;
        // 1 % per sixtieth of a second, as many sixtieths as this frame lasted.
        float k = 1f - MathF.Pow(1f - StepShare, Time.DeltaTime / StepSeconds);
        Apply(k);
    }

    /// <summary>One fade step closing <paramref name="k"/> of every gap (the sky's once per entry).</summary>
    public void Apply(float k)
    {
        var black = new Color(0f, 0f, 0f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        for (int i = 0; i < Mats.Length; i++)
        {
            var m = Mats[i];
            bool day = m.isBlackColor;
            var main = Step(m.tempColorMain, day ? dayColorMain : m.NightMain ?? nightColorMain, k);
            var emission = Step(m.tempColor, day ? black : m.col, k);
            // Only what changed is written: each write is a new version of a material thousands of renderers share.
            if (m.mat != null)
            {
                if (main != m.tempColorMain || m.mat.GetColor(ColorId) != main) m.mat.SetColor(ColorId, main);
                if (emission != m.tempColor || m.mat.GetColor(EmissionColorId) != emission) m.mat.SetColor(EmissionColorId, emission);
                if (m.tex != null && !ReferenceEquals(m.mat.GetTexture(EmissionMapId), m.tex)) m.mat.SetTexture(EmissionMapId, m.tex);
            }
            m.tempColorMain = main;
            m.tempColor = emission;
            tempEmissionColor = Step(tempEmissionColor, day ? black : white, k);
            tempSkyColor = Step(tempSkyColor, day ? dayColor : nightColor, k);
            tempLightColor = Step(tempLightColor, day ? DayLightColor : NightLightColor, k);
            tempAmbient = Step(tempAmbient, day ? DayAmbient : NightAmbient, k);
            tempFog = Step(tempFog, day ? DayFog : NightFog, k);
            if (DirLight != null) DirLight.Shadows = day ? LightShadows.Soft : LightShadows.None;
        }
        ApplyColours();
    }

    private void ApplyColours()
    {
        var sky = RenderSettings.Skybox;
        if (sky != null)
        {
            if (sky.GetColor(EmissionColorId) != tempEmissionColor) sky.SetColor(EmissionColorId, tempEmissionColor);
            if (sky.GetColor(TintId) != tempSkyColor) sky.SetColor(TintId, tempSkyColor);
        }
        if (DirLight != null) DirLight.Color = tempLightColor;
        RenderSettings.AmbientLight = tempAmbient;
        RenderSettings.FogColor = tempFog;
        float night = NightShare;
        for (int i = 0; i < NightOnly.Length; i++) NightOnly[i].Intensity = night;
    }

    /// <summary>Below this gap a channel takes its target: the fade ends, and nothing is written after it.</summary>
    private const float Settled = 1f / 1024f;

    private static float Step(float a, float b, float k) => MathF.Abs(b - a) < Settled ? b : a + (b - a) * k;

    private static Color Step(Color a, Color b, float k) => new(Step(a.R, b.R, k), Step(a.G, b.G, k), Step(a.B, b.B, k), Step(a.A, b.A, k));
}
