using System.Globalization;
using System.Numerics;
using Engine;
using Game.CameraRig;
using Game.City;
using Game.Content;
using Game.Content.CameraRig;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Tessaro.Character.CollisionSystem;
using Tessaro.Character.Config;

namespace WindowProbe.Scenes;

/// <summary>
/// The play camera in the city where its collision, fading, underwater view and tuning window show: the stand-in
/// is put with its back to a building's wall (the camera is pulled in), beside a building's corner with the
/// camera beyond it (the corner fades; "camera-fade-off" is the same without fading), under the canal's surface
/// (the underwater view), or stands while F2 opens the tuning window. The driver logs what the camera does every
/// 10 frames.
/// </summary>
internal static class CameraViewScenes
{
    [ProbeScene("camera-wall")]
    private static void Wall(Scene scene) => Build(scene, CameraViewProbe.Script.Wall);

    [ProbeScene("camera-fade")]
    private static void Fade(Scene scene) => Build(scene, CameraViewProbe.Script.Fade);

    [ProbeScene("camera-fade-off")]
    private static void FadeOff(Scene scene) => Build(scene, CameraViewProbe.Script.FadeOff);

    [ProbeScene("camera-underwater")]
    private static void Underwater(Scene scene) => Build(scene, CameraViewProbe.Script.Underwater);

    [ProbeScene("camera-window")]
    private static void Window(Scene scene) => Build(scene, CameraViewProbe.Script.Window);

    private static void Build(Scene scene, CameraViewProbe.Script script)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        QualityManager.QualityLevel = QualityManager.HighQualityLevelIndex;
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("CameraViewProbe").AddComponent<CameraViewProbe>().Run = script;
    }
}

/// <summary>Puts the stand-in where the script wants it once the rig is up, then logs the camera every 10 frames.</summary>
internal sealed class CameraViewProbe : Component
{
    public enum Script { Wall, Fade, FadeOff, Underwater, Window }

    public Script Run;

    /// <summary>Frames after the rig's first frame before the stand-in is put in place.</summary>
    public const int PlaceAt = 20;

    /// <summary>The camera's wanted distance from its look point (the packaged on-foot tuning).</summary>
    public const float Wanted = 3.8f;

    private int frames = -1;
    private SceneObject? building;
    private float surface = UnderwaterEffect.NoSurface;

