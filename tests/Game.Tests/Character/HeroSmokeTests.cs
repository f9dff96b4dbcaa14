using System.Numerics;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Character;

public sealed class HeroSmokeTests
{
    private readonly ITestOutputHelper output;

    public HeroSmokeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_hero_walks()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(60);
        var start = hero.Player.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 12; i++)
        {
            hero.Fx.RunFrames(10);
            var d = hero.Driver;
            output.WriteLine($"t={i * 10} p={hero.Player.Transform.Position} v={hero.Body.Velocity} fwd={d.forwardAmount:0.00} ground={d.AnimOnGround} st={d.CurAnimState} anim={hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name}");
        }
        SimulatedInput.ReleaseKey(Key.W);
        hero.Fx.RunFrames(30);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
        output.WriteLine($"walked {Vector3.Distance(start, hero.Player.Transform.Position)}");
    }
}
