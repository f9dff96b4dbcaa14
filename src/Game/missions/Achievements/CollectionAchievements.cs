using Game.GlobalComponent;

/// <summary>
/// A whole collectible set: its counter follows the collectibles (their ready call sets the totals, each take of the
/// set adds one) and the set's completion event completes it.
/// </summary>
public abstract class CollectionAchievement : Achievement
{
    public CollectionPickUpsManager.CollectionTypes collectionType;

    private CollectionPickUpsManager? manager;
    private Action? ready;
    private CollectionPickUpsManager.OnElementTaken? taken;

    public override void Init()
    {
        base.Init();
        ready ??= OnReady;
        taken ??= OnTaken;
        manager = CollectionPickUpsManager.Current;
        if (manager == null) return;
        manager.OnManagerInitAction += ready;
        manager.OnElementTakenEvent += taken;
        // The collectibles may have started first: their counts are read now, which their ready call would give.
        if (manager.initialized) OnReady();
    }

    // The collectibles are the truth of the counts: a saved record only stands in while they are not there.
    public override void LoadAchiev()
    {
        base.LoadAchiev();
        if (manager is { initialized: true } && !achiveParams.isDone) OnReady();
    }

    protected override void OnDestroyed()
    {
        if (manager == null) return;
        manager.OnManagerInitAction -= ready;
        manager.OnElementTakenEvent -= taken;
    }

    private void OnReady()
    {
        if (manager == null) return;
        achiveParams.achiveTarget = manager.totalAmmount.GetValueOrDefault(collectionType);
        achiveParams.achiveCounter = manager.countAmmount.GetValueOrDefault(collectionType);
    }

    private void OnTaken(CollectionPickUpsManager.CollectionTypes type)
    {
        if (type == collectionType && !achiveParams.isDone) achiveParams.achiveCounter++;
    }

    public override void PickUpCollectionEvent(string collectionName)
    {
        if (collectionName == collectionType.ToString()) AchievComplite();
    }
}

public class GetFabergeCollectionAchievement : CollectionAchievement
{
    public GetFabergeCollectionAchievement() => collectionType = CollectionPickUpsManager.CollectionTypes.FabTerge;
}

public class GetBrevantCollectionAchievement : CollectionAchievement
{
    public GetBrevantCollectionAchievement() => collectionType = CollectionPickUpsManager.CollectionTypes.Vorlisk;
}

public class GetOskvarCollectionAchievement : CollectionAchievement
{
    public GetOskvarCollectionAchievement() => collectionType = CollectionPickUpsManager.CollectionTypes.Sarnik;
}
