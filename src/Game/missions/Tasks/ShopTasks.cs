using Game.Items;
using Game.Serialization;
using Tessaro.Shop;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Buy a shop item: the money for it may be given first; an item owned once already finishes the task at once (and
/// gives nothing). The shop's buy-button highlights come with the shop's highlight manager; without one there are
/// none.
/// </summary>
[TypeTagAllowed]
public class BuyGameItemTask : BaseTask
{
    public int ItemID = UniversalReward.NoItem;

    /// <summary>Given to the player when the task starts (gems with <see cref="InGems"/>).</summary>
    public int AddMoneyBeforeStartTask;

    public bool InGems;

    private GameItem? targetItem;

    public override void TaskStart()
    {
        base.TaskStart();
        targetItem = UniversalReward.Item(ItemID);
        if (targetItem != null && ShopManager.BoughtAlredy(targetItem) && targetItem.ShopVariables.MaxAmount == 1)
        {
            Succeed();
            return;
        }
        if (AddMoneyBeforeStartTask > 0) UniversalReward.PayMoney(AddMoneyBeforeStartTask, InGems);
    }

    public override void BuyItemEvent(GameItem item)
    {
        if (item != null && item.ID == ItemID) Succeed();
    }

    public override void Finished()
    {
        targetItem = null;
        base.Finished();
    }
}
