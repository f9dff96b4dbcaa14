using System.Numerics;
using Engine;

namespace Game.Content.Rig;

/// <summary>
/// What a walking or running loop does with its legs: its ground speed and stride, how long each foot is down,
/// how high it lifts, how it rolls from heel to toes. <see cref="ClipKit.Gait"/> turns it into leg keys that keep
/// the planted foot still on the ground while the root travels at <see cref="Speed"/>.
/// </summary>
public sealed class GaitSettings
{
    /// <summary>Ground speed, m/s (the root travels exactly this).</summary>
    public float Speed = 1.45f;

    /// <summary>Seconds of one stride (a step of each foot).</summary>
    public float Cycle = 1f;

    /// <summary>Share of the cycle each foot is on the ground (walks above 0.5, runs below: a flight between steps).</summary>
    public float Stance = 0.6f;

    /// <summary>How high the ankle lifts in the middle of a swing, metres.</summary>
    public float StepHeight = 0.08f;

    /// <summary>Degrees the toes point up as the heel strikes.</summary>
    public float HeelStrike = 15f;

    /// <summary>Degrees the heel is up as the toes push off.</summary>
    public float ToeOff = 35f;

    /// <summary>The hips sit this much lower than standing (a crouch), metres.</summary>
    public float HipsDrop;

    /// <summary>Extra dip of the hips in the middle of each stance (a runner's landing), metres.</summary>
    public float Dip;

    /// <summary>Where the planted ankle passes under the hip, as a share of the stance (0.5 = halfway).</summary>
    public float Under = 0.5f;
}

public static partial class ClipKit
{
    // The leg of the unit rig: hip joint below the hips bone, thigh, shin, ankle over the sole, ball of the foot.
    private const float HipBelow = 0.05f, Thigh = 0.42f, Shin = 0.40f, AnkleOverSole = 0.08f, BallAhead = 0.12f, HeelBehind = 0.055f;
    private const float Standing = 0.95f;

    /// <summary>
    /// A loop whose legs walk or run as the given gait settings say: hips height, thighs, knees, feet and toes keyed
    /// at even steps by solving each leg onto its foot's path (a planted foot slides back under the body at exactly the
    /// speed; a swinging one arcs forward over the ground). The root motion is set; add upper-body keys and events
    /// to the returned author, then build it.
    /// </summary>
    public static ClipAuthor Gait(string name, GaitSettings gait, string prefix = HumanoidRigBuilder.DefaultPrefix, int keys = 24)
    {
        var a = new ClipAuthor(name, gait.Cycle, WrapMode.Loop, prefix).Speed(gait.Speed);
        var feet = new (Vector2 Ankle, float Pitch, bool Down, float Toe)[keys, 2];
        var limit = new float[keys];
        for (int i = 0; i < keys; i++)
        {
            float phase = (float)i / keys;
            limit[i] = Standing - gait.HipsDrop;
            for (int side = 0; side < 2; side++)
            {
                var f = Foot(gait, (phase + side * 0.5f) % 1f);
                feet[i, side] = f;
                if (!f.Down) continue;
                // The hip joint can be no higher than a nearly straight leg reaches from the planted ankle.
                float reach = (Thigh + Shin) * 0.985f;
                float dz = MathF.Min(MathF.Abs(f.Ankle.X), reach * 0.95f);
                limit[i] = MathF.Min(limit[i], f.Ankle.Y + MathF.Sqrt(reach * reach - dz * dz) + HipBelow);
                float u = StanceShare(gait, (phase + side * 0.5f) % 1f);
                limit[i] -= gait.Dip * MathF.Sin(MathF.PI * u);
            }
        }
        // A smooth rise and fall that stays under every limit.
        var hips = new float[keys];
        for (int i = 0; i < keys; i++)
        {
            float sum = 0f, weight = 0f;
            for (int k = -2; k <= 2; k++)
            {
                float w = 3f - MathF.Abs(k);
                sum += limit[(i + k + keys) % keys] * w;
                weight += w;
            }
            hips[i] = sum / weight;
        }
        for (int i = 0; i < keys; i++) hips[i] = MathF.Min(hips[i], limit[i] + 0.004f);

        for (int i = 0; i < keys; i++)
        {
            float phase = (float)i / keys;
            a.HipsHeight((phase, hips[i]));
            for (int side = 0; side < 2; side++)
            {
                var f = feet[i, side];
                string s = side == 0 ? "Left" : "Right";
                var hip = new Vector2(0f, hips[i] - HipBelow);
                SolveLeg(f.Ankle - hip, out float thigh, out float knee);
                // Euler x: -forward for the thigh, +bend for the knee; the foot takes what is left of its pitch.
                float x0 = -thigh, x1 = knee;
                a.Rot(s + "UpLeg", (phase, x0, 0f, side == 0 ? -1f : 1f));
                a.Rot(s + "Leg", (phase, x1, 0f, 0f));
                a.Rot(s + "Foot", (phase, f.Pitch - x0 - x1, 0f, 0f));
                a.Rot(s + "ToeBase", (phase, f.Toe, 0f, 0f));
            }
        }
        return a;
    }

