using Game.Items;
using Game.Serialization;
using Tessaro.Shop;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Buy a shop item: the money for it may be given first; an item owned once already finishes the task at once (and
/// gives nothing). While it runs, the shop's highlight manager (when the scene has one) points the player to the
/// SHOP button, the item and BUY; after the purchase, to the way back.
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
        if (UIHighlightsManager.Instance is { } highlights)
        {
            highlights.SetTargetItem(targetItem);
            highlights.ActivateShopButtonsHighlights(true);
        }
    }

    public override void BuyItemEvent(GameItem item)
    {
        if (item == null || item.ID != ItemID) return;
        HighlightsOff();
        Succeed();
    }

    public override void Finished()
    {
        HighlightsOff();
        targetItem = null;
        base.Finished();
    }

    private static void HighlightsOff()
    {
        if (UIHighlightsManager.Instance is not { } highlights) return;
        highlights.ActivateShopButtonsHighlights(false);
        highlights.SetTargetItem(null);
        highlights.ActivateExitShopButtonsHighlights(true);
    }
}
