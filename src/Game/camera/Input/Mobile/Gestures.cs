/*
 * Derives zoom, twist and pan values from touches on a screen rectangle. Zoom and Rotate call
 * UpdatePair first in GameUpdate and measure only when it returns true; Began sets their reference
 * when a pair forms, and Rest clears reference and result once fewer than two touches are live.
 * Pan works alone on touch slots 0 and 1 with its own tracking flags. Its result is an absolute
 * position to be read together with Operations, while the other two give a change per update.
 */
using System.Numerics;
using Engine;

namespace Tessaro.Character.Input.Mobile;

/// <summary>The two-finger controls share finding their pair of touches inside the rectangle.</summary>
public abstract class TwoFingerControl : BaseControl
{
    protected TwoFingerControl()
    {
        Side = ControlSide.Arbitrary;
        Priority = 2;
    }

    protected abstract string AreaLabel { get; }

    public override void Draw()
    {
        if (!HideGUI) Gui.Box(ScreenRect, AreaLabel);
    }

    /// <summary>With fewer than two fingers the control rests; otherwise the first two that began inside become the pair.</summary>
    protected bool UpdatePair()
    {
        var tp = touchProcessor;
        if (tp == null || tp.GetActiveTouchCount() < 2)
        {
            Rest();
            return false;
        }
        if (!Active)
        {
            // Clearing both indices before each search keeps a lone finger from an earlier update
            // from remaining as half a pair.
            TouchIndex = TouchIndexAux = -1;
            for (int i = 0; i < tp.Count; i++)
            {
                var t = tp.GetTouch(i);
                if (t.Status == TouchStatus.Invalid || !Contains(t.StartPosition)) continue;
                if (TouchIndex == -1) TouchIndex = i;
                else if (TouchIndexAux == -1) TouchIndexAux = i;
            }
            if (TouchIndex == -1 || TouchIndexAux == -1) return false;
            // The update that forms the pair only seeds the reference through Began and returns
            // false, so measuring starts with the next one. The pair is then kept, without a new
            // search, until Rest.
            Active = true;
            Began(tp.GetTouch(TouchIndex), tp.GetTouch(TouchIndexAux));
            return false;
        }
        var a = tp.GetTouch(TouchIndex);
        var b = tp.GetTouch(TouchIndexAux);
        return a.Status != TouchStatus.Invalid && b.Status != TouchStatus.Invalid;
    }

    protected virtual void Rest()
    {
        Active = false;
        TouchIndex = TouchIndexAux = -1;
    }

    protected abstract void Began(SimTouch a, SimTouch b);
}

/// <summary>Pinch zoom: spreading the fingers gives a negative delta, scaled by 0.01 × <see cref="Sensitivity"/> per pixel.</summary>
public sealed class Zoom : TwoFingerControl
{
    [NonSerialized] public float ZoomDelta;
    public float Sensitivity = 1f;
    public bool ReverseZoom;
    private float lastDistance;

    public override ControlType Type => ControlType.Zoom;

    protected override string AreaLabel => "Zoom area";

    public override void GameUpdate()
    {
        if (!UpdatePair()) return;
        var tp = touchProcessor!;
        float d = Vector2.Distance(tp.GetTouch(TouchIndex).Position, tp.GetTouch(TouchIndexAux).Position);
        // Eases towards the real distance, reaching it in one step when the frame lasts 0.1 s or
        // more. From 100 to 120 pixels at 0.05 s, s is 110 and the delta is -0.1; if the fingers
        // then stop, the next update still gives -0.05.
        float s = lastDistance + (d - lastDistance) * Math.Clamp(Time.UnscaledDeltaTime * 10f, 0f, 1f);
        ZoomDelta = lastDistance > 0f ? (lastDistance - s) * 0.01f * Sensitivity * (ReverseZoom ? -1f : 1f) : 0f;
        lastDistance = s;
    }

    protected override void Began(SimTouch a, SimTouch b) => lastDistance = Vector2.Distance(a.Position, b.Position);

