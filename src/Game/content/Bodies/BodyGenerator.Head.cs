/*
 * Adds the head to the body mesh: skull, face, mask, hair and hats. HeadShape is the common
 * surface; the skull is built from it, Face searches it for the spots where eyes, brows, nose and
 * lips sit, and Shell and Mask push it outward for the layers worn on top. Domes end along a line
 * given by Edge as an angle from the crown, varying round the head. Nearly all of it is bound
 * rigidly to the head bone; only the long hair's drape is shared with the neck and chest.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Bodies;

public static partial class BodyGenerator
{
    private sealed partial class Work
    {
        // The head's centre and half sizes at 1.75 m; the face looks along +z.
        private static readonly Vector3 HeadCenter = new(0f, 1.628f, 0.014f);
        /// <summary>
        /// Half sizes before HeadScale is applied; HeadShape multiplies a unit direction by them.
        /// </summary>
        private const float HeadX = 0.077f, HeadY = 0.116f, HeadZ = 0.098f;

        /// <summary>
        /// From 1.07 at a Female of 0 down to 1.02 at 1.
        /// </summary>
        private float HeadScale => GameMath.Lerp(1.07f, 1.02f, female);

        /// <summary>The head's surface for a unit direction, relative to its centre: a skull over a narrower jaw.</summary>
        private Vector3 HeadShape(Vector3 d)
        {
            // Expects a unit vector, as the thresholds below compare its components directly.
            // Straight ahead at scale 1.07 the depth is 0.098 * 1.07 * 0.95, about 0.0996.
            float k = HeadScale;
            var p = new Vector3(d.X * HeadX, d.Y * HeadY, d.Z * HeadZ) * k;
            // 0 down to slightly below the middle, rising to 1 near the chin; the edges are in
            // falling order so that it grows downward.
            float low = Smooth(-0.12f, -0.9f, d.Y);
            p.X *= 1f - GameMath.Lerp(0.34f, 0.26f, female) * low;
            // The back of the jaw is drawn in by up to 38 %, the front by only 6 %. The two
            // factors meet where z is 0, so the switch leaves no step.
            p.Z *= d.Z < 0f ? 1f - 0.38f * low : 1f - 0.06f * low;
            // A flatter face, a rounder back, a crown a little flattened.
            p.Z *= 1f - 0.05f * Smooth(0.55f, 1f, d.Z);
            p.Y *= 1f - 0.04f * Smooth(0.7f, 1f, d.Y);
            // The chin comes forward under the mouth.
            p.Z += 0.006f * k * Smooth(-0.6f, -0.85f, d.Y) * Smooth(0.2f, 0.8f, d.Z);
            return p;
        }

        /// <summary>Point and outward normal on the face at (x, y) from the head's centre, as seen from the front.</summary>
        private (Vector3 Point, Vector3 Normal) Face(float x, float y)
        {
            // HeadShape has no direct inverse, so the direction is searched for: start from a
            // guess on a plain ellipsoid, then correct it by the remaining error in x and y.
            float k = HeadScale;
            Vector3 d = Vector3.Normalize(new Vector3(x / (HeadX * k), y / (HeadY * k), 0.8f));
            Vector3 p = HeadShape(d);
            for (int i = 0; i < 4; i++)
            {
                // The miss is divided by the head's half sizes to turn it from metres into a
                // change of direction. The z part is left alone, so the search stays on the front.
                d = Vector3.Normalize(d + new Vector3((x - p.X) / (HeadX * k), (y - p.Y) / (HeadY * k), 0f));
                p = HeadShape(d);
            }
            // The normal of the shape from two nearby points on it.
            const float h = 0.02f;
            var px = HeadShape(Vector3.Normalize(d + new Vector3(h, 0f, 0f)));
            var py = HeadShape(Vector3.Normalize(d + new Vector3(0f, h, 0f)));
            var n = Vector3.Normalize(Vector3.Cross(py - p, px - p));
            // The cross product may point either way; on the face, outward means a positive z.
            if (n.Z < 0f) n = -n;
            return (HeadCenter + p, n);
        }

        /// <summary>
        /// Takes an ignored position so that it fits the builder's weight callback; the whole part
        /// moves with the head bone.
        /// </summary>
        private BoneWeight OnHead(Vector3 _) => new(Head);

        /// <summary>
        /// Turns a part's local z onto the surface normal, so features made thin in z lie flat on
        /// the face.
        /// </summary>
        private static Quaternion Facing(Vector3 normal) => Rotations.FromToRotation(Vector3.UnitZ, normal);

        private void HeadAndFace()
        {
            Color32 beard = look.HairColor;
            bool beardOn = look.Beard && !look.Mask;
            // Painted by direction, not position: below -0.34 in y and forward of the ears, with a
            // gap left round the mouth (y above -0.62, x within 0.3, facing front).
            Func<Vector3, Vector3, Color32, Color32>? paint = beardOn
                ? (d, p, c) => d.Y < -0.34f && d.Z > -0.25f && !(d.Y > -0.62f && MathF.Abs(d.X) < 0.3f && d.Z > 0.6f) ? beard : c
                : null;
            // The radii are 1 because HeadShape already returns real sizes.
            Builder.Ellipsoid(HeadCenter, Vector3.One, Quaternion.Identity, Pick(14, 9, 5, 3), Pick(20, 14, 8, 5), skin, OnHead, HeadShape, paint);
            if (look.Mask) Mask();
            // Past this point are the small features; farther bodies keep the skull, with its
            // beard or mask.
            if (!Featured) return;

            // Ears (under a mask they are part of it).
            if (!look.Mask)
            {
                foreach (float s in new[] { -1f, 1f })
                {
                    // At 96 % of the half width the ear's centre is just inside the skull, so its
                    // root is buried and no gap shows.
                    var c = HeadCenter + new Vector3(s * HeadX * HeadScale * 0.96f, 0.0f, -0.01f);
                    Builder.Ellipsoid(c, new Vector3(0.009f, 0.027f, 0.017f) * HeadScale, Rotations.Euler(-8f, 0f, 0f), near ? 5 : 3, near ? 8 : 6, Shade(skin, 0.93f), OnHead);
                }
            }

            // Eyes: whites and irises; under a mask, white lenses.
            foreach (float s in new[] { -1f, 1f })
            {
                var (p, n) = Face(s * 0.031f * HeadScale, 0.012f);
                // Lenses replace the whole eye: the continue skips the white, the iris and the
                // brow. Multiplying the tilt by s mirrors it.
                if (look.Mask)
                {
                    var lens = Facing(n) * Rotations.Euler(0f, 0f, s * -12f);
                    Builder.Ellipsoid(p + n * 0.004f, new Vector3(0.017f, 0.009f, 0.004f), lens, near ? 4 : 3, near ? 8 : 6, new Color(0.95f, 0.97f, 1f), OnHead);
                    continue;
                }
                // The white's centre sits 1.5 mm behind the skin and the iris's 3.5 mm in front of
                // it, so the iris shows before the white.
                Builder.Ellipsoid(p - n * 0.0015f, new Vector3(0.0125f, 0.0075f, 0.006f), Facing(n), near ? 4 : 3, near ? 8 : 6, new Color(0.96f, 0.95f, 0.92f), OnHead);
                Builder.Ellipsoid(p + n * 0.0035f, new Vector3(0.0055f, 0.0058f, 0.0025f), Facing(n), near ? 3 : 2, 6, look.Eyes, OnHead);
                // Brows.
                var (bp, bn) = Face(s * 0.033f * HeadScale, 0.033f);
                var brow = Facing(bn) * Rotations.Euler(0f, 0f, s * -9f);
                // With no hair the brows take a darkened skin tone, not the hair colour.
                var browColor = look.Hair == HairStyle.None ? Shade(skin, 0.55f) : Shade(look.HairColor, 0.85f);
                Builder.Box(bp + bn * 0.002f, new Vector3(0.027f, 0.0055f, 0.005f) * HeadScale, brow, browColor, new BoneWeight(Head));
            }

            // Nose: narrow at the bridge, wide and forward at the tip.
            {
                // The shape function gives the sizes, so the radii are 1. Width goes from 12 mm at
                // the bottom to 6 mm at the top, before the head scale, and the forward push fades
                // out with height and acts on the front half only.
                var (p, n) = Face(0f, -0.012f);
                Color32 noseColor = look.Mask ? look.MaskColor : Shade(skin, 0.97f);
                Builder.Ellipsoid(p + n * 0.003f, Vector3.One, Quaternion.Identity, near ? 5 : 4, near ? 8 : 6, noseColor, OnHead,
                    d => new Vector3(d.X * 0.012f * GameMath.Lerp(1f, 0.5f, (d.Y + 1f) * 0.5f), d.Y * 0.021f, d.Z * 0.011f + 0.006f * (1f - d.Y) * 0.5f * MathF.Max(d.Z, 0f)) * HeadScale);
            }

            // Lips and the line between them.
            if (!look.Mask || true)
            {
                var (up, un) = Face(0f, -0.05f);
                var (lp, ln) = Face(0f, -0.058f);
                Color32 lips = look.Lips;
                Builder.Ellipsoid(up + un * 0.0015f, new Vector3(0.021f, 0.0042f, 0.005f) * HeadScale, Facing(un), 3, near ? 8 : 6, lips, OnHead);
                Builder.Ellipsoid(lp + ln * 0.0015f, new Vector3(0.019f, 0.005f, 0.0055f) * HeadScale, Facing(ln), 3, near ? 8 : 6, Shade(lips, 1.06f), OnHead);
                // Lies between the two lip heights and 4 mm out, against 1.5 mm for the lips, so
                // the dark line is not buried in them.
                var (mp, mn) = Face(0f, -0.0545f);
                Builder.Box(mp + mn * 0.004f, new Vector3(0.032f, 0.0018f, 0.003f) * HeadScale, Facing(mn), Shade(lips, 0.45f), new BoneWeight(Head));
            }
        }

        /// <summary>A hood-like mask hugging the head, down over the nose in front and over the neck behind.</summary>
        private void Mask()
        {
            // Angles count from the crown, so 104° in front ends 14° below level and 150° behind
            // reaches down to the neck. The surface is the head's own, pushed out by 3 mm.
            Builder.Dome(HeadCenter, Quaternion.Identity, Pick(14, 8, 4, 4), Pick(20, 14, 8, 6),
                phi => Edge(phi, front: 104f, side: 128f, back: 150f), d => HeadShape(d) + Vector3.Normalize(HeadShape(d)) * 0.003f,
                look.MaskColor, OnHead);
        }

        /// <summary>Polar angle of an edge round the head: front at azimuth 0, sides at ±90°, back at 180° (degrees in, radians out).</summary>
        private static float Edge(float phi, float front, float side, float back)
        {
            // The cosine is 1 in front, 0 at the sides and -1 behind, so both branches give the
            // side angle at 90° and the edge has no break. For the buzz cut at 60°, 0.5 to the
            // power 1.5 is 0.354, which puts the hairline at about 66.7° between 78 and 46.
            float c = MathF.Cos(phi);
            float deg = c >= 0f ? GameMath.Lerp(side, front, MathF.Pow(c, 1.5f)) : GameMath.Lerp(side, back, MathF.Pow(-c, 1.2f));
            return deg * GameMath.Deg2Rad;
        }

        /// <summary>
        /// Layer over the head, in metres, measured outward from its centre. The crown part grows
        /// with height above the middle: short hair is 6 mm at the sides and 18 mm on top.
        /// </summary>
        private Func<Vector3, Vector3> Shell(float offset, float crown = 0f) =>
            d => HeadShape(d) + Vector3.Normalize(HeadShape(d)) * (offset + crown * MathF.Max(0f, d.Y));

        /// <summary>
        /// Hair and hat are chosen apart. A mask removes the hair but not the hat, and a hat leaves
        /// the hair in place save for the bun, which a helmet or beanie drops.
        /// </summary>
        private void HairAndHat()
        {
            int lat = Pick(10, 6, 3, 2), lon = Pick(20, 14, 8, 5);
            Color32 hair = look.HairColor;
            var q = Quaternion.Identity;
            bool hatCovers = look.Hat is HatStyle.Helmet or HatStyle.Beanie;
            if (!look.Mask)
            {
                switch (look.Hair)
                {
                    case HairStyle.Buzz:
                        Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 46f, 78f, 116f), Shell(0.003f), hair, OnHead);
                        break;
                    case HairStyle.Short:
                        Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 47f, 76f, 118f), Shell(0.006f, 0.012f), hair, OnHead);
                        break;
                    case HairStyle.Curly:
                        // The curls are mostly colour: a product of sines over position darkens
                        // scattered spots of a thicker shell.
                        Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 50f, 80f, 118f), Shell(0.018f, 0.014f), hair, OnHead,
                            (d, p, c) => MathF.Sin(p.X * 170f) * MathF.Sin(p.Y * 160f + p.Z * 150f) > 0.3f ? Shade(c, 0.8f) : c);
                        break;
                    case HairStyle.Bun:
                        Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 42f, 80f, 120f), Shell(0.005f, 0.004f), hair, OnHead);
                        if (!hatCovers)
                            Builder.Ellipsoid(HeadCenter + new Vector3(0f, 0.06f, -0.095f) * HeadScale, new Vector3(0.036f), q, Pick(6, 4, 4, 4), Pick(10, 8, 6, 6), hair, OnHead);
                        break;
                    case HairStyle.Long:
                        // The dome covers the sides down to 112° and the drape then carries the
                        // hair on down the back.
                        Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 44f, 112f, 150f), Shell(0.008f, 0.01f), hair, OnHead);
                        LongHairDrape(hair);
                        break;
                }
            }
            switch (look.Hat)
            {
                case HatStyle.Cap:
                    Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 62f, 72f, 80f), Shell(0.013f, 0.004f), look.HatColor, OnHead);
                    Builder.Ellipsoid(HeadCenter + new Vector3(0f, 0.052f, 0.085f) * HeadScale, new Vector3(0.07f, 0.005f, 0.06f) * HeadScale,
                        Rotations.Euler(12f, 0f, 0f), 3, Pick(12, 8, 6, 6), Shade(look.HatColor, 0.85f), OnHead);
                    break;
                case HatStyle.PoliceCap:
                    PoliceCap();
                    break;
                case HatStyle.Helmet:
                    Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 70f, 102f, 112f), Shell(0.024f, 0.006f), look.HatColor, OnHead);
                    if (Featured) Builder.Tube(HeadCenter + new Vector3(-0.075f, -0.02f, 0.0f), HeadCenter + new Vector3(-0.045f, -0.105f, 0.035f), 0.004f, 0.004f, 4, 2, Shade(look.HatColor, 0.6f), OnHead);
                    break;
                case HatStyle.Beanie:
                    // The lower part, where the direction's y is under 0.45, is darkened into a
                    // band by colour alone.
                    Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 58f, 84f, 104f), Shell(0.014f, 0.01f), look.HatColor, OnHead,
                        (d, p, c) => d.Y < 0.45f ? Shade(c, 0.8f) : c);
                    break;
                case HatStyle.Bandana:
                    Builder.Dome(HeadCenter, q, lat, lon, phi => Edge(phi, 50f, 72f, 100f), Shell(0.006f, 0.004f), look.HatColor, OnHead);
                    if (Featured) Builder.Ellipsoid(HeadCenter + new Vector3(0f, 0.0f, -0.1f) * HeadScale, new Vector3(0.02f, 0.016f, 0.016f), q, 4, 8, look.HatColor, OnHead);
                    break;
            }
        }

        private void LongHairDrape(Color32 hair)
        {
            // A fall of hair down the back to the shoulder blades, on the head at the top and the chest below.
            var rings = new List<Ring>();
            foreach (var (y, half, z) in new[] { (1.6f, 0.07f, -0.07f), (1.52f, 0.075f, -0.08f), (1.44f, 0.08f, -0.1f), (1.36f, 0.075f, -0.115f), (1.33f, 0.06f, -0.115f) })
                rings.Add(new Ring(new Vector3(0f, y, z), half * HeadScale, 0.018f, 0.018f, hair));
            // The shared bands run from 1.41 to 1.51 and from 1.51 to 1.61. They meet without
            // overlapping, so the weights pass smoothly from chest to neck to head.
            Builder.Loft(rings, Pick(10, 8, 6, 6), Vector3.UnitX, Vector3.UnitZ, p => Chain(p.Y, 0.05f, (0f, Chest), (1.46f, Neck), (1.56f, Head)), 3f);
        }

        private void PoliceCap()
        {
            Color32 cap = look.HatColor;
            var q = Quaternion.Identity;
            int lon = Pick(20, 14, 8, 8);
            // The band round the head, the wide flat crown above, the black peak in front.
            var band = new List<Ring>();
            // Top to bottom, the same ring order as the other upright lofts.
            foreach (float y in new[] { 0.088f, 0.06f, 0.03f })
            {
                // Only the depth of this point is used: the band's front follows the forehead 12
                // mm out, while its sides and back keep one size for all three rings.
                var r = HeadShape(Vector3.Normalize(new Vector3(0f, y / HeadY, 0.8f)));
                band.Add(new Ring(HeadCenter + new Vector3(0f, y, -0.004f), HeadX * HeadScale * 1.06f, r.Z + 0.012f, HeadZ * HeadScale * 1.02f, cap));
            }
            Builder.Loft(band, lon, Vector3.UnitX, Vector3.UnitZ, OnHead, 2f);
            Builder.Ellipsoid(HeadCenter + new Vector3(0f, 0.1f, 0.006f), new Vector3(0.098f, 0.026f, 0.112f) * HeadScale, Rotations.Euler(-6f, 0f, 0f), near ? 6 : 4, lon, cap, OnHead);
            Builder.Ellipsoid(HeadCenter + new Vector3(0f, 0.038f, 0.088f) * HeadScale, new Vector3(0.068f, 0.005f, 0.045f) * HeadScale, Rotations.Euler(22f, 0f, 0f), 3, Pick(12, 8, 6, 6),
                new Color(0.05f, 0.05f, 0.06f), OnHead);
            if (Featured) Builder.Box(HeadCenter + new Vector3(0f, 0.075f, 0.112f) * HeadScale, new Vector3(0.022f, 0.024f, 0.006f), Rotations.Euler(-8f, 0f, 0f),
                new Color(0.95f, 0.78f, 0.25f), new BoneWeight(Head));
        }
    }
}
