/*
 * Runs pedestrian brains along a three-point sidewalk by stepping an NpcStreet and reading where
 * they stand on it. Sidewalk builds the linked points and the traffic manager, and Walker then
 * spawns an NPC on the first point, gives it the pedestrian controller and starts it on a lane, so
 * Sidewalk has to come first. The tests pass time through Seconds or Until and follow FromPoint,
 * ToPoint and TurnBacks as the walker moves over the links. Each test disposes its own street when
 * it ends.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Tests.Npcs;
using Tessaro.Enemy;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>Pedestrians on a small sidewalk graph: walking a lane end to end and on, turning back when held up.</summary>
public sealed class PedestrianTests
{
    // A sidewalk of three points along X (a dead end at each side), filed by a traffic manager with no spawning.
    [Fact]
    public void A_skateboarder_rolls_his_lane_and_a_punch_leaves_his_board_on_the_street()
    {
        using var street = new NpcStreet();
        var (_, p) = Sidewalk(street);
        var walker = Walker(street, p[0], p[1], Game.Content.Npcs.NpcContent.SkateBoardBrain);
        var npc = walker.CurrentControlledNpc!;
        Assert.Equal(HumanoidBehaiviour.SkateBoard, walker.behaiviour);
        Assert.True(walker.behvObject!.ActiveInHierarchy, "no board under his feet");
        street.Seconds(2f);
        float x = npc.Transform.Position.X;
        // The first point is at X 0, so passing 3 m within two seconds takes an average above 1.5
        // m/s.
        Assert.True(x > 3f, $"the skateboarder did not roll: at {npc.Transform.Position}");
        walker.BecomeSmartOnHit(street.Hero);
        Assert.IsType<SmartHumanoidController>(npc.CurrentController);
        // The call fills the list and returns the count. Exactly one board means the hit dropped
        // it once, and that the lookup below can't pick a wrong one.
        var boards = SceneQuery.FindObjectsOfType(new List<global::PropPickUpDummy>(), false);
        Assert.Equal(1, boards);
        var board = SceneQuery.FindObjectOfType<global::PropPickUpDummy>()!;
        Assert.Equal(HumanoidBehaiviour.SkateBoard, board.type);
        Assert.True(Vector3.Distance(board.Transform.Position, npc.Transform.Position) < 1.5f);
        // The other NPCs of his kind still walk: the board was his brain's, not the kind's.
        var other = street.Spawn("Passerby", p[2].Point);
        Assert.NotSame(npc.Controllers, other.Controllers);
    }

    private static (TrafficManager Manager, RoadPoint[] Points) Sidewalk(NpcStreet street)
    {
        var pts = new[] { new RoadPoint { Point = new Vector3(0f, 0f, 0f), LineCount = 2 }, new RoadPoint { Point = new Vector3(12f, 0f, 0f), LineCount = 2 }, new RoadPoint { Point = new Vector3(24f, 0f, 0f), LineCount = 2 } };
        // Neighbours are linked both ways: pass 0 joins points 0 and 1, pass 1 joins 1 and 2. The
        // middle point ends with two links and the outer ones with one, which makes them dead
        // ends.
        for (int i = 0; i < pts.Length - 1; i++)
        {
            pts[i].RoadLinks = pts[i].RoadLinks.Append(new RoadLink { Link = pts[i + 1] }).ToArray();
            pts[i + 1].RoadLinks = pts[i + 1].RoadLinks.Append(new RoadLink { Link = pts[i] }).ToArray();
        }
        var m = new SceneObject("Traffic").AddComponent<TrafficManager>();
        m.AllowTraffic = false;
        m.usePedestrainPoints = true;
        m.pedestrainsPointList = pts;
        m.MaxCountVehicles = 0;
        m.PedestrianCap = 0;
        street.Fx.Step();
        return (m, pts);
    }

    private static PedestrianHumanoidController Walker(NpcStreet street, RoadPoint from, RoadPoint to, string? brainTemplate = null)
    {
        var npc = street.Spawn("Passerby", from.Point);
        // The template goes in before the controller changes, so that the change hands out a brain
        // made from it.
        if (brainTemplate != null) npc.SetControllerTemplate(BaseNPC.NPCControllerType.Pedestrian, Templates.Get(brainTemplate)!);
        npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian, out var brain);
        var walker = Assert.IsType<PedestrianHumanoidController>(brain);
        walker.InitPedestrianPath(from, to, 1);
        return walker;
    }

    [Fact]
    public void A_pedestrian_walks_its_lane_to_the_end_and_takes_the_next_link_without_a_navigation_agent()
    {
        using var street = new NpcStreet(hero: false);
        var (_, p) = Sidewalk(street);
        var walker = Walker(street, p[0], p[1]);
        var npc = walker.CurrentControlledNpc!;
        Assert.Null(npc.GetComponentInChildren<NavMeshAgent>());
        // The 30 s is only a limit: 12 m of lane needs no more than 0.4 m/s on average.
        Assert.True(street.Until(() => walker.FromPoint == p[1], 30f), $"still on its first lane at {npc.Transform.Position}");
        Assert.Same(p[2], walker.ToPoint);
        Assert.True(street.Until(() => walker.FromPoint == p[2], 30f), $"did not reach the dead end: at {npc.Transform.Position}");
        // At the dead end it turns back along the same sidewalk.
        Assert.Same(p[1], walker.ToPoint);
        // Turning at a dead end is normal routing and doesn't count as a turn-back, which is kept
        // for being held up.
        Assert.Equal(0, walker.TurnBacks);
    }

    [Fact]
    public void A_pedestrian_held_up_for_four_seconds_turns_back()
    {
        using var street = new NpcStreet(hero: false);
        var (m, p) = Sidewalk(street);
        var walker = Walker(street, p[0], p[1]);
        var npc = walker.CurrentControlledNpc!;
        // The start is the lane's own, not the bare point, so the obstacle placed from it stands
        // across the path he really walks, reaching 1.5 m to each side.
        m.CalcTargetSidewalkPoint(p[0], p[1], 1, out var start, out _);
        // Someone standing in the way, 4 m along the lane.
        var wall = new SceneObject("Standing") { Layer = GameLayers.Character };
        wall.Transform.Position = start + new Vector3(4f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 3f);
        Assert.True(street.Until(() => walker.TurnBacks > 0, 20f), $"never turned back; at {npc.Transform.Position}, staying {walker.StayingTime}");
        // He never reached the second point, yet the two ends have swapped: the lane he was on now
        // runs from 1 to 0.
        Assert.Same(p[1], walker.FromPoint);
        Assert.Same(p[0], walker.ToPoint);
        Assert.True(npc.Transform.Position.X < wall.Transform.Position.X, "walked through");
        float x = npc.Transform.Position.X;
        street.Seconds(3f);
        // Swapped points alone would not prove movement, so he must also cover more than a metre
        // back in three seconds.
        Assert.True(npc.Transform.Position.X < x - 1f, "did not walk back");
    }
}
