using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace Bench;

/// <summary>
/// Finding things in the play scene with the city loaded (some 5,000 objects): a tag lookup reads the tag index,
/// a singleton lookup a static, and none of them allocates; the searches by type and by name walk the scenes
/// (no allocation either), which is why managers are reached through singletons instead.
/// </summary>
[MemoryDiagnoser]
public class SceneQueryBenchmarks
{
    private HeadlessHost host = null!;
    private readonly List<SceneObject> tagged = new(8);

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start(before: GameScenes.Register);
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        host.RunUntil(() => SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Game)) != null, 2000);
        host.RunFrames(10);
        int objects = 0;
        SceneQuery.ForEachObject(true, _ => objects++);
        if (SceneQuery.FindWithTag("MainCamera") == null || objects < 1000)
            throw new InvalidOperationException($"the play scene did not load ({objects} objects)");
        Console.WriteLine($"// play scene: {objects} objects");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public SceneObject? TagLookup() => SceneQuery.FindWithTag("MainCamera");

    [Benchmark]
    public SceneObject? TagLookupNoneTagged() => SceneQuery.FindWithTag("Player");

    [Benchmark]
    public int TagList() => SceneQuery.FindAllWithTag("MainCamera", tagged);

    [Benchmark]
    public SectorManager SingletonRequired() => SectorManager.Instance;

    [Benchmark]
    public QualityManager? SingletonCurrent() => Singleton<QualityManager>.Current;

    /// <summary>A manager the scene lacks: after the first search, no walk until a component is added.</summary>
    [Benchmark]
    public Tessaro.UI.UIMenu? SingletonMissing() => Tessaro.UI.UIMenu.instance;

    [Benchmark]
    public SectorManager? TypeSearchWalk() => SceneQuery.FindObjectOfType<SectorManager>();

    [Benchmark]
    public SceneObject? NameSearchWalk() => SceneQuery.Find("PlayerSpawn");
}
