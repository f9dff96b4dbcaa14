using System.Numerics;
using Engine;
using Tessaro.Shop;

namespace Game.Items;

/// <summary>What an item is: the equip rule it follows and the shop category it lists under.</summary>
public enum ItemsTypes
{
    None = -1,
    Weapon = 0,

    /// <summary>Ammunition.</summary>
    PatronContainer = 1,
    Clothes = 2,
    Accessory = 3,
    Ability = 4,
    Pack = 5,
    Bonus = 6,
    PowerUp = 7,
    Vehicle = 8,
    Money = 9,
}

public enum BonusTypes
{
    VIP = 0,
    Money = 1,
    WeaponSlot = 2,
    EXP = 3,
}

/// <summary>The body places a skin occupies: below 100 clothes places, from 100 up accessory places.</summary>
public enum SkinSlot
{
    Head = 0,
    Face = 1,
    Body = 2,
    Arms = 3,
    Forearms = 4,
    Hands = 5,
    Thighs = 6,
    Shins = 7,
    Foots = 8,
    ExternalBody = 9,
    ExternalFoots = 10,
    ExternalForearms = 11,
    Hat = 100,
    Glass = 101,
    Mask = 102,
    LeftBracelet = 103,
    RightBracelet = 104,
    LeftHuckle = 105,
    RightHuckle = 106,
    LeftPalm = 107,
    RightPalm = 108,
    LeftToe = 109,
    RightToe = 110,
}

/// <summary>Where the showroom camera stands for an item.</summary>
public enum PreviewCameraPositions
{
    // The first letter is a Cyrillic capital Es, as saved previews name it.
    Сounter = 0,
    Wardrobe = 1,
    Weaponry = 2,
    Garage = 3,
    WardrobeHead = 4,
    WardrobeLegs = 5,
    GarageRobot = 6,
    CounterHigh = 7,
}

/// <summary>Where the showroom dummy stands.</summary>
public enum PreviewDummyPositions
{
    None = 0,
    Wardrobe = 1,
    Weaponry = 2,
    Garage = 3,
}

/// <summary>Where a previewed model that is not worn stands.</summary>
public enum PreviewItemPositions
{
    None = 0,
    // A Cyrillic capital Es, as above.
    Сounter = 1,
    Garage = 2,
}

/// <summary>The shop data of an item.</summary>
[Serializable]
public class ShopVariables
{
    /// <summary>The shop shows this item as a category heading.</summary>
    public bool isDivision;

    public bool HideInShop;

    /// <summary>Price in money, or in gems when <see cref="gemPrice"/>.</summary>
    public int price;

    /// <summary>Priced in gems; also puts the item in the gems store of bought items.</summary>
    public bool gemPrice;

    /// <summary>Put on at once whenever it is given.</summary>
    public bool InstantEquip;

    public string Name = "";

    /// <summary>Made by code when the catalogue is built.</summary>
    public Sprite? ItemIcon;

    /// <summary>Stack limit: 1 owned once, 0 no limit.</summary>
    public int MaxAmount = 1;

    /// <summary>Added to the owned count per purchase.</summary>
    public int PerStackAmount = 1;

    public string Description = "";

    /// <summary>Player level needed to buy.</summary>
    public int playerLvl = 1;

    /// <summary>VIP level needed to buy.</summary>
    public int VipLvl;
}

/// <summary>How the showroom shows an item.</summary>
[Serializable]
public class PreviewVariables
{
    /// <summary>The model shown (a template); none for items the dummy wears or that show nothing.</summary>
    public SceneObject? PreviewModel;

    public PreviewCameraPositions CameraPosition = PreviewCameraPositions.Weaponry;

    /// <summary>Metres the camera stands back from its position.</summary>
    public float AdditionalCameraDistance;

    public PreviewDummyPositions DummyPosition = PreviewDummyPositions.Weaponry;
    public PreviewItemPositions ItemPosition = PreviewItemPositions.None;
    public Vector3 PositionOffset;
    public PrevewAnimationController.PreviewAnimType PreviewAnimation = PrevewAnimationController.PreviewAnimType.Idle;
}
