/*
 * Places collectibles in a row, takes some by index and checks the manager's flags and counts, the
 * log, the money and the matching achievement. Start builds player info, pool, collectibles and
 * quest engine and runs a frame; Restart saves, throws the fixture away and starts again on the
 * same preference file with any number of collectibles. Made finds the object lying at an index
 * and Take picks it up, and the tests act mostly through these two. The manager and engine fields
 * are replaced by each Start, so objects held from before a restart are stale.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Rewards;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Game.PickUps;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The collectible sets as their builder places them (no sector stash: the respawners switch on at once), with the
/// quest engine and its achievements: the first start, takes with their progress lines, progress over a restart and
/// over a changed number of collectibles, a set's completion and its achievement.
/// </summary>
public sealed class CollectibleTests : IDisposable
{
    private HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "collectibles-" + Guid.NewGuid().ToString("N") + ".db");
    private CollectionPickUpsManager manager = null!;
    private GameEventManager engine = null!;

    public CollectibleTests()
    {
        Preferences.Open(prefs);
        Start(30);
    }

    public void Dispose()
    {
        fx.Dispose();
        Preferences.UseMemory();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefs) + "*")) File.Delete(f);
    }

    /// <summary>
    /// Place i is at x = 3i whatever the count, so a longer or shorter list shares its first places
    /// with the old one. The test with a changed number of collectibles depends on this.
    /// </summary>
    private static List<Vector3> Places(int n)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < n; i++) list.Add(new Vector3(i * 3f, 0f, 0f));
        return list;
    }

    private void Start(int count)
    {
        GameLayers.Register();
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        // The pool and the player info are there before the collectibles are built, because the
        // respawners make their objects at once and a take pays into the player info.
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        manager = CollectiblesContent.BuildAt(Places(count));
        var o = new SceneObject("GameEventManager");
        engine = o.AddComponent<GameEventManager>();
        AchievementContent.Place(o.Transform);
        fx.Step();
    }

    /// <summary>The save points, then a new run on the same preference file with <paramref name="count"/> collectibles.</summary>
    private void Restart(int count)
    {
        engine.SaveAchievements();
        fx.Dispose();
        fx = new HeadlessFixture(frameTime: 0.05f);
        Preferences.Open(prefs);
        Start(count);
    }

    /// <summary>
    /// Gives null both when the respawner has made nothing and when its object is switched off, so
    /// a taken collectible reads the same as one never made.
    /// </summary>
    private CollectionPickup? Made(int index) =>
        manager.respawnerPickUpDict.TryGetValue(manager.collectionRespauners[index], out var o) && o.ActiveSelf ? o.GetComponent<CollectionPickup>() : null;

    /// <summary>
    /// Fails at once if nothing lies at the index, so a test cannot take the same collectible twice
    /// unnoticed. The frame afterwards lets the effects of the take run.
    /// </summary>
    private void Take(int index)
    {
        var pick = Made(index);
        Assert.NotNull(pick);
        pick!.TakePickUp();
        fx.Step();
    }

    private int MadeCount()
    {
        int n = 0;
        for (int i = 0; i < manager.collectionRespauners.Length; i++)
            if (Made(i) != null) n++;
        return n;
    }

    [Fact]
    public void The_first_start_stores_an_untaken_flag_per_collectible_and_makes_every_one()
    {
        Assert.Equal(30, manager.collectionRespauners.Length);
        // The array is read from the preferences and not from the manager: the first start has
        // already written 30 false flags. The 30 are shared out evenly, 10 to a set.
        Assert.Equal(new bool[30], BaseProfile.ResolveArray<bool>(CollectionPickUpsManager.CollectionsKey));
        Assert.Equal(30, MadeCount());
        foreach (var set in Enum.GetValues<CollectionPickUpsManager.CollectionTypes>())
        {
            Assert.Equal(10, manager.totalAmmount[set]);
            Assert.Equal(0, manager.countAmmount[set]);
        }
    }

    [Fact]
    public void Three_takes_write_their_progress_lines_pay_and_are_kept_over_a_restart()
    {
        // Indexes 0, 3, 6 are the first three of the first set.
        foreach (int i in new[] { 0, 3, 6 }) Take(i);
        Assert.Equal(3, manager.countAmmount[CollectionPickUpsManager.CollectionTypes.Vorlisk]);
        Assert.True(fx.Logs.Contains("Collectibles: 3 / 10 of Vorlisk"));
        Assert.Equal(3 * CollectionPickup.Money, PlayerInfoManager.Money);

        // The three takes must come back in three places: the set's count, the objects made (30 -
        // 3 = 27, index 3 missing) and the achievement's counter.
        Restart(30);
        Assert.Equal(3, manager.countAmmount[CollectionPickUpsManager.CollectionTypes.Vorlisk]);
        Assert.Equal(27, MadeCount());
        Assert.Null(Made(3));
        Assert.Equal(3, engine.allAchievements.OfType<GetBrevantCollectionAchievement>().Single().achiveParams.achiveCounter);
    }

    [Fact]
    public void A_changed_number_of_collectibles_keeps_the_taken_ones_that_are_still_there()
    {
        // Taken places are matched by position. Going to 33 keeps all three; going down to 20
        // drops index 29 with its place and leaves 0 and 4.
        foreach (int i in new[] { 0, 4, 29 }) Take(i);
        Restart(33);
        Assert.Equal(33, manager.collectionRespauners.Length);
        Assert.True(manager.collectinBools[0] && manager.collectinBools[4] && manager.collectinBools[29]);
        Assert.Equal(3, manager.collectinBools.Count(b => b));
        Assert.True(fx.Logs.Contains("30 collectibles were saved, the city has 33; 3 taken ones kept"));
        Restart(20);
        Assert.Equal(new[] { 0, 4 }, Enumerable.Range(0, 20).Where(i => manager.collectinBools[i]));
    }

    [Fact]
    public void An_old_save_of_another_length_without_places_starts_afresh()
    {
        // Three flags for 30 collectibles, with the places removed, cannot be matched to anything.
        // The manager then has to start with all untaken and not apply the flags to the first
        // three.
        BaseProfile.StoreArray(new[] { true, true, true }, CollectionPickUpsManager.CollectionsKey);
        BaseProfile.ClearArray<string>(CollectionPickUpsManager.PlacesKey);
        Restart(30);
        Assert.DoesNotContain(true, manager.collectinBools);
        Assert.Equal(30, MadeCount());
    }

    [Fact]
    public void The_last_of_a_set_completes_it_once_and_its_achievement()
    {
        int events = 0;
        var brevant = engine.allAchievements.OfType<GetBrevantCollectionAchievement>().Single();
        Assert.Equal(CollectionPickUpsManager.CollectionTypes.Vorlisk, brevant.collectionType);
        Assert.Equal(10, brevant.achiveParams.achiveTarget);
        // The sets alternate by index, so the multiples of 3 from 0 to 24 are nine of the first
        // set. Index 1 belongs to another set and must not complete this one, though it is the
        // tenth take.
        for (int k = 0; k < 9; k++) Take(k * 3);
        Take(1);
        Assert.False(brevant.achiveParams.isDone);
        var spy = new SceneObject("Spy").AddComponent<SetSpy>();
        // A wrong name adds 100, so the total is 1 only if the right set was announced exactly
        // once.
        spy.Heard = name => events += name == "Vorlisk" ? 1 : 100;
        // The engine passes events to its active list, so adding the spy there is enough for it to
        // hear them. It joins just before index 27, the tenth of the set.
        engine.activeAchievements.Add(spy);
        Take(27);
        Assert.Equal(1, events);
        Assert.Equal(10, manager.countAmmount[CollectionPickUpsManager.CollectionTypes.Vorlisk]);
        Assert.True(brevant.achiveParams.isDone);
        Assert.Equal(1, manager.countAmmount[CollectionPickUpsManager.CollectionTypes.Sarnik]);
    }

    [Fact]
    public void A_display_name_replaces_the_sets_name_and_strangers_are_ignored()
    {
        // The name is set on the object already made and on the prefab it comes from, so the log
        // line reads the same whichever of them is asked.
        Made(1)!.m_ShowedName = "Green idol";
        manager.collectionRespauners[1].ObjectPrefab!.GetComponent<CollectionPickup>()!.m_ShowedName = "Green idol";
        Take(1);
        Assert.True(fx.Logs.Contains("Collectibles: 1 / 10 of Green idol"));
        // An object that no respawner made must leave the flags alone, so the one real take is
        // still the only true flag.
        manager.ElementWasTaken(new SceneObject("Stranger"));
        Assert.Equal(1, manager.collectinBools.Count(b => b));
    }

    /// <summary>
    /// Passes on the names of completed sets; with Heard left null it ignores them.
    /// </summary>
    private sealed class SetSpy : Achievement
    {
        public Action<string>? Heard;
        public override void PickUpCollectionEvent(string collectionName) => Heard?.Invoke(collectionName);
    }

    [Fact]
    public void Thirty_collectibles_leave_the_citys_other_kept_pick_ups_where_they_lie()
    {
        // The drops' count keeps the newest twenty placed: the collectibles are not placed as drops.
        fx.Dispose();
        // This test needs a kept pick-up lying in the city before any collectible exists, so it
        // drops the constructor's scene and calls Start only later.
        fx = new HeadlessFixture(frameTime: 0.05f);
        Preferences.Open(prefs);
        new SceneObject("PickUpManager").AddComponent<PickUpManager>();
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var money = new SceneObject("Money");
        // The model is switched off before it gets its component, so that it does not act as a
        // pick-up itself. The respawner's object is off for a like reason: prefab and type have to
        // be set before it wakes.
        money.SetActive(false);
        money.AddComponent<MoneyPickup>();
        var kept = new SceneObject("Kept money");
        kept.SetActive(false);
        var respawner = kept.AddComponent<ObjectRespawner>();
        respawner.ObjectPrefab = money;
        respawner.ObjectType = RespawnedObjectType.Pickup;
        kept.SetActive(true);
        fx.Step();
        var lying = respawner.ControlledObject;
        Assert.NotNull(lying);
        Start(30);
        Assert.Equal(30, MadeCount());
        // Thirty new objects are more than the twenty that drops may keep, so counting them as
        // drops would have pushed the money out. The same object, still active, shows that they
        // were not counted.
        Assert.Same(lying, respawner.ControlledObject);
        Assert.True(lying!.ActiveSelf);
        Assert.False(PickUpManager.Instance!.PickupWasTaked(lying.GetComponent<PickUp>()!));
    }
}
