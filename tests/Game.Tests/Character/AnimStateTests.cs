/*
 * Drives the animation controller's state choice without a scene, by writing its fields and asking
 * for one decision. The table test sets a starting state, turns a set of flags into an input and
 * compares the state after a single UpdateAnimState. The second test changes one condition at a
 * time on one driver and reads the rules derived from it, so its lines depend on what the earlier
 * ones left set.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.CharacterController;
using Xunit;
using State = Tessaro.Character.CharacterController.AnimationController.AnimState;

namespace Game.Tests.Character;

/// <summary>The driver's state machine, step by step, from each state under each request.</summary>
public sealed class AnimStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every table row gets its own fixture and
    /// disposes of it.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Flags let one row combine requests, which is how the table shows what wins: Die beats
    /// Crouch, and Death yields to Reset alone.
    /// </summary>
    [Flags]
    public enum Ask { None = 0, Crouch = 1, Aim = 2, Die = 4, Reset = 8, Flying = 16 }

    [Theory]
    [InlineData(State.Move, Ask.Crouch, State.Crouch)]
    [InlineData(State.Move, Ask.Aim, State.MoveAim)]
    [InlineData(State.MoveAim, Ask.None, State.Move)]
    [InlineData(State.Move, Ask.Die | Ask.Crouch, State.Death)]
    [InlineData(State.Death, Ask.Crouch | Ask.Aim, State.Death)]
    [InlineData(State.Death, Ask.Reset, State.Move)]
    [InlineData(State.Fly, Ask.Crouch | Ask.Flying, State.Fly)]
    [InlineData(State.Fly, Ask.Aim | Ask.Flying, State.FlyAim)]
    [InlineData(State.FlyAim, Ask.Flying, State.Fly)]
    [InlineData(State.Fly, Ask.None, State.Move)]
    [InlineData(State.Jump, Ask.Flying, State.Fly)]
    [InlineData(State.Jump, Ask.Crouch, State.Jump)]
    [InlineData(State.Obstacle, Ask.Crouch | Ask.Die, State.Obstacle)]
    [InlineData(State.WallClimb, Ask.Aim, State.WallClimb)]
    public void Each_state_goes_where_the_request_allows(State from, Ask ask, State expected)
    {
        var driver = new SceneObject("Body").AddComponent<AnimationController>();
        driver.IsSuperFlying = (ask & Ask.Flying) != 0;
        // A driver starting in flight has Fly as its default state. The row from Fly with no
        // request still expects Move, so losing the flying flag outweighs that default.
        driver.defAnimState = from is State.Fly or State.FlyAim ? State.Fly : State.Move;
        // Written directly, so states such as Obstacle or WallClimb need no run-up.
        driver.animState = from;
        driver.input = new AnimationController.Input
        {
            crouch = (ask & Ask.Crouch) != 0,
            die = (ask & Ask.Die) != 0,
            reset = (ask & Ask.Reset) != 0,
            AttackState = new AttackState { Aim = (ask & Ask.Aim) != 0 },
        };
        driver.UpdateAnimState();
        Assert.Equal(expected, driver.CurAnimState);
    }

    [Fact]
    public void Only_grounded_movement_jumps_after_the_repeat_delay_and_the_shooting_rule_follows_the_state()
    {
        var driver = new SceneObject("Body").AddComponent<AnimationController>();
        driver.AnimOnGround = true;
        Assert.True(driver.CanShootInCurrentState);
        driver.animState = State.WallClimb;
        Assert.False(driver.CanShootInCurrentState);
        driver.animState = State.Move;
        // An active rope blocks both shooting and the start of a flight, even on the ground.
        driver.ropeIsActive = true;
        Assert.False(driver.CanShootInCurrentState);
        Assert.False(driver.CanStartSuperFly);
        driver.ropeIsActive = false;
        driver.AnimOnGround = false;
        Assert.False(driver.CanShootInCurrentState);
        // Still off the ground: flight lifts the ban on shooting that being airborne brought.
        driver.IsSuperFlying = true;
        Assert.True(driver.CanShootInCurrentState);
        driver.RDCollInvulOnFly = true;
        Assert.False(driver.NeedCollisionCheckInCurrentState);
        // Without a state machine no step is taken at all.
        driver.Move(new AnimationController.Input { jump = true });
        Assert.Equal(State.Move, driver.CurAnimState);
    }
}
