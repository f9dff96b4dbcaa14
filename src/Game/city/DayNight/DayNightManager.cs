using Engine;

/// <summary>
/// The city's clock: a sun angle that goes once round in <see cref="secondsInDay"/> seconds, the sun light turning
/// with it about the world's x axis, the day and night look flipped every half turn (the material fades of
/// <see cref="MaterialModifier"/>), and the star and cloud systems and baked light sets switched by the angle. Starts
/// in the chosen mode: by day at 50° (the look flips to night at sunset, 180°), by night at 230° (flips at sunrise).
/// One per city scene; runs every frame, allocating nothing.
/// </summary>
public class DayNightManager : Component
{
    public enum DayStatus
    {
        Day = 0,
        Night = 1,
    }

    /// <summary>Sun angle of a day start; a night start is half a turn on.</summary>
    public const float StartAngle = 50f;

    public DayStatus m_Daystatus;
    public Light? DirLight;
    public Transform? RefPoint;
    public float secondsInDay = 60f;
    public ParticleSystem? clouds;
    public ParticleSystem? Stars;
    public Color DayLightColor = new(1f, 0.96f, 0.88f);
    public Color NightLightColor = new(0.14f, 0.16f, 0.24f);

    /// <summary>Degrees advanced this frame.</summary>
    [NonSerialized] public float t;
    [NonSerialized] public float SunAngle = StartAngle;
    [NonSerialized] public float SunAngle1 = StartAngle;
    [NonSerialized] public float Daycount;
    private MaterialModifier? m_MaterialModifier;
    private LightMapsManager? m_LightMapsManager;

    public static DayNightManager? Instance => Singleton<DayNightManager>.Current;

    public MaterialModifier? Materials => m_MaterialModifier;

    protected override void OnCreate() => Singleton<DayNightManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<DayNightManager>.Leave(this);

    protected override void OnStart()
    {
        m_MaterialModifier = GetComponent<MaterialModifier>();
        m_LightMapsManager = GetComponent<LightMapsManager>();
        if (m_MaterialModifier != null)
        {
            m_MaterialModifier.DirLight = DirLight;
            m_MaterialModifier.DayLightColor = DayLightColor;
            m_MaterialModifier.NightLightColor = NightLightColor;
        }
        StartAt(m_Daystatus);
    }

    /// <summary>
    /// Sets the clock to the start of a day or a night: the sun angle, the light's elevation with it, and the look of
    /// that mode at once (no fade from the other).
    /// </summary>
    public void StartAt(DayStatus status)
    {
        m_Daystatus = status;
        SunAngle = status == DayStatus.Night ? StartAngle + 180f : StartAngle;
        SunAngle1 = StartAngle;
        if (DirLight != null)
        {
            var e = DirLight.Transform.EulerAngles;
            DirLight.Transform.EulerAngles = e with { X = SunAngle };
        }
        m_MaterialModifier?.Toggle((int)m_Daystatus);
        m_MaterialModifier?.Snap();
        if (status == DayStatus.Night) Stars?.Play();
        TimeOfDayCheck();
    }

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>One frame of the clock over <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        // A day of no length would turn the sun infinitely far: the clock stands still instead.
        t = secondsInDay > 0f ? seconds * 360f / secondsInDay : 0f;
        SunAngle += t;
        SunAngle1 += t;
        if (SunAngle >= 360f)
        {
            SunAngle = 0f;
            Daycount += 1f;
        }
        if (DirLight != null && t != 0f) DirLight.Transform.RotateAround(RefPoint != null ? RefPoint.Position : DirLight.Transform.Position, System.Numerics.Vector3.UnitX, t);
        if (SunAngle1 > 180f)
        {
            SunAngle1 = 0f;
            m_Daystatus = m_Daystatus == DayStatus.Day ? DayStatus.Night : DayStatus.Day;
            m_MaterialModifier?.Toggle((int)m_Daystatus);
            // The stars come out with each night (they are stopped every morning).
            if (m_Daystatus == DayStatus.Night && Stars != null && !Stars.IsPlaying) Stars.Play();
        }
        TimeOfDayCheck();
    }

    public void TimeOfDayCheck()
    {
        if (SunAngle > 60f && SunAngle < 300f)
        {
            m_LightMapsManager?.Switch(1);
            return;
        }
        if (Stars != null && Stars.IsPlaying)
        {
            Stars.Clear();
            Stars.Stop();
        }
        if (clouds != null && !clouds.IsPlaying) clouds.Play();
        m_LightMapsManager?.Switch(0);
    }
}
