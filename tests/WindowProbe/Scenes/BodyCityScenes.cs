using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Bodies;
using Game.Content.City;
using Game.Content.Rig;

namespace WindowProbe.Scenes;

/// <summary>Where the body probe scenes stand in the city, shared with the tests that check their pixels.</summary>
public static class BodyCityProbe
{
    /// <summary>The middle of the line-up: on the avenue by the street corner of the city views.</summary>
    public static readonly Vector3 LineupCenter = new(99f, 0f, -8.5f);

    /// <summary>The line runs along this direction; the people face the camera, which stands in front of the middle.</summary>
    public static readonly Vector3 LineupAlong = Vector3.Normalize(new Vector3(0.59f, 0f, -0.8f));

    public static Vector3 Facing => Vector3.Cross(LineupAlong, Vector3.UnitY);

    public const float CameraDistance = 5.6f, CameraHeight = 1.55f, FieldOfView = 60f;

    /// <summary>The i-th of nine people in line (ground height filled in by the scene).</summary>
    public static Vector3 Spot(int i) => LineupCenter + LineupAlong * ((i - 4) * BodyProbe.Spacing);

    public static Vector3 CameraPosition => LineupCenter + Facing * CameraDistance + new Vector3(0f, CameraHeight, 0f);

    public static Vector3 CameraTarget => LineupCenter + new Vector3(0f, 0.95f, 0f);
}

internal static class BodyCityScenes
{
    /// <summary>
    /// The street corner of "city-street-fps", measured the same way, with thirty people of the nine looks standing
    /// about in view (6 to 40 m ahead), idling, walking and running in place: the two side by side give what the
    /// people cost.
    /// </summary>
    [ProbeScene("bodies-street-fps")]
    private static void StreetFrameRate(Scene scene)
    {
        CityScenes.Measured(scene, CityProbe.CornerEye, CityProbe.CornerTarget, 900f);
        var ahead = Vector3.Normalize(new Vector3(CityProbe.CornerTarget.X - CityProbe.CornerEye.X, 0f, CityProbe.CornerTarget.Z - CityProbe.CornerEye.Z));
        Crowd(new Vector3(CityProbe.CornerEye.X, 0f, CityProbe.CornerEye.Z) + ahead * 6f, ahead, 30);
    }