    protected override void Rest()
    {
        base.Rest();
        ZoomDelta = 0f;
        lastDistance = 0f;
    }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["Sensitivity"] = (double)Sensitivity;
        m["ReverseZoom"] = ReverseZoom;
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        // A missing key gives 0 here, not the initial 1, and makes the method return false.
        Sensitivity = entry.Float("Sensitivity");
        ReverseZoom = entry.Bool("ReverseZoom");
        return ok && entry.Bad == null;
    }
}

/// <summary>Two-finger twist: the change of the line's angle between the fingers, radians × 20 × <see cref="Sensitivity"/>.</summary>
public sealed class Rotate : TwoFingerControl
{
    [NonSerialized] public float RotateAngle;
    public float Sensitivity = 1f;
    private Vector2 lastVector;

    public override ControlType Type => ControlType.Rotate;

    protected override string AreaLabel => "Rotate area";

    public override void GameUpdate()
    {
        if (!UpdatePair()) return;
        var tp = touchProcessor!;
        var dir = tp.GetTouch(TouchIndexAux).Position - tp.GetTouch(TouchIndex).Position;
        // Two fingers on the same point have no direction, and normalising a zero vector would
        // give NaN; the previous angle and reference stay as they are.
        if (dir.LengthSquared() < 1e-10f) return;
        dir = Vector2.Normalize(dir);
        // Zero means no reference yet and cannot be mistaken for a measured direction, which has
        // length 1. The first measured update therefore gives an angle of 0.
        if (lastVector == Vector2.Zero) lastVector = dir;
        // Turning from 175 to -175 degrees gives -350, corrected below to +10 degrees, or 0.175
        // radians; at Sensitivity 1 the result is about 3.5.
        float delta = MathF.Atan2(dir.Y, dir.X) - MathF.Atan2(lastVector.Y, lastVector.X);
        // The short way round, so crossing the negative x axis is not a full turn.
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI) delta += 2f * MathF.PI;
        RotateAngle = Sensitivity * delta * 20f;
        lastVector = dir;
    }

    protected override void Began(SimTouch a, SimTouch b) => lastVector = Vector2.Zero;

    protected override void Rest()
    {
        base.Rest();
        RotateAngle = 0f;
        lastVector = Vector2.Zero;
    }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["Sensitivity"] = (double)Sensitivity;
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        Sensitivity = entry.Float("Sensitivity");
        return ok && entry.Bad == null;
    }
}

/// <summary>
/// Pan: the tracked finger's position (plus an offset that keeps it smooth when the first of two fingers
/// lifts). It counts as panning once <see cref="BaseControl.Operations"/> reaches 4: at once with one finger;
/// with two and <see cref="DoublePan"/>, only while both move the same way (opposite moves block it for 1 s).
/// </summary>
public sealed class Pan : BaseControl
{
    public const int PanOperations = 4;

    [NonSerialized] public Vector2 PanPosition;
    public float Sensitivity = 1f;
    public bool DoublePan = true;
    /// <summary>
    /// start0 and start1 are trailing anchors, not the touches' first positions: they follow the
    /// fingers so that the direction test sees recent movement only.
    /// </summary>
    private Vector2 offset, start0, start1, lastPan;
    private float negTimeout, decayTimer;
    private bool tracking0, tracking1;

    public Pan()
    {
        Side = ControlSide.Arbitrary;
        Priority = 2;
    }

    public override ControlType Type => ControlType.Pan;

