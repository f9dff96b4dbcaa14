using Engine;

namespace Game.GlobalComponent.Training;

/// <summary>
/// The training hints of the game scene. Only the reset of the saved completed hints is here so far.
/// </summary>
public partial class TrainingManager : Component
{
    public const string CompletedTrainingsArrayName = "CompletedTrainingsArray";

    /// <summary>Deletes the saved array of completed hints (progress resets and the training toggle).</summary>
    public static void ClearCompletedTrainingsInfo() => BaseProfile.ClearArray<string>(CompletedTrainingsArrayName);
}
