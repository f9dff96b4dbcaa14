using System.Numerics;

namespace Engine;

internal sealed partial class TweenCore
{
    /// <summary>
    /// Puts the tween in the state it has <paramref name="time"/> seconds after it was made (delay included):
    /// start values are taken when the delay has passed, then the value of the current loop is applied and
    /// the callbacks due run in the order update, step-complete, complete. The state comes from the time
    /// alone, so a long frame lands exactly where a run of short ones would.
    /// </summary>
    internal void GotoElapsed(double time)
    {
        if (killed) return;
        if (time < delay)
        {
            // A sequence moving back into this child's delay puts its start values back.
            if (started && parent != null) Rewind();
            return;
        }
        double local = time - delay;
        if (!started)
        {
            started = true;
            Startup();
        }
        if (!startFired)
        {
            startFired = true;
            Invoke(onStart);
            if (killed) return;
        }

        int loopIndex;
        float frac;
        bool done;
        if (duration <= 0f)
        {
            // Zero length: the end at once, whatever the loops (endless zero-length loops would never finish).
            loopIndex = loops > 0 ? loops - 1 : 0;
            frac = 1f;
            done = true;
        }
        else
        {
            double n = local / duration;
            if (loops > 0 && n >= loops)
            {
                loopIndex = loops - 1;
                frac = 1f;
                done = true;
            }
            else
            {
                loopIndex = (int)Math.Min(Math.Floor(n), int.MaxValue - 1);
                frac = (float)(n - loopIndex);
                done = false;
            }
        }

        ApplyAt(loopIndex, frac);
        if (killed) return;
        Invoke(onUpdate);
        if (killed) return;

        int finished = done ? Math.Max(loops, 1) : loopIndex;
        if (finished > completedLoops)
        {
            // One call per loop passed; a huge frame over a tiny loop would otherwise call for ever.
            int calls = Math.Min(finished - completedLoops, 64);
            completedLoops = finished;
            for (int i = 0; i < calls && !killed; i++) Invoke(onStepComplete);
            if (killed) return;
        }
        else completedLoops = finished;

        if (done)
        {
            if (!complete)
            {
                complete = true;
                Invoke(onComplete);
            }
        }
        else complete = false;
    }

    private void Startup()
    {
        if (kind == TweenKind.Sequence)
        {
            BuildMarks();
            return;
        }
        ReadStart();
        float distance = 0f;
        if (IsRotationKind && !eulerMode)
        {
            Quaternion end;
            if (givenIsEuler)
            {
                var e = new Vector3(givenV.X, givenV.Y, givenV.Z);
                end = Rotations.Euler(relative ? Rotations.ToEuler(startQ) + e : e);
            }
            else end = relative ? startQ * givenQ : givenQ;
            var delta = Rotations.NormalizeSafe(Quaternion.Inverse(startQ) * end);
            if (delta.W < 0f) delta = -delta;
            float w = GameMath.Clamp(delta.W, -1f, 1f);
            angle = 2f * MathF.Acos(w);
            float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
            axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
            distance = angle * GameMath.Rad2Deg;
        }
        else if (IsPunch || IsShake)
        {
            changeV = givenV;
            if (IsShake) BuildShake();
        }
        else
        {
            changeV = relative ? givenV : givenV - startV;
            distance = changeV.Length();
        }
        if (speedBased && kind != TweenKind.Sequence)
        {
            // The duration field held a speed (units, or degrees, per second) until now.
            duration = duration > 0f ? distance / duration : 0f;
        }
    }

    private bool IsPunch => kind is TweenKind.PunchPosition or TweenKind.PunchRotation or TweenKind.PunchScale;

    private bool IsShake => kind is TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.ShakeScale;