    public override void GameUpdate()
    {
        var tp = touchProcessor;
        if (tp == null || tp.Count < 2) return;
        var t0 = tp.GetTouch(0);
        var t1 = tp.GetTouch(1);
        if (t0.Status == TouchStatus.Start && Contains(t0.StartPosition)) tracking0 = true;
        // Once the first finger is tracked, the second may land outside the rectangle.
        if (t1.Status == TouchStatus.Start && (tracking0 || Contains(t1.StartPosition))) tracking1 = true;
        if (t0.Status == TouchStatus.Invalid) tracking0 = false;
        if (t1.Status == TouchStatus.Invalid) tracking1 = false;
        // A lifted finger stops counting at End, but its tracking flag lasts until Invalid. The
        // offset below needs that gap: with the first finger lifted at (300, 200) and the second
        // at (400, 200), the offset is (-100, 0) and the pan stays at (300, 200).
        bool first = tracking0 && t0.Status != TouchStatus.End;
        bool second = tracking1 && t1.Status != TouchStatus.End;
        Active = first || second;
        float dt = Time.UnscaledDeltaTime;
        if (negTimeout > 0f) negTimeout -= dt;
        Operating = false;
        if (!Active)
        {
            Operations = 0;
            OperationTimer = 0f;
            return;
        }
        if (first && !second) PanPosition = t0.Position + offset;
        else if (!first && second)
        {
            // The first finger lifted: keep the pan where it was, now following the second.
            if (offset == Vector2.Zero && tracking0) offset = t0.Position - t1.Position;
            PanPosition = t1.Position + offset;
        }
        else PanPosition = t0.Position + offset;

        bool two = first && second;
        if (!two) Operations = PanOperations;
        else if (!DoublePan) Operations = 0;
        else
        {
            float k = Math.Clamp(dt * 10f, 0f, 1f);
            if (negTimeout > 0f)
            {
                start0 = t0.Position;
                start1 = t1.Position;
            }
            var m0 = t0.Position - start0;
            var m1 = t1.Position - start1;
            bool sameWay = false;
            if (m0.LengthSquared() > 1e-6f && m1.LengthSquared() > 1e-6f)
            {
                // A dot of 0.8 allows about 37 degrees between the two movements. From 0 up to 0.8
                // they neither pan nor start the block.
                float dot = Vector2.Dot(Vector2.Normalize(m0), Vector2.Normalize(m1));
                if (dot < 0f) negTimeout = 1f;
                sameWay = dot >= 0.8f;
            }
            start0 += (t0.Position - start0) * k;
            start1 += (t1.Position - start1) * k;
            // This comes after the direction test, so the movement of a single update can still
            // raise the count from 0.
            if (Operations == 0)
            {
                start0 = t0.Position;
                start1 = t1.Position;
                offset = Vector2.Zero;
            }
            Operating = sameWay && PanPosition != lastPan;
        }
        if (!two) Operating = PanPosition != lastPan;
        OperationTimer += dt;
        if (Operating) Operations = Math.Min(20, Operations + 1);
        decayTimer += dt;
        // With two fingers the count gains one per moving update and loses one per 0.1 s. From the
        // cap of 20 it takes about 1.7 s without movement to fall below PanOperations. The loop
        // catches up after long frames: 0.25 s removes two and carries 0.05 over.
        while (decayTimer >= 0.1f)
        {
            decayTimer -= 0.1f;
            if (Operations > 0 && two) Operations--;
        }
        // Must stay after the counting above, so that the block wins. It also holds back a single
        // finger left down after an opposite move, until the time runs out.
        if (negTimeout > 0f) Operations = 0;
        lastPan = PanPosition;
        if (!first && !second) offset = Vector2.Zero;
    }

    public override void Draw()
    {
        if (!HideGUI) Gui.Box(ScreenRect, "Pan area");
    }

    public override Dictionary<string, object?> SerializeJSON()
    {
        var m = base.SerializeJSON();
        m["Sensitivity"] = (double)Sensitivity;
        m["DoublePan"] = DoublePan;
        return m;
    }

    public override bool DeserializeJSON(LayoutEntry entry)
    {
        bool ok = base.DeserializeJSON(entry);
        Sensitivity = entry.Float("Sensitivity");
        // A missing key turns DoublePan off despite its initial true.
        DoublePan = entry.Bool("DoublePan");
        return ok && entry.Bad == null;
    }
}
