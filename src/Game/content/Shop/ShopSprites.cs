/*
 * Paints the shop's pictures in code and keeps each in a static field, so a picture is made at its
 * first read and later reads get the same Sprite. The 64-pixel icons go through Paint, which runs
 * the caller's drawing steps on a new IconPainter. Button faces go through Face and the pointer
 * through Rim, both 32 pixels with nine-slice borders so that they fit buttons of different sizes.
 * A StaticReset callback empties the fields, and the next read paints again.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Shop;

/// <summary>The shop screen's own pictures, by code: button faces of each state, money and gems, the padlock, equip and take off.</summary>
public static class ShopSprites
{
    private static Sprite? off, categoryOn, itemOn, money, gems, locked, equip, unequip, sale, highlight;

    /// <summary>
    /// A picture added to this class needs its field in this chain, or it would outlive the reset
    /// that clears the others.
    /// </summary>
    static ShopSprites() => StaticReset.Register(static () => off = categoryOn = itemOn = money = gems = locked = equip = unequip = sale = highlight = null);

    public static readonly Color32 Dark = new(26, 30, 42, 242), Amber = new(255, 176, 33, 255), AmberDim = new(120, 84, 20, 242);

    /// <summary>A button face of no state.</summary>
    public static Sprite ButtonOff => off ??= Face("ShopButtonOff", Dark, null);

    /// <summary>The chosen category: amber.</summary>
    public static Sprite CategoryOn => categoryOn ??= Face("ShopCategoryOn", Amber, null);

    /// <summary>The selected entry: dark with an amber edge.</summary>
    public static Sprite ItemOn => itemOn ??= Face("ShopItemOn", AmberDim, Amber);

    public static Sprite Money => money ??= Paint("Money", p =>
    {
        p.Round(4, 14, 60, 50, 6, new Color32(70, 160, 80, 255));
        p.Round(10, 20, 54, 44, 4, new Color32(110, 200, 120, 255));
        p.Disc(32, 32, 9, new Color32(40, 120, 50, 255));
    });

    public static Sprite Gems => gems ??= Paint("Gems", p =>
    {
        var c = new Color32(80, 220, 255, 255);
        p.Polygon(c, new Vector2(12, 40), new Vector2(52, 40), new Vector2(32, 6));
        p.Polygon(new Color32(170, 240, 255, 255), new Vector2(12, 40), new Vector2(22, 54), new Vector2(42, 54), new Vector2(52, 40));
    });

    public static Sprite Locked => locked ??= Paint("Locked", p =>
    {
        p.Ring(32, 40, 15, 5, new Color32(200, 204, 212, 255));
        // Drawn after the ring, so the body hides the ring's lower part and leaves the shackle
        // showing.
        p.Round(12, 6, 52, 38, 5, new Color32(255, 176, 33, 255));
        p.Disc(32, 24, 5, new Color32(40, 30, 10, 255));
    });

    public static Sprite Equip => equip ??= Paint("Equip", p =>
    {
        p.Line(new Vector2(12, 32), new Vector2(26, 16), 8, new Color32(255, 255, 255, 255));
        p.Line(new Vector2(26, 16), new Vector2(52, 48), 8, new Color32(255, 255, 255, 255));
    });

    public static Sprite Unequip => unequip ??= Paint("Unequip", p =>
    {
        p.Line(new Vector2(16, 16), new Vector2(48, 48), 8, new Color32(255, 255, 255, 255));
        p.Line(new Vector2(16, 48), new Vector2(48, 16), 8, new Color32(255, 255, 255, 255));
    });

    /// <summary>The sale badge's face: red.</summary>
    public static Sprite Sale => sale ??= Face("Sale", new Color32(220, 40, 50, 255), null);

    /// <summary>The quest's pointer: a bright amber rim round a clear middle, laid over a button.</summary>
    public static Sprite Highlight => highlight ??= Rim("ShopHighlight", new Color32(255, 226, 60, 255));

    private static Sprite Paint(string name, Action<IconPainter> draw)
    {
        var p = new IconPainter(64, "Shop " + name);
        draw(p);
        return p.ToSprite();
    }

    private static Sprite Rim(string name, Color32 c)
    {
        var p = new IconPainter(32, name);
        // The band between two rounded squares: inside 0 to 32 but outside 8 to 24, so it is 8
        // pixels wide and the middle stays unpainted.
        p.Shape(0, 0, 32, 32, q => InRound(q, 0f, 32f, 10f) && !InRound(q, 8f, 24f, 3f), c);
        p.Texture.WrapMode = TextureWrapMode.Clamp;
        p.Texture.Apply();
        return new Sprite(p.Texture, null, null, new Vector4(11, 11, 11, 11)) { Name = name };
    }

    private static bool InRound(Vector2 q, float lo, float hi, float r)
    {
        // The point of the square shrunk by r that is nearest to q; q is inside when it lies
        // within r of it. With 0, 32 and 10, (1, 1) clamps to (10, 10) and 81 + 81 = 162 exceeds
        // 100, so the corner is cut, while (1, 16) gives 81 and passes. hi - lo must be at least
        // 2r, or Math.Clamp throws.
        float cx = Math.Clamp(q.X, lo + r, hi - r), cy = Math.Clamp(q.Y, lo + r, hi - r);
        return q.X >= lo && q.X <= hi && q.Y >= lo && q.Y <= hi && Vector2.DistanceSquared(q, new Vector2(cx, cy)) <= r * r;
    }

    // A rounded face with nine-slice borders, of one colour or with an edge of another.
    private static Sprite Face(string name, Color32 fill, Color32? edge)
    {
        var p = new IconPainter(32, name);
        if (edge is { } e)
        {
            p.Round(0, 0, 32, 32, 10, e);
            // Painted over the edge colour and 3 pixels in on each side, which leaves a 3-pixel
            // rim of it.
            p.Round(3, 3, 29, 29, 8, fill);
        }
        else p.Round(0, 0, 32, 32, 10, fill);
        p.Texture.WrapMode = TextureWrapMode.Clamp;
        p.Texture.Apply();
        // Borders of 11 hold the 10-pixel corners whole; the 32 - 22 = 10 pixels between them are
        // what stretches.
        return new Sprite(p.Texture, null, null, new Vector4(11, 11, 11, 11)) { Name = name };
    }
}
