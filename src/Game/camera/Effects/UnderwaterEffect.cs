using Engine;
using Game.GlobalComponent.Quality;
using Tessaro.Character;

namespace Game.GlobalComponent;

/// <summary>
/// The look under water: once the rig's camera is more than 0.1 m below the water surface last reported (the
/// player's surface sensor writes it every physics step while the hero is in or above water, through
/// <see cref="SetDepth"/>), the fog closes in to <see cref="FogStartDistance"/> and takes the water colour, and the
/// camera clears to that colour; when the camera comes up, the fog, its distances and the camera's clearing are
/// what they were before the dive. It never switches the fog on: with the scene's fog off only the background
/// changes. Runs after the camera is placed and after the fog follows the far clip. Main thread.
/// </summary>
[ExecutionOrder(100)]
public class UnderwaterEffect : Component
{
    public const float NoSurface = -1000f;

    /// <summary>Fog and background colour under water.</summary>
    public Color FogColor = new(0.06f, 0.27f, 0.33f);

    /// <summary>Not read.</summary>
    public float FogDensity = 0.1f;

    /// <summary>Where the fog is full under water, metres (it starts at a quarter of it).</summary>
    public float FogStartDistance = 14f;

    /// <summary>The scene's fog colour before the last dive.</summary>
    [NonSerialized] public Color noramalColor;

    [NonSerialized] public Camera? gameCamera;

    /// <summary>Height of the water surface last reported; <see cref="NoSurface"/> when none.</summary>
    [NonSerialized] public float depth = NoSurface;

    [NonSerialized] public bool effectEnabled;

    // What the scene had when the camera went under.
    private float normalStart, normalEnd;
    private FogMode normalMode;
    private CameraClearFlags normalClear;
    private Color normalBackground;
    private Camera? changedCamera;

    public static UnderwaterEffect? Instance => Singleton<UnderwaterEffect>.Current;

    /// <summary>The camera's look is the underwater one now.</summary>
    public bool IsUnderwater => effectEnabled;

    protected override void OnCreate()
    {
        Singleton<UnderwaterEffect>.Register(this, SingletonRule.LastWins);
        noramalColor = RenderSettings.FogColor;
    }

    protected override void OnStart() => gameCamera = CameraManager.Instance?.RenderCamera;

    protected override void OnDisable() => DisableEffect();

    protected override void OnDestroyed()
    {
        DisableEffect();
        Singleton<UnderwaterEffect>.Leave(this);
    }

    /// <summary>The height of the water surface above the camera's water, world metres.</summary>
    public void SetDepth(float d) => depth = d;

    protected override void OnLateFrame() => Step();

    /// <summary>The frame's check: under water or not, at most one switch.</summary>
    public void Step()
    {
        gameCamera ??= CameraManager.Instance?.RenderCamera;
        if (gameCamera != null && depth > gameCamera.Transform.Position.Y + 0.1f)
        {
            EnableEffect();
            // The scene's own fog keeping (the far clip's) runs every frame before this; under water this wins.
            Apply();
        }
        else
        {
            DisableEffect();
            depth = NoSurface;
        }
    }

    public void EnableEffect()
    {
        if (effectEnabled) return;
        gameCamera ??= CameraManager.Instance?.RenderCamera;
        noramalColor = RenderSettings.FogColor;
        normalStart = RenderSettings.FogStartDistance;
        normalEnd = RenderSettings.FogEndDistance;
        normalMode = RenderSettings.FogMode;
        changedCamera = gameCamera;
        if (changedCamera != null)
        {
            normalClear = changedCamera.ClearFlags;
            normalBackground = changedCamera.BackgroundColor;
        }
        effectEnabled = true;
        Apply();
    }

    private void Apply()
    {
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogEndDistance = FogStartDistance;
        RenderSettings.FogStartDistance = FogStartDistance * 0.25f;
        RenderSettings.FogColor = FogColor;
        if (changedCamera != null && !changedCamera.IsDestroyed)
        {
            changedCamera.ClearFlags = CameraClearFlags.SolidColor;
            changedCamera.BackgroundColor = FogColor;
        }
    }

    public void DisableEffect()
    {
        if (!effectEnabled) return;
        effectEnabled = false;
        RenderSettings.FogColor = noramalColor;
        RenderSettings.FogStartDistance = normalStart;
        RenderSettings.FogEndDistance = normalEnd;
        RenderSettings.FogMode = normalMode;
        QualityManager.ChangeFog(false);
        if (changedCamera != null && !changedCamera.IsDestroyed)
        {
            changedCamera.ClearFlags = normalClear;
            changedCamera.BackgroundColor = normalBackground;
        }
        changedCamera = null;
    }
}
