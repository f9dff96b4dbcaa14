using Engine;

/// <summary>
/// The environment scene's start-up: switches the environment on, adds the play scene (the tutorial when the
/// tutorial flag is set) on top of this scene, and puts up the day or night sky of the chosen mode. The sky
/// then turns slowly with game time.
/// </summary>
public class EnableEnvironment : Component
{
    public const string NightMode = "night";
    public const string DayMode = "day";

    private static readonly int RotationId = Shader.PropertyToID("_Rotation");

    public SceneObject? environment;
    public Material? daySky;
    public Material? NightSky;

    /// <summary>Degrees per second the sky turns.</summary>
    public float rotateSpeed;

    protected override void OnEnable()
    {
        environment?.SetActive(true);
        LoadGame();
    }

    /// <summary>Adds the play scene and sets the sky of the current mode (any other mode keeps the authored sky).</summary>
    public void LoadGame()
    {
        var play = GlobalContants.loadTutorial ? Constants.Scenes.T00Tutorial : Constants.Scenes.T00Game;
        SceneManager.LoadSceneAsync(play.ToString(), LoadSceneMode.Additive);
        if (GlobalContants.mode == NightMode) RenderSettings.Skybox = NightSky;
        else if (GlobalContants.mode == DayMode) RenderSettings.Skybox = daySky;
    }

    protected override void OnFrame() => RenderSettings.Skybox?.SetFloat(RotationId, Time.GameTime * rotateSpeed);
}
