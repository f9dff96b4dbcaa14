using Engine.Testing;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content;

namespace Game.Tests.City;

/// <summary>
/// The environment scene and the play scene on top of it, loaded headless through the scene builders' seam
/// (two test scenes that call it). The city is prepared once for the test run unless a test asks for its own
/// preparation through the seam; each fixture builds it anew.
/// </summary>
internal sealed class CitySceneFixture : IDisposable
{
    public const string EnvironmentScene = "city-test-environment";
    public const string GameScene = "city-test-game";

    private static readonly Lazy<PreparedCity> Shared = new(() => PreparedCity.Create());

    public CitySceneFixture(bool prepareThroughSeam = false, bool withGame = true)
    {
        Fx = new HeadlessFixture(frameTime: 0.02f);
        GameLayers.Register();
        // The street's spawn mixes name the NPC kinds: registered as the game's set-up does.
        Game.Content.Bodies.BodyTemplates.Register();
        Game.Content.Weapons.WeaponTemplates.Register();
        Game.Content.Npcs.NpcContent.Register();
        Func<object?> prepare = prepareThroughSeam ? CityContent.PrepareEnvironment : () => Shared.Value;
        SceneManager.Register(new SceneDefinition(EnvironmentScene, -1, (s, p) => CityContent.BuildEnvironment(s, p), prepare));
        SceneManager.Register(GameScene, -1, CityContent.BuildGame);
        SceneManager.LoadScene(EnvironmentScene);
        Fx.Step();
        if (!withGame) return;
        SceneManager.LoadScene(GameScene, LoadSceneMode.Additive);
        Fx.Step();
    }

    public HeadlessFixture Fx { get; }

    public CityWorld World => CityWorld.Current ?? throw new InvalidOperationException("no city loaded");

    public CityPlan Plan => World.Plan;

    /// <summary>Every collider of the loaded scenes, switched on or not.</summary>
    public List<Collider> Colliders()
    {
        var list = new List<Collider>();
        var scratch = new List<Collider>();
        SceneQuery.ForEachObject(true, o =>
        {
            o.GetComponents(scratch);
            list.AddRange(scratch);
        });
        return list;
    }

    public void Dispose() => Fx.Dispose();
}
