/*
 * Builds a clothed human body as a mesh from tables of cross-sections keyed by height. Rows are
 * sampled, reshaped for the look's Female and Build values, thickened by clothing covers and
 * turned into rings, which the mesh builder lofts with bone weights worked out from each vertex
 * position. BuildAll drives the parts in turn; within the torso, the cover list is filled before
 * the loft and before chest items are placed, since both read it. Necklines, camouflage and soles
 * are painted afterwards by recolouring vertices from a remembered index. One Work instance holds
 * one look at one detail, and BuildAll is meant to run once on it.
 */
using System.Numerics;
using Engine;
using Game.Content.Rig;

namespace Game.Content.Bodies;

public static partial class BodyGenerator
{
    /// <summary>A cross-section keyed by height: half width, front and back depth, centre x (right side) and z.</summary>
    private readonly record struct Row(float Y, float Half, float Front, float Back, float X, float Z);

    /// <summary>A piece of clothing over part of a loft: its colour, how much it adds and the least size it keeps (loose cloth).</summary>
    private readonly record struct Cover(float Low, float High, Color32 Color, float Thick, float MinHalf, float MinDepth);

    // The body at 1.75 m, average build, male; heights in metres over the ground, left mirrored from right (+X).
    private static readonly Row[] TorsoRows =
    {
        new(0.835f, 0.06f, 0.035f, 0.05f, 0f, -0.015f),
        new(0.85f, 0.115f, 0.058f, 0.085f, 0f, -0.015f),
        new(0.89f, 0.158f, 0.088f, 0.108f, 0f, -0.014f),
        new(0.93f, 0.168f, 0.094f, 0.115f, 0f, -0.012f),
        new(0.98f, 0.16f, 0.095f, 0.1f, 0f, -0.006f),
        new(1.04f, 0.148f, 0.092f, 0.086f, 0f, 0f),
        new(1.10f, 0.144f, 0.092f, 0.082f, 0f, 0f),
        new(1.17f, 0.152f, 0.098f, 0.088f, 0f, 0f),
        new(1.24f, 0.166f, 0.105f, 0.095f, 0f, 0f),
        new(1.31f, 0.176f, 0.102f, 0.098f, 0f, -0.005f),
        new(1.36f, 0.19f, 0.09f, 0.092f, 0f, -0.01f),
        new(1.395f, 0.182f, 0.074f, 0.08f, 0f, -0.012f),
        new(1.43f, 0.14f, 0.06f, 0.068f, 0f, -0.014f),
        new(1.46f, 0.085f, 0.052f, 0.058f, 0f, -0.014f),
        new(1.48f, 0.055f, 0.04f, 0.045f, 0f, -0.012f),
    };

    /// <summary>
    /// Rows must ascend in Y because Sample searches upward. ElbowRow holds the index 5 into this
    /// table (height 1.11), so inserting or removing a row below the elbow means changing that
    /// index too.
    /// </summary>
    private static readonly Row[] ArmRows =
    {
        new(0.875f, 0.02f, 0.026f, 0.026f, 0.19f, 0f),
        new(0.885f, 0.021f, 0.028f, 0.028f, 0.19f, 0f),
        new(0.92f, 0.027f, 0.027f, 0.027f, 0.19f, 0f),
        new(0.99f, 0.035f, 0.032f, 0.032f, 0.19f, 0f),
        new(1.06f, 0.04f, 0.038f, 0.037f, 0.19f, 0f),
        new(1.11f, 0.036f, 0.035f, 0.037f, 0.19f, -0.003f),
        new(1.15f, 0.037f, 0.036f, 0.036f, 0.19f, 0f),
        new(1.21f, 0.042f, 0.041f, 0.04f, 0.19f, 0f),
        new(1.28f, 0.046f, 0.047f, 0.044f, 0.19f, 0f),
        new(1.35f, 0.049f, 0.05f, 0.048f, 0.188f, 0f),
        new(1.385f, 0.046f, 0.047f, 0.045f, 0.184f, 0f),
        new(1.41f, 0.034f, 0.036f, 0.036f, 0.178f, 0f),
        new(1.425f, 0.014f, 0.016f, 0.016f, 0.172f, 0f),
    };

    // Fingers curl a little toward the palm (inward, -x on the right hand).
    private static readonly Row[] HandRows =
    {
        new(0.70f, 0.004f, 0.014f, 0.014f, 0.178f, 0.004f),
        new(0.713f, 0.009f, 0.027f, 0.025f, 0.179f, 0.004f),
        new(0.74f, 0.011f, 0.034f, 0.031f, 0.182f, 0.005f),
        new(0.77f, 0.013f, 0.039f, 0.035f, 0.186f, 0.005f),
        new(0.80f, 0.015f, 0.042f, 0.039f, 0.189f, 0.004f),
        new(0.83f, 0.016f, 0.041f, 0.039f, 0.19f, 0.003f),
        new(0.86f, 0.017f, 0.034f, 0.034f, 0.19f, 0.001f),
        new(0.885f, 0.02f, 0.027f, 0.027f, 0.19f, 0f),
    };

