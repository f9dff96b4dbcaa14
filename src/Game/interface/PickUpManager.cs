using System.Numerics;
using Engine;
using Tessaro.Weapons;

namespace Game.PickUps;

/// <summary>
/// Places pooled pick-ups where bodies die. Only the entries the bodies call are here so far; the pick-ups
/// themselves come with the interface subsystem.
/// </summary>
public partial class PickUpManager : Component
{
    public enum HealthPackType
    {
        Random = -1,
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    /// <summary>The scene's manager, registered when it wakes; null when the scene has none.</summary>
    public static PickUpManager? Instance => Singleton<PickUpManager>.Current;

    protected override void OnCreate() => Singleton<PickUpManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<PickUpManager>.Leave(this);

    public virtual void GenerateMoneyOnPoint(Vector3 position)
    {
    }

    public virtual void GenerateBulletsOnPoint(Vector3 position, AmmoTypes ammoType)
    {
    }

    public virtual void GenerateHealthPackOnPoint(Vector3 position, HealthPackType type)
    {
    }

    public virtual void GenerateEnergyOnPoint(Vector3 position)
    {
    }
}
