/*
 * Feeds damaged, mistyped and extreme JSON to the readers of links, push factors and the hero's
 * state machine, and checks the values they fall back to and the warnings they log. Link and
 * controller texts are registered as resources before the reading call, while push factors are
 * parsed straight from a string. Each test has its own fixture, whose log is used to count or
 * search the warnings.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>The game's readers of files a player may edit: whatever the text holds, defaults and one line.</summary>
public sealed class OutsideFilesTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    private const string BuiltInPrivacy = "https://cityhero.example.org/privacy";

    [Theory]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{\"PrivacyPolicy\":\"\\ud800\"}")]
    [InlineData("{\"PrivacyPolicy\":5}")]
    [InlineData("{\"PrivacyPolicy\":null}")]
    [InlineData("{\"PrivacyPolicy\":[\"https://a\"]}")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"PrivacyPolicy\":")]
    public void Links_that_cannot_be_read_keep_the_built_in_addresses_with_one_line(string text)
    {
        Resources.RegisterText("Config/Links", text);
        Assert.Equal(BuiltInPrivacy, GameLinks.PrivacyPolicy);
        Assert.Equal("https://cityhero.example.org/", GameLinks.StorePage);
        // Two links have been read by now, so a count of 1 also shows that the second read adds no
        // warning of its own.
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Links_take_the_members_that_read_and_keep_the_rest()
    {
        // StorePage is taken, the number given for SiblingGame is refused with the one warning,
        // and the absent PrivacyPolicy keeps its default without adding another.
        Resources.RegisterText("Config/Links", "{\"StorePage\":\"https://shop.example.org/\",\"SiblingGame\":7}");
        Assert.Equal("https://shop.example.org/", GameLinks.StorePage);
        Assert.Equal("https://cityhero.example.org/games", GameLinks.SiblingGame);
        Assert.Equal(BuiltInPrivacy, GameLinks.PrivacyPolicy);
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The default for car is 2. The value 1e39 is valid JSON but lies above the float maximum of
    /// about 3.4e38, so it counts as unreadable. The unknown boat member costs a warning, yet car
    /// still takes its 3.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800\":1}", 2f, 1)]
    [InlineData("{\"car\":\"\\ud800\"}", 2f, 1)]
    [InlineData("{\"car\":1e39}", 2f, 1)]
    [InlineData("{\"car\":3,\"boat\":1}", 3f, 1)]
    [InlineData("[1]", 2f, 1)]
    [InlineData("{\"car\":", 2f, 1)]
    [InlineData("{\"car\":2.5}", 2.5f, 0)]
    public void The_push_factors_take_what_reads_and_keep_the_defaults_for_the_rest(string text, float car, int warnings)
    {
        var table = Tessaro.Character.ForceMultipliers.FromJson(text, "push factors");
        Assert.Equal(car, table.car);
        Assert.Equal(5f, table.human);
        Assert.Equal(warnings, fx.Logs.Count(LogLevel.Warning));
    }

    /// <summary>The hero's own state machine file with one number made huge, at the place the theory names.</summary>
    private static string HeroControllerWith(string place)
    {
        // Starts from the registered controller text so that everything but the one number stays
        // usable. The value 3e38 still fits in a float, but merely doubling it overflows to
        // infinity. If no name matches, the text comes back unchanged.
        var root = System.Text.Json.Nodes.JsonNode.Parse(Resources.LoadText(Game.Content.Hero.HeroContent.ControllerResource)!)!;
        foreach (var p in root["parameters"]!.AsArray())
            if (place == "default" && (string?)p!["name"] == "GroundedSpeedMultiplier") p["default"] = 3e38;
        foreach (var state in root["layers"]![0]!["states"]!.AsArray())
        {
            if ((string?)state!["name"] != "Grounded") continue;
            if (place == "position") state["motion"]!["children"]![1]!["position"] = new System.Text.Json.Nodes.JsonArray(3e38, 3e38);
            if (place == "speed") state["speed"] = 3e38;
        }
        return root.ToJsonString();
    }

    [Theory]
    [InlineData("position")]
    [InlineData("default")]
    [InlineData("speed")]
    public void A_huge_number_in_the_hero_s_state_machine_is_named_in_a_line_and_the_hero_moves_by_finite_numbers(string place)
    {
        string text = HeroControllerWith(place);
        // Must come before CreateController, which reads the text registered under this name.
        Resources.RegisterText(Game.Content.Hero.HeroContent.ControllerResource, text);
        var controller = Game.Content.Hero.HeroContent.CreateController();
        Assert.True(fx.Logs.Contains(Game.Content.Hero.HeroContent.ControllerResource, LogLevel.Warning), "the file is named");
        var rig = Game.Content.Rig.HumanoidRigBuilder.Build("Hero", null, new Game.Content.Rig.HumanoidRigOptions { Controller = controller });
        var animator = rig.GetComponent<Animator>()!;
        animator.SetFloat("Forward", 0.8f);
        animator.SetFloat("Turn", 0.3f);
        animator.SetBool("OnGround", true);
        // Thirty steps of 1/60 second cover half a second of movement, with velocity and bones
        // checked after each step, so a value that turns infinite or NaN partway is caught too.
        for (int i = 0; i < 30; i++)
        {
            animator.Update(1f / 60f);
            var v = animator.Velocity;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"root velocity {v}");
            foreach (var bone in rig.Bones) Assert.True(float.IsFinite(bone.LocalRotation.W), bone.Name);
        }
    }
}