    /// <summary>
    /// Ascending in Y like the other tables; KneeRow points at index 7 (height 0.49), just over the
    /// knee joint at 0.48 used for the weights.
    /// </summary>
    private static readonly Row[] LegRows =
    {
        new(0.06f, 0.03f, 0.03f, 0.03f, 0.1f, 0f),
        new(0.09f, 0.032f, 0.035f, 0.035f, 0.1f, 0f),
        new(0.14f, 0.031f, 0.032f, 0.033f, 0.1f, 0f),
        new(0.22f, 0.038f, 0.037f, 0.043f, 0.1f, -0.002f),
        new(0.32f, 0.05f, 0.043f, 0.06f, 0.1f, -0.006f),
        new(0.40f, 0.052f, 0.046f, 0.062f, 0.1f, -0.006f),
        new(0.45f, 0.05f, 0.05f, 0.052f, 0.1f, -0.002f),
        new(0.49f, 0.051f, 0.056f, 0.05f, 0.1f, 0f),
        new(0.54f, 0.055f, 0.057f, 0.054f, 0.1f, 0f),
        new(0.64f, 0.064f, 0.066f, 0.062f, 0.1f, 0f),
        new(0.76f, 0.075f, 0.078f, 0.075f, 0.1f, -0.002f),
        new(0.86f, 0.083f, 0.085f, 0.088f, 0.1f, -0.005f),
        new(0.93f, 0.08f, 0.085f, 0.09f, 0.098f, -0.008f),
        new(0.97f, 0.05f, 0.05f, 0.05f, 0.095f, -0.008f),
    };

    /// <summary>
    /// Linear interpolation between the two rows around y, held constant past either end. For the
    /// torso at y = 1.01, halfway between the rows at 0.98 and 1.04, t is 0.5 and the half width is
    /// (0.16 + 0.148) / 2 = 0.154.
    /// </summary>
    private static Row Sample(Row[] rows, float y)
    {
        // The end row keeps its size but takes the asked height, so the caller's ring still lands
        // at y.
        if (y <= rows[0].Y) return rows[0] with { Y = y };
        for (int i = 1; i < rows.Length; i++)
        {
            // The first row at or above y is the upper neighbour; its predecessor is the lower
            // one, which exists because the check before the loop dealt with y at or below row 0.
            if (y > rows[i].Y) continue;
            var a = rows[i - 1];
            var b = rows[i];
            // The floor on the divisor guards against two rows at the same height.
            float t = (y - a.Y) / MathF.Max(b.Y - a.Y, 1e-6f);
            return new Row(y, GameMath.Lerp(a.Half, b.Half, t), GameMath.Lerp(a.Front, b.Front, t), GameMath.Lerp(a.Back, b.Back, t),
                GameMath.Lerp(a.X, b.X, t), GameMath.Lerp(a.Z, b.Z, t));
        }
        return rows[^1] with { Y = y };
    }

