using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; its space is the window in pixels (origin bottom-left, y up) divided by the scale.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out like an overlay and drawn just before the overlays (under them).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world (metres), drawn and hit through a camera.</summary>
    WorldSpace,
}

/// <summary>What a world-space canvas needs of a camera. Screen points are window pixels, origin bottom-left, y up.</summary>
public interface IUICamera
{
    /// <summary>The screen point of a world point; z is the distance in front of the camera (negative behind).</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPosition);

    /// <summary>The ray from the camera through a screen point.</summary>
    Ray ScreenPointToRay(Vector2 screenPosition);
}

/// <summary>
/// The root of a UI: its object's rectangle is sized to the window (screen canvases) or set by hand (world
/// canvases), and everything under it is laid out, drawn and hit in hierarchy order (later siblings on top).
/// Canvases draw in ascending <see cref="SortingOrder"/>; overlays above camera canvases above world canvases.
/// A canvas below another canvas is part of that one. Needs a <see cref="RectTransform"/>.
/// </summary>
public sealed class Canvas : Component
{
    private static long nextSequence;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder;

    /// <summary>The camera of a world canvas (the UI's default camera when null).</summary>
    public IUICamera? WorldCamera;

    internal long Sequence;

    /// <summary>Canvas units per window pixel, from the scaler (1 without one, or for world canvases).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True unless another canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    protected override void OnEnable()
    {
        if (RectTransform == null)
        {
            Log.Warning($"Canvas on '{Name}' needs a RectTransform; it is ignored");
            return;
        }
        Sequence = ++nextSequence;
        UISystem.Canvases.Add(this);
        UpdateScreenRect();
    }

    protected override void OnDisable() => UISystem.Canvases.Remove(this);

    /// <summary>Fits a screen canvas's rectangle to the window (done before events and before drawing).</summary>
    internal void UpdateScreenRect()
    {
        if (RenderMode == CanvasRenderMode.WorldSpace || !IsRootCanvas) return;
        var rt = RectTransform;
        if (rt == null) return;
        float w = Screen.Width, h = Screen.Height;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.Enabled ? scaler.ComputeScale(w, h) : 1f;
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        ScaleFactor = s;
        var size = new Vector2(w / s, h / s);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var pos = new Vector3(rt.Pivot.X * w, rt.Pivot.Y * h, 0f);
        if (rt.Position != pos) rt.Position = pos;
    }

    /// <summary>The camera that shows a world canvas, or null.</summary>
    internal IUICamera? CameraForWorld => WorldCamera ?? UISystem.DefaultCamera;
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a screen canvas: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// reference resolution's units (1920 x 1080 by default) and scales with the window, matching its width (0),
/// its height (1) or a blend of the two on a log scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight;

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
        float sx = screenWidth / rw, sy = screenHeight / rh;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, GameMath.Lerp(MathF.Log2(sx), MathF.Log2(sy), GameMath.Clamp01(MatchWidthOrHeight))),
        };
    }
}

/// <summary>
/// Fades and switches a UI subtree: <see cref="Alpha"/> multiplies everything drawn below; with
/// <see cref="Interactable"/> off the controls below do not react; with <see cref="BlocksRaycasts"/> off the
/// subtree is invisible to pointers. Groups multiply down the hierarchy unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTweenTarget
{
    float IAlphaTweenTarget.Alpha
    {
        get => Alpha;
        set => Alpha = value;
    }

    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>Whether controls at this transform may react (every group above lets them).</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
            if (x.SceneObject.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) break;
        }
        return true;
    }
}