    private static float StanceShare(GaitSettings gait, float footPhase) => footPhase < gait.Stance ? footPhase / gait.Stance : 0f;

    /// <summary>One foot at its own phase (0 = heel strike): ankle (z, y) in the body's frame, pitch (+ toes down),
    /// whether it is planted, and the toes' bend.</summary>
    private static (Vector2 Ankle, float Pitch, bool Down, float Toe) Foot(GaitSettings gait, float s)
    {
        float stanceTime = gait.Stance * gait.Cycle;
        float sweep = gait.Speed * stanceTime;
        // The heel lands so that the ankle passes under the hip at the chosen share of the stance.
        float strikeZ = sweep * gait.Under - HeelBehind;
        if (s < gait.Stance)
        {
            float u = s / gait.Stance;
            float t = u * stanceTime;
            return Planted(gait, u, strikeZ - gait.Speed * t);
        }
        // Swing: from where the foot left the ground to where it strikes, lifted in an arc.
        float w = (s - gait.Stance) / (1f - gait.Stance);
        var from = Planted(gait, 1f, strikeZ - sweep);
        var to = Planted(gait, 0f, strikeZ);
        float along = 0.5f - 0.5f * MathF.Cos(MathF.PI * SmoothStep(0.1f, 0.95f, w));
        var ankle = Vector2.Lerp(from.Ankle, to.Ankle, along);
        ankle.Y += gait.StepHeight * MathF.Sin(MathF.PI * MathF.Pow(w, 0.8f));
        float pitch = GameMath.Lerp(from.Pitch, to.Pitch, SmoothStep(0f, 0.55f, w));
        float toe = GameMath.Lerp(from.Toe, 0f, SmoothStep(0f, 0.3f, w));
        return (ankle, pitch, false, toe);
    }

    // A planted foot at share u of its stance: on its heel, flat, then rolling over the ball of the foot.
    private static (Vector2 Ankle, float Pitch, bool Down, float Toe) Planted(GaitSettings gait, float u, float heelZ)
    {
        const float Flat = 0.15f, Roll = 0.55f;
        float pitch = u < Flat ? GameMath.Lerp(-gait.HeelStrike, 0f, u / Flat) : u < Roll ? 0f : gait.ToeOff * MathF.Pow((u - Roll) / (1f - Roll), 1.4f);
        var heelLocal = new Vector2(-HeelBehind, -AnkleOverSole);
        var ballLocal = new Vector2(BallAhead, -AnkleOverSole);
        Vector2 ankle;
        float toe = 0f;
        if (u < Roll) ankle = new Vector2(heelZ, 0f) - Rotate(heelLocal, pitch);
        else
        {
            // The ball stays where the flat foot put it and slides back with the ground.
            float ballZ = heelZ + HeelBehind + BallAhead;
            ankle = new Vector2(ballZ, 0f) - Rotate(ballLocal, pitch);
            toe = -pitch;
        }
        return (ankle, pitch, true, toe);
    }

    // (z, y) turned by a pitch in degrees, + turning the toes down (z toward -y).
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float r = degrees * GameMath.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c);
    }

    /// <summary>Thigh angle forward of straight down and knee bend, degrees, for an ankle at (z, y) from the hip.</summary>
    private static void SolveLeg(Vector2 d, out float thigh, out float knee)
    {
        float len = Math.Clamp(d.Length(), MathF.Abs(Thigh - Shin) + 1e-3f, (Thigh + Shin) * 0.9999f);
        float cosKnee = (Thigh * Thigh + Shin * Shin - len * len) / (2f * Thigh * Shin);
        knee = 180f - MathF.Acos(Math.Clamp(cosKnee, -1f, 1f)) * GameMath.Rad2Deg;
        float toAnkle = MathF.Atan2(d.X, -d.Y) * GameMath.Rad2Deg;
        float cosHip = (Thigh * Thigh + len * len - Shin * Shin) / (2f * Thigh * len);
        thigh = toAnkle + MathF.Acos(Math.Clamp(cosHip, -1f, 1f)) * GameMath.Rad2Deg;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = GameMath.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }
}
