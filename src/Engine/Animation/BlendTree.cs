using System.Numerics;

namespace Engine;

public enum BlendTreeType
{
    /// <summary>One float parameter; the two children whose thresholds bracket it share the weight.</summary>
    Simple1D,

    /// <summary>Two parameters; children at distinct directions (at most one at the centre): the two neighbours
    /// of the input's direction and the centre share the weight.</summary>
    SimpleDirectional2D,

    /// <summary>Two parameters; children anywhere, compared by direction and length (gradient bands in polar form).</summary>
    FreeformDirectional2D,

    /// <summary>Two parameters; children anywhere, compared by plain distance (gradient bands).</summary>
    FreeformCartesian2D,

    /// <summary>Each child's weight is its own float parameter.</summary>
    Direct,
}

/// <summary>One entry of a blend tree.</summary>
public sealed class BlendChild
{
    internal BlendChild(Motion motion) => Motion = motion;

    public Motion Motion { get; set; }

    /// <summary>Place on the 1D axis.</summary>
    public float Threshold { get; set; }

    /// <summary>Place on the 2D plane.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Playback rate of this child relative to the tree (1 = the clip's own speed).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The float parameter that weighs this child in a <see cref="BlendTreeType.Direct"/> tree.</summary>
    public string? DirectParameter { get; set; }
}

/// <summary>
/// Blends child motions by parameters. All children play in step: they share the state's normalised time, so a
/// walk and a run of different lengths keep their feet together, and the tree lasts the weighted mean of its
/// children's lengths. Add children before the controller is handed to animators (see <see cref="AnimatorController"/>).
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<BlendChild> children = new();

    public BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY = null) : base(name)
    {
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public BlendTreeType Type { get; set; }
    public string ParameterX { get; set; }
    public string? ParameterY { get; set; }

    public IReadOnlyList<BlendChild> Children => children;

    public BlendChild AddChild(Motion motion, float threshold)
    {
        var c = new BlendChild(motion) { Threshold = threshold };
        children.Add(c);
        return c;
    }

    public BlendChild AddChild(Motion motion, Vector2 position)
    {
        var c = new BlendChild(motion) { Position = position };
        children.Add(c);
        return c;
    }

    public BlendChild AddDirectChild(Motion motion, string parameter)
    {
        var c = new BlendChild(motion) { DirectParameter = parameter };
        children.Add(c);
        return c;
    }

    /// <summary>The weights of the direct children for the given parameter values; they sum to 1 (all zero when
    /// there are no children). Allocates nothing.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Count;
        weights[..n].Clear();
        if (n == 0) return;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        switch (Type)
        {
            case BlendTreeType.Simple1D:
                BlendWeights.Linear1D(children, x, weights);
                break;
            case BlendTreeType.SimpleDirectional2D:
                BlendWeights.SimpleDirectional(children, new Vector2(x, y), weights);
                break;
            case BlendTreeType.FreeformDirectional2D:
                BlendWeights.GradientBand(children, new Vector2(x, y), weights, polar: true);
                break;
            case BlendTreeType.FreeformCartesian2D:
                BlendWeights.GradientBand(children, new Vector2(x, y), weights, polar: false);
                break;
            default:
                throw new InvalidOperationException("direct trees are weighed by their own parameters");
        }
    }
}

/// <summary>The weight rules of blend trees. Allocation-free: scratch lives on the stack.</summary>
internal static class BlendWeights
{
    public static void Linear1D(List<BlendChild> c, float x, Span<float> w)
    {
        int n = c.Count;
        // Children may be listed in any order: find the nearest threshold below and above x.
        int lo = -1, hi = -1;
        for (int i = 0; i < n; i++)
        {
            float t = c[i].Threshold;
            if (t <= x && (lo < 0 || t > c[lo].Threshold)) lo = i;
            if (t >= x && (hi < 0 || t < c[hi].Threshold)) hi = i;
        }
        if (lo < 0)
        {
            w[hi] = 1f;
            return;
        }
        if (hi < 0 || lo == hi)
        {
            w[lo] = 1f;
            return;
        }
        float a = c[lo].Threshold, b = c[hi].Threshold;
        float u = b > a ? (x - a) / (b - a) : 0f;
        w[lo] = 1f - u;
        w[hi] += u;
    }

