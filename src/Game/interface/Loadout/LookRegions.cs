using Game.Content.Bodies;

namespace Game.Items;

/// <summary>
/// Which fields of a body look a clothes place covers: what a clothes item in that place lends the body. A body
/// is one generated mesh, so wearing clothes is taking these fields from the item's look.
/// </summary>
public static class LookRegions
{
    /// <summary>Copies the fields of <paramref name="slot"/> from <paramref name="source"/> into <paramref name="target"/>.</summary>
    public static void Apply(BodyLook target, BodyLook source, SkinSlot slot)
    {
        switch (slot)
        {
            case SkinSlot.Head:
                target.Hair = source.Hair;
                target.HairColor = source.HairColor;
                target.Beard = source.Beard;
                target.Hat = source.Hat;
                target.HatColor = source.HatColor;
                break;
            case SkinSlot.Face:
                target.Mask = source.Mask;
                target.MaskColor = source.MaskColor;
                break;
            case SkinSlot.Body:
            case SkinSlot.ExternalBody:
                target.Top = source.Top;
                target.TopColor = source.TopColor;
                target.TopAccent = source.TopAccent;
                target.Emblem = source.Emblem;
                target.Badge = source.Badge;
                target.Tie = source.Tie;
                target.TieColor = source.TieColor;
                target.Vest = source.Vest;
                target.VestColor = source.VestColor;
                target.Camo = source.Camo;
                break;
            case SkinSlot.Hands:
                target.GloveColor = source.GloveColor;
                break;
            case SkinSlot.Thighs:
            case SkinSlot.Shins:
                target.Bottom = source.Bottom;
                target.BottomColor = source.BottomColor;
                target.BeltColor = source.BeltColor;
                break;
            case SkinSlot.Foots:
            case SkinSlot.ExternalFoots:
                target.Shoes = source.Shoes;
                target.ShoeColor = source.ShoeColor;
                target.SoleColor = source.SoleColor;
                break;
            // The sleeves follow the top's style, so arms and forearms lend nothing of their own.
        }
    }
}
