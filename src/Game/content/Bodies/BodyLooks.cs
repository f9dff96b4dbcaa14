/*
 * Serves as a name-keyed table of body presets. Get matches the name against the string constants
 * and builds a new BodyLook on each call, so a caller may change its result without touching
 * anyone else's; fields a preset leaves out keep the defaults of BodyLook. Names lists the same
 * constants for callers that go through the whole cast. Fresh copies cost no extra meshes, since
 * BodyGenerator.MeshFor finds a mesh by the look's values and detail, not by the object. A new
 * look needs a constant, an arm in Get and, to be listed, an entry in NpcNames.
 */
using Engine;

namespace Game.Content.Bodies;

/// <summary>
/// The looks of the game's people by name: the hero in his suit and mask, and the NPC looks (pedestrians, police,
/// gangs, soldiers). Each call gives a fresh copy to vary; the names are the bodies' template names.
/// </summary>
public static class BodyLooks
{
    /// <summary>
    /// These must stay compile-time constants, because Get uses them as switch patterns. The match
    /// is exact and case-sensitive: "Hero" finds a look, while "hero" or a null name falls through
    /// to null. Each constant is also written to the Name of its look, so the lookup key and the
    /// look's own name change together. Name is left out of the fingerprint, so renaming a look
    /// does not give it a different mesh.
    /// </summary>
    public const string Hero = "Hero";
    public const string PedestrianOffice = "PedestrianOffice";
    public const string PedestrianCasual = "PedestrianCasual";
    public const string PedestrianTourist = "PedestrianTourist";
    /// <summary>
    /// The shortest preset at 1.62 m, which BodyGenerator.ScaleOf turns into a rig scale of 1.62 /
    /// 1.75, about 0.93; the hero at 1.86 m is the tallest, at about 1.06. Both lie inside the 1.2
    /// to 2.3 m clamp, so no preset has its height cut.
    /// </summary>
    public const string PedestrianElder = "PedestrianElder";
    public const string Police = "Police";
    public const string GangRed = "GangRed";
    public const string GangGreen = "GangGreen";
    public const string Soldier = "Soldier";

    /// <summary>The NPC looks, in the order they stand in line-ups.</summary>
    public static readonly string[] NpcNames = { PedestrianOffice, PedestrianCasual, PedestrianTourist, PedestrianElder, Police, GangRed, GangGreen, Soldier };

    /// <summary>Every look, the hero first.</summary>
    public static IEnumerable<string> Names
    {
        // Runs as an iterator: nothing is built up front, and each new enumeration starts again
        // from the hero and reads NpcNames afresh.
        get
        {
            yield return Hero;
            // Follows the array's order, so reordering NpcNames reorders this list too. A name
            // added there without an arm in Get would be listed here yet give null when looked up.
            foreach (var n in NpcNames) yield return n;
        }
    }

    /// <summary>
    /// Skin tones that several looks have in common, such as TanSkin for PedestrianCasual and
    /// Police. Changing one recolours every look that uses it, and their fingerprints change with
    /// it once the difference shows in the 8-bit channels, so they get new meshes.
    /// </summary>
    private static readonly Color LightSkin = new(0.9f, 0.72f, 0.6f), TanSkin = new(0.78f, 0.56f, 0.41f),
        BrownSkin = new(0.55f, 0.37f, 0.25f), DarkSkin = new(0.36f, 0.24f, 0.17f);

