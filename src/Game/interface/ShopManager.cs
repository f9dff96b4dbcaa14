using Engine;
using Game.GlobalComponent;

namespace Tessaro.Shop;

/// <summary>
/// The game scene's shop. Only the reset of the saved bought items is here so far; buying, giving and
/// equipping come with the interface subsystem.
/// </summary>
public partial class ShopManager : Component
{
    public const string BIKeysArrayName = "BoughtItemsKeys";
    public const string BIValuesArrayName = "BoughtItemsValues";
    public const string GemsPrefix = "Gems";

    /// <summary>
    /// Deletes the saved key array of the coin purchases and, unless <paramref name="coinsOnly"/>, that of the
    /// gem purchases; the store in memory is left as it is.
    /// </summary>
    public static void ClearBI(bool coinsOnly)
    {
        BaseProfile.ClearArray<int>(BIKeysArrayName);
        if (!coinsOnly) BaseProfile.ClearArray<int>(GemsPrefix + BIKeysArrayName);
    }
}
