using Engine;
using Game.GlobalComponent;

namespace Game.Factions;

/// <summary>
/// The player's relations with the factions. Only the saved-relations reset is here so far; the relation
/// model itself comes with the combat subsystem.
/// </summary>
public partial class FactionsManager : Component
{
    public const string PlayerRelationsFactionsArrayName = "PlayerRelationsFactions";
    public const string PlayerRelationsValuesArrayName = "PlayerRelationsValues";

    /// <summary>Clears both saved relation arrays (called by the progress resets of the save profile).</summary>
    public static void ClearPlayerRelations()
    {
        BaseProfile.ClearArray<int>(PlayerRelationsFactionsArrayName);
        BaseProfile.ClearArray<float>(PlayerRelationsValuesArrayName);
    }
}
