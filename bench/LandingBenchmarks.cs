using System.Globalization;
using System.Numerics;
using Engine;
using Game.Character;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.City;

namespace Bench;

/// <summary>
/// A knock-down's landing alone ("--landing ROUNDS"), the stretch that sets the combat scene's tail: two office
/// pedestrians' ragdolls thrown down onto a street among six standing people (kinematic capsules), each round the
/// 1.5 s after the throw at 60 frames a second, each frame timed alone. Nothing else moves, so the physics of a fall
/// and a landing is all a frame costs, and rounds run alike: two builds or settings compare without the combat
/// scene's noise (which fighter falls, how many fall together).
/// </summary>
internal static class LandingRun
{
    private const int FramesPerRound = 90;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--landing");
        int rounds = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 40;
        Ragdoll[] bodies = null!;
        using var scene = new TimedScene("bench-landing", _ => bodies = Build(), warmFrames: 10);
        var rigs = new HumanoidRig[bodies.Length];
        var standing = new RigPose[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            rigs[i] = bodies[i].GetComponent<HumanoidRig>()!;
            standing[i] = new RigPose();
            rigs[i].CapturePose(standing[i]);
        }
        var clock = new System.Diagnostics.Stopwatch();
        // The first rounds bring the pools and the tree up to size.
        for (int round = -3; round < rounds; round++)
        {
            for (int i = 0; i < bodies.Length; i++) Throw(bodies[i], rigs[i], standing[i], round, i);
            if (round < 0) scene.Host.RunFrames(FramesPerRound);
            else
            {
                clock.Start();
                scene.Run(FramesPerRound);
                clock.Stop();
            }
        }
        Console.WriteLine(scene.Summary($"frames of {rounds} landings (2 bodies each)") +
            $", mean {clock.Elapsed.TotalMilliseconds / Math.Max(1, scene.Count):0.000} ms");
        Console.WriteLine(scene.BytesSummary());
        return 0;
    }

    private static Ragdoll[] Build()
    {
        var road = new SceneObject("Roadway") { Layer = GameLayers.Terrain };
        road.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 40f);
        road.Transform.Position = new Vector3(0f, -1f, 0f);
        var walk = new SceneObject("Sidewalk") { Layer = GameLayers.Terrain };
        walk.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 10f);
        walk.Transform.Position = new Vector3(0f, CityPlan.SidewalkHeight - 1f, 6f);
        for (int i = 0; i < 6; i++)
        {
            var person = new SceneObject("Bystander") { Layer = GameLayers.Character };
            person.Transform.Position = new Vector3(MathF.Cos(i * 1.05f) * 1.1f, 0.9f, MathF.Sin(i * 1.05f) * 1.1f);
            var cap = person.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            person.AddComponent<RigidBody>().IsKinematic = true;
        }
        var look = BodyLooks.Get(BodyLooks.PedestrianOffice)!;
        return new[] { RagdollBuilder.Build(look), RagdollBuilder.Build(look) };
    }

    // Each round in another pose and direction, the two bodies side by side, thrown as a blow throws them.
    private static void Throw(Ragdoll ragdoll, HumanoidRig rig, RigPose standing, int round, int i)
    {
        ragdoll.SceneObject.SetActive(false);
        float yaw = round * 47f + i * 160f;
        ragdoll.Transform.SetPositionAndRotation(new Vector3(i * 0.8f - 0.4f, 0.05f, 0f), Rotations.Euler(0f, yaw, 0f));
        rig.ApplyPose(standing);
        rig.GetBone(HumanBone.LeftUpperArm)!.LocalRotation = Rotations.Euler(-20f * (round % 3), 0f, -30f);
        ragdoll.SceneObject.SetActive(true);
        var away = Vector3.Transform(new Vector3(0f, 1.5f, -4f), Rotations.Euler(0f, yaw, 0f));
        ragdoll.GoLimp(away);
    }
}
