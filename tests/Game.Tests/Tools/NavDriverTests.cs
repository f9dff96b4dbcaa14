using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Tests.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Demo;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Tools;

/// <summary>The point-to-move driver walking the hero over the city's navigation mesh, headless.</summary>
public class NavDriverTests(ITestOutputHelper output)
{
    /// <summary>The hero with an agent and the driver switched on (his own step off).</summary>
    private static AIController Drive(HeroFixture h)
    {
        var agent = h.Player.SceneObject.AddComponent<NavMeshAgent>();
        CityNavigation.SetWalkerCosts(agent);
        agent.AreaMask = CityNavigation.WalkerMask;
        var driver = h.Player.SceneObject.AddComponent<AIController>();
        driver.Activate(true);
        h.Fx.RunFrames(2);
        return driver;
    }

    [Fact]
    public void The_driver_walks_the_hero_round_two_blocks_to_a_point_on_the_far_sidewalk()
    {
        using var h = new HeroFixture();
        new SceneObject("Marker").AddComponent<RTSProjector>();
        var driver = Drive(h);
        Assert.False(h.Player.Enabled);
        // East of the square, past the two blocks beside it, on the far sidewalk of the second: the straight line runs
        // through both blocks' buildings, so the walk goes round them.
        var goal = new Vector3(294.75f, CityPlan.SidewalkHeight, 30f);
        Assert.True(NavMesh.SamplePosition(goal, out var onMesh, 2f, CityNavigation.WalkerMask));
        goal = onMesh.Position;
        var start = h.Player.Transform.Position;
        driver.SetTarget(goal);
        Assert.True(RTSProjector.Instance!.Shown);

        var clock = Stopwatch.StartNew();
        float travelled = 0f;
        var last = start;
        bool arrived = h.Fx.RunUntil(() =>
        {
            var p = h.Player.Transform.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            return Vector3.Distance(p, goal) < 1.5f;
        }, maxFrames: 60 * 240);
        var end = h.Player.Transform.Position;
        output.WriteLine($"from {start} to {end}, walked {travelled:0} m by {Time.FixedTime:0} s in {clock.ElapsedMilliseconds} ms; path {driver.Agent!.PathStatus}");
        Assert.True(arrived, $"the hero stopped at {end}, {Vector3.Distance(end, goal):0.0} m short of {goal}");
        // Round the block, not through it.
        Assert.True(travelled > Vector3.Distance(start, goal) + 10f, $"walked {travelled} m");
        // Arrived, he stops: within a second the clips have brought him to rest near the point.
        h.Run(2f);
        Assert.True(Vector3.Distance(h.Player.Transform.Position, goal) < 2f);
        Assert.False(h.Player.Dead);
    }

    [Fact]
    public void A_click_within_the_tolerance_is_ignored_and_a_dead_enemy_is_forgotten_and_stops_the_walk()
    {
        using var h = new HeroFixture();
        var driver = Drive(h);
        var here = driver.TargetPosition;
        driver.SetTarget(here + new Vector3(0.8f, 0f, 0f));
        Assert.Equal(here, driver.TargetPosition);
        Assert.False(driver.Agent!.HasPath || driver.Agent.PathPending);

        var enemy = new SceneObject("Enemy").AddComponent<HitEntity>();
        enemy.Transform.Position = here + new Vector3(0f, 0f, 20f);
        enemy.Initialization(true);
        // A click at the enemy's feet picks him as the target and sends the hero there.
        var click = new SceneObject("Click").AddComponent<WaypointClick>();
        click.At = enemy.Transform.Position + new Vector3(0.5f, 0f, 0f);
        h.Fx.RunFrames(1);
        SceneObject.Destroy(click.SceneObject);
        Assert.Same(enemy, driver.EnemyTarget);
        h.Run(1f);
        Assert.True(driver.Agent.HasPath);
        enemy.Die();
        h.Fx.RunFrames(2);
        Assert.Null(driver.EnemyTarget);
        Assert.False(driver.Agent.HasPath);
        var stopped = h.Player.Transform.Position;
        h.Run(2f);
        Assert.True(Vector3.Distance(h.Player.Transform.Position, stopped) < 1.5f, "the hero kept walking after the enemy died");
    }
}

/// <summary>Writes a waypoint into the input store each frame, after the store's refresh and before the driver reads it.</summary>
[ExecutionOrder(-50)]
internal sealed class WaypointClick : Component
{
    public Vector3 At;

    protected override void OnFrame() =>
        Tessaro.Character.Input.InputManager.Instance?.GetInput(Tessaro.Character.Input.InputType.WaypointPos).Set(At);
}
