using Engine;
using Tessaro.Weapons;

/// <summary>The shared ammunition reserves of the player's guns. Only the entry the hero's body calls is here so far.</summary>
public partial class AmmoManager : Component
{
    /// <summary>The scene's manager, registered when it wakes; null when the scene has none.</summary>
    public static AmmoManager? Instance => Singleton<AmmoManager>.Current;

    protected override void OnCreate() => Singleton<AmmoManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<AmmoManager>.Leave(this);

    /// <summary>Adds one shop stack of that type to the reserve (the reserves come with the guns).</summary>
    public void AddAmmo(AmmoTypes neededType)
    {
    }
}
