using System.Numerics;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Character;

public sealed class HeroSmokeTests
{
    private readonly ITestOutputHelper output;

    public HeroSmokeTests(ITestOutputHelper output) => this.output = output;

    private void Trace(HeroFixture hero, int frames, int every)
    {
        for (int i = 0; i < frames; i += every)
        {
            hero.Fx.RunFrames(every);
            var d = hero.Driver;
            output.WriteLine($"t={i} p={hero.Player.Transform.Position} v={hero.Body.Velocity} fwd={d.forwardAmount:0.00} ground={d.AnimOnGround} st={d.CurAnimState} anim={hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name} hp={hero.Player.Health.Current:0.0} st={hero.Player.stats.stamina.Current:0.0} grav={hero.Body.UseGravity} active={hero.Player.SceneObject.ActiveSelf} rd={hero.Player.CurrentRagdoll?.Name} rdpos={hero.Player.CurrentRagdoll?.Transform.Position} wake={hero.Player.CurrentRagdoll?.GetComponentInChildren<Tessaro.Enemy.RagdollWakeUper>(true)?.CurrentState}");
        }
    }

    [Fact]
    public void The_hero_jumps()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(60);
        SimulatedInput.PressKey(Key.Space);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Space);
        Trace(hero, 180, 6);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
    }

    [Fact]
    public void The_hero_falls()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(30);
        hero.Place(hero.Spawn + new Vector3(0f, 9f, 0f));
        Trace(hero, 400, 10);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
    }
}
