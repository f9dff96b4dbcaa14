using Engine;

namespace Game.Content;

/// <summary>
/// Registers every scene of the game under its name and index. Each scene is built by code; until the
/// game's own content fills them they hold a placeholder that proves the loop runs.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = nameof(Constants.Scenes.T00Splash);

    public static void Register()
    {
        foreach (Constants.Scenes s in Enum.GetValues<Constants.Scenes>())
        {
            string name = s.ToString();
            SceneManager.Register(name, (int)s, scene => PlaceholderScene.Build(scene, name));
        }
    }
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

/// <summary>Counts frames and logs once a second that the scene is running.</summary>
public sealed class FrameCounter : Component
{
    private float sinceLog;

    public int Frames { get; private set; }

    protected override void OnFrame()
    {
        Frames++;
        sinceLog += Time.UnscaledDeltaTime;
        if (sinceLog >= 5f)
        {
            sinceLog = 0f;
            Log.Info($"{Name}: {Frames} frames");
        }
    }
}
