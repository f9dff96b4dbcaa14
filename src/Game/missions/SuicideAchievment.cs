namespace Game.GlobalComponent.Qwest;

/// <summary>The achievement of the hero's deaths; its kinds are also the cause sent with the hero's death event.</summary>
public partial class SuicideAchievment
{
    public enum DethType
    {
        None = 0,
        Drowing = 1,
        Falling = 2,
        Explosion = 3,
        CarAccident = 4,
        Shooting = 5,
    }
}
