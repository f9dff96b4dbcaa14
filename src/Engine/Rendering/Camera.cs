using System.Numerics;

namespace Engine;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth, then draw <see cref="RenderSettings.Skybox"/> (the background colour when there is none).</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/> and clear depth.</summary>
    SolidColor,
    /// <summary>Keep the colour already there (from cameras drawn before), clear depth only.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the world. The camera looks along its transform's forward (+Z) with its up (+Y); scale is ignored.
/// Every enabled camera draws each frame in ascending <see cref="Depth"/> into the window (inside its
/// <see cref="Rect"/>) or into its <see cref="TargetTexture"/>.
/// <para>
/// Coordinates: a viewport point is (x, y) in 0..1 of the camera's rectangle from its bottom-left corner, and z the
/// distance in world units in front of the camera along its forward axis. A screen point is (x, y) in pixels
/// from the bottom-left corner of the window (of the target texture when there is one), y up, and the same z.
/// All conversions are plain maths and work without a window.
/// </para>
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>Tag that makes a camera <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    [Serialized] private float fieldOfView = 60f;
    [Serialized] private float orthographicSize = 5f;
    [Serialized] private float nearClipPlane = 0.3f;
    [Serialized] private float farClipPlane = 1000f;
    [Serialized] private float? aspectOverride;
    [Serialized] private Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>Draws orthographically (a box of <see cref="OrthographicSize"/>) instead of in perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Half of the vertical size of the orthographic view in world units (at least 0.0001).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsFinite(value) ? MathF.Max(0.0001f, MathF.Abs(value)) : 5f;
    }

    /// <summary>Nearest drawn distance in world units (at least 0.01).</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = float.IsFinite(value) ? MathF.Max(0.01f, value) : 0.3f;
    }

    /// <summary>Farthest drawn distance in world units; kept above the near plane.</summary>
    public float FarClipPlane
    {
        get => MathF.Max(farClipPlane, nearClipPlane + 0.01f);
        set => farClipPlane = float.IsFinite(value) ? value : 1000f;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Colour of a solid-colour clear (and of a skybox clear without a sky material).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws (one bit per layer).</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>Draw order among cameras: lower first, so a higher depth draws on top.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the target the camera draws into, in 0..1 from the bottom-left corner (a corner map: (0.75, 0.75, 0.25, 0.25)).</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            float x0 = GameMath.Clamp01(value.XMin), y0 = GameMath.Clamp01(value.YMin);
            float x1 = GameMath.Clamp01(value.XMax), y1 = GameMath.Clamp01(value.YMax);
            rect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Whether the scene's fog is drawn in this camera's view (off for a map looking down from high above).</summary>
    public bool DrawFog { get; set; } = true;

    /// <summary>When set the camera draws into this texture (shown by UI images) instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height of the view: from the pixel rectangle unless set; <see cref="ResetAspect"/> goes back.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var px = PixelRect;
            return px.Height > 0f ? px.Width / px.Height : 1f;
        }
        set => aspectOverride = float.IsFinite(value) && value > 0f ? value : null;
    }

    public void ResetAspect() => aspectOverride = null;

    internal float AspectFor(float pixelWidth, float pixelHeight) => aspectOverride ?? (pixelHeight > 0f ? pixelWidth / pixelHeight : 1f);

    /// <summary>Size in pixels of the window, or of the target texture.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The camera's rectangle in pixels of its target, from the bottom-left corner.</summary>
    public Rect PixelRect => PixelRectFor(TargetSize);

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    internal Rect PixelRectFor(Vector2 targetSize) =>
        new(rect.X * targetSize.X, rect.Y * targetSize.Y, rect.Width * targetSize.X, rect.Height * targetSize.Y);

    /// <summary>
    /// The enabled camera tagged "MainCamera" (the first switched on), else the first enabled camera; null when
    /// there is none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderWorld.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].CompareTag(MainCameraTag)) return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>The enabled cameras, in the order they were switched on (a live view).</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Cameras;

    public static int AllCamerasCount => RenderWorld.Cameras.Count;

    protected override void OnEnable()
    {
        if (!RenderWorld.Cameras.Contains(this)) RenderWorld.Cameras.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Cameras.Remove(this);
}
