using System.Globalization;
using Engine;
using Game.Factions;
using Game.Items;
using Game.Serialization;
using Tessaro.Shop;
using Tessaro.Weapons;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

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
        bool transformer = IsTransformer;
        if (MoneyReward > 0) PayMoney(MoneyReward, RewardInGems);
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

    /// <summary>
    /// Pays money (with the VIP bonus) or gems (without), logged with the amount as the VIP bonus shows it: as gems, as
    /// money, or as experience for the car-robot, who earns experience where the hero earns money.
    /// </summary>
    public static void PayMoney(int amount, bool inGems)
    {
        var kind = inGems ? MessageType.Gems : IsTransformer ? MessageType.Experience : MessageType.Money;
        InGameLogManager.Current?.RegisterNewMessage(kind, AmountText(amount, PlayerInfoType.Money));
        var info = PlayerInfoManager.Instance;
        if (info == null) return;
        if (inGems) PlayerInfoManager.Gems += amount;
        else info.ChangeInfoValue(PlayerInfoType.Money, amount, true);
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

    /// <summary>The item of this id in the scene's item registry, or null.</summary>
    public static GameItem? Item(int id) => ItemsManager.Instance?.GetItem(id);

    public static bool ItemExists(int id) => Item(id) != null;

    /// <summary>
    /// Names the item in the log and gives it as a gift (no purchase flow); a weapon the player owns already gives
    /// a stack of its ammunition instead. Nothing for an id with no item.
    /// </summary>
    private static void GiveItem(int id)
    {
        var item = Item(id);
        if (item == null) return;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.Item, item.ShopVariables.Name);
        if (item is GameItemWeapon weapon && ShopManager.BoughtAlredy(item))
        {
            if (weapon.Weapon != null) AmmoManager.Instance?.AddAmmo(weapon.Weapon.AmmoType);
        }
        else ShopManager.Instance?.Give(item, false);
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