    private void ReadStart()
    {
        if (hasFrom)
        {
            startV = fromV;
            startQ = fromQ;
        }
        else
        {
            switch (kind)
            {
                case TweenKind.Float: startV = new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f); break;
                case TweenKind.Vector2: startV = new Vector4(((Func<Vector2>)getter!)(), 0f, 0f); break;
                case TweenKind.Vector3: startV = new Vector4(((Func<Vector3>)getter!)(), 0f); break;
                case TweenKind.Vector4: startV = ((Func<Vector4>)getter!)(); break;
                case TweenKind.Color: startV = TweenTargetExtensions.ToVector(((Func<Color>)getter!)()); break;
                case TweenKind.Quaternion: startQ = ((Func<Quaternion>)getter!)(); break;
                case TweenKind.Position: startV = new Vector4(transform!.Position, 0f); break;
                case TweenKind.LocalPosition:
                case TweenKind.PunchPosition:
                case TweenKind.ShakePosition: startV = new Vector4(transform!.LocalPosition, 0f); break;
                case TweenKind.Scale:
                case TweenKind.PunchScale:
                case TweenKind.ShakeScale: startV = new Vector4(transform!.LocalScale, 0f); break;
                case TweenKind.Rotation: startQ = transform!.Rotation; break;
                case TweenKind.LocalRotation:
                case TweenKind.PunchRotation:
                case TweenKind.ShakeRotation: startQ = transform!.LocalRotation; break;
                case TweenKind.ColorTarget: startV = TweenTargetExtensions.ToVector(colorTarget!.Color); break;
                case TweenKind.ColorTargetAlpha: startV = new Vector4(colorTarget!.Color.A, 0f, 0f, 0f); break;
                case TweenKind.AlphaTarget: startV = new Vector4(alphaTarget!.Alpha, 0f, 0f, 0f); break;
            }
        }
        // Turning beyond 360 degrees interpolates the Euler angles themselves.
        if (eulerMode) startV = new Vector4(Rotations.ToEuler(startQ), 0f);
    }

    /// <summary>Applies the value at a fraction of a loop, running yoyo loops backwards.</summary>
    internal void ApplyAt(int loopIndex, float frac)
    {
        bool backwards = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float f = backwards ? 1f - frac : frac;
        float e = curve != null ? EvaluateCurve(curve, f) : Easing.Evaluate(ease, f, easeParam1, easeParam2);
        if (kind == TweenKind.Sequence)
        {
            SequenceApply(loopIndex, e * duration);
            return;
        }
        Apply(loopType == LoopType.Incremental ? loopIndex + e : e, e);
    }

    // The curve's keys span its own time range; the tween maps 0..1 onto it.
    private static float EvaluateCurve(AnimationCurve c, float t)
    {
        int n = c.Length;
        if (n == 0) return t;
        float t0 = c[0].Time, t1 = c[n - 1].Time;
        return c.Evaluate(t0 + (t1 - t0) * t);
    }

    /// <summary>Writes the value at <paramref name="m"/> changes past the start (the eased time for punch and shake).</summary>
    private void Apply(float m, float e)
    {
        Vector4 v = startV + changeV * m;
        var v3 = new Vector3(v.X, v.Y, v.Z);
        switch (kind)
        {
            case TweenKind.Float: ((Action<float>)setter!)(v.X); break;
            case TweenKind.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)setter!)(v3); break;
            case TweenKind.Vector4: ((Action<Vector4>)setter!)(v); break;
            case TweenKind.Color: ((Action<Color>)setter!)(TweenTargetExtensions.ToColor(v)); break;
            case TweenKind.Quaternion: ((Action<Quaternion>)setter!)(RotationAt(m)); break;
            case TweenKind.Position: transform!.Position = v3; break;
            case TweenKind.LocalPosition: transform!.LocalPosition = v3; break;
            case TweenKind.Scale: transform!.LocalScale = v3; break;
            case TweenKind.Rotation: transform!.Rotation = eulerMode ? Rotations.Euler(v3) : RotationAt(m); break;
            case TweenKind.LocalRotation: transform!.LocalRotation = eulerMode ? Rotations.Euler(v3) : RotationAt(m); break;
            case TweenKind.ColorTarget: colorTarget!.Color = TweenTargetExtensions.ToColor(v); break;
            case TweenKind.ColorTargetAlpha:
                var c = colorTarget!.Color;
                c.A = v.X;
                colorTarget.Color = c;
                break;
            case TweenKind.AlphaTarget: alphaTarget!.Alpha = v.X; break;
            case TweenKind.PunchPosition: transform!.LocalPosition = Start3 + PunchOffset(e); break;
            case TweenKind.PunchScale: transform!.LocalScale = Start3 + PunchOffset(e); break;
            case TweenKind.PunchRotation: transform!.LocalRotation = startQ * Rotations.Euler(PunchOffset(e)); break;
            case TweenKind.ShakePosition: transform!.LocalPosition = Start3 + ShakeOffset(e); break;
            case TweenKind.ShakeScale: transform!.LocalScale = Start3 + ShakeOffset(e); break;
            case TweenKind.ShakeRotation: transform!.LocalRotation = startQ * Rotations.Euler(ShakeOffset(e)); break;
        }
    }

    private Vector3 Start3 => new(startV.X, startV.Y, startV.Z);

    private Quaternion RotationAt(float m) => startQ * Quaternion.CreateFromAxisAngle(axis, angle * m);

    // A swing that decays to nothing: full strength towards the punch, elasticity times it on the way back.
    private Vector3 PunchOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float swings = MathF.Max(1f, vibrato * duration);
        float s = MathF.Sin(MathF.PI * swings * t);
        if (s < 0f) s *= elasticity;
        return new Vector3(changeV.X, changeV.Y, changeV.Z) * (s * (1f - t));
    }

    private Vector3 ShakeOffset(float t)
    {
        if (shakePoints == null || shakeSegments == 0 || t <= 0f || t >= 1f) return Vector3.Zero;
        float x = t * shakeSegments;
        int i = Math.Min((int)x, shakeSegments - 1);
        float f = x - i;
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(shakePoints[i], shakePoints[i + 1], f);
    }

    // Random points the shake passes through, each turned back from the last by up to 'randomness' degrees,
    // from rest to rest; the buffer belongs to the pooled object and only grows.
    private void BuildShake()
    {
        shakeSegments = Math.Max(2, (int)MathF.Round(MathF.Max(1, vibrato) * duration));
        int count = shakeSegments + 1;
        if (shakePoints == null || shakePoints.Length < count) shakePoints = new Vector3[count];
        var strength = new Vector3(changeV.X, changeV.Y, changeV.Z);
        shakePoints[0] = Vector3.Zero;
        shakePoints[shakeSegments] = Vector3.Zero;
        Vector3 dir = GameRandom.OnUnitSphere;
        for (int k = 1; k < shakeSegments; k++)
        {
            if (k > 1)
            {
                var turnAxis = Vector3.Cross(dir, GameRandom.OnUnitSphere).Normalized();
                if (turnAxis == Vector3.Zero) turnAxis = Vector3.Cross(dir, Vector3.UnitY).Normalized();
                if (turnAxis == Vector3.Zero) turnAxis = Vector3.UnitX;
                float turn = GameRandom.Range(0f, GameMath.Clamp(randomness, 0f, 180f));
                dir = Vector3.Transform(-dir, Rotations.AngleAxis(turn, turnAxis));
            }
            float fade = fadeOut ? 1f - (float)k / shakeSegments : 1f;
            shakePoints[k] = dir * strength * fade;
        }
    }
}
