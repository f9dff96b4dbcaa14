namespace Tessaro.Character;

// No getting into a vehicle in the middle of a super kick.
public partial class PlayerInteractionsManager
{
    private static void SuperKickRunningPart(ref bool kicking) => kicking = SuperKick.isInKickState;
}
