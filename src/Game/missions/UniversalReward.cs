using System.Globalization;
using Engine;
using Game.Factions;
using Game.Items;
using Game.Serialization;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// What a quest (or an achievement) pays: experience, money or gems, a shop item and relation changes. Main thread.
/// </summary>
[TypeTagAllowed]
public class UniversalReward
{
    /// <summary>The item id that names no item.</summary>
    public const int NoItem = -1;

    public int ExperienceReward;

    /// <summary>Money, or gems with <see cref="RewardInGems"/>.</summary>
    public int MoneyReward;

    public bool RewardInGems;

    /// <summary>A shop item id; an id with no item gives no item.</summary>
    public int ItemRewardID = NoItem;

    public FactionRelationReward[]? RelationRewards;

    /// <summary>Whether anything would be paid: money, experience, an existing item, or a relation change.</summary>
    public bool IsHaveReward() =>
        MoneyReward > 0 || ExperienceReward > 0 || ItemExists(ItemRewardID) || (RelationRewards != null && RelationRewards.Length > 0);

    /// <summary>Pays the reward in order: money, experience, the item, the relations; each paid part is logged.</summary>
    public void GiveReward()
    {
        var info = PlayerInfoManager.Instance;
        bool transformer = IsTransformer;
        if (MoneyReward > 0)
        {
            string text = AmountText(MoneyReward, PlayerInfoType.Money);
            var kind = RewardInGems ? MessageType.Gems : transformer ? MessageType.Experience : MessageType.Money;
            InGameLogManager.Current?.RegisterNewMessage(kind, text);
            if (info != null)
            {
                if (RewardInGems) PlayerInfoManager.Gems += MoneyReward;
                else info.ChangeInfoValue(PlayerInfoType.Money, MoneyReward, true);
            }
        }
        if (ExperienceReward > 0)
        {
            string text = AmountText(ExperienceReward, PlayerInfoType.Experience);
            if (transformer && !RewardInGems) InGameLogManager.Current?.RegisterNewMessage(MessageType.Experience, text);
            LevelManager.Instance?.AddExperience(ExperienceReward, true);
            InGameLogManager.Current?.RegisterNewMessage(MessageType.Experience, text);
        }
        GiveItem(ItemRewardID);
        if (RelationRewards != null && RelationRewards.Length > 0 && FactionsManager.Current is { } factions)
        {
            foreach (var r in RelationRewards)
            {
                if (r == null) continue;
                factions.ChangePlayerRelations(r.Faction, r.ChangeRelationValue);
                factions.SavePlayerRelations();
            }
        }
    }

    /// <summary>The amount, with " + " and the VIP bonus when the VIP level is above 0 (as the log and the complete panel show it).</summary>
    public static string AmountText(int amount, PlayerInfoType type)
    {
        string text = amount.ToString(CultureInfo.InvariantCulture);
        var info = PlayerInfoManager.Instance;
        if (info != null && PlayerInfoManager.VipLevel > 0)
            text += " + " + (info.GetVipMult(type) * amount / 100f).ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>Whether the current player character is the transforming car-robot.</summary>
    public static bool IsTransformer => PlayerManager.Instance?.Player is { IsTransformer: true };

    /// <summary>Whether the item registry has an item of this id (none without a registry).</summary>
    public static bool ItemExists(int id) => id != NoItem && ItemsManager.Instance?.GetItem(id) != null;

    /// <summary>
    /// The item reward: its shop name in the message log, then a weapon owned already pays one stack of its
    /// ammunition, anything else is given as a gift (not as a purchase).
    /// </summary>
    private static void GiveItem(int id)
    {
        if (id == NoItem) return;
        var item = ItemsManager.Instance?.GetItem(id);
        if (item == null) return;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.Item, item.ShopVariables.Name);
        if (item is GameItemWeapon weapon && ShopManager.BoughtAlredy(weapon))
        {
            if (weapon.Weapon != null) AmmoManager.Instance?.AddAmmo(weapon.Weapon.AmmoType);
            return;
        }
        var shop = ShopManager.Instance;
        if (shop == null)
        {
            Log.Warning("UniversalReward: no shop in this scene; item reward " + id.ToString(CultureInfo.InvariantCulture) + " not given");
            return;
        }
        shop.Give(item, false);
    }
}

/// <summary>A change of the player's relation with one faction.</summary>
[TypeTagAllowed]
public class FactionRelationReward
{
    public Faction Faction;

    /// <summary>Added to the player's relation value with <see cref="Faction"/>.</summary>
    public float ChangeRelationValue;
}
