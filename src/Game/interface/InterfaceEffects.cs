using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.UI;

// Small one-purpose effects of the HUD and the menus. The interface draws tinted sprites, so the effects that were
// shader properties elsewhere (the ring's progress, the shine band) move and tint a sprite here.

/// <summary>
/// A ring that keeps growing out of an element and fading, once per 1 / <see cref="m_Speed"/> seconds of real time:
/// its progress is the fractional part of real time × speed. It takes the colour of <see cref="m_ControlSpriteRender"/>
/// when set, so it matches the button it draws attention to.
/// </summary>
public class CircleHighlight : Component
{
    /// <summary>The ring (an image whose scale and alpha follow the progress).</summary>
    public Graphic? m_Renderer;

    public Graphic? m_ControlSpriteRender;
    public float m_Speed = 1f;

    /// <summary>How much bigger the ring is at the end of a cycle.</summary>
    public float Growth = 0.6f;

    private Color baseColor;
    private bool started;

    /// <summary>The progress of the cycle now, 0..1.</summary>
    public float Progress { get; private set; }

    protected override void OnFrame()
    {
        if (m_Renderer == null) return;
        if (!started)
        {
            baseColor = m_Renderer.Color;
            started = true;
        }
        float p = Time.UnscaledTime * m_Speed;
        Progress = p - MathF.Floor(p);
        var c = m_ControlSpriteRender != null ? m_ControlSpriteRender.Color : baseColor;
        m_Renderer.Color = new Color(c.R, c.G, c.B, baseColor.A * (1f - Progress));
        float s = 1f + Growth * Progress;
        m_Renderer.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// The base of the sprite effects drawn over a graphic: when switched on it takes the graphic on its object (without
/// one it warns and switches itself off) and puts its overlay "UISprite:" + the effect's name over it, clipped to the
/// graphic's rectangle; every frame the effect updates the overlay; switched off, the overlay goes.
/// </summary>
public abstract class UISpriteColorBase : Component
{
    /// <summary>The overlay's name is this and the effect's class name.</summary>
    public const string OverlayPrefix = "UISprite:";

    [NonSerialized] public Graphic? uispriteRenderer;

    /// <summary>The overlay's clip (a child stretched over the graphic).</summary>
    protected RectTransform? overlay;

    protected override void OnEnable()
    {
        uispriteRenderer = GetComponent<Graphic>();
        if (uispriteRenderer == null || Transform is not RectTransform rt)
        {
            Log.Warning("'" + GetType().Name + "' without UISpriteRenderer, disabled.");
            Enabled = false;
            return;
        }
        overlay = UIFactory.Create(OverlayPrefix + GetType().Name, rt);
        overlay.Stretch();
        overlay.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Initialize();
    }

    protected override void OnFrame()
    {
        if (overlay != null) UpdateShader();
    }

    protected override void OnDisable()
    {
        if (overlay != null) SceneObject.Destroy(overlay.SceneObject);
        overlay = null;
    }

    /// <summary>Builds what the effect draws under <see cref="overlay"/>.</summary>
    public abstract void Initialize();

    /// <summary>Brings the overlay up to date (every frame).</summary>
    public abstract void UpdateShader();
}

/// <summary>
/// A light band sweeping over a graphic: <see cref="shinePositon"/> 0..1 across its width (outside that range the band
/// is off the graphic), <see cref="shineWidth"/> as a share of the width, <see cref="shineEmission"/> its brightness.
/// </summary>
public class UIColorShine : UISpriteColorBase
{
    public float shinePositon;
    public float shineWidth = 0.01f;
    public float shineEmission = 0.3f;

    private UIImage? band;

    private static Sprite? bandSprite;

    static UIColorShine() => StaticReset.Register(static () => bandSprite = null);

    public override void Initialize()
    {
        band = UIFactory.Create("Band", overlay!).SceneObject.AddComponent<UIImage>();
        band.Sprite = bandSprite ??= BandSprite();
        band.RaycastTarget = false;
        UpdateShader();
    }

    public override void UpdateShader()
    {
        if (band == null || overlay == null) return;
        var size = overlay.Rect.Size;
        float w = MathF.Max(2f, shineWidth * size.X);
        // Slanted a little, like light across a glossy face.
        band.RectTransform!.SetLayout(new Vector2(shinePositon, 0.5f), new Vector2(shinePositon, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(w, size.Y * 1.6f), Vector2.Zero);
        band.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        band.Color = new Color(1f, 1f, 1f, GameMath.Clamp01(shineEmission));
    }

    // Clear at both sides, white in the middle.
    private static Sprite BandSprite()
    {
        var t = new Texture2D(32, 1) { Name = "ShineBand", WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < 32; x++)
        {
            float d = MathF.Abs((x + 0.5f) / 32f * 2f - 1f);
            t.SetPixel(x, 0, new Color32(255, 255, 255, (byte)(255 * (1f - d * d))));
        }
        t.Apply();
        return new Sprite(t) { Name = "ShineBand" };
    }
}

/// <summary>Drives a shine's position along a curve of real time: <see cref="t"/> restarts at 0 each time it is switched on.</summary>
public class ShineAnimation : Component
{
    public AnimationCurve animCurve = new(new Keyframe(0f, -0.2f), new Keyframe(1f, 1.2f));
    public float speed = 1f;
    [NonSerialized] public float t;
    public UIColorShine? m_UIColorShine;

    protected override void OnEnable() => t = 0f;

    protected override void OnFrame()
    {
        t += speed * Time.UnscaledDeltaTime;
        if (m_UIColorShine != null) m_UIColorShine.shinePositon = animCurve.Evaluate(t);
    }
}

/// <summary>Turns the sky with the game time (0.35 degrees per second), every physics step.</summary>
public class SkyboxRotate : Component
{
    public const float DegreesPerSecond = 0.35f;

    private static readonly int RotationId = Shader.PropertyToID("_Rotation");

    protected override void OnPhysicsStep() => RenderSettings.Skybox?.SetFloat(RotationId, Time.GameTime * DegreesPerSecond);
}

/// <summary>Hides its <see cref="Models"/> while the hero sits in a vehicle and shows them again when he gets out.</summary>
public class HideMe : Component
{
    public SceneObject?[] Models = Array.Empty<SceneObject?>();
    [NonSerialized] public bool isHiden;

    protected override void OnFrame()
    {
        bool inVehicle = PlayerManager.Instance?.Player is { InVehicle: true };
        if (inVehicle == isHiden) return;
        isHiden = inVehicle;
        for (int i = 0; i < Models.Length; i++) Models[i]?.SetActive(!inVehicle);
    }
}

/// <summary>Switches its object off <see cref="timeDelay"/> seconds of real time after each time it was switched on (a pop-up that goes by itself).</summary>
public class TurnOffIn10sec : Component
{
    public float timeDelay = 5f;
    [NonSerialized] public bool isTimerOn;
    [NonSerialized] public float timer;

    protected override void OnEnable()
    {
        isTimerOn = true;
        timer = 0f;
    }

    protected override void OnFrame()
    {
        if (!isTimerOn) return;
        timer += Time.UnscaledDeltaTime;
        if (timer < timeDelay) return;
        isTimerOn = false;
        SceneObject.SetActive(false);
    }
}

/// <summary>Switches its object off <see cref="Delay"/> seconds (game time) after each time it was switched on.</summary>
public class DelayedDisableObject : Component
{
    public float Delay = 1f;
    [NonSerialized] public float delayTimer;

    protected override void OnEnable() => delayTimer = Delay;

    protected override void OnFrame()
    {
        delayTimer -= Time.DeltaTime;
        if (delayTimer <= 0f) SceneObject.SetActive(false);
    }
}

/// <summary>Advances its particles on real time while the world stands still (an effect over a paused screen).</summary>
public class UnscaledTimeParticle : Component
{
    public ParticleSystem? m_ParticleSystem;

    protected override void OnFrame()
    {
        if (m_ParticleSystem != null && Time.TimeScale < 0.01f) m_ParticleSystem.Simulate(Time.UnscaledDeltaTime, true, false);
    }
}

/// <summary>Plays its particles while switched on.</summary>
public class EmitOnEnable : Component
{
    public ParticleSystem? emitter;

    protected override void OnEnable() => emitter?.Play();

    protected override void OnDisable() => emitter?.Stop();
}

/// <summary>
/// Plays its particles when switched on, waits <see cref="DelayBeforeFade"/> seconds, then counts
/// <see cref="StartedFadeProgress"/> down to 0 (a second per unit) and stops them.
/// </summary>
public class FadeOutParticles : Component
{
    public float DelayBeforeFade;
    public float StartedFadeProgress = 1f;
    public ParticleSystem? emitter;

    /// <summary>Not read (kept with the effect's settings).</summary>
    public float minEmission, maxEmission;

    [NonSerialized] public float delayTimer;
    [NonSerialized] public float fadeOutProgress;

    protected override void OnEnable()
    {
        emitter?.Play();
        delayTimer = DelayBeforeFade;
        fadeOutProgress = StartedFadeProgress;
    }

    protected override void OnFrame()
    {
        if (fadeOutProgress <= 0f) return;
        if (delayTimer > 0f)
        {
            delayTimer -= Time.DeltaTime;
            return;
        }
        fadeOutProgress -= Time.DeltaTime;
        if (fadeOutProgress <= 0f) emitter?.Stop();
    }
}

public static class ExtensionMethods
{
    /// <summary>Destroys every child: each is detached first, so the parent counts none at once (the objects go at the end of the frame).</summary>
    public static void DestroyChildrens(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            child.SetParent(null, false);
            SceneObject.Destroy(child.SceneObject);
        }
    }
}
