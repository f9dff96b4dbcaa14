using Engine;

/// <summary>
/// The reward dispatcher and the game's analytics hooks. The dispatcher pays nothing yet (the features it
/// pays for come with later subsystems); the analytics hooks build their parameter record and send
/// nothing, as they are meant to.
/// </summary>
public partial class Data_Quillan : Component
{
    /// <summary>Pays and clears every pending reward; safe to call with nothing pending.</summary>
    public static void RewardedAdWatched()
    {
    }

    public static void SendScreenName(string screenName)
    {
    }

    public static void SendMissionComplete(int Level) => _ = new Dictionary<string, object> { ["Mission "] = Level };

    public static void SendGameOver(int Level) => _ = new Dictionary<string, object> { ["GameOver "] = Level };
}
