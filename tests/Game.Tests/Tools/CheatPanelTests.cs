#if DEBUG
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Hud;
using Game.Content.Weapons;
using Game.GlobalComponent.Qwest;
using Game.Tests.Character;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Cheats;
using Xunit;

namespace Game.Tests.Tools;

/// <summary>The cheat panel's actions on the hero in the city, with a fresh save profile.</summary>
public class CheatPanelTests
{
    private sealed class Kit : IDisposable
    {
        public readonly HeroFixture Hero = new();
        public readonly CheatManager Cheats;

        public Kit()
        {
            if (!Templates.Exists(WeaponTemplates.Rocket)) WeaponTemplates.Register();
            new SceneObject(nameof(LevelManager)).AddComponent<LevelManager>();
            var hud = UIFactory.Canvas("Hud");
            Cheats = CheatsHud.Build(hud.Transform);
            Hero.Fx.RunFrames(2);
        }

        public Player P => Hero.Player;

        public void Dispose() => Hero.Dispose();
    }

    public static TheoryData<string> Cases => new()
    {
        "AddExperience", "AddHealth", "ResetStamina", "AddMoney twice", "AddMoney at the cap", "AddGems", "GetWeapon",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_action_changes_what_it_names_and_nothing_else_of_the_counters(string action)
    {
        using var k = new Kit();
        var c = k.Cheats;
        int money = PlayerInfoManager.Money, gems = PlayerInfoManager.Gems, level = PlayerInfoManager.Level;
        switch (action)
        {
            case "AddExperience":
                c.AddExperience();
                // A million points are many levels; each level-up is one upgrade point.
                Assert.True(PlayerInfoManager.Level > level + 5, $"level {PlayerInfoManager.Level}");
                Assert.Equal(PlayerInfoManager.Level - level, PlayerInfoManager.UpgradePoints);
                Assert.Equal(money, PlayerInfoManager.Money);
                break;
            case "AddHealth":
                k.P.OnHit(DamageType.Bullet, null, 30f, Vector3.Zero, Vector3.Zero, 0f);
                c.AddHealth();
                Assert.Equal(c.healthForAdd, k.P.Health.Current);
                Assert.Equal(c.healthForAdd, k.P.Health.Max);
                break;
            case "ResetStamina":
                var stamina = k.P.stats.stamina;
                stamina.SetAmount(-stamina.Max * 0.9f);
                c.ResetStamina();
                Assert.Equal(stamina.Max, stamina.Current);
                break;
            case "AddMoney twice":
                c.AddMoney();
                c.AddMoney();
                Assert.Equal(money + 2 * c.moneyForAdd, PlayerInfoManager.Money);
                Assert.Equal(PlayerInfoManager.Money, Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey));
                break;
            case "AddMoney at the cap":
                // A plain int sum would wrap past the top of the range here and the clamp would make it nothing.
                PlayerInfoManager.Money = PlayerInfoManager.MoneyMaxValue - 500;
                c.AddMoney();
                Assert.Equal(PlayerInfoManager.MoneyMaxValue, PlayerInfoManager.Money);
                Assert.Equal(PlayerInfoManager.MoneyMaxValue, Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey));
                break;
            case "AddGems":
                c.AddGems();
                Assert.Equal(gems + c.GemsForAdd, PlayerInfoManager.Gems);
                Assert.Equal(money, PlayerInfoManager.Money);
                break;
            case "GetWeapon":
                c.GetWeapon();
                k.Hero.Fx.RunFrames(2);
                Assert.Equal(c.weaponForGet, PlayerManager.Instance!.DefaultWeaponController!.CurrentWeapon?.Name);
                Assert.Equal(money, PlayerInfoManager.Money);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(action));
        }
    }

    private sealed class CountingTask : BaseTask
    {
        public int Started, Finishes;

        public override void TaskStart() => Started++;

        public override void Finished() => Finishes++;
    }

    [Fact]
    public void Complete_task_moves_the_marked_quest_on_and_without_one_only_logs_with_the_debug_switch()
    {
        using var k = new Kit();
        var quests = GameEventManager.Instance ?? new SceneObject("GameEventManager").AddComponent<GameEventManager>();
        k.Cheats.CompleteTask();
        Assert.False(k.Hero.Fx.Logs.Contains("no marked qwest"));
        GameManager.ShowDebugs = true;
        try
        {
            k.Cheats.CompleteTask();
        }
        finally
        {
            GameManager.ShowDebugs = false;
        }
        Assert.True(k.Hero.Fx.Logs.Contains("no marked qwest"));

        var second = new CountingTask();
        var first = new CountingTask { NextTask = second };
        var quest = new Qwest(new BaseTask[] { first, second });
        quest.Init();
        quests.MarkedQwest = quest;
        k.Cheats.CompleteTask();
        Assert.Same(second, quest.CurrentTask);
        Assert.Equal((1, 1), (first.Started, first.Finishes));
        Assert.Equal((1, 0), (second.Started, second.Finishes));
        // The last task done: the quest is resolved and keeps its finished task.
        k.Cheats.CompleteTask();
        Assert.Same(second, quest.CurrentTask);
        Assert.Equal(1, second.Finishes);
    }

    [Fact]
    public void Teleport_lands_on_the_roof_under_the_map_mark_through_triggers_and_people_and_not_without_ground()
    {
        using var k = new Kit();
        var map = new SceneObject("MiniMap").AddComponent<Game.MiniMap.MiniMap>();
        var mark = new SceneObject("UserMark");
        map.UserMark = mark;
        var building = k.Hero.Plan.Buildings.First(b => b.Height > 20f);
        var roof = building.Footprint.Center3();
        mark.Transform.Position = roof;
        // A trigger volume and a person above the roof stand in the ray's way.
        var trigger = new SceneObject("Volume") { Layer = GameLayers.Trigger };
        trigger.Transform.Position = roof + Vector3.UnitY * (building.Height + 30f);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 10f, 10f);
        box.IsTrigger = true;
        var person = new SceneObject("Person") { Layer = GameLayers.Character };
        person.Transform.Position = roof + Vector3.UnitY * (building.Height + 10f);
        person.AddComponent<CapsuleCollider>();
        Physics.SyncTransforms();

        k.Cheats.Teleport();
        k.Hero.Fx.RunFrames(3);
        var at = k.P.Transform.Position;
        Assert.Equal(roof.X, at.X, 1);
        Assert.Equal(roof.Z, at.Z, 1);
        Assert.True(at.Y > building.Height * 0.9f && at.Y < building.Height + 2f, $"landed at {at} on a roof of {building.Height} m");

        // A second teleport to where he stands now: his own body is not the ground.
        k.Hero.Run(1f);
        var before = k.P.Transform.Position;
        k.Cheats.Teleport();
        k.Hero.Fx.RunFrames(3);
        Assert.True(Vector3.Distance(before, k.P.Transform.Position) < 0.5f);

        // Over the open sea beyond the world's ground nothing is hit: he stays.
        mark.Transform.Position = new Vector3(0f, 0f, -5000f);
        k.Cheats.Teleport();
        k.Hero.Fx.RunFrames(3);
        Assert.True(Vector3.Distance(before, k.P.Transform.Position) < 1f);
    }
}
#endif