    /// <summary>People in rows of six ahead of a point, in the nine looks, idling, walking and running in place.</summary>
    internal static void Crowd(Vector3 from, Vector3 ahead, int count)
    {
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var controller = HumanoidControllers.CreateLocomotion();
        var looks = new List<string>(BodyLooks.Names);
        float[] gaits = { 0f, 0.35f, 0.8f, 0.35f, 0f };
        for (int i = 0; i < count; i++)
        {
            var body = Bodies.Create(looks[i % looks.Count], null, new BodyOptions { Controller = controller, MiddleDistance = ProbeEnv.Float("BODY_MIDDLE", 3f), FarDistance = ProbeEnv.Float("BODY_FAR", 7f), DistantDistance = ProbeEnv.Float("BODY_DISTANT", 12f) })!;
            int row = i / 6, col = i % 6;
            body.Transform.Position = from + ahead * (row * 6f + (col & 1) * 2f) + side * ((col - 2.5f) * 1.6f);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f);
            body.Animator!.ApplyRootMotion = false;
            body.Animator.SetFloat("Forward", gaits[i % gaits.Length]);
        }
    }

    /// <summary>The hero and the eight NPC looks side by side on a street corner of the city by day.</summary>
    [ProbeScene("bodies-city-day")]
    private static void Day(Scene scene) => Lineup(scene, night: false);

    /// <summary>The same line-up at night, under the street lamps and the moon.</summary>
    [ProbeScene("bodies-city-night")]
    private static void Night(Scene scene) => Lineup(scene, night: true);

    private static void Lineup(Scene scene, bool night)
    {
        var cam = CityScenes.Build(scene, BodyCityProbe.CameraPosition, BodyCityProbe.CameraTarget, night, far: 900f);
        cam.FieldOfView = BodyCityProbe.FieldOfView;
        cam.NearClipPlane = 0.1f;
        Physics.SyncTransforms();
        // Where each chest lands on screen, for the test.
        var report = ScreenPointReport.On(cam, "bodies probe");
        for (int i = 0; i < 9; i++) report.Points.Add(($"chest-{i}", BodyCityProbe.Spot(i) + new Vector3(0f, 1.22f, 0f)));
        var rigs = BodyScenes.Lineup(faceCamera: true);
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(BodyCityProbe.Facing.X, BodyCityProbe.Facing.Z));
        for (int i = 0; i < rigs.Length; i++)
        {
            var spot = BodyCityProbe.Spot(i);
            spot.Y = GroundAt(spot);
            rigs[i].Transform.SetPositionAndRotation(spot, face);
        }
    }

    /// <summary>The ground under a point: the highest surface below 1.5 m over it.</summary>
    internal static float GroundAt(Vector3 p)
    {
        var from = new Vector3(p.X, 1.5f, p.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
    }

    /// <summary>The nearest kerb from a point on the road: where the ground first rises to the sidewalk, stepping
    /// out four ways; returns that edge and the way from the sidewalk out over the road.</summary>
    internal static (Vector3 Edge, Vector3 Out) FindKerb(Vector3 near)
    {
        float best = float.MaxValue;
        var result = (near, BodyCityProbe.Facing);
        foreach (var dir in new[] { BodyCityProbe.Facing, -BodyCityProbe.Facing, BodyCityProbe.LineupAlong, -BodyCityProbe.LineupAlong })
        {
            for (float d = 0.05f; d < Math.Min(best, 15f); d += 0.05f)
            {
                var p = near + dir * d;
                if (GroundAt(p) < CityPlan.SidewalkHeight * 0.5f) continue;
                best = d;
                var edge = near + dir * (d - 0.025f);
                edge.Y = 0f;
                result = (edge, -dir);
                break;
            }
        }
        return result;
    }

    /// <summary>A pedestrian's ragdoll fallen on its back across the kerb of the avenue, lying still, seen from beside it.</summary>
    [ProbeScene("ragdoll-kerb")]
    private static void Kerb(Scene scene)
    {
        var cam = CityScenes.Build(scene, BodyCityProbe.CameraPosition, BodyCityProbe.CameraTarget, night: false, far: 900f);
        cam.FieldOfView = 45f;
        cam.NearClipPlane = 0.1f;
        var ragdoll = RagdollBuilder.Build(BodyLooks.Get(BodyLooks.PedestrianOffice)!);
        ragdoll.SceneObject.SetActive(false);
        var drop = new SceneObject("Kerb Drop").AddComponent<KerbDrop>();
        drop.Ragdoll = ragdoll;
        drop.Camera = cam.Transform;
    }
}

/// <summary>Once the city's solids are in the world: finds the kerb, drops the ragdoll across it and frames it.</summary>
internal sealed class KerbDrop : Component
{
    public Ragdoll? Ragdoll;
    public Transform? Camera;

    protected override void OnStart()
    {
        if (Ragdoll == null || Camera == null) return;
        Physics.SyncTransforms();
        var (edge, outward) = BodyCityScenes.FindKerb(BodyCityProbe.LineupCenter);
        // Head and chest over the sidewalk, legs over the road.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(outward.X, outward.Z));
        Ragdoll.Transform.SetPositionAndRotation(edge + outward * 0.75f + new Vector3(0f, CityPlan.SidewalkHeight + 0.45f, 0f), yaw * Rotations.Euler(-90f, 0f, 8f));
        Ragdoll.SceneObject.SetActive(true);
        Ragdoll.GoLimp();
        var side = Vector3.Cross(outward, Vector3.UnitY);
        Camera.Position = edge + side * 2.6f + outward * 0.9f + new Vector3(0f, 1.5f, 0f);
        Camera.LookAt(edge + outward * 0.15f + new Vector3(0f, 0.1f, 0f));
        Ragdoll.SceneObject.AddComponent<RagdollReport>();
    }
}

/// <summary>Prints when the probe's ragdoll falls asleep (for the window test to read).</summary>
internal sealed class RagdollReport : Component
{
    private float time;
    private bool said;

    protected override void OnPhysicsStep()
    {
        time += Time.FixedDeltaTime;
        var r = GetComponent<Ragdoll>();
        if (said || r == null || !r.IsAsleep) return;
        said = true;
        Console.WriteLine(FormattableString.Invariant($"ragdoll asleep after {time:0.00} s, hips at {r.Root!.Transform.Position.Y:0.00} m"));
    }
}