    /// <summary>
    /// Smoothstep from 0 at edge0 to 1 at edge1. The edges may be given in falling order, which
    /// many callers use for a fade-out: Smooth(0.93, 0.83, y) is 0 at 0.93 and above, and 1 at 0.83
    /// and below. Equal edges would divide by zero, so they must differ.
    /// </summary>
    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = GameMath.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Scales the colour channels and leaves alpha alone. The clamp matters for k above 1, where a
    /// bright channel would otherwise overflow the byte.
    /// </summary>
    private static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);

    /// <summary>One build of one look: the builder, the look's colours and the rig's bone numbers.</summary>
    private sealed partial class Work
    {
        public readonly BodyMeshBuilder Builder = new();
        private readonly BodyLook look;
        /// <summary>
        /// At most one of these is true. When none is, the detail is the far one, which Pick and
        /// Segments reach as their last case.
        /// </summary>
        private readonly bool near, middle, distant;
        private readonly Color32 skin;
        /// <summary>
        /// Both are derived once from the look and clamped: female runs from 0 to 1, and girth from
        /// 0.88 to 1.16, with 1.02 for a Build of 0.5.
        /// </summary>
        private readonly float female, girth;

        private static readonly int Hips = B(HumanBone.Hips), Spine = B(HumanBone.Spine), Chest = B(HumanBone.Chest),
            Neck = B(HumanBone.Neck), Head = B(HumanBone.Head);

        private static int B(HumanBone role) => HumanoidRigBuilder.BoneIndex(role);

        public Work(BodyLook look, BodyDetail detail)
        {
            this.look = look;
            near = detail == BodyDetail.Near;
            middle = detail == BodyDetail.Middle;
            distant = detail == BodyDetail.Distant;
            skin = look.Skin;
            female = GameMath.Clamp01(look.Female);
            girth = GameMath.Lerp(0.88f, 1.16f, GameMath.Clamp01(look.Build));
        }

        // Distant limbs are a few pixels across: three sides will do there, four round the torso. A few metres off
        // the smooth normals hide half the sides of a limb; the torso keeps more for the outline of the shoulders.
        private int Segments(int nearCount) =>
            near ? nearCount
            : middle ? (nearCount >= 16 ? nearCount * 2 / 3 : Math.Max(6, nearCount / 2))
            : distant ? (nearCount >= 16 ? 4 : 3)
            : Math.Max(4, nearCount / 3);

        /// <summary>One count for each detail.</summary>
        private int Pick(int nearCount, int middleCount, int farCount, int distantCount) =>
            near ? nearCount : middle ? middleCount : distant ? distantCount : farCount;

        /// <summary>Near and middle bodies carry the face, the thumbs and the small things worn.</summary>
        private bool Featured => near || middle;

        /// <summary>
        /// Torso appends to torsoCovers and nothing clears the list, so a second call on the same
        /// instance would stack the covers and add the geometry again.
        /// </summary>
        public void BuildAll()
        {
            Torso();
            Limbs(right: true);
            Limbs(right: false);
            Neck_();
            HeadAndFace();
            HairAndHat();
        }

        // ---- weights ----

        /// <summary>Bones along a chain: each joint (ascending s) starts its bone; a band either side of a joint is shared.</summary>
        private static BoneWeight Chain(float s, float blend, params (float At, int Bone)[] chain)
        {
            // Finds the last joint at or below s. The first entry's At is never read, so callers
            // put any low number there; the remaining entries must ascend.
            int seg = 0;
            for (int i = 1; i < chain.Length; i++)
                if (s >= chain[i].At) seg = i;
            // Share with the neighbour across the nearest joint.
            int j = seg + 1 < chain.Length && chain[seg + 1].At - s < s - (seg > 0 ? chain[seg].At : float.MinValue) ? seg + 1 : seg;
            // Only a chain of one entry gets here: with more, segment 0 picks joint 1, because its
            // distance to a joint below counts as endless.
            if (j == 0) return new BoneWeight(chain[0].Bone);
            float at = chain[j].At;
            // The share of the upper bone rises across at ± blend. In the torso chain at y = 1.08
            // the nearest joint is 1.05 with a blend of 0.05, so the smoothstep input is 0.8 and
            // Spine gets 0.896, Hips the rest. Joints should lie at least two blends apart, or the
            // weights jump where the nearest joint changes.
            float t = Smooth(at - blend, at + blend, s);
            return BoneWeight.Blend(chain[j - 1].Bone, chain[j].Bone, t);
        }

        /// <summary>
        /// Starts from the spine chain by height, then pulls the mix toward a shoulder or thigh
        /// bone by position. The side is picked by the sign of x, yet there is no seam down the
        /// middle, as both pulls are 0 at x = 0.
        /// </summary>
        private BoneWeight TorsoWeight(Vector3 p)
        {
            float y = p.Y;
            var mix = WeightMix.Of(Chain(y, 0.05f, (0f, Hips), (1.05f, Spine), (1.22f, Chest), (1.43f, Neck)));
            float ax = MathF.Abs(p.X);
            // The tops of the shoulders ride on the collarbones; the seat and groin follow the thighs.
            mix = mix.Toward(B(p.X < 0f ? HumanBone.LeftShoulder : HumanBone.RightShoulder), 0.7f * Smooth(0.1f, 0.17f, ax) * Smooth(1.3f, 1.38f, y));
            // The height edges are in falling order, so the pull grows downward: nothing at 0.93,
            // the full 0.75 at 0.83 for points 0.09 or more from the middle.
            mix = mix.Toward(B(p.X < 0f ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg), 0.75f * Smooth(0.93f, 0.83f, y) * Smooth(0.02f, 0.09f, ax));
            return mix.ToWeight();
        }

        // ---- rings ----

        /// <summary>Rings down a part: at every row and at both sides of every clothing edge, largest height first.</summary>
        /// <param name="joints">Far away, the only rows a limb keeps between its ends (where it bends).</param>
        private List<Ring> Rings(Row[] rows, float low, float high, List<Cover> covers, Func<Row, Row> shape, float sideSign, int[]? joints = null)
        {
            // Sorted sets put rows, ends and clothing edges in one order and drop exact
            // duplicates, so a row that coincides with an end or edge makes no extra ring.
            var ys = new SortedSet<float>();
            var edges = new SortedSet<float>();
            foreach (var c in covers)
            {
                // Only edges strictly inside the part count. A cover reaching past an end, such as
                // a top up to 1.5 on a torso ending at 1.48, needs no double ring there.
                if (c.Low > low && c.Low < high) edges.Add(c.Low);
                if (c.High > low && c.High < high) edges.Add(c.High);
            }
            // Far away every other row will do (in the middle distance the joints too), further still every fourth
            // (or the joints).
            bool Joint(int i) => joints != null && Array.IndexOf(joints, i) >= 0;
            // In the distance, null joints and an empty array differ: null keeps every fourth row,
            // while an empty array keeps none, leaving a hand with just its two ends. Far bodies
            // ignore the joints and take even rows.
            bool Kept(int i) => near || (distant ? joints != null ? Joint(i) : i % 4 == 0 : i % 2 == 0 || middle && Joint(i));
            for (int i = 0; i < rows.Length; i++)
                if (rows[i].Y >= low && rows[i].Y <= high && Kept(i) && !(distant && NearAny(rows[i].Y, low, high, edges))) ys.Add(rows[i].Y);
            // The ends go in whatever Kept said, so the part keeps its full length at each detail.
            ys.Add(low);
            ys.Add(high);
            foreach (var e in edges) ys.Add(e);
            var result = new List<Ring>();
            // Going from the top down makes the highest ring the loft's first, so capStart in the
            // callers refers to the upper end.
            foreach (float y in ys.Reverse())
            {
                if (edges.Contains(y))
                {
                    // Two rings share this height, one taking the cover just above and one the
                    // cover just below (0.1 mm away). That gives a sharp step in colour and
                    // thickness, where a single ring would smear the sleeve into the skin down to
                    // the next row.
                    result.Add(RingAt(rows, y, CoverAt(covers, y + 1e-4f), shape, sideSign));
                    result.Add(RingAt(rows, y, CoverAt(covers, y - 1e-4f), shape, sideSign));
                }
                else result.Add(RingAt(rows, y, CoverAt(covers, y), shape, sideSign));
            }
            return result;
        }

        // A distant row this close to an end or a clothing edge adds triangles and no shape.
        private static bool NearAny(float y, float low, float high, SortedSet<float> edges)
        {
            const float Close = 0.03f;
            // A row exactly on an end is not reported, since the set absorbs it anyway; one merely
            // within 3 cm is, and gets dropped.
            if (y - low < Close || high - y < Close) return y != low && y != high;
            foreach (float e in edges)
                if (MathF.Abs(e - y) < Close) return true;
            return false;
        }

        /// <summary>
        /// Searches from the back, so the cover added last lies on top where several overlap; the
        /// order of Add calls is the order of layers. Bare body comes back as skin with no
        /// thickness. Both bounds are inclusive.
        /// </summary>
        private Cover CoverAt(List<Cover> covers, float y)
        {
            for (int i = covers.Count - 1; i >= 0; i--)
                if (y >= covers[i].Low && y <= covers[i].High) return covers[i];
            return new Cover(0f, 0f, skin, 0f, 0f, 0f);
        }

        /// <summary>
        /// Thickness is added after the body has been reshaped, so cloth is not scaled by girth.
        /// The minimum then keeps loose cloth from narrowing with the limb: at scale 1 the leg at
        /// 0.57 is 0.0577 wide, plus 0.012 makes 0.0697, and shorts hold it at 0.074. Only x is
        /// mirrored by sideSign.
        /// </summary>
        private static Ring RingAt(Row[] rows, float y, Cover c, Func<Row, Row> shape, float sideSign)
        {
            var r = shape(Sample(rows, y));
            float half = MathF.Max(r.Half + c.Thick, c.MinHalf);
            float front = MathF.Max(r.Front + c.Thick, c.MinDepth);
            float back = MathF.Max(r.Back + c.Thick, c.MinDepth);
            return new Ring(new Vector3(r.X * sideSign, y, r.Z), half, front, back, c.Color);
        }

        // ---- torso ----

        private Row TorsoShape(Row r)
        {
            float y = r.Y;
            // Each product of a rising and a falling step is a bump along the height. This one
            // starts at 0.82, is full from 0.90 to 0.96 and is gone by 1.04; waist and bust work
            // alike, while shoulders only rises and stays at 1.
            float hips = Smooth(0.82f, 0.9f, y) * Smooth(1.04f, 0.96f, y);
            float waist = Smooth(0.98f, 1.06f, y) * Smooth(1.2f, 1.12f, y);
            float bust = Smooth(1.17f, 1.24f, y) * Smooth(1.34f, 1.27f, y);
            float shoulders = Smooth(1.28f, 1.36f, y);
            float half = r.Half + female * (0.014f * hips - 0.018f * waist - 0.016f * shoulders);
            float front = r.Front + female * (0.032f * bust - 0.006f * waist);
            float back = r.Back - female * 0.006f * shoulders;
            // Weight sits most on the belly.
            float belly = MathF.Max(0f, look.Build - 0.5f) * 2f * Smooth(0.96f, 1.06f, y) * Smooth(1.26f, 1.12f, y);
            // The belly is added after the girth scale and to the front alone. It starts above a
            // Build of 0.5; at 1 it puts 3.5 cm on the front between heights 1.06 and 1.12.
            return r with { Half = half * girth, Front = front * girth + 0.035f * belly, Back = back * girth };
        }

        /// <summary>The torso's front surface at (x, y) as made (clothes included), for things worn on the chest.</summary>
        private float TorsoFront(float x, float y)
        {
            // Goes through the same covers and shape as the torso's rings, so torsoCovers must be
            // filled first; otherwise the answer would be the bare body. The vest is not in that
            // list.
            var r = RingAt(TorsoRows, y, CoverAt(torsoCovers, y), TorsoShape, 1f);
            // Treats the section as an ellipse. Capping u at 0.99 keeps the root real for an x
            // beyond the side, where the depth settles at about 0.14 of the front.
            float u = Math.Clamp(MathF.Abs(x) / MathF.Max(r.Half, 1e-4f), 0f, 0.99f);
            return r.Center.Z + r.Front * MathF.Sqrt(1f - u * u);
        }

        /// <summary>
        /// Layers of the torso from the inside out: trousers, top, then belt. Filled by Torso, and
        /// read for its rings and by TorsoFront.
        /// </summary>
        private readonly List<Cover> torsoCovers = new();

        /// <summary>
        /// A long top hangs to 0.87 and hides the belt, so the belt's ring and its buckle both test
        /// this.
        /// </summary>
        private bool LongTop => look.Top is TopStyle.Jacket or TopStyle.Hoodie;

        private void Torso()
        {
            Color32 bottom = look.Top == TopStyle.Suit ? look.TopColor : look.BottomColor;
            Color32 top = look.TopColor;
            torsoCovers.Add(new Cover(0.7f, 1.0f, bottom, 0.006f, 0f, 0f));
            // The top overlaps the trousers' cover, which reaches 1.0, and wins there because it
            // is added later. The visible waistline is therefore topLow: 0.87 for a long top,
            // 0.975 for the others.
            float topLow = LongTop ? 0.87f : 0.975f;
            float topThick = look.Top switch { TopStyle.Jacket => 0.013f, TopStyle.Hoodie => 0.016f, TopStyle.Suit => 0.002f, _ => 0.006f };
            torsoCovers.Add(new Cover(topLow, 1.5f, top, topThick, 0f, 0f));
            // A belt is a pixel high from afar: distant bodies go without its rings.
            if (look.BeltColor.A > 0f && !LongTop && !distant) torsoCovers.Add(new Cover(0.945f, 0.985f, look.BeltColor, 0.011f, 0f, 0f));
            // Remembered before the loft so that PaintTop starts at the torso's first vertex.
            int from = Builder.VertexCount;
            Builder.Loft(Rings(TorsoRows, 0.835f, 1.48f, torsoCovers, TorsoShape, 1f, TorsoJoints), Segments(18), Vector3.UnitX, Vector3.UnitZ, TorsoWeight, 2.2f,
                capStart: !distant);
            PaintTop(from);
            TorsoExtras();
        }

        /// <summary>
        /// Runs straight after the loft and before TorsoExtras, so badges, ties and vests are not
        /// there yet to be repainted. The tests against the top's colour keep the belt and
        /// differently coloured trousers untouched.
        /// </summary>
        private void PaintTop(int from)
        {
            Color32 top = look.TopColor;
            Color32 accent = look.TopAccent;
            switch (look.Top)
            {
                // The opening is a V by position: it closes at height 1.1 and reaches 9 cm either
                // side of the middle at 1.4. The z test keeps it off the back.
                case TopStyle.Jacket:
                    // Open down the chest onto the shirt.
                    Builder.Recolor(from, (p, c) => c == top && p.Z > 0.02f && p.Y > 1.1f && MathF.Abs(p.X) < (p.Y - 1.1f) * 0.3f ? accent : c);
                    break;
                case TopStyle.Tank:
                    Builder.Recolor(from, (p, c) =>
                    {
                        // Bare shoulders and neckline are the same vertices painted skin, so they
                        // keep the top's thickness.
                        if (c != top) return c;
                        float ax = MathF.Abs(p.X);
                        bool shoulder = ax > 0.105f && p.Y > 1.33f;
                        bool neckline = p.Z > 0.02f && ax < 0.075f && p.Y > 1.36f;
                        return shoulder || neckline ? skin : c;
                    });
                    break;
                // A darker patch low on the front, made by colour with no geometry of its own.
                case TopStyle.Hoodie:
                    Builder.Recolor(from, (p, c) => c == top && p.Z > 0.05f && p.Y > 0.93f && p.Y < 1.05f && MathF.Abs(p.X) < 0.095f ? Shade(top, 0.82f) : c);
                    break;
            }
            // Comes last, so vertices already turned to skin, accent or the darker patch stay
            // plain unless that colour equals the top's or the trousers'.
            if (look.Camo) Builder.Recolor(from, (p, c) => c == top || c == (Color32)look.BottomColor ? Camo(p, c) : c);
        }

        /// <summary>
        /// Adds three sine waves over position, giving a value from -3 to 3; high values darken and
        /// low ones shift toward a warmer tone. Nothing is random, so the same point gets the same
        /// result in each build and for each part.
        /// </summary>
        private static Color32 Camo(Vector3 p, Color32 c)
        {
            float n = MathF.Sin(p.X * 23f + p.Y * 7f) + MathF.Sin(p.Y * 19f - p.Z * 13f + 1.3f) + MathF.Sin(p.Z * 29f + p.X * 11f + 2.1f);
            if (n > 1.1f) return Shade(c, 0.62f);
            // Only red can grow past a byte: 220 * 1.15 + 18 is 271 and is held at 255. Green and
            // blue are scaled down and need no limit.
            if (n < -1.0f) return new Color32((byte)Math.Min(255, c.R * 1.15f + 18), (byte)(c.G * 0.95f), (byte)(c.B * 0.7f), c.A);
            return c;
        }

        private void TorsoExtras()
        {
            var chest = new BoneWeight(Chest);
            // The same test as the belt's cover, narrowed to detailed bodies. The buckle hangs on
            // Hips alone, so it stays rigid.
            if (look.BeltColor.A > 0f && !LongTop && Featured)
                Builder.Box(new Vector3(0f, 0.965f, TorsoFront(0f, 0.965f) + 0.003f), new Vector3(0.045f, 0.032f, 0.008f), Quaternion.Identity, new Color(0.75f, 0.68f, 0.45f), new BoneWeight(Hips));
            if (look.Badge && Featured)
            {
                // Negative x is the body's left side.
                const float x = -0.085f, y = 1.29f;
                Builder.Box(new Vector3(x, y, TorsoFront(x, y) + 0.003f), new Vector3(0.03f, 0.036f, 0.008f), Quaternion.Identity, new Color(0.95f, 0.78f, 0.25f), chest);
            }
            if (look.Tie && look.Top == TopStyle.Jacket && Featured)
            {
                var rings = new List<Ring>();
                foreach (float y in new[] { 1.435f, 1.41f, 1.38f, 1.3f, 1.2f, 1.14f, 1.125f })
                {
                    // The tie is 1.3 cm to each side at the knot, about 1.2 cm just below it, and
                    // widens to 2.4 cm at 1.14 before the last ring closes the tip at 0.6 cm.
                    float w = y > 1.4f ? 0.013f : GameMath.Lerp(0.024f, 0.011f, (y - 1.14f) / 0.26f);
                    if (y < 1.14f) w = 0.006f;
                    rings.Add(new Ring(new Vector3(0f, y, TorsoFront(0f, y) + 0.003f), w, 0.003f, 0.003f, look.TieColor));
                }
                Builder.Loft(rings, 4, Vector3.UnitX, Vector3.UnitZ, TorsoWeight, 2f);
            }
            // Unlike the badge and tie, this is built at each detail, with fewer sides when far.
            // TorsoWeight lets it bend with the chest under it.
            if (look.Emblem)
            {
                // A diamond on the chest.
                var rings = new List<Ring>();
                foreach (var (y, w) in new[] { (1.345f, 0.004f), (1.3f, 0.045f), (1.26f, 0.06f), (1.22f, 0.04f), (1.17f, 0.004f) })
                    rings.Add(new Ring(new Vector3(0f, y, TorsoFront(0f, y) - 0.002f), w, 0.006f, 0.002f, look.TopAccent));
                Builder.Loft(rings, Featured ? 8 : 4, Vector3.UnitX, Vector3.UnitZ, TorsoWeight, 1f);
            }
            if (look.Vest)
            {
                // A list of its own replaces torsoCovers, so the 2.8 cm is measured from the body,
                // not from the top; it clears the thickest top, a hoodie at 1.6 cm.
                var vest = new List<Cover> { new(0.97f, 1.42f, look.VestColor, 0.028f, 0f, 0f) };
                // The half width is capped at 0.165 before the thickness, so the vest reaches at
                // most 0.193 to each side. With no joints given, a distant vest keeps one row
                // between its ends, at 1.24: the row at 0.98 lies too near the lower end.
                Builder.Loft(Rings(TorsoRows, 0.97f, 1.42f, vest, r => TorsoShape(r) with { Half = MathF.Min(TorsoShape(r).Half, 0.165f) }, 1f),
                    Segments(16), Vector3.UnitX, Vector3.UnitZ, TorsoWeight, 3f);
                if (Featured)
                {
                    // TorsoFront knows the top but not the vest, so the offset of 0.045 has to
                    // carry the pouches out past the vest's thickness.
                    foreach (float x in new[] { -0.07f, 0f, 0.07f })
                        Builder.Box(new Vector3(x, 1.07f, TorsoFront(x, 1.07f) + 0.045f), new Vector3(0.055f, 0.065f, 0.03f), Quaternion.Identity, Shade(look.VestColor, 0.85f), new BoneWeight(Spine));
                }
            }
            if (look.Top == TopStyle.Hoodie)
                Builder.Ellipsoid(new Vector3(0f, 1.43f, -0.085f), new Vector3(0.1f, 0.05f, 0.045f), Rotations.Euler(-20f, 0f, 0f), Pick(6, 4, 4, 3), Pick(10, 8, 6, 4),
                    Shade(look.TopColor, 0.9f), _ => new BoneWeight(Chest));
        }

        // ---- arms, hands, legs and shoes ----

        // Far away: the hips, the waist and the shoulders; the elbow; the knee.
        private static readonly int[] TorsoJoints = { 3, 6, 10 }, ElbowRow = { 5 }, KneeRow = { 7 };

        /// <summary>
        /// Scales the section but not its centre, so a thicker or thinner limb stays on the line of
        /// its bones.
        /// </summary>
        private Row LimbShape(Row r, float k) => r with { Half = r.Half * k, Front = r.Front * k, Back = r.Back * k };

        /// <summary>
        /// Builds one side's arm, hand, leg and shoe. The tables describe the right side; side
        /// flips x, and the bone numbers are chosen to match.
        /// </summary>
        private void Limbs(bool right)
        {
            float side = right ? 1f : -1f;
            var upperArm = B(right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm);
            var lowerArm = B(right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm);
            var hand = B(right ? HumanBone.RightHand : HumanBone.LeftHand);
            var upperLeg = B(right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg);
            var lowerLeg = B(right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg);
            var foot = B(right ? HumanBone.RightFoot : HumanBone.LeftFoot);
            var toes = B(right ? HumanBone.RightToes : HumanBone.LeftToes);
            float armK = girth * GameMath.Lerp(1f, 0.86f, female);

            // Arm: sleeve from the shoulder down as the top's style says.
            var armCovers = new List<Cover>();
            // Height of the cuff. The 2 for a tank top means no sleeve, as a cover is added only
            // below 1.5; a T-shirt ends above the elbow at 1.11, and the others stop just over the
            // wrist.
            float sleeve = look.Top switch
            {
                TopStyle.TShirt => 1.215f,
                TopStyle.Tank => 2f,
                _ => 0.89f,
            };
            float thick = look.Top switch { TopStyle.Jacket => 0.01f, TopStyle.Hoodie => 0.012f, TopStyle.Suit => 0.002f, _ => 0.006f };
            if (sleeve < 1.5f) armCovers.Add(new Cover(sleeve, 1.5f, look.TopColor, thick, look.Top == TopStyle.TShirt ? 0.052f : 0f, look.Top == TopStyle.TShirt ? 0.05f : 0f));
            // Chain needs its joints ascending, so heights are negated to run from shoulder to
            // hand. At 1.11 the upper and lower arm share equally, and the band spans 3.5 cm
            // either side.
            BoneWeight ArmWeight(Vector3 p) => Chain(-p.Y, 0.035f, (-2f, upperArm), (-1.11f, lowerArm), (-0.875f, hand));
            int from = Builder.VertexCount;
            // Far away the ends hidden in the shoulder and the hand go without caps (so do the leg's, in the hip and the shoe).
            Builder.Loft(Rings(ArmRows, 0.875f, 1.425f, armCovers, r => LimbShape(r, armK), side, ElbowRow), Segments(12), Vector3.UnitX, Vector3.UnitZ, ArmWeight,
                capStart: !distant, capEnd: !distant);
            if (look.Camo) Builder.Recolor(from, (p, c) => c == (Color32)look.TopColor ? Camo(p, c) : c);

            // Hand: skin or glove.
            Color32 handColor = look.GloveColor.A > 0f ? look.GloveColor : skin;
            // The cover runs from 0 to 2, far past both ends of the hand, so it adds no edge
            // rings. A glove counts as worn when its colour has any alpha.
            var handCovers = new List<Cover> { new(0f, 2f, handColor, look.GloveColor.A > 0f ? 0.002f : 0f, 0f, 0f) };
            BoneWeight HandWeight(Vector3 p) => Chain(-p.Y, 0.012f, (-2f, lowerArm), (-0.88f, hand));
            // Hands follow Build much less than the arms do: 0.96 to 1.05 against girth's 0.88 to
            // 1.16.
            float handK = GameMath.Lerp(1f, 0.88f, female) * GameMath.Lerp(0.96f, 1.05f, look.Build);
            Builder.Loft(Rings(HandRows, 0.7f, 0.885f, handCovers, r => LimbShape(r, handK), side, Array.Empty<int>()), Segments(10), Vector3.UnitX, Vector3.UnitZ, HandWeight, 2.4f,
                capStart: !distant);
            // The thumb runs from x = 0.184 to 0.176 on the right and is bound wholly to the hand
            // bone. Its forward offset scales with handK, so it stays on the palm's edge.
            if (Featured)
            {
                // The thumb lies along the front of the palm, pointing down and a little inward.
                var a = new Vector3(0.19f * side - 0.006f * side, 0.86f, 0.03f * handK);
                var b = new Vector3(0.19f * side - 0.014f * side, 0.79f, 0.046f * handK);
                Builder.Tube(a, b, 0.012f * handK, 0.009f * handK, near ? 6 : 4, near ? 3 : 2, handColor, _ => new BoneWeight(hand));
            }

            // Leg: trousers or shorts, boots over the hem.
            var legCovers = new List<Cover>();
            Color32 legColor = look.Top == TopStyle.Suit ? look.TopColor : look.BottomColor;
            bool shorts = look.Bottom == BottomStyle.Shorts && look.Top != TopStyle.Suit;
            // Trousers stop at 0.2 under boots, whose cover reaches 0.24 and is added later, so
            // the boot wins the shared 4 cm and hides the hem. With shorts, the skin shows between
            // the boot and 0.57.
            legCovers.Add(shorts
                ? new Cover(0.57f, 1.2f, legColor, 0.012f, 0.074f, 0.076f)
                : new Cover(look.Shoes == ShoeStyle.Boots ? 0.2f : 0.095f, 1.2f, legColor, look.Top == TopStyle.Suit ? 0.002f : 0.007f,
                    look.Top == TopStyle.Suit ? 0f : 0.057f, look.Top == TopStyle.Suit ? 0f : 0.058f));
            if (look.Shoes == ShoeStyle.Boots) legCovers.Add(new Cover(0.06f, 0.24f, look.ShoeColor, 0.016f, 0.047f, 0.05f));
            float legK = girth * GameMath.Lerp(1f, 0.95f, female);
            BoneWeight LegWeight(Vector3 p) => Chain(-p.Y, 0.04f, (-2f, upperLeg), (-0.48f, lowerLeg), (-0.085f, foot));
            from = Builder.VertexCount;
            Builder.Loft(Rings(LegRows, 0.06f, 0.97f, legCovers, r => LimbShape(r, legK), side, KneeRow), Segments(12), Vector3.UnitX, Vector3.UnitZ, LegWeight,
                capStart: !distant, capEnd: !distant);
            // Matches the leg colour only and runs before Shoe, so the shoe's vertices are not yet
            // there to be patterned.
            if (look.Camo) Builder.Recolor(from, (p, c) => c == legColor ? Camo(p, c) : c);

            Shoe(side, foot, toes);
        }

        // Heel to toe along +z: half width, sole height, top height.
        private static readonly (float Z, float Half, float Bottom, float Top)[] ShoeRows =
        {
            (-0.062f, 0.026f, 0.004f, 0.05f),
            (-0.055f, 0.037f, 0f, 0.085f),
            (-0.035f, 0.043f, 0f, 0.104f),
            (0f, 0.045f, 0f, 0.11f),
            (0.04f, 0.048f, 0f, 0.086f),
            (0.09f, 0.05f, 0f, 0.064f),
            (0.14f, 0.049f, 0f, 0.052f),
            (0.18f, 0.042f, 0.002f, 0.043f),
            (0.205f, 0.03f, 0.005f, 0.033f),
            (0.215f, 0.012f, 0.01f, 0.023f),
        };

        /// <summary>
        /// Lofted along z instead of height: a ring's half width lies on x, and its front and back
        /// depths stand for half the shoe's height on y.
        /// </summary>
        private void Shoe(float side, int foot, int toes)
        {
            float k = GameMath.Lerp(1f, 0.92f, female) * (look.Shoes == ShoeStyle.Boots ? 1.06f : 1f);
            float lift = look.Shoes == ShoeStyle.Boots ? 0.03f : look.Shoes == ShoeStyle.Shoes ? -0.008f : 0f;
            Color32 shoe = look.ShoeColor, sole = look.SoleColor;
            var rings = new List<Ring>();
            for (int i = 0; i < ShoeRows.Length; i++)
            {
                // Distant shoes keep the heel, the instep and the toe; middle ones every other row and the toe.
                if (distant && i is not (0 or 3) && i != ShoeRows.Length - 1) continue;
                // Keeps the even rows and the last one, so the middle detail has six rings of the
                // ten and the toe does not shorten.
                if (middle && i % 2 == 1 && i != ShoeRows.Length - 1) continue;
                var (z, half, bottom, top) = ShoeRows[i];
                // The lift moves only the upper edge, fully behind z = 0.05 and by 30 % ahead of
                // it. For boots at z = 0 the top becomes 0.14, so the ring is centred at 0.07 with
                // 0.07 each way and the sole stays on the ground.
                float t = top + (z < 0.05f ? lift : lift * 0.3f);
                rings.Add(new Ring(new Vector3(0.1f * side, (bottom + t) * 0.5f, z * k), half * k, (t - bottom) * 0.5f, (t - bottom) * 0.5f, shoe));
            }
            BoneWeight ShoeWeight(Vector3 p) => Chain(p.Z, 0.03f, (-1f, foot), (0.12f, toes));
            int from = Builder.VertexCount;
            Builder.Loft(rings, Segments(12), Vector3.UnitX, Vector3.UnitY, ShoeWeight, 3.2f);
            // The sole is whatever lies below 1.4 cm, painted by height after the loft.
            Builder.Recolor(from, (p, c) => p.Y < 0.014f ? sole : c);
        }

        // ---- neck ----

        private void Neck_()
        {
            // A mask covers the neck before a suit does, and skin shows only with neither.
            Color32 c = look.Mask ? look.MaskColor : look.Top == TopStyle.Suit ? look.TopColor : skin;
            float k = GameMath.Lerp(1f, 0.86f, female) * GameMath.Lerp(0.95f, 1.1f, look.Build);
            var rings = new List<Ring>();
            // The pattern compares floats exactly, which holds because the same literals stand in
            // the list; change a height in one place and it must change in the other.
            foreach (var (y, r, z) in new[] { (1.6f, 0.045f, -0.012f), (1.57f, 0.054f, -0.01f), (1.52f, 0.057f, -0.01f), (1.47f, 0.06f, -0.012f), (1.4f, 0.064f, -0.014f) })
                if (!distant || y is 1.57f or 1.52f or 1.4f) rings.Add(new Ring(new Vector3(0f, y, z), r * k, r * k * 0.95f, r * k, c));
            // Far away both ends are inside the head and the collar.
            Builder.Loft(rings, Segments(12), Vector3.UnitX, Vector3.UnitZ, p => Chain(p.Y, 0.03f, (0f, Chest), (1.44f, Neck), (1.54f, Head)),
                capStart: !distant, capEnd: !distant);
        }
    }
}
