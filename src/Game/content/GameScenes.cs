using Engine;
using Game.Content.Scenes;
using Game.Foundation;

namespace Game.Content;

/// <summary>
/// Registers every scene of the game under its name and index. The program opens with the first scene, which
/// goes on to the menu; a first run visits the device check from there.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = nameof(Constants.Scenes.T00Splash);

    public static void Register()
    {
        Add(Constants.Scenes.T00Splash, Scenes.FirstScene.Build);
        Add(Constants.Scenes.T00Menu, MenuScene.Build);
        Add(Constants.Scenes.T00Benchmark, BenchmarkScene.Build);
        SceneManager.Register(new SceneDefinition(nameof(Constants.Scenes.T00Environment), (int)Constants.Scenes.T00Environment,
            static (scene, prepared) =>
            {
                SceneManagers.EnsureRunServices();
                EnvironmentScene.Build(scene, prepared);
            }, EnvironmentScene.Prepare));
        Add(Constants.Scenes.T00Game, scene => PlayScene.Build(scene, tutorial: false));
        Add(Constants.Scenes.T00Tutorial, scene => PlayScene.Build(scene, tutorial: true));
        Add(Constants.Scenes.T00ShopRoom, Shop.ShowroomScene.Build);
    }

    // Every scene starts from the run's plain services (sound settings, entity registry), made by whichever opens first.
    private static void Add(Constants.Scenes scene, Action<Scene> build) => SceneManager.Register(scene.ToString(), (int)scene, s =>
    {
        SceneManagers.EnsureRunServices();
        build(s);
    });
}

/// <summary>A scene with one object that counts its frames, so a run can show the loop is alive.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title)
    {
        var root = new SceneObject(title);
        root.AddComponent<FrameCounter>();
    }
}