    public static void SimpleDirectional(List<BlendChild> c, Vector2 p, Span<float> w)
    {
        int n = c.Count;
        int centre = -1;
        for (int i = 0; i < n; i++)
            if (c[i].Position.LengthSquared() < 1e-8f) { centre = i; break; }
        if (p.LengthSquared() < 1e-8f)
        {
            if (centre >= 0) w[centre] = 1f;
            else GradientBand(c, p, w, polar: false);
            return;
        }
        float angle = MathF.Atan2(p.Y, p.X);
        // The neighbours clockwise and counter-clockwise of the input direction.
        int left = -1, right = -1;
        float leftGap = float.MaxValue, rightGap = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == centre) continue;
            float a = MathF.Atan2(c[i].Position.Y, c[i].Position.X);
            float d = Wrap(a - angle);
            if (d >= 0f && d < leftGap) { leftGap = d; left = i; }
            if (d <= 0f && -d < rightGap) { rightGap = -d; right = i; }
        }
        if (left < 0) left = right;
        if (right < 0) right = left;
        if (left == right || leftGap + rightGap >= MathF.PI - 1e-4f)
        {
            // Only one direction covers this side: blend it with the centre by length.
            int only = leftGap <= rightGap ? left : right;
            float len = c[only].Position.Length();
            float u = centre >= 0 ? GameMath.Clamp01(Vector2.Dot(p, c[only].Position) / (len * len)) : 1f;
            w[only] = u;
            if (centre >= 0) w[centre] += 1f - u;
            return;
        }
        // Barycentric weights in the triangle (centre, right, left); beyond the rim the rim pair takes it all.
        Vector2 a0 = Vector2.Zero, b0 = c[right].Position, c0 = c[left].Position;
        Barycentric(p, a0, b0, c0, out float wa, out float wb, out float wc);
        if (wa < 0f)
        {
            float s = wb + wc;
            wb /= s;
            wc /= s;
            wa = 0f;
        }
        w[right] = wb;
        w[left] += wc;
        if (centre >= 0) w[centre] += wa;
        else Normalize(w, c.Count);
    }

    /// <summary>
    /// Gradient band interpolation: each child's influence falls off along the line to every other child; the
    /// product of those fall-offs, normalised, gives the weights. In polar form the lines are measured by
    /// direction and length, so children at the same distance but other directions stay apart.
    /// </summary>
    public static void GradientBand(List<BlendChild> c, Vector2 p, Span<float> w, bool polar)
    {
        int n = c.Count;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 pi = c[i].Position;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                Vector2 pj = c[j].Position;
                float f;
                if (!polar)
                {
                    Vector2 ij = pj - pi;
                    float len2 = ij.LengthSquared();
                    if (len2 < 1e-10f) continue;
                    f = 1f - Vector2.Dot(p - pi, ij) / len2;
                }
                else
                {
                    f = PolarFalloff(p, pi, pj);
                }
                h = MathF.Min(h, GameMath.Clamp01(f));
            }
            w[i] = h;
            total += h;
        }
        if (total <= 1e-8f)
        {
            // Numerically outside every band: the nearest child takes it.
            int best = 0;
            for (int i = 1; i < n; i++)
                if (Vector2.DistanceSquared(p, c[i].Position) < Vector2.DistanceSquared(p, c[best].Position)) best = i;
            w[..n].Clear();
            w[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++) w[i] /= total;
    }

    private static float PolarFalloff(Vector2 p, Vector2 pi, Vector2 pj)
    {
        const float AngleScale = 2f;
        float li = pi.Length(), lj = pj.Length(), lp = p.Length();
        float mean = (li + lj) * 0.5f;
        if (mean < 1e-6f) mean = 1f;
        float ai = Angle(p, pi, lp, li), aij = Angle(pj, pi, lj, li);
        float sign = SignOf(pi, pj, p);
        // Vectors in (length, angle) space, with angles weighted so direction matters as much as length.
        var vip = new Vector2((lp - li) / mean, ai * sign * AngleScale);
        var vij = new Vector2((lj - li) / mean, aij * AngleScale);
        float len2 = vij.LengthSquared();
        if (len2 < 1e-10f) return 1f;
        return 1f - Vector2.Dot(vip, vij) / len2;
    }

    private static float Angle(Vector2 a, Vector2 b, float la, float lb)
    {
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        return MathF.Acos(GameMath.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f));
    }

    // Whether p turns from pi the same way pj does.
    private static float SignOf(Vector2 pi, Vector2 pj, Vector2 p)
    {
        float cj = pi.X * pj.Y - pi.Y * pj.X;
        float cp = pi.X * p.Y - pi.Y * p.X;
        if (MathF.Abs(cj) < 1e-8f) return 1f;
        return cj * cp >= 0f ? 1f : -1f;
    }

    private static void Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wa, out float wb, out float wc)
    {
        Vector2 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector2.Dot(v0, v0), d01 = Vector2.Dot(v0, v1), d11 = Vector2.Dot(v1, v1);
        float d20 = Vector2.Dot(v2, v0), d21 = Vector2.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-10f)
        {
            wa = 1f;
            wb = wc = 0f;
            return;
        }
        wb = (d11 * d20 - d01 * d21) / denom;
        wc = (d00 * d21 - d01 * d20) / denom;
        wa = 1f - wb - wc;
        wb = MathF.Max(wb, 0f);
        wc = MathF.Max(wc, 0f);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static void Normalize(Span<float> w, int n)
    {
        float s = 0f;
        for (int i = 0; i < n; i++) s += w[i];
        if (s <= 0f) return;
        for (int i = 0; i < n; i++) w[i] /= s;
    }
}
