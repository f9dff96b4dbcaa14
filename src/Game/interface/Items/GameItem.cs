using Engine;

namespace Game.Items;

/// <summary>
/// Something the player can buy, receive or equip. Only its identity is here so far (the quest events name the item
/// bought); the kinds, the shop data and the registry come with the shop.
/// </summary>
public partial class GameItem : Component
{
    /// <summary>Unique item identifier: the registry's key.</summary>
    public int ID;
}
