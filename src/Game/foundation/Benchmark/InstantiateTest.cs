using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// Creates <see cref="InstantiateObjectsCount"/> copies of its templates over <see cref="PerformanceTest.DetectingTime"/>
/// (several per physics step when the interval is shorter than a step), keeping at most <see cref="MaxObjectOnScene"/>.
/// Its score is the scene's starting <see cref="PerformanceTest.Result"/> less 10 for every failed creation.
/// </summary>
public class InstantiateTest : PerformanceTest
{
    public SceneObject[] InstantiateObjects = Array.Empty<SceneObject>();
    public Transform[] InstantiatePoints = Array.Empty<Transform>();
    public float MaxObjectOnScene;
    public float InstantiateObjectsCount;
    public float timer;
    public List<SceneObject> ObjectsInScene = new();

    /// <summary>Objects created per physics step once the first interval has passed.</summary>
    public float Counter;

    public int count;

    private bool started;
    private int attempts;

    public override void Init()
    {
        IsEnd = false;
        started = true;
        attempts = 0;
        count = 0;
        Counter = 1f;
        timer = InstantiateObjectsCount > 0f ? DetectingTime / InstantiateObjectsCount : 0f;
        float step = Time.FixedDeltaTime;
        if (timer < step && timer > 0f) Counter = step / timer;
    }

    protected override void OnPhysicsStep()
    {
        if (IsEnd || !started) return;
        int batch = (int)Counter;
        if (timer <= 0f && batch > 0)
        {
            for (int i = 0; i < batch; i++)
            {
                attempts++;
                try
                {
                    CreateOne();
                }
                catch (Exception e)
                {
                    Result -= 10f;
                    if (GameManager.ShowDebugs) Log.Info($"{Name}: creation failed: {e.Message}");
                }
            }
        }
        timer -= Time.FixedDeltaTime;
        // Failed creations count as tries too, or a test whose creations all fail would never end.
        if (count >= InstantiateObjectsCount || attempts >= InstantiateObjectsCount) EndTesting();
    }

    private void CreateOne()
    {
        var template = InstantiateObjects[GameRandom.Range(0, InstantiateObjects.Length)];
        var point = InstantiatePoints[GameRandom.Range(0, InstantiatePoints.Length)];
        var copy = SceneObject.Instantiate(template, point.Position, point.Rotation);
        copy.Name = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        count++;
        ObjectsInScene.Add(copy);
        if (ObjectsInScene.Count > MaxObjectOnScene)
        {
            SceneObject.Destroy(ObjectsInScene[0]);
            ObjectsInScene.RemoveAt(0);
        }
    }

    public override void EndTesting()
    {
        IsEnd = true;
        CallEndTestingEvent(Result, this);
        Log.Info(Name + " " + Result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
