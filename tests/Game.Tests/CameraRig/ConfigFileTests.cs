/*
 * Checks how a camera config combines the defaults in code with a JSON file, and how it writes its
 * own state back. The tests put a file in place first and create the config afterwards with Make,
 * since the file is merged while the component is being added. A file comes either from Resources
 * (registered text or the content folder) or from the config's DefaultConfigPath, which has
 * precedence. The content root is static state, so the constructor points it at a temp folder and
 * Dispose restores it. Faulty input is expected to leave a warning in the fixture's log and the
 * defaults in force.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Character.Config;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>Config files over the code defaults: merge, write and read back, and files that are broken.</summary>
public sealed class ConfigFileTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the constructor redirects it.
    /// </summary>
    private readonly string oldContent = Resources.ContentRoot;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "camera-config-" + Guid.NewGuid().ToString("N"));

    public ConfigFileTests()
    {
        Directory.CreateDirectory(dir);
        Resources.ContentRoot = dir;
    }

    public void Dispose()
    {
        Resources.ContentRoot = oldContent;
        fx.Dispose();
        // A file still held open makes the delete throw an IOException; it is swallowed so that
        // leftover temp files do not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A new object on each call, so a second Make in the same test reads the files again and
    /// shares nothing with the first config.
    /// </summary>
    private static T Make<T>() where T : Config, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    /// <summary>The tagged text of a file holding the given modes, as the store writes them.</summary>
    private static string FileOf(params (string Mode, (string Key, object[] Form)[] Entries)[] modes)
    {
        // The shape is mode, then key, then an array whose first element names the parameter kind
        // and whose rest are its values. A Range, for example, is its value, minimum and maximum.
        var root = new Dictionary<string, object>();
        foreach (var (mode, entries) in modes)
        {
            var map = new Dictionary<string, object>();
            foreach (var (key, form) in entries) map[key] = form;
            root[mode] = map;
        }
        return PelornSerializier.JSONSerialize(root);
    }

    [Fact]
    public void A_file_changes_only_the_entries_it_names_and_adds_its_own_modes_after_the_code_ones()
    {
        Resources.RegisterText("Config/ThirdPersonConfig", FileOf(
            ("Aim", new[] { ("FOV", new object[] { "Range", 45f, 20f, 100f }) }),
            ("Glide", new[] { ("Distance", new object[] { "Range", 6f, 0f, 10f }) })));
        var c = Make<ThirdPersonConfig>();
        // With a mode name GetFloat reads that mode's stored value; without one it reads the live
        // value, which is Default's until another mode is blended in.
        Assert.Equal(45f, c.GetFloat("Aim", "FOV"));
        Assert.Equal(40f, c.GetFloat("MeleeAim", "FOV"));
        Assert.Equal(60f, c.GetFloat("FOV"));
        Assert.Equal("Glide", c.Params!.GetAt(c.Params.Count - 1).Key);
        // The new mode is completed from "Default", gets the usual time, and blends without a fault.
        Assert.Equal(13, c.Params["Glide"].Count);
        Assert.Equal(6f, c.GetFloat("Glide", "Distance"));
        Assert.Equal(0.25f, c.Transitions!["Glide"]);
        c.SetCameraMode("Glide");
        // 0.3 s is longer than the mode's 0.25 s transition, so one step completes the blend and
        // the live Distance is exactly Glide's 6.
        c.BlendStep(0.3f);
        Assert.Equal(6f, c.GetFloat("Distance"));
    }

    [Fact]
    public void The_data_folder_copy_wins_over_the_packaged_one()
    {
        Resources.RegisterText("Config/DeadConfig", FileOf(("Default", new[] { ("Angle", new object[] { "Range", 30f, 0f, 80f }) })));
        // This config is made only to learn the path. The three angles in play differ (30
        // packaged, 20 in the data folder), so the value read tells which file was used.
        var path = Make<DeadConfig>().DefaultConfigPath;
        Assert.StartsWith(dir, path);
        Assert.EndsWith("/Prefabs/Managers/GameCamera/Resources/Config/DeadConfig.json", path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, FileOf(("Default", new[] { ("Angle", new object[] { "Range", 20f, 0f, 80f }) })));
        Assert.Equal(20f, Make<DeadConfig>().GetFloat("Angle"));
        // An empty data folder file counts as no file, and the packaged 30 comes back.
        File.WriteAllText(path, "");
        Assert.Equal(30f, Make<DeadConfig>().GetFloat("Angle"));
    }

    [Fact]
    public void A_config_file_larger_than_a_settings_file_may_be_is_not_read_and_the_next_one_in_line_is_used()
    {
        // Two megabytes of a well-formed file: the reader took gigabytes for such a file before it was capped.
        string huge = "{\"Default\":{\"Angle\":[\"Range\",10.0,0.0,80.0]}," + string.Concat(Enumerable.Repeat("\"Pad\":{},", 220_000)) + "\"End\":{}}";
        // 220,000 pads of 9 characters make about 1.98 million, and the text is plain ASCII, so
        // characters equal bytes. Its Angle of 10 is a marker: reading 10 anywhere would mean the
        // oversized file was merged.
        Assert.True(huge.Length > Resources.MaxTextBytes);
        var packaged = Path.Combine(dir, "Config", "DeadConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, FileOf(("Default", new[] { ("Angle", new object[] { "Range", 30f, 0f, 80f }) })));
        var path = Make<DeadConfig>().DefaultConfigPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, huge);
        Assert.Equal(30f, Make<DeadConfig>().GetFloat("Angle"));
        Assert.True(fx.Logs.Contains("could not be read", LogLevel.Warning));
        Assert.True(fx.Logs.Contains("more than the 1,048,576", LogLevel.Warning));

        // The packaged one as large: a line, and the code's defaults.
        File.WriteAllText(packaged, huge);
        // With the data folder copy gone the packaged file is next in line, and it is now the
        // oversized one.
        File.Delete(path);
        Assert.Null(Resources.LoadText("Config/DeadConfig"));
        Assert.NotEqual(10f, Make<DeadConfig>().GetFloat("Angle"));
    }

    [Fact]
    public void Writing_a_store_and_reading_it_back_restores_every_parameter_and_transition_time()
    {
        var a = Make<CollisionConfig>();
        a.SetFloat("Transformer", "MinDistance", 1.5f);
        // Selections are set by zero-based index: 2 is "Volumetric", the third of the options, and
        // is read back by name below.
        a.SetSelection("Transformer", "CollisionAlgorithm", 2);
        a.SetString("Transformer", "IgnoreCollisionTag", "Hero");
        a.SetVector2("Default", "ConeRadius", new Vector2(0.25f, 2f));
        a.Transitions!["Transformer"] = 0.75f;
        a.AddMode("Wide");
        a.SetBool("Wide", "NoSuchKey", true);
        a.SaveTheFile();
        Assert.True(fx.Logs.Contains("path: " + a.DefaultConfigPath));
        Assert.True(File.Exists(a.DefaultConfigPath));

        var b = Make<CollisionConfig>();
        Assert.Equal(a.Params!.Keys, b.Params!.Keys);
        // Parameters are compared through their serialized arrays, which covers kind, value and
        // limits together whatever the parameter's class.
        foreach (var (mode, entries) in a.Params)
            foreach (var (key, p) in entries)
                Assert.Equal(p.Serialize(), b.Params[mode][key].Serialize());
        Assert.Equal(0.75f, b.Transitions!["Transformer"]);
        Assert.Equal("Volumetric", b.GetSelection("Transformer", "CollisionAlgorithm"));
        // The selection's value field holds the list of options, not the chosen one, so this shows
        // that the list survives the round trip.
        Assert.Equal(new[] { "Simple", "Spherical", "Volumetric" }, ((Config.SelectionParam)b.Params["Transformer"]["CollisionAlgorithm"]).value);
    }

    [Fact]
    public void The_written_text_tags_every_element_and_a_one_mode_store_has_no_transitions()
    {
        // DeadConfig has a single mode and so nothing to blend to, which is why no times are
        // written; FPSConfig below has several.
        var one = Make<DeadConfig>();
        string path = Path.Combine(dir, "dead.json");
        one.Serialize(path);
        string text = File.ReadAllText(path);
        Assert.DoesNotContain("Transitions", text);
        // The array is wrapped in $content and $type, and so is each element in it. Floats keep a
        // decimal point, as in 60.0, and their type is named System.Single.
        Assert.Contains("\"FOV\":{\"$content\":[{\"$content\":\"Range\",\"$type\":\"System.String\"},{\"$content\":60.0,\"$type\":\"System.Single\"},"
            + "{\"$content\":20.0,\"$type\":\"System.Single\"},{\"$content\":100.0,\"$type\":\"System.Single\"}],\"$type\":\"System.Object[]\"}", text);
        Make<FPSConfig>().Serialize(path);
        Assert.Contains("\"Transitions\":{\"Default\":0.25,\"Crouch\":0.25", File.ReadAllText(path));
    }

    [Fact]
    public void A_hand_written_file_without_type_tags_is_merged_too()
    {
        // Bare JSON numbers carry no type, so whole numbers such as 0 and fractions such as 1.1
        // must both convert to the floats a Vector3 needs.
        Resources.RegisterText("Config/FPSConfig", "{\"Crouch\": {\"TargetOffset\": [\"Vector3\", 0, 1.1, 0.2], \"HideTarget\": [\"Bool\", false]}, \"Transitions\": {\"Crouch\": 0.5}}");
        var c = Make<FPSConfig>();
        Assert.Equal(new Vector3(0f, 1.1f, 0.2f), c.GetVector3("Crouch", "TargetOffset"));
        Assert.False(c.GetBool("Crouch", "HideTarget"));
        Assert.Equal(0.5f, c.Transitions!["Crouch"]);
    }

    /// <summary>
    /// The first text is cut off and does not parse. The other two are valid JSON, but their root
    /// is a list or a string where a map of modes is needed.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\"Default\":{\"FOV\":", "could not be read" },
        { "[1,2,3]", "no map of modes" },
        { "\"just text\"", "no map of modes" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_keeps_every_default_with_one_log_line(string text, string logged)
    {
        Resources.RegisterText("Config/ThirdPersonConfig", text);
        var c = Make<ThirdPersonConfig>();
        Assert.True(fx.Logs.Contains(logged, LogLevel.Warning), logged);
        Assert.Equal(12, c.Params!.Count);
        Assert.Equal(60f, c.GetFloat("FOV"));
        Assert.Equal("Default", c.GetCurrentMode());
    }

    /// <summary>
    /// Each form is put where a Range is expected. The form must first read as its own kind: the
    /// Selection fails on index 5 with two options before its kind is compared, while the
    /// well-formed Bool gets as far as the kind check. A number in text, "3", is not accepted as a
    /// kind either.
    /// </summary>
    public static TheoryData<object[], string> BrokenEntries => new()
    {
        { new object[] { "Range", "wide", 0f, 10f }, "does not read as a Range" },
        { new object[] { "Range", 1f }, "does not read as a Range" },
        { new object[] { "Range", float.NaN, 0f, 10f }, "does not read as a Range" },
        { new object[] { "Ribbon", 1f }, "names no parameter kind" },
        { new object[] { "3", 1f }, "names no parameter kind" },
        { new object[] { }, "is not a parameter array" },
        { new object[] { "Bool", true }, "is a Bool where a Range belongs" },
        { new object[] { "Selection", 5, "A", "B" }, "does not read as a Selection" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_keeps_its_default_and_the_rest_of_the_file_is_merged(object[] form, string logged)
    {
        // FOV comes after the broken Distance in the same mode, so its 50 shows that the merge
        // went on past the bad entry.
        Resources.RegisterText("Config/ThirdPersonConfig", FileOf(
            ("Default", new[] { ("Distance", form), ("FOV", new object[] { "Range", 50f, 20f, 100f }) })));
        var c = Make<ThirdPersonConfig>();
        Assert.True(fx.Logs.Contains(logged, LogLevel.Warning), logged);
        Assert.Equal(2f, c.GetFloat("Distance"));
        Assert.Equal(50f, c.GetFloat("FOV"));
        // A NaN let into Default would spread through the blend arithmetic, so the live value is
        // checked after a step as well.
        c.SetCameraMode("Aim");
        c.BlendStep(1f);
        Assert.True(float.IsFinite(c.GetFloat("Distance")));
    }

    [Fact]
    public void Keys_a_file_adds_to_default_reach_every_mode_and_bad_times_keep_theirs()
    {
        // Shoulder is a key the file introduces. Crouch does not name it and takes Default's
        // value, while Aim keeps its own. Of the times, -1 and "x" are refused, and 0.5 is
        // accepted although it is a double.
        var root = new Dictionary<string, object>
        {
            ["Default"] = new Dictionary<string, object> { ["Shoulder"] = new object[] { "Vector3", 0.5f, 1.6f, 0f } },
            ["Aim"] = new Dictionary<string, object> { ["Shoulder"] = new object[] { "Vector3", 0.8f, 1.6f, 0f } },
            ["Transitions"] = new Dictionary<string, object> { ["Aim"] = -1f, ["Crouch"] = "x", ["Sprint"] = 0.5 },
        };
        Resources.RegisterText("Config/ThirdPersonConfig", PelornSerializier.JSONSerialize(root));
        var c = Make<ThirdPersonConfig>();
        Assert.Equal(new Vector3(0.5f, 1.6f, 0f), c.GetVector3("Crouch", "Shoulder"));
        Assert.Equal(0.25f, c.Transitions!["Aim"]);
        Assert.Equal(0.25f, c.Transitions["Crouch"]);
        Assert.Equal(0.5f, c.Transitions["Sprint"]);
        c.SetCameraMode("Aim");
        // Exactly the 0.25 s that Aim kept, so the step reaches the end of the blend and the live
        // value is Aim's 0.8.
        c.BlendStep(0.25f);
        Assert.Equal(0.8f, c.GetVector3("Shoulder").X, 4);
    }
}
