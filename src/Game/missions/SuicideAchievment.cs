using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>Die in every listed way once; its kinds are also the cause sent with the hero's death event.</summary>
public partial class SuicideAchievment : Achievement
{
    public const string ListSuffix = "deathYouNeed";

    public enum DethType
    {
        None = 0,
        Drowing = 1,
        Falling = 2,
        Explosion = 3,
        CarAccident = 4,
        Shooting = 5,
    }

    public List<DethType> deathYouNeed = new();

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct { achiveTarget = deathYouNeed.Count };

    public override void PlayerDeadEvent(DethType type)
    {
        if (!deathYouNeed.Remove(type)) return;
        achiveParams.achiveCounter++;
        if (deathYouNeed.Count == 0) AchievComplite();
    }

    public override void SaveAchiev()
    {
        base.SaveAchiev();
        BaseProfile.StoreArray(deathYouNeed.ToArray(), achievementName + ListSuffix);
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        // Stored empty reads as none: the authored list stays.
        if (BaseProfile.ResolveArray<DethType>(achievementName + ListSuffix) is { Length: > 0 } left) deathYouNeed = new List<DethType>(left);
    }
}
