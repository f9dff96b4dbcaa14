using System.Globalization;
using System.Text;
using Engine;

namespace Game.Content.Bodies;

public enum HairStyle { None, Buzz, Short, Long, Bun, Curly }

public enum TopStyle
{
    /// <summary>Short sleeves to mid upper arm, tucked in.</summary>
    TShirt,
    /// <summary>Sleeves to the wrists, tucked in.</summary>
    LongSleeve,
    /// <summary>No sleeves; bare shoulders.</summary>
    Tank,
    /// <summary>Over the hips, open down the chest onto <see cref="BodyLook.TopAccent"/>.</summary>
    Jacket,
    /// <summary>Loose, over the hips, a hood lying on the back and a front pocket.</summary>
    Hoodie,
    /// <summary>One piece from neck to ankles in <see cref="BodyLook.TopColor"/> (a hero's suit).</summary>
    Suit,
}

public enum BottomStyle { Trousers, Shorts }

public enum ShoeStyle { Sneakers, Shoes, Boots }

public enum HatStyle { None, Cap, PoliceCap, Helmet, Beanie, Bandana }

/// <summary>
/// Everything the body generator needs to make one look: proportions, skin, hair and face, and the clothes with
/// their colours. Plain fields, so a JSON table of variants can override any of them. Two looks with the same
/// values make the same mesh (and share it, see <see cref="Fingerprint"/>).
/// </summary>
[Serializable]
public sealed class BodyLook
{
    public string Name = "Body";

    /// <summary>Standing height in metres (the rig's 1.75 m scaled).</summary>
    public float Height = 1.75f;

    /// <summary>Girth: 0 slim, 0.5 average, 1 heavy.</summary>
    public float Build = 0.5f;

    /// <summary>Proportions: 0 male, 1 female (hips, waist, bust, shoulders, limbs).</summary>
    public float Female;

    public Color Skin = new(0.87f, 0.68f, 0.55f);
    public Color Lips = new(0.7f, 0.38f, 0.36f);
    public Color Eyes = new(0.25f, 0.17f, 0.1f);

    public HairStyle Hair = HairStyle.Short;
    public Color HairColor = new(0.2f, 0.13f, 0.08f);
    public bool Beard;

    public TopStyle Top = TopStyle.TShirt;
    public Color TopColor = new(0.2f, 0.4f, 0.75f);

    /// <summary>The shirt inside an open jacket, the suit's gloves, belt and chest emblem.</summary>
    public Color TopAccent = new(0.92f, 0.92f, 0.9f);

    public BottomStyle Bottom = BottomStyle.Trousers;
    public Color BottomColor = new(0.2f, 0.22f, 0.3f);

    public ShoeStyle Shoes = ShoeStyle.Sneakers;
    public Color ShoeColor = new(0.9f, 0.9f, 0.88f);
    public Color SoleColor = new(0.95f, 0.95f, 0.95f);

    public HatStyle Hat = HatStyle.None;
    public Color HatColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>A belt at the waist when its alpha is above 0.</summary>
    public Color BeltColor = new(0f, 0f, 0f, 0f);

    /// <summary>Gloves when alpha is above 0.</summary>
    public Color GloveColor = new(0f, 0f, 0f, 0f);

    /// <summary>Top and bottom printed in a camouflage of their colours.</summary>
    public bool Camo;

    /// <summary>A badge on the left breast.</summary>
    public bool Badge;

    /// <summary>A tie of <see cref="TieColor"/> on the open front of a jacket.</summary>
    public bool Tie;
    public Color TieColor = new(0.6f, 0.1f, 0.12f);

    /// <summary>A padded vest over the top with pouches.</summary>
    public bool Vest;
    public Color VestColor = new(0.3f, 0.32f, 0.22f);

    /// <summary>A mask over head, ears and nose with white eye lenses (the hero's).</summary>
    public bool Mask;
    public Color MaskColor = new(0.1f, 0.15f, 0.35f);

    /// <summary>An emblem on the chest in <see cref="TopAccent"/>.</summary>
    public bool Emblem;

    /// <summary>A copy to vary.</summary>
    public BodyLook With(Action<BodyLook> change)
    {
        var copy = (BodyLook)MemberwiseClone();
        change(copy);
        return copy;
    }

    /// <summary>Every value that shapes the mesh, as text: looks with one fingerprint share their meshes.</summary>
    public string Fingerprint()
    {
        var w = new TextWriter(new StringBuilder());
        Write(ref w);
        return w.Text.ToString();
    }

    /// <summary>
    /// The same values as <see cref="Fingerprint"/> folded into a number, made without allocating: a body switched on
    /// (an NPC from the pool, a ragdoll taking its look) tells by it whether it already wears the look.
    /// </summary>
    public ulong MeshKey()
    {
        var w = new KeyWriter(14695981039346656037UL);
        Write(ref w);
        return w.Key;
    }

    private void Write<TW>(ref TW w) where TW : struct, ILookWriter
    {
        w.Float(Height); w.Float(Build); w.Float(Female);
        w.Colour(Skin); w.Colour(Lips); w.Colour(Eyes);
        w.Int((int)Hair); w.Colour(HairColor); w.Flag(Beard); w.End();
        w.Int((int)Top); w.Colour(TopColor); w.Colour(TopAccent);
        w.Int((int)Bottom); w.Colour(BottomColor);
        w.Int((int)Shoes); w.Colour(ShoeColor); w.Colour(SoleColor);
        w.Int((int)Hat); w.Colour(HatColor);
        w.Colour(BeltColor); w.Colour(GloveColor);
        w.Flag(Camo); w.Flag(Badge); w.Flag(Tie); w.Flag(Vest); w.Flag(Mask); w.Flag(Emblem); w.End();
        w.Colour(TieColor); w.Colour(VestColor); w.Colour(MaskColor);
    }

    private interface ILookWriter
    {
        void Float(float v);
        void Colour(Color c);
        void Int(int v);
        void Flag(bool v);
        void End();
    }

    // The text: floats to three places, colours as their 8-bit channels in hex, names of the styles, flags as words.
    private readonly struct TextWriter : ILookWriter
    {
        public readonly StringBuilder Text;

        public TextWriter(StringBuilder text) => Text = text;

        public void Float(float v) => Text.Append(v.ToString("0.###", CultureInfo.InvariantCulture)).Append(';');

        public void Colour(Color c) => Text.Append(((Color32)c).GetHashCode().ToString("x8", CultureInfo.InvariantCulture)).Append(';');

        public void Int(int v) => Text.Append(v.ToString(CultureInfo.InvariantCulture)).Append(';');

        public void Flag(bool v) => Text.Append(v ? 'T' : 'F');

        public void End() => Text.Append(';');
    }

    // FNV-1a over the same values as the text, rounded alike.
    private struct KeyWriter : ILookWriter
    {
        public ulong Key;

        public KeyWriter(ulong seed) => Key = seed;

        private void Mix(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                Key ^= (byte)(v >> (8 * i));
                Key *= 1099511628211UL;
            }
        }

        public void Float(float v) => Mix((uint)(int)MathF.Round(v * 1000f));

        public void Colour(Color c) => Mix((uint)((Color32)c).GetHashCode());

        public void Int(int v) => Mix((uint)v);

        public void Flag(bool v) => Mix(v ? 1u : 0u);

        public void End() => Mix(0xFFFFFFFFu);
    }
}
