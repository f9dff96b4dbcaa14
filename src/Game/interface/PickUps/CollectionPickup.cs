using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.PickUps;

/// <summary>A collectible of a set: counted by the collectible sets when taken, and worth 2000 money.</summary>
public class CollectionPickup : PickUp
{
    public const int Money = 2000;

    public CollectionPickUpsManager.CollectionTypes CollectionType;
    public bool collectionPickupSound = true;

    /// <summary>The name the progress line uses; empty for the set's name.</summary>
    public string m_ShowedName = "";

    public override void TakePickUp()
    {
        CollectionPickUpsManager.Current?.ElementWasTaken(SceneObject);
        Message(MessageType.Money, PickUpManager.Number(Money));
        PlayerInfoManager.Instance?.ChangeInfoValue(PlayerInfoType.Money, Money, true);
        if (collectionPickupSound && PlayerManager.Instance?.Player is { } hero)
            PointSoundManager.Instance?.PlaySoundAtPoint(hero.Transform.Position, TypeOfSound.GetCollectionItem);
        base.TakePickUp();
    }
}
