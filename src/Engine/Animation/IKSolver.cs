using System.Numerics;

namespace Engine;

/// <summary>Analytic IK on transforms: two-bone limbs with a bend hint, and a look-at spread over spine and head.</summary>
public static class IKSolver
{
    /// <summary>
    /// Bends a three-joint limb so that its end reaches <paramref name="goal"/> (blended from where the end is by
    /// <paramref name="weight"/>), rotating only the upper and middle bones. The middle joint bends towards the
    /// side of <paramref name="hint"/> by <paramref name="hintWeight"/>, else keeps its current side, else goes
    /// towards <paramref name="defaultBend"/>. A goal out of reach gets the limb straight, pointing at it.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform middle, Transform end, Vector3 goal, float weight,
        Vector3 hint, float hintWeight, Vector3 defaultBend)
    {
        weight = GameMath.Clamp01(weight);
        if (weight <= 0f) return;
        Vector3 a = upper.Position, b = middle.Position, c = end.Position;
        Vector3 target = Vector3.Lerp(c, goal, weight);
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (dist < 1e-5f) return;
        Vector3 dir = toTarget / dist;
        float min = MathF.Abs(l1 - l2) + 1e-4f, max = l1 + l2 - 1e-4f;
        dist = max > min ? GameMath.Clamp(dist, min, max) : max;

        // The side the joint bends to now, measured across the limb as it is, carried along to the new aim.
        Vector3 limb = c - a;
        Vector3 pole = Vector3.Zero;
        if (limb.LengthSquared() > 1e-10f)
        {
            Vector3 side = Perpendicular(b - a, Vector3.Normalize(limb));
            if (side.LengthSquared() > 1e-6f * l1 * l1) pole = Perpendicular(Vector3.Transform(side, Rotations.FromToRotation(limb, toTarget)), dir);
        }
        if (pole.LengthSquared() < 1e-10f) pole = Perpendicular(defaultBend, dir);
        pole = pole.Normalized();
        hintWeight = GameMath.Clamp01(hintWeight);
        if (hintWeight > 0f)
        {
            Vector3 toHint = Perpendicular(hint - a, dir).Normalized();
            if (toHint != Vector3.Zero)
            {
                Vector3 mixed = Vector3.Lerp(pole, toHint, hintWeight).Normalized();
                pole = mixed != Vector3.Zero ? mixed : toHint;
            }
        }
        if (pole == Vector3.Zero) pole = Perpendicular(Vector3.UnitY, dir).Normalized();
        if (pole == Vector3.Zero) pole = Perpendicular(Vector3.UnitZ, dir).Normalized();

        // The middle joint lies on the circle where both bone lengths meet; the pole picks the point.
        float x = (l1 * l1 - l2 * l2 + dist * dist) / (2f * dist);
        float h = MathF.Sqrt(MathF.Max(l1 * l1 - x * x, 0f));
        Vector3 m = a + dir * x + pole * h;

        upper.Rotation = Rotations.FromToRotation(b - a, m - a) * upper.Rotation;
        Vector3 m2 = middle.Position, c2 = end.Position;
        Vector3 t2 = a + dir * dist;
        middle.Rotation = Rotations.FromToRotation(c2 - m2, t2 - m2) * middle.Rotation;
    }

    /// <summary>
    /// Turns body and head towards <paramref name="target"/>. <paramref name="bodyWeight"/> is the share of the turn
    /// taken by spine and chest, <paramref name="headWeight"/> the share of the rest taken by neck and head, all times
    /// <paramref name="weight"/>. <paramref name="clampWeight"/> limits how far from the body's facing the look may
    /// go: 0 is free, 0.5 half way round (90°), 1 not at all. <paramref name="headForward"/> is the head's facing
    /// axis in its own space.
    /// </summary>
    public static void SolveLookAt(Vector3 bodyForward, Transform? spine, Transform? chest, Transform? neck, Transform head,
        Vector3 headForward, Vector3 target, float weight, float bodyWeight, float headWeight, float clampWeight)
    {
        weight = GameMath.Clamp01(weight);
        if (weight <= 0f) return;
        Vector3 want = (target - head.Position).Normalized();
        if (want == Vector3.Zero) return;
        float maxAngle = MathF.PI * (1f - GameMath.Clamp01(clampWeight));
        Vector3 facing = bodyForward.Normalized();
        if (facing != Vector3.Zero && Vectors.Angle(facing, want) * GameMath.Deg2Rad > maxAngle)
            want = Vectors.RotateTowards(facing, want, maxAngle, 0f).Normalized();

        float body = GameMath.Clamp01(bodyWeight) * weight;
        float headShare = GameMath.Clamp01(headWeight) * weight;
        TurnPair(spine, chest, head, headForward, want, body);
        TurnPair(neck, head, head, headForward, want, headShare);
    }

    // Two bones share a fraction of the turn that brings the head's facing onto 'want'.
    private static void TurnPair(Transform? first, Transform? second, Transform head, Vector3 headForward, Vector3 want, float share)
    {
        if (share <= 0f) return;
        float firstShare = first != null && second != null ? share * 0.4f : (first != null ? share : 0f);
        if (first != null) Turn(first, head, headForward, want, firstShare);
        if (second != null)
        {
            // What is left of the share, as a fraction of the turn still to go.
            float rest = firstShare < 1f ? (share - firstShare) / (1f - firstShare) : 0f;
            Turn(second, head, headForward, want, rest);
        }
    }

    private static void Turn(Transform bone, Transform head, Vector3 headForward, Vector3 want, float fraction)
    {
        if (fraction <= 0f) return;
        Vector3 now = Vector3.Transform(headForward, head.Rotation);
        var full = Rotations.FromToRotation(now, want);
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, full, GameMath.Clamp01(fraction)) * bone.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}