    private static readonly int Solids = Physics.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Trigger);

    protected override void OnPhysicsStep()
    {
        // Stands in for the hero's surface sensor while the stand-in is in the canal.
        if (Run == Script.Underwater && surface > UnderwaterEffect.NoSurface) UnderwaterEffect.Instance?.SetDepth(surface);
    }

    protected override void OnFrame()
    {
        var manager = CameraManager.Instance;
        // The hero (or the stand-in without one): whatever the camera follows.
        var standIn = manager?.CameraTarget?.SceneObject;
        if (manager?.RenderCamera == null || standIn == null || CityWorld.Current == null) return;
        frames++;
        if (frames == PlaceAt)
        {
            // The views are checked on the plain placeholder figure, whose colours the checks know: the hero
            // steps aside for it.
            if (standIn.GetComponent<StandInTarget>() == null)
            {
                var at = standIn.Transform.Position;
                float yaw = standIn.Transform.EulerAngles.Y;
                standIn.SetActive(false);
                standIn = PlayCameraContent.BuildStandIn(at, yaw).SceneObject;
            }
            Place(manager, standIn);
        }
        if (Run == Script.Window && frames == PlaceAt + 60) SimulatedInput.TapKey(Key.F2);
        int t = frames - PlaceAt;
        if (t >= 0 && t % 10 == 0) Report(manager, t);
    }

    private void Place(CameraManager manager, SceneObject standIn)
    {
        var plan = CityWorld.Current!.Plan;
        var spawn = standIn.Transform.Position;
        Vector3 at = spawn, forward = standIn.Transform.Forward;
        switch (Run)
        {
            case Script.Wall:
                (at, forward, building) = FindWall(plan, spawn);
                break;
            case Script.Fade:
            case Script.FadeOff:
                (at, forward, building) = FindCorner(plan, spawn);
                if (Run == Script.FadeOff) TransparencyManager.Instance!.SceneObject.SetActive(false);
                break;
            case Script.Underwater:
                surface = CityPlan.WaterLevel;
                at = new Vector3(40f, CityPlan.WaterLevel - 3f, CityPlan.Canal.MinZ + 7f);
                forward = Vectors.Back;
                // Held where it is put, under the surface.
                if (standIn.GetComponent<StandInTarget>() is { } walker) walker.Enabled = false;
                if (standIn.GetComponent<RigidBody>() is { } held) held.IsKinematic = true;
                break;
        }
        var body = standIn.GetComponent<RigidBody>()!;
        var rotation = Rotations.LookRotation(forward);
        body.Position = at;
        body.Rotation = rotation;
        standIn.Transform.SetPositionAndRotation(at, rotation);
        manager.SetCameraTarget(standIn.Transform);
        manager.GetCurrentCameraMode()?.Reset();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"camera view probe: {Run} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) facing {MathF.Atan2(forward.X, forward.Z) * GameMath.Rad2Deg:0} deg by {building?.Name ?? "nothing"}"));
    }

    private static float Ground(float x, float z) =>
        Physics.Raycast(new Vector3(x, 60f, z), Vectors.Down, out var hit, 120f, Solids, QueryTriggerInteraction.Ignore) ? hit.Point.Y : float.NaN;

    private static bool Free(Vector3 p, float radius) => !Physics.CheckSphere(p, radius, Solids, QueryTriggerInteraction.Ignore);

    private static SceneObject? BuildingObject(BuildingPlan b) => SceneQuery.Find($"Building {b.Id}");

    private static IEnumerable<BuildingPlan> Near(CityPlan plan, Vector3 spawn)
    {
        var list = new List<BuildingPlan>(plan.Buildings);
        list.Sort((a, b) => Vector2.Distance(a.Footprint.Center, new Vector2(spawn.X, spawn.Z)).CompareTo(Vector2.Distance(b.Footprint.Center, new Vector2(spawn.X, spawn.Z))));
        return list;
    }

    /// <summary>A spot 1.2 m out from the middle of a tall building's face, facing away from it and 40 degrees along it.</summary>
    private static (Vector3, Vector3, SceneObject?) FindWall(CityPlan plan, Vector3 spawn)
    {
        foreach (var b in Near(plan, spawn))
        {
            if (b.Height < 10f) continue;
            var f = b.Footprint;
            foreach (var (mid, normal) in new[]
            {
                (new Vector2(f.Center.X, f.MinZ), new Vector2(0f, -1f)), (new Vector2(f.Center.X, f.MaxZ), new Vector2(0f, 1f)),
                (new Vector2(f.MinX, f.Center.Y), new Vector2(-1f, 0f)), (new Vector2(f.MaxX, f.Center.Y), new Vector2(1f, 0f)),
            })
            {
                var p = mid + normal * 1.2f;
                float y = Ground(p.X, p.Y);
                if (float.IsNaN(y) || y < -0.5f || y > 1f) continue;
                var at = new Vector3(p.X, y, p.Y);
                if (!Free(at + Vectors.Up * 1f, 0.8f) || !Free(at + new Vector3(normal.X, 0f, normal.Y) * 3f + Vectors.Up * 1.5f, 1f)) continue;
                // Away from the wall, turned 40 degrees along it: the camera behind would stand inside.
                var away = new Vector3(normal.X, 0f, normal.Y);
                var forward = Vector3.Transform(away, Rotations.Euler(0f, 40f, 0f));
                return (at, forward, BuildingObject(b));
            }
        }
        throw new InvalidOperationException("no wall to stand at");
    }

    /// <summary>
    /// A spot beside a building's corner (0.8 m out from one face, 2.5 m along it) with the camera's place out from
    /// the other face: the line between them cuts the corner.
    /// </summary>
    private static (Vector3, Vector3, SceneObject?) FindCorner(CityPlan plan, Vector3 spawn)
    {
        foreach (var b in Near(plan, spawn))
        {
            if (b.Height < 6f) continue;
            var f = b.Footprint;
            var o = BuildingObject(b);
            foreach (var (corner, ix, iz) in new[]
            {
                (new Vector2(f.MinX, f.MinZ), new Vector2(1f, 0f), new Vector2(0f, 1f)), (new Vector2(f.MaxX, f.MinZ), new Vector2(-1f, 0f), new Vector2(0f, 1f)),
                (new Vector2(f.MinX, f.MaxZ), new Vector2(1f, 0f), new Vector2(0f, -1f)), (new Vector2(f.MaxX, f.MaxZ), new Vector2(-1f, 0f), new Vector2(0f, -1f)),
            })
            {
                var hero = corner - ix * 0.8f + iz * 2.5f;
                var cam = corner + ix * 1.5f - iz * 0.8f;
                float y = Ground(hero.X, hero.Y), yc = Ground(cam.X, cam.Y);
                if (float.IsNaN(y) || float.IsNaN(yc) || y < -0.5f || y > 1f || MathF.Abs(y - yc) > 0.5f) continue;
                var at = new Vector3(hero.X, y, hero.Y);
                var camAt = new Vector3(cam.X, y + 2.3f, cam.Y);
                if (!Free(at + Vectors.Up * 1f, 0.6f) || !Free(camAt, 0.5f)) continue;
                if (!Physics.Linecast(at + Vectors.Up * 1.6f, camAt, out var hit, Solids, QueryTriggerInteraction.Ignore) || hit.Collider!.SceneObject != o) continue;
                var forward = Vector3.Normalize(new Vector3(hero.X - cam.X, 0f, hero.Y - cam.Y));
                return (at, forward, o);
            }
        }
        throw new InvalidOperationException("no corner to stand by");
    }

    private void Report(CameraManager manager, int t)
    {
        var cam = manager.RenderCamera!.Transform;
        var mode = manager.GetCurrentCameraMode()!;
        float distance = Vector3.Distance(cam.Position, mode.CameraTargetPoint);
        bool inside = false;
        if (building != null)
            foreach (var c in building.GetComponents<BoxCollider>())
                if (ViewCollision.Contains(c, cam.Position)) inside = true;
        var faded = TransparencyManager.Instance!.Objects;
        string names = faded.Count == 0 ? "none" : string.Join(" and ", faded.Select(x => x.obj?.Name));
        float alpha = building != null ? TransparencyManager.GetAlpha(building) : 1f;
        var window = manager.SceneObject.Transform.Parent?.SceneObject.GetComponentInChildren<LiveConfigWindow>();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"camera view probe {Words[t / 10 % Words.Length]}: frame {t}, camera {distance:0.00} m from the look point, inside the building {inside}, building alpha {alpha:0.00}, faded {names}, underwater {UnderwaterEffect.Instance?.IsUnderwater ?? false}, window {window?.Shown?.GetType().Name ?? "closed"}"));
    }

    // A word per report: the log writes only a few lines of one shape a minute, and the tests read the last one.
    private static readonly string[] Words =
    {
        "alpha", "bravo", "charlie", "delta", "echo", "foxtrot", "golf", "hotel", "india", "juliett", "kilo", "lima",
        "mike", "november", "oscar", "papa", "quebec", "romeo", "sierra", "tango", "uniform", "victor", "whiskey",
    };
}
