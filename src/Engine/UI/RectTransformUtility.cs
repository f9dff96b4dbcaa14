using System.Numerics;

namespace Engine;

/// <summary>Conversions between screen points (window pixels, origin bottom-left, y up) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The root canvas a rectangle belongs to, or null.</summary>
    public static Canvas? FindCanvas(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.Parent)
            if (x.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) found = c;
        return found;
    }

    /// <summary>
    /// The screen point in the rectangle's local space (its pivot at the origin). For a world canvas the point
    /// is cast through its camera onto the rectangle's plane; false when that misses.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var canvas = FindCanvas(rect);
        return ToLocal(rect, canvas != null && canvas.RenderMode == CanvasRenderMode.WorldSpace, canvas?.CameraForWorld, screenPoint, out localPoint);
    }

    /// <summary>A screen point in a rectangle's local space: directly for screen canvases, through the camera onto its plane for world ones.</summary>
    internal static bool ToLocal(RectTransform rect, bool world, IUICamera? camera, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!world)
        {
            var p = rect.InverseTransformPoint(new Vector3(screenPoint, 0f));
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = rect.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float d = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        if (d < 0f) return false;
        var w = rect.InverseTransformPoint(ray.Origin + ray.Direction * d);
        localPoint = new Vector2(w.X, w.Y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The screen point of a world point of a UI element (identity for screen canvases).</summary>
    public static Vector2 WorldToScreenPoint(Transform element, Vector3 worldPoint)
    {
        var canvas = FindCanvas(element);
        if (canvas != null && canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.CameraForWorld is { } cam)
        {
            var s = cam.WorldToScreenPoint(worldPoint);
            return new Vector2(s.X, s.Y);
        }
        return new Vector2(worldPoint.X, worldPoint.Y);
    }
}