    /// <summary>A copy of the named look, or null when there is none.</summary>
    public static BodyLook? Get(string name) => name switch
    {
        Hero => new BodyLook
        {
            Name = Hero, Height = 1.86f, Build = 0.62f, Skin = LightSkin, Hair = HairStyle.Short, HairColor = new(0.16f, 0.1f, 0.06f),
            Top = TopStyle.Suit, TopColor = new(0.08f, 0.3f, 0.42f), TopAccent = new(0.96f, 0.74f, 0.22f),
            Shoes = ShoeStyle.Boots, ShoeColor = new(0.12f, 0.12f, 0.15f), SoleColor = new(0.08f, 0.08f, 0.08f),
            BeltColor = new(0.96f, 0.74f, 0.22f), GloveColor = new(0.12f, 0.12f, 0.15f),
            Mask = true, MaskColor = new(0.07f, 0.25f, 0.36f), Emblem = true,
        },
        PedestrianOffice => new BodyLook
        {
            Name = PedestrianOffice, Height = 1.8f, Build = 0.45f, Skin = LightSkin, Hair = HairStyle.Short, HairColor = new(0.28f, 0.18f, 0.1f),
            Top = TopStyle.Jacket, TopColor = new(0.36f, 0.38f, 0.42f), TopAccent = new(0.93f, 0.94f, 0.96f), Tie = true, TieColor = new(0.62f, 0.1f, 0.14f),
            BottomColor = new(0.22f, 0.23f, 0.27f), Shoes = ShoeStyle.Shoes, ShoeColor = new(0.1f, 0.07f, 0.05f), SoleColor = new(0.06f, 0.05f, 0.04f),
        },
        PedestrianCasual => new BodyLook
        {
            Name = PedestrianCasual, Height = 1.67f, Build = 0.4f, Female = 1f, Skin = TanSkin, Lips = new(0.7f, 0.3f, 0.33f),
            Eyes = new(0.2f, 0.35f, 0.25f), Hair = HairStyle.Long, HairColor = new(0.85f, 0.68f, 0.38f),
            Top = TopStyle.TShirt, TopColor = new(0.88f, 0.32f, 0.22f), BottomColor = new(0.22f, 0.34f, 0.58f),
            Shoes = ShoeStyle.Sneakers, ShoeColor = new(0.95f, 0.95f, 0.95f), BeltColor = new(0.45f, 0.3f, 0.18f),
        },
        PedestrianTourist => new BodyLook
        {
            Name = PedestrianTourist, Height = 1.76f, Build = 0.85f, Skin = BrownSkin, Hair = HairStyle.Short, HairColor = new(0.08f, 0.06f, 0.05f), Beard = true,
            Top = TopStyle.TShirt, TopColor = new(0.95f, 0.8f, 0.2f), Bottom = BottomStyle.Shorts, BottomColor = new(0.72f, 0.64f, 0.46f),
            Shoes = ShoeStyle.Sneakers, ShoeColor = new(0.3f, 0.45f, 0.75f), SoleColor = new(0.95f, 0.95f, 0.95f),
            Hat = HatStyle.Cap, HatColor = new(0.2f, 0.45f, 0.8f),
        },
        PedestrianElder => new BodyLook
        {
            Name = PedestrianElder, Height = 1.62f, Build = 0.3f, Female = 1f, Skin = LightSkin, Lips = new(0.68f, 0.42f, 0.42f),
            Eyes = new(0.25f, 0.35f, 0.5f), Hair = HairStyle.Bun, HairColor = new(0.78f, 0.78f, 0.8f),
            Top = TopStyle.LongSleeve, TopColor = new(0.48f, 0.3f, 0.55f), BottomColor = new(0.5f, 0.48f, 0.46f),
            Shoes = ShoeStyle.Shoes, ShoeColor = new(0.35f, 0.22f, 0.14f), SoleColor = new(0.2f, 0.15f, 0.1f),
        },
        Police => new BodyLook
        {
            Name = Police, Height = 1.82f, Build = 0.6f, Skin = TanSkin, Hair = HairStyle.Buzz, HairColor = new(0.12f, 0.09f, 0.07f),
            Top = TopStyle.LongSleeve, TopColor = new(0.13f, 0.2f, 0.38f), BottomColor = new(0.1f, 0.13f, 0.24f), Badge = true,
            BeltColor = new(0.06f, 0.06f, 0.07f), Shoes = ShoeStyle.Shoes, ShoeColor = new(0.05f, 0.05f, 0.06f), SoleColor = new(0.04f, 0.04f, 0.04f),
            Hat = HatStyle.PoliceCap, HatColor = new(0.1f, 0.14f, 0.28f),
        },
        GangRed => new BodyLook
        {
            Name = GangRed, Height = 1.78f, Build = 0.5f, Skin = DarkSkin, Lips = new(0.42f, 0.24f, 0.22f), Hair = HairStyle.Buzz, HairColor = new(0.05f, 0.04f, 0.04f),
            Top = TopStyle.Hoodie, TopColor = new(0.72f, 0.1f, 0.12f), BottomColor = new(0.12f, 0.12f, 0.14f),
            Shoes = ShoeStyle.Sneakers, ShoeColor = new(0.95f, 0.95f, 0.95f), Hat = HatStyle.Bandana, HatColor = new(0.1f, 0.1f, 0.1f),
        },
        GangGreen => new BodyLook
        {
            Name = GangGreen, Height = 1.84f, Build = 0.75f, Skin = LightSkin, Hair = HairStyle.None, Beard = true, HairColor = new(0.35f, 0.2f, 0.1f),
            Top = TopStyle.Tank, TopColor = new(0.22f, 0.55f, 0.25f), BottomColor = new(0.45f, 0.47f, 0.5f),
            Shoes = ShoeStyle.Boots, ShoeColor = new(0.25f, 0.17f, 0.1f), SoleColor = new(0.1f, 0.08f, 0.06f), BeltColor = new(0.1f, 0.08f, 0.06f),
        },
        Soldier => new BodyLook
        {
            Name = Soldier, Height = 1.8f, Build = 0.6f, Skin = BrownSkin, Hair = HairStyle.Buzz, HairColor = new(0.08f, 0.06f, 0.05f),
            Top = TopStyle.LongSleeve, TopColor = new(0.4f, 0.42f, 0.28f), BottomColor = new(0.4f, 0.42f, 0.28f), Camo = true,
            Vest = true, VestColor = new(0.3f, 0.32f, 0.2f), Shoes = ShoeStyle.Boots, ShoeColor = new(0.15f, 0.12f, 0.09f), SoleColor = new(0.06f, 0.05f, 0.04f),
            Hat = HatStyle.Helmet, HatColor = new(0.32f, 0.35f, 0.22f),
        },
        _ => null,
    };
}
