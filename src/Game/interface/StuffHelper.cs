using Engine;
using Game.Character;
using Game.Content.Bodies;

namespace Game.Items;

/// <summary>
/// The places of a body model where the shop dresses it: the accessory anchors on its bones, the clothes worn where
/// nothing else is (<see cref="DefaultClotheses"/>), the look it has bare (<see cref="BaseLook"/>) and the body
/// points the character reads.
/// </summary>
public partial class StuffHelper : Component
{
    public Transform? HatPlaceholder;
    public Transform? GlassPlaceholder;
    public Transform? MaskPlaceholder;
    public Transform? LeftBraceletPlaceholder;
    public Transform? RightBraceletPlaceholder;
    public Transform? LeftHucklePlaceholder;
    public Transform? RightHucklePlaceholder;
    public Transform? LeftPalmPlaceholder;
    public Transform? RightPalmPlaceholder;
    public Transform? LeftToePlaceholder;
    public Transform? RightToePlaceholder;

    /// <summary>Worn in their places while nothing else is.</summary>
    public GameItemClothes[] DefaultClotheses = Array.Empty<GameItemClothes>();

    public Transform? LeftUpperArm;
    public Transform? LeftForeArm;
    public Transform? RightUpperArm;
    public Transform? RightForeArm;
    public Transform? Spine;
    public Transform? Chest;

    /// <summary>The look the body has with nothing of the shop on (its skin's look when not set).</summary>
    public BodyLook? BaseLook;

    /// <summary>The body's skin, which the dressing changes.</summary>
    public BodySkin? Skin => GetComponent<BodySkin>() ?? GetComponentInParent<BodySkin>(true);

    /// <summary>The anchor of an accessory place; null for clothes places and places without one.</summary>
    public Transform? GetPlaceholder(SkinSlot slot) => slot switch
    {
        SkinSlot.Hat => HatPlaceholder,
        SkinSlot.Glass => GlassPlaceholder,
        SkinSlot.Mask => MaskPlaceholder,
        SkinSlot.LeftBracelet => LeftBraceletPlaceholder,
        SkinSlot.RightBracelet => RightBraceletPlaceholder,
        SkinSlot.LeftHuckle => LeftHucklePlaceholder,
        SkinSlot.RightHuckle => RightHucklePlaceholder,
        SkinSlot.LeftPalm => LeftPalmPlaceholder,
        SkinSlot.RightPalm => RightPalmPlaceholder,
        SkinSlot.LeftToe => LeftToePlaceholder,
        SkinSlot.RightToe => RightToePlaceholder,
        _ => null,
    };
}
