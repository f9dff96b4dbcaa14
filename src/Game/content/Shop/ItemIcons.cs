/*
 * Turns a shop item into a 128-pixel sprite. For picks a painter by the item's class and a cache
 * key from the properties that change the picture, and Cached paints only when the key is missing;
 * a weapon with its own image bypasses both. A painter starts with New, lays shapes from back to
 * front in absolute pixels, and ends with Done, which adds the rim and makes the sprite. A key has
 * to carry whatever its painter reads, or items that should look different would share one
 * picture.
 */
using System.Numerics;
using Engine;
using Game.Content.Bodies;
using Game.Items;
using Tessaro.Weapons;

namespace Game.Content.Shop;

/// <summary>
/// The shop's icons, drawn by code from what an item is: a weapon shows its HUD picture, ammunition its cartridges in
/// the type's colour, clothes a figure in the item's look (the places it does not take faded), accessories their
/// shape, powers their sign, vehicles a car side in their colour, packs a gift, bonuses a crown, a star, a slot or
/// banknotes. Icons of one look are shared.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// The painters' coordinates are written for this size, with 64 as the middle. Another value
    /// would crop the pictures or leave them in a corner, not scale them.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Shared by all callers and touched only under its own lock; entries stay until a static
    /// reset.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    static ItemIcons() => StaticReset.Register(static () =>
    {
        lock (Cache) Cache.Clear();
    });

    /// <summary>
    /// The palette is fully opaque, so shapes painted with it pass Outline's threshold and get a
    /// rim. Rim itself is used only by Done.
    /// </summary>
    private static readonly Color32 Rim = new(235, 235, 240, 255), Dark = new(30, 32, 40, 255), White = new(240, 240, 244, 255);
    private static readonly Color32 Gold = new(240, 190, 60, 255), Brass = new(200, 160, 70, 255), Red = new(220, 50, 50, 255);
    private static readonly Color32 Sky = new(110, 190, 255, 255), Green = new(80, 180, 90, 255), Purple = new(160, 90, 220, 255);

    /// <summary>The icon of an item (null for a division: the catalogue gives it its first item's).</summary>
    public static Sprite? For(GameItem item) => item switch
    {
        GameItemWeapon w => w.Weapon?.image ?? Cached("weapon", PaintUnknown),
        GameItemAmmo a => Cached("ammo " + a.AmmoType, () => PaintAmmo(a.AmmoType)),
        GameItemClothes c => Cached("clothes " + c.Look.Fingerprint() + string.Join(',', c.OccupiedSlots), () => PaintClothes(c)),
        GameItemAccessory a => Cached("accessory " + a.ModelPrefab?.Name, () => PaintAccessory(a)),
        GameItemFly f => Cached("fly " + f.ExplosionInvulnerInFly + f.CollisionInvulnerInFly, () => PaintFly(f)),
        GameItemRope r => Cached("rope " + r.UseInFly, () => PaintRope(r.UseInFly)),
        GameItemSuperKick => Cached("kick", PaintKick),
        GameItemSuperLanding l => Cached("landing " + l.SuperLandingExplosion, () => PaintLanding(l.SuperLandingExplosion)),
        GameItemWallClimb => Cached("climb", PaintClimb),
        GameItemPlayerChanger => Cached("changer", PaintChanger),
        GameItemPowerUp => Cached("powerup", PaintPowerUp),
        GameItemVehicle v => Cached("vehicle " + v.VehiclePrefab?.Name, () => PaintCar(v.VehiclePrefab?.Name ?? "")),
        GameItemPack => Cached("pack", PaintGift),
        GameItemBonus b => Cached("bonus " + b.BonusType + (b.BonusType == BonusTypes.VIP ? b.BonusValue : 0), () => PaintBonus(b)),
        _ => null,
    };

    /// <summary>
    /// Returns the same Sprite object for equal keys, so a change made to one item's icon shows on
    /// each item that shares it.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> paint)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
        }
        // Painting runs outside the lock, so it does not hold up other lookups. Two threads that
        // miss the same key both paint, and the later sprite stays in the cache.
        var made = paint();
        lock (Cache) Cache[key] = made;
        return made;
    }

    private static IconPainter New(string name) => new(Size, "Icon " + name);

    /// <summary>
    /// Call it once, after the last shape: the rim is worked out from the finished alpha, and
    /// anything painted later would cover it.
    /// </summary>
    private static Sprite Done(IconPainter p)
    {
        p.Outline(Rim);
        return p.ToSprite();
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The fallback for a weapon item that has no weapon, or whose weapon has no image.
    /// </summary>
    private static Sprite PaintUnknown()
    {
        var p = New("Unknown");
        p.Ring(64, 64, 40, 10, White);
        return Done(p);
    }

    private static Sprite PaintAmmo(AmmoTypes type)
    {
        var p = New("Ammo " + type);
        var tip = ShopModels.AmmoColor(type);
        // Three layouts follow from these flags: a pair of cells, one large round, or a row of
        // cartridges.
        bool big = type is AmmoTypes.Rocket or AmmoTypes.HomingRocket or AmmoTypes.Grenade;
        bool cell = type is AmmoTypes.Battery or AmmoTypes.HVBattery;
        if (cell)
        {
            for (int i = 0; i < 2; i++)
            {
                // The cells start at x = 34 and 74 and are 30 wide, which leaves a gap of 10.
                float x = 34 + i * 40;
                p.Round(x, 22, x + 30, 96, 6, tip);
                p.Rect(x + 9, 96, x + 21, 104, White);
                p.Polygon(White, V(x + 17, 84), V(x + 8, 58), V(x + 16, 58), V(x + 12, 36), V(x + 23, 64), V(x + 15, 64));
            }
            return Done(p);
        }
        // The row is centred on x = 64. Four cartridges take 4 * 18 + 3 * 8 = 96 pixels and run
        // from 16 to 112; three take 70 and start at 29; the single large round starts at 47.
        int n = big ? 1 : type == AmmoTypes.cal12 ? 3 : 4;
        float w = big ? 34 : 18, gap = big ? 0 : 8;
        float total = n * w + (n - 1) * gap;
        for (int i = 0; i < n; i++)
        {
            float x = 64 - total * 0.5f + i * (w + gap);
            if (big)
            {
                // The body and fins have fixed colours, so only the nose tells the large types
                // apart.
                p.Rect(x, 20, x + w, 80, new Color32(80, 96, 60, 255));
                p.Polygon(tip, V(x, 80), V(x + w, 80), V(x + w * 0.5f, 110));
                p.Polygon(Dark, V(x - 8, 20), V(x, 20), V(x, 40));
                p.Polygon(Dark, V(x + w + 8, 20), V(x + w, 20), V(x + w, 40));
            }
            else
            {
                // For cal12 the type's colour goes on the body; the others have a brass body and
                // carry the colour on the tip.
                var body = type == AmmoTypes.cal12 ? tip : Brass;
                p.Rect(x, 22, x + w, 80, body);
                // One pixel wider than the body on each side and painted after it, so the base
                // shows as a foot even where both are brass.
                p.Rect(x - 1, 22, x + w + 1, 28, Brass);
                // The other types get an ellipse centred on the body's top edge, y = 80, so its
                // lower half covers the body down to 54.
                if (type == AmmoTypes.cal12) p.Rect(x, 80, x + w, 96, new Color32(230, 200, 120, 255));
                else p.Ellipse(x + w * 0.5f, 80, w * 0.5f, 26, tip);
            }
        }
        return Done(p);
    }

    /// <summary>A standing figure in the look; the places the clothes does not take are faded.</summary>
    private static Sprite PaintClothes(GameItemClothes c)
    {
        var p = New("Clothes " + c.Name);
        var look = c.Look;
        // One occupied slot is enough to light a whole region: clothes that take only the forearms
        // still show the full torso and arms solid.
        bool Has(params SkinSlot[] slots)
        {
            foreach (var s in slots)
                if (Array.IndexOf(c.OccupiedSlots, s) >= 0) return true;
            return false;
        }
        // Turns 0 to 1 channels into bytes. The faded alpha of 70 sits between Outline's limits:
        // above 40, so the rim does not overwrite the part, and below 160, so the part casts no
        // rim of its own.
        Color32 Part(Color col, bool on) => new((byte)(col.R * 255f), (byte)(col.G * 255f), (byte)(col.B * 255f), (byte)(on ? 255 : 70));
        bool top = Has(SkinSlot.Body, SkinSlot.Arms, SkinSlot.Forearms);
        bool legs = Has(SkinSlot.Thighs, SkinSlot.Shins);
        bool feet = Has(SkinSlot.Foots);
        bool head = Has(SkinSlot.Head, SkinSlot.Face);
        bool hands = Has(SkinSlot.Hands);
        bool suit = look.Top == TopStyle.Suit;
        var topColor = Part(look.TopColor, top);
        // A suit's legs take the top's colour, and BottomColor is ignored.
        var bottomColor = Part(suit ? look.TopColor : look.BottomColor, legs);
        // Legs, then the body over them.
        p.Polygon(bottomColor, V(46, 56), V(63, 56), V(60, 14), V(48, 14));
        p.Polygon(bottomColor, V(65, 56), V(82, 56), V(80, 14), V(68, 14));
        p.Rect(44, 6, 61, 16, Part(look.ShoeColor, feet));
        p.Rect(67, 6, 84, 16, Part(look.ShoeColor, feet));
        // The torso ends at y = 54 and the legs reach 56, so the overlap leaves no gap at the
        // waist.
        p.Polygon(topColor, V(40, 100), V(88, 100), V(84, 54), V(44, 54));
        p.Polygon(topColor, V(40, 100), V(30, 96), V(24, 58), V(33, 56));
        p.Polygon(topColor, V(88, 100), V(98, 96), V(104, 58), V(95, 56));
        // A glove colour with alpha 0 means bare hands in the skin's colour. Either way the hands
        // slot decides the fading.
        var handColor = look.GloveColor.A > 0f ? Part(look.GloveColor, hands) : Part(look.Skin, hands);
        p.Disc(28, 52, 6, handColor);
        p.Disc(100, 52, 6, handColor);
        if (look.Emblem || suit) p.Polygon(Part(look.TopAccent, top), V(64, 92), V(74, 80), V(64, 68), V(54, 80));
        // The belt lies on the seam between torso and legs, so taking either region makes it
        // solid. Alpha 0 means no belt.
        if (look.BeltColor.A > 0f) p.Rect(44, 54, 84, 60, Part(look.BeltColor, legs || top));
        if (look.Vest) p.Rect(46, 62, 82, 96, Part(look.VestColor, top));
        // A mask replaces the skin colour of the whole head and also rules out hair, which is
        // painted only in the else branch below.
        var face = look.Mask ? Part(look.MaskColor, head) : Part(look.Skin, head);
        p.Disc(64, 112, 12, face);
        if (look.Mask) p.Rect(57, 110, 71, 114, new Color32(245, 245, 245, (byte)(head ? 255 : 70)));
        else if (look.Hair != HairStyle.None) p.Ellipse(64, 120, 12, 6, Part(look.HairColor, head));
        return Done(p);
    }

    private static Sprite PaintAccessory(GameItemAccessory a)
    {
        // A missing model gives an empty name, which falls through to the bracelet in the default
        // case.
        string model = a.ModelPrefab?.Name ?? "";
        var p = New("Accessory " + model);
        switch (model)
        {
            case ShopModels.Cap:
                p.Ellipse(64, 60, 36, 34, new Color32(50, 90, 180, 255));
                p.Rect(20, 30, 108, 60, new Color32(0, 0, 0, 0));
                p.Polygon(new Color32(40, 75, 160, 255), V(64, 40), V(116, 44), V(112, 30), V(64, 28));
                p.Rect(28, 56, 100, 62, new Color32(40, 75, 160, 255));
                break;
            case ShopModels.Beanie:
                p.Ellipse(64, 58, 34, 40, new Color32(180, 45, 55, 255));
                p.Rect(28, 40, 100, 56, new Color32(140, 30, 40, 255));
                p.Disc(64, 100, 9, White);
                break;
            case ShopModels.Shades:
            case ShopModels.Visor:
                var glass = model == ShopModels.Visor ? new Color32(240, 120, 40, 255) : Dark;
                if (model == ShopModels.Visor) p.Round(18, 52, 110, 76, 10, glass);
                else
                {
                    p.Round(18, 48, 58, 76, 10, glass);
                    p.Round(70, 48, 110, 76, 10, glass);
                    // The lenses end at 58 and begin at 70; the bridge runs 2 pixels into each so
                    // that they join.
                    p.Rect(56, 66, 72, 70, new Color32(200, 204, 212, 255));
                }
                break;
            default:
                // Takes in any model not named above; only GoldBracelet is painted gold.
                var metal = model == ShopModels.GoldBracelet ? Gold : new Color32(200, 204, 212, 255);
                // The hole is 0.62 of the radii, about 24.8 by 13.6 pixels. The disc at y = 86 is
                // centred on the band's top edge.
                p.Ellipse(64, 64, 40, 22, metal, 0.62f);
                p.Disc(64, 86, 6, Sky);
                break;
        }
        return Done(p);
    }

    /// <summary>
    /// A stick figure with its hips at (x, y) and its measures multiplied by k. It reaches from 30k
    /// below the hips to 43k above, so at y = 52 and k = 1.1 it spans about 19 to 99.
    /// </summary>
    private static void Figure(IconPainter p, float x, float y, float k, Color32 c)
    {
        p.Disc(x, y + 34 * k, 9 * k, c);
        p.Line(V(x, y + 24 * k), V(x, y), 10 * k, c);
        p.Line(V(x, y), V(x - 10 * k, y - 26 * k), 8 * k, c);
        p.Line(V(x, y), V(x + 10 * k, y - 26 * k), 8 * k, c);
        p.Line(V(x, y + 20 * k), V(x - 16 * k, y + 4 * k), 7 * k, c);
        p.Line(V(x, y + 20 * k), V(x + 16 * k, y + 4 * k), 7 * k, c);
    }

    private static void Shield(IconPainter p, Color32 c) =>
        p.Polygon(c, V(64, 118), V(104, 104), V(98, 52), V(64, 16), V(30, 52), V(24, 104));

    private static Sprite PaintFly(GameItemFly f)
    {
        var p = New("Fly");
        // Either protection swaps the flying figure for a shield. Explosion is tested first, so an
        // item with both gets the orange one and grey means collision only.
        if (f.ExplosionInvulnerInFly || f.CollisionInvulnerInFly)
        {
            Shield(p, f.ExplosionInvulnerInFly ? new Color32(230, 110, 40, 255) : new Color32(150, 160, 180, 255));
            p.Polygon(White, V(64, 100), V(84, 60), V(64, 70), V(44, 60));
            return Done(p);
        }
        p.Line(V(20, 30), V(50, 44), 6, Sky);
        p.Line(V(14, 48), V(44, 60), 6, Sky);
        p.Line(V(24, 66), V(50, 74), 6, Sky);
        // A figure flying up and to the right, arm ahead.
        p.Disc(92, 100, 11, White);
        p.Line(V(86, 88), V(56, 54), 14, White);
        p.Line(V(90, 92), V(112, 118), 8, White);
        p.Line(V(58, 56), V(38, 40), 9, White);
        p.Line(V(60, 60), V(46, 30), 9, White);
        return Done(p);
    }

    private static Sprite PaintRope(bool inFly)
    {
        var p = New("Rope");
        // Fourteen short lines follow the diagonal with one full sine wave added to y; their round
        // ends hide the joints. At t = 0.25 the point is (41, 55), 14 above the diagonal.
        for (int i = 0; i < 14; i++)
        {
            float t0 = i / 14f, t1 = (i + 1) / 14f;
            Vector2 P(float t) => V(20 + t * 84, 20 + t * 84 + MathF.Sin(t * MathF.PI * 2f) * 14f);
            p.Line(P(t0), P(t1), 6, White);
        }
        // The head is painted over the rope's end at (104, 104).
        p.Polygon(White, V(100, 116), V(116, 96), V(96, 92));
        if (inFly) p.Ellipse(36, 92, 22, 10, Sky, 0.6f);
        return Done(p);
    }

    private static Sprite PaintKick()
    {
        var p = New("Kick");
        // Eight rays, 45 degrees apart, run from 14 to 32 pixels around (92, 64). They go on
        // before the foot, which hides the one pointing left.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            p.Line(V(92 + MathF.Cos(a) * 14, 64 + MathF.Sin(a) * 14), V(92 + MathF.Cos(a) * 32, 64 + MathF.Sin(a) * 32), 5, Gold);
        }
        p.Round(28, 44, 84, 76, 12, White);
        p.Rect(20, 64, 48, 108, White);
        p.Rect(24, 40, 88, 48, Dark);
        return Done(p);
    }

    private static Sprite PaintLanding(bool explosion)
    {
        var p = New("Landing");
        var wave = explosion ? new Color32(255, 130, 40, 255) : Sky;
        // The outer ring's hole is about 39 by 10 pixels, so the inner ring, 36 by 9, fits inside
        // it without touching.
        p.Ellipse(64, 22, 56, 14, wave, 0.7f);
        p.Ellipse(64, 22, 36, 9, wave, 0.6f);
        p.Round(50, 34, 78, 62, 8, White);
        p.Rect(56, 62, 72, 112, White);
        // The lines fan out from (64, 30) to x = 24, 44, 64, 84 and 104, ending at 58 and 68 by
        // turns. Being painted last, they cross over the foot.
        if (explosion)
            for (int i = 0; i < 5; i++) p.Line(V(64, 30), V(24 + i * 20, 58 + (i % 2) * 10), 4, wave);
        return Done(p);
    }

    private static Sprite PaintClimb()
    {
        var p = New("Climb");
        var brick = new Color32(170, 90, 60, 255);
        // Columns start at -1 because odd rows shift right by 17, half the pitch of 34, and would
        // otherwise begin with a gap.
        for (int row = 0; row < 5; row++)
            for (int col = -1; col < 4; col++)
            {
                float x = 8 + col * 34 + (row % 2) * 17, y = 8 + row * 24;
                // Bricks are cut to 8 to 120. In row 1, column -1 starts at -9 and shows as 8 to
                // 21; in row 0 it ends at 4, left of the cut, and Rect paints nothing.
                p.Rect(MathF.Max(8, x), y, MathF.Min(120, x + 30), y + 20, brick);
            }
        Figure(p, 64, 52, 1.1f, White);
        return Done(p);
    }

    private static Sprite PaintPowerUp()
    {
        var p = New("PowerUp");
        // The bolt's two far points lie about 48.7 from the centre, inside the disc's 50, so the
        // rim follows the disc alone.
        p.Disc(64, 64, 50, new Color32(60, 40, 120, 255));
        p.Polygon(Gold, V(72, 112), V(40, 60), V(62, 60));
        p.Polygon(Gold, V(66, 68), V(88, 68), V(56, 16));
        return Done(p);
    }

    private static Sprite PaintChanger()
    {
        var p = New("Changer");
        // The same figure at two scales, about 58 and 99 pixels tall.
        Figure(p, 40, 50, 0.8f, White);
        Figure(p, 86, 58, 1.35f, Gold);
        return Done(p);
    }

    private static Sprite PaintCar(string template)
    {
        var p = New("Car " + template);
        // Only the end of the name counts, and case matters. Other names, the empty one included,
        // get red.
        var paint = template switch
        {
            var t when t.EndsWith("Sedan", StringComparison.Ordinal) => new Color32(60, 70, 80, 255),
            var t when t.EndsWith("Van", StringComparison.Ordinal) => new Color32(230, 230, 230, 255),
            var t when t.EndsWith("Police", StringComparison.Ordinal) => new Color32(30, 40, 110, 255),
            _ => new Color32(200, 50, 40, 255),
        };
        bool van = template.EndsWith("Van", StringComparison.Ordinal);
        p.Round(8, 34, 120, 66, 10, paint);
        // Both upper bodies start below y = 66, where the lower body ends, so the two parts
        // overlap without a gap.
        if (van) p.Round(30, 58, 116, 98, 8, paint);
        else p.Polygon(paint, V(30, 64), V(96, 64), V(84, 92), V(44, 92));
        var glass = new Color32(60, 80, 100, 255);
        if (van) p.Rect(36, 72, 60, 92, glass);
        else
        {
            p.Polygon(glass, V(40, 66), V(62, 66), V(62, 86), V(48, 86));
            p.Polygon(glass, V(66, 66), V(88, 66), V(80, 86), V(66, 86));
        }
        // The wheels are centred on the body's lower edge, y = 34, and painted after it, so they
        // cover the body and hang down to 20.
        p.Disc(32, 34, 14, Dark);
        p.Disc(96, 34, 14, Dark);
        p.Disc(32, 34, 6, new Color32(170, 172, 176, 255));
        p.Disc(96, 34, 6, new Color32(170, 172, 176, 255));
        return Done(p);
    }

    private static Sprite PaintGift()
    {
        var p = New("Gift");
        p.Rect(20, 12, 108, 88, Purple);
        p.Rect(14, 80, 114, 98, new Color32(180, 110, 240, 255));
        // The ribbon goes on after box and lid so that it crosses both, from 12 to 98.
        p.Rect(56, 12, 72, 98, Gold);
        p.Ellipse(50, 106, 16, 9, Gold, 0.45f);
        p.Ellipse(78, 106, 16, 9, Gold, 0.45f);
        return Done(p);
    }

    private static Sprite PaintBonus(GameItemBonus b)
    {
        var p = New("Bonus " + b.BonusType);
        switch (b.BonusType)
        {
            case BonusTypes.VIP:
                p.Polygon(Gold, V(16, 40), V(112, 40), V(112, 96), V(88, 70), V(64, 104), V(40, 70), V(16, 96));
                p.Rect(16, 24, 112, 40, Gold);
                // The value is held to 1 to 5 discs, 18 pixels apart and centred on 64: three sit
                // at 46, 64 and 82, and five still fit the band, from 28 to 100.
                for (int i = 0; i < Math.Clamp(b.BonusValue, 1, 5); i++) p.Disc(64 - (Math.Clamp(b.BonusValue, 1, 5) - 1) * 9 + i * 18, 32, 5, Red);
                break;
            case BonusTypes.EXP:
                var star = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Corners go anticlockwise from straight up in steps of 36 degrees. Even ones
                    // are tips at radius 54, the first at (64, 116), and odd ones are notches at
                    // 22.
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float r = i % 2 == 0 ? 54 : 22;
                    star[i] = V(64 + MathF.Cos(a) * r, 62 + MathF.Sin(a) * r);
                }
                // Painted as five points about a middle disc, the star not being convex.
                for (int i = 0; i < 10; i += 2) p.Polygon(Sky, star[i], star[(i + 1) % 10], V(64, 62), star[(i + 9) % 10]);
                // At 24 the disc reaches just past the notches at 22 and covers the seams where
                // the points meet.
                p.Disc(64, 62, 24, Sky);
                break;
            case BonusTypes.WeaponSlot:
                p.Round(12, 34, 116, 94, 10, Dark);
                // Inset by 6 on each side, which leaves the dark panel showing as a border.
                p.Round(18, 40, 110, 88, 8, new Color32(70, 74, 86, 255));
                p.Rect(58, 46, 70, 82, Gold);
                p.Rect(46, 58, 82, 70, Gold);
                break;
            default:
                // Each note is 36 high and lies 20 above the last, so they overlap by 16; being
                // one opaque green, they merge into a single stepped shape.
                for (int i = 0; i < 3; i++) p.Round(14 + i * 6, 24 + i * 20, 104 + i * 6, 60 + i * 20, 6, Green);
                p.Disc(70, 82, 14, new Color32(40, 120, 50, 255));
                // Green over the darker disc leaves a ring from radius 8 to 14.
                p.Disc(70, 82, 8, Green);
                break;
        }
        return Done(p);
    }
}
