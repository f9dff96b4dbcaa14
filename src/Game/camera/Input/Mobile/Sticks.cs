using System.Numerics;
using Engine;

namespace Tessaro.Character.Input.Mobile;

/// <summary>
/// A stick: the offset of the tracked finger from where it went down, with a quadratic response that reaches 1
/// at the rim (<see cref="CircleSize"/>/2 − <see cref="HitSize"/>/2 pixels) along an axis. Answers its x under
/// <see cref="BaseControl.InputKey0"/> and its y under <see cref="BaseControl.InputKey1"/>.
/// </summary>
public sealed class Stick : BaseControl
{
    public float CircleSize = 160f;
    public float HitSize = 32f;
    public Texture2D? MoveControlsCircle;
    public Texture2D? MoveControlsHit;
    public float Sensitivity = 1f;

    private string? circleName, hitName;
    private Vector2 input;

    public override ControlType Type => ControlType.Stick;

    public override Vector2 GetInputAxis() => input;

    public override void GameUpdate()
    {
        DetectTouches();
        input = Vector2.Zero;
        var t = Tracked;
        if (t == null) return;
        if (t.Status == TouchStatus.Invalid)
        {
            TouchIndex = -1;
            OnTouchUp();
            return;
        }
        var v = t.Position - t.StartPosition;
        float len = v.Length();
        if (Sensitivity < 1f && len > float.Epsilon)
        {
            // Turned toward straight up by the part of the angle the sensitivity leaves out.
            float angle = MathF.Atan2(v.X, v.Y) * (1f - Math.Clamp(Sensitivity, 0f, 1f));
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            v = new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
        }
        if (len <= float.Epsilon) return;
        float r = CircleSize * 0.5f - HitSize * 0.5f;
        if (!(r > 0f)) return;
        input = new Vector2(Math.Clamp(v.X * len / r, -r, r) / r, Math.Clamp(v.Y * len / r, -r, r) / r);
    }

    public override void Draw()
    {
        if (HideGUI) return;
        var t = Tracked;
        if (t == null || t.Status == TouchStatus.Invalid) return;
        Gui.DrawTexture(Centred(t.StartPosition, CircleSize), MoveControlsCircle);
        Gui.DrawTexture(Centred(t.Position, HitSize), MoveControlsHit);
    }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["CircleSize"] = (double)CircleSize;
        m["HitSize"] = (double)HitSize;
        m["Sensitivity"] = (double)Sensitivity;
        m["MoveControlsCircle"] = MoveControlsCircle?.Name ?? circleName ?? "";
        m["MoveControlsHit"] = MoveControlsHit?.Name ?? hitName ?? "";
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        CircleSize = entry.Float("CircleSize");
        HitSize = entry.Float("HitSize");
        Sensitivity = entry.Float("Sensitivity");
        circleName = entry.String("MoveControlsCircle");
        hitName = entry.String("MoveControlsHit");
        if (entry.Bad != null) return false;
        MoveControlsCircle = MobileTextures.Load(circleName);
        MoveControlsHit = MobileTextures.Load(hitName);
        return ok;
    }
}

/// <summary>A look panel: the tracked finger's movement per frame times <see cref="Sensitivity"/>, smoothed.</summary>
public sealed class CameraPanel : BaseControl
{
    public Vector2 Sensitivity = new(0.5f, 0.5f);

    private InputFilter cameraFilter = new(10, 0.5f);
    private Vector2 input;

    public override ControlType Type => ControlType.CameraPanel;

    public override Vector2 GetInputAxis() => input;

    public override void GameUpdate()
    {
        DetectTouches();
        input = Vector2.Zero;
        var t = Tracked;
        if (t == null) return;
        if (t.Status == TouchStatus.Invalid)
        {
            TouchIndex = -1;
            OnTouchUp();
            return;
        }
        cameraFilter.AddSample(t.DeltaPosition * Sensitivity);
        input = cameraFilter.GetValue();
    }

    public override void Draw() { }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["SensitivityX"] = (double)Sensitivity.X;
        m["SensitivityY"] = (double)Sensitivity.Y;
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        Sensitivity = new Vector2(entry.Float("SensitivityX"), entry.Float("SensitivityY"));
        return ok && entry.Bad == null;
    }
}

/// <summary>Textures named in layouts, loaded from "MobileResources/"; names that leave that folder are refused.</summary>
internal static class MobileTextures
{
    public const string Folder = "MobileResources/";

    /// <summary>Whether a name stays inside the folder (no parent steps, roots, drive letters or backslashes).</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && !name.Contains('\\') && !name.Contains(':') &&
        !name.StartsWith('/') && !Path.IsPathRooted(name);

    /// <summary>The texture, or null: an empty name is no texture; a name that climbs out or is not found logs a line.</summary>
    public static Texture2D? Load(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!IsSafeName(name))
        {
            Log.Warning($"MobileControls: texture name '{name}' leaves {Folder}; skipped");
            return null;
        }
        var t = Texture2D.Load(Folder + name);
        if (t != null) t.Name = name;
        return t;
    }
}
