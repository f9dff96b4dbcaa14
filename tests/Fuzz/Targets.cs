/*
 * Builds the table of fuzz targets that Program looks up by name and Fuzzer.Run drives. Each entry
 * pairs seed bytes with a Read call: text readers go through Text, which decodes the input first,
 * while the tagged values, fonts and store files have entries of their own that also report an
 * outcome. Several readers take their input from process-wide state (Resources, Templates,
 * Preferences), so their helpers put the input there before calling the reader, and those entries
 * leave ThreadSafe off so that one thread runs them. The store helpers share one scratch folder,
 * which RemoveScratch deletes after a run.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Game.Serialization;

namespace Fuzz;

/// <summary>
/// Every reader of outside input, with its seeds. A new reader adds one entry here: its name, its seed files
/// (a folder under Seeds/ with the texts its tests use) and one call that reads an input.
/// </summary>
public static class Targets
{
    /// <summary>
    /// Filled on first use of All and not by an initialiser: initialisers run in textual order, so
    /// Build would run here while CameraTokens and TypeNames further down are still null.
    /// </summary>
    private static FuzzTarget[]? all;

    public static IReadOnlyList<FuzzTarget> All => all ??= Build();

    /// <summary>
    /// The seeds of the Text entries are read from disk while this array is built, so a missing
    /// content file throws on the first use of All, even for the list verb. The entries written out
    /// as FuzzTarget load theirs when Seeds is called.
    /// </summary>
    private static FuzzTarget[] Build() => new[]
    {
        Text("desktop-mapping", SeedFiles("desktop-mapping").Append(Content("Input/DesktopMapping.json")),
            text => DesktopMapping.Load(text),
            new[] { "\"mouseLookToggle\"", "\"axes\"", "\"buttons\"", "\"name\"", "\"keys\"", "\"pad\"", "\"padScale\"", "\"mouseScale\"", "\"Tab\"", "\"LeftX\"", "\"South\"", "\"Wheel\"" }),
        Text("animation-clips", SeedFiles("animation-clips"),
            text => AnimationJson.LoadClips(text),
            new[] { "\"clips\"", "\"tracks\"", "\"rotation\"", "\"root\"", "\"distance\"", "\"events\"", "\"wrap\"", "\"loop\"", "\"length\"", "\"bone\"" }, threadSafe: true),
        Text("animation-controller", SeedFiles("animation-controller").Append(Content("Rig/HumanoidLocomotion.json")),
            text => AnimationJson.LoadController(text, AnyMotion),
            new[] { "\"layers\"", "\"states\"", "\"motion\"", "\"tree\"", "\"children\"", "\"transitions\"", "\"conditions\"", "\"anyState\"", "\"exit\"", "\"to\"", "\"default\"", "\"mask\"" }, threadSafe: true),
        Text("links", SeedFiles("links").Append(Content("Config/Links.json")),
            text => GameLinks.Read(text),
            new[] { "\"PrivacyPolicy\"", "\"SiblingGame\"", "\"StorePage\"", "\"https://a\"" }, threadSafe: true),
        Text("camera-config", SeedFiles("camera-config").Append(Content("Config/ThirdPersonConfig.json")),
            ReadCameraConfig,
            new[] { "\"Range\"", "\"Vector3\"", "\"Vector2\"", "\"Bool\"", "\"Selection\"", "\"String\"", "\"Transitions\"", "\"Default\"", "\"Aim\"", "\"FOV\"",
                "\"$type\"", "\"$content\"", "\"System.Single\"", "\"System.Object[]\"" }),
        Text("camera-config-car", SeedFiles("camera-config").Append(Content("Config/CarConfig.json")), ReadCameraConfig<Tessaro.Character.Config.CarConfig>,
            CameraTokens.Append("\"Vehicle\"").ToArray()),
        Text("camera-config-fly", SeedFiles("camera-config").Append(Content("Config/FlyConfig.json")), ReadCameraConfig<Tessaro.Character.Config.FlyConfig>, CameraTokens),
        Text("camera-config-collision", SeedFiles("camera-config").Append(Content("Config/CollisionConfig.json")),
            ReadCameraConfig<Tessaro.Character.Config.CollisionConfig>, CameraTokens),
        Text("camera-config-dead", SeedFiles("camera-config").Append(Content("Config/DeadConfig.json")), ReadCameraConfig<Tessaro.Character.Config.DeadConfig>, CameraTokens),
        Text("force-table", SeedFiles("force-table").Append(Content("Combat/ForceMultipliers.json")),
            text => Tessaro.Character.ForceMultipliers.FromJson(text, "force table"),
            new[] { "\"none\"", "\"car\"", "\"human\"", "\"ragdoll\"", "\"PDO\"", "\"hevyVehicle\"", "\"comment\"", "\"\\ud800\"", "1e39" }, threadSafe: true),
        Text("hero-stats", SeedFiles("hero-stats").Append(Content("Character/HeroStats.json")),
            text =>
            {
                // Create takes no text, so the input has to stand under the resource name before
                // the call.
                Resources.RegisterText(Game.Content.Hero.HeroStats.Resource, text);
                Game.Content.Hero.HeroStats.Create();
            },
            new[] { "\"stats\"", "\"Health\"", "\"Stamina\"", "\"SuperFlySpeedMult\"", "\"none\"", "\"Health,Stamina\"", "1e39", "[1,2,3,4,5,6]" }),
        Text("hero-controller", SeedFiles("hero-controller").Append(Content("Character/HeroController.json")),
            text => HeroAnimation.Run(Game.Content.Hero.HeroContent.ControllerResource, text, wakeUp: false), HeroAnimation.Tokens),
        Text("hero-wake-up", SeedFiles("hero-wake-up").Append(Content("Character/HeroWakeUp.json")),
            text => HeroAnimation.Run(Game.Content.Hero.HeroContent.WakeUpControllerResource, text, wakeUp: true), HeroAnimation.Tokens),
        Text("remote-settings", SeedFiles("remote-settings").Append(Content("Config/RemoteConfig.json")), ReadRemoteSettings,
            new[] { "\"fetchSeconds\"", "\"fetchResult\"", "\"values\"", "\"AdsSettings\"", "\"Throttled\"", "\"AdInterval\"", "\"HideAllAds\"", "\"{\\\"AdInterval\\\":1}\"" }),
        Text("touch-layout", SeedFiles("touch-layout"), ReadTouchLayout,
            new[] { "\"Type\"", "\"InputKey0\"", "\"PositionX\"", "\"TextureDefault\"", "\"../\"", "\"10\"", "\"Toggle\"", "\"CircleSize\"" }),
        Text("record-overwrite", SeedFiles("record-overwrite"),
            text => OutsideText.Overwrite(text, new AdsRemoteSettings(), "remote settings"),
            new[] { "\"HideAllAds\"", "\"AdInterval\"", "\"CanShowBanner\"" }, threadSafe: true),
        Text("clip-kit", SeedFiles("clip-kit").Append(Content("Rig/ClipSamples.json")),
            text => Game.Content.Rig.ClipKit.FromJson(text),
            new[] { "\"clips\"", "\"name\"", "\"length\"", "\"keys\"", "\"mirror\"", "\"gait\"", "\"poses\"", "\"bones\"", "\"events\"", "\"phase\"", "\"travel\"", "\"hips\"" }),
        Text("template-overrides", SeedFiles("template-overrides"), ReadTemplateOverrides,
            new[] { "\"\"", "\"Part\"", "\"Gadget\"", "\"Gadget[1]\"", "\"Power\"", "\"Inner.Size\"", "\"Tint\"", "\"Offset\"", "\"Kind\"", "\"Steps\"", "\"Link\"", "\"$base\"" }),
        Text("weapon-family", SeedFiles("weapon-family").Append(Content("Weapons/WeaponFamily.json")),
            text =>
            {
                // As with the hero stats, the input is registered as the family resource first,
                // because Register is given no text of its own.
                Resources.RegisterText(Game.Content.Weapons.WeaponTemplates.FamilyResource, text);
                Game.Content.Weapons.WeaponTemplates.Register();
            },
            new[] { "\"$base\"", "\"\"", "\"Weapon\"", "\"Damage\"", "\"Glock\"", "\"Shotgun\"", "\"WeaponBase/Pistol\"" }),
        Text("relations", SeedFiles("relations").Append(Content("Combat/Relations.json")),
            text => Game.Factions.RelationManager.FromJson(text, "relations"),
            new[] { "\"player\"", "\"pairs\"", "\"Police\"", "\"Gang\"", "\"Civilian\"", "\"Friendly\"", "\"Hostile\"" }, threadSafe: true),
        Text("service-settings", SeedFiles("service-settings").Append(Content("Config/Services.json")),
            text => ServiceSettings.Load(text),
            new[] { "\"ads\"", "\"adsType\"", "\"bannerID\"", "\"bannerPosition1\"", "\"Top\"" }, threadSafe: true),
        Text("stand-in-settings", SeedFiles("stand-in-settings").Append(Content("Config/ServiceStandIns.json")),
            text => Engine.Services.StandInSettings.Load(text, "stand-ins"),
            new[] { "\"ads\"", "\"consent\"", "\"web\"", "\"memory\"", "\"startSeconds\"", "\"seed\"" }, threadSafe: true),
        new FuzzTarget
        {
            Name = "tagged-json",
            Seeds = () => SeedFiles("tagged-json").Concat(Written()).ToList(),
            Read = input => CheckBuilt(PelornSerializier.JSONDeserialize(Utf8(input))),
            // The wrapper's documented answer to text that is not JSON; every caller catches it.
            Expected = e => e is FormatException,
            Tokens = TypeNames,
            ThreadSafe = true,
        },
        new FuzzTarget
        {
            Name = "save-profile",
            Seeds = () => SeedFiles("save-profile").Concat(Written()).ToList(),
            Read = ReadProfile,
            Expected = e => e is BaseProfile.NullValueStoredExeption,
            Tokens = TypeNames,
        },
        new FuzzTarget
        {
            Name = "font",
            Seeds = () => new[] { MiniFont.Build(), Resources.LoadBytes("Fonts/DejaVuSans.ttf")! },
            Read = input => TrueTypeMetrics.Parse(input, out string? problem) == null ? problem : "read",
            Binary = true,
            Focus = FontTables,
            ThreadSafe = true,
        },
        new FuzzTarget
        {
            // The font as the rasteriser then reads it: a font the reader takes must never crash it.
            Name = "font-rasteriser",
            Seeds = () => new[] { MiniFont.Build(), Resources.LoadBytes("Fonts/DejaVuSans.ttf")! },
            Read = Rasterise,
            Binary = true,
            Focus = FontTables,
        },
        new FuzzTarget
        {
            Name = "preferences-file",
            Seeds = PreferenceFiles,
            Read = ReadPreferenceFile,
            Binary = true,
        },
    };

    /// <summary>
    /// Names are compared exactly, case included. An unknown name gives null, which Program turns
    /// into a message and exit code 2.
    /// </summary>
    public static FuzzTarget? Find(string name)
    {
        foreach (var t in All)
            if (t.Name == name) return t;
        return null;
    }

    /// <summary>
    /// Wraps a reader that takes a string. Read returns null, so only the log lines of a reading
    /// decide whether its input joins the corpus. Expected stays unset, so any exception counts as
    /// escaped, and Binary stays false, so the mutator adds its common JSON tokens to the ones
    /// given here.
    /// </summary>
    private static FuzzTarget Text(string name, IEnumerable<byte[]> seeds, Action<string> read, string[] tokens, bool threadSafe = false) => new()
    {
        Name = name,
        Seeds = () => seeds.ToList(),
        Read = input =>
        {
            read(Utf8(input));
            return null;
        },
        Tokens = tokens,
        ThreadSafe = threadSafe,
    };

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of throwing, so a flipped byte still
    /// reaches the reader as text and the decoding itself adds no findings.
    /// </summary>
    private static string Utf8(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>
    /// The seeds are looked for beside the built program, not in the source tree or the working
    /// directory.
    /// </summary>
    private static string SeedRoot => Path.Combine(AppContext.BaseDirectory, "FuzzSeeds");

    /// <summary>
    /// Shared by the camera entries for car, fly, collision and dead; the third-person entry lists
    /// its own, with Aim added and without Distance.
    /// </summary>
    private static readonly string[] CameraTokens =
    {
        "\"Range\"", "\"Vector3\"", "\"Vector2\"", "\"Bool\"", "\"Selection\"", "\"String\"", "\"Transitions\"", "\"Default\"", "\"FOV\"",
        "\"Distance\"", "\"$type\"", "\"$content\"", "\"System.Single\"", "\"System.Object[]\"",
    };

    private static void ReadCameraConfig(string text) => ReadCameraConfig<Tessaro.Character.Config.ThirdPersonConfig>(text);

    // A camera store loads the text as its packaged config, then blends into every mode: nothing may throw and the
    // blended numbers must stay finite.
    private static void ReadCameraConfig<T>(string text) where T : Tessaro.Character.Config.Config, new()
    {
        // The resource name follows from the type argument: CarConfig is registered as
        // Config/CarConfig. It must be in place before EnsureLoaded, which is the call that loads
        // it.
        Resources.RegisterText("Config/" + typeof(T).Name, text);
        var store = new T();
        store.EnsureLoaded();
        // The mode names are copied to an array first, so the loop does not enumerate Params while
        // modes are switched. If loading left Params null, this line throws and the input is
        // reported as escaped.
        foreach (var mode in store.Params!.Keys.ToArray())
        {
            // Each mode starts from whatever the mode before it left in the store, so the order of
            // modes in the input affects the blends. Only RangeParam values are tested for being
            // finite; other kinds of parameter pass unchecked.
            store.SetCameraMode(mode);
            store.BlendStep(0.1f);
            foreach (var (key, p) in store.CurrentParams)
                if (p is Tessaro.Character.Config.Config.RangeParam r && !float.IsFinite(r.value))
                    throw new InvalidOperationException($"'{key}' blended to {r.value} in '{mode}'");
        }
    }

    // The remote side's file as a fetch reads it, then the ad settings the game takes from it.
    private static void ReadRemoteSettings(string text)
    {
        // ReadServer takes no argument and finds its text by this path, so registering comes
        // first.
        Resources.RegisterText(Engine.Services.RemoteConfig.ResourcePath, text);
        var server = Engine.Services.RemoteConfig.ReadServer();
        // The ad settings are themselves JSON inside a string value. Values of two characters or
        // fewer, such as {} or an empty string, are skipped; anything longer goes on to FromJson.
        if (server.Values.TryGetValue(AdsRemoteSettings.RemoteKey, out var ads) && ads.Length > 2) AdsRemoteSettings.FromJson(ads);
    }

    /// <summary>
    /// Reads a seed folder at once, in ordinal order of path. The mutator picks seeds by index from
    /// a seeded random source, so a fixed order is needed for a given --seed to pick the same ones.
    /// A missing folder gives no seeds, and Fuzzer.Run throws only if the target has none from
    /// elsewhere either.
    /// </summary>
    private static IEnumerable<byte[]> SeedFiles(string folder)
    {
        string dir = Path.Combine(SeedRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<byte[]>();
        return Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
    }

    /// <summary>
    /// Throws instead of returning null, so a renamed content file stops the tool rather than
    /// quietly thinning the seeds.
    /// </summary>
    private static byte[] Content(string path) => Resources.LoadBytes(path) ?? throw new FileNotFoundException("content file " + path);

    /// <summary>
    /// One clip stands for every name AnyMotion resolves. Names whose length is a multiple of five,
    /// the empty name included, get null: Forward (7) resolves and Blend (5) does not, so the
    /// controller reader meets missing motions as well.
    /// </summary>
    private static readonly AnimationClip Clip = new("Any", 1f, WrapMode.Loop);

    // Every clip name resolves, so the reader goes on into the states that use them.
    private static Motion? AnyMotion(string name) => name.Length % 5 == 0 ? null : Clip;

    /// <summary>
    /// Whole type names are mixed with broken pieces of generic ones, so that edits both swap one
    /// tag for another and damage the nesting inside a tag. The $id and $ref pieces use the same
    /// number, so together they can form a reference that resolves.
    /// </summary>
    private static readonly string[] TypeNames =
    {
        "\"System.Int32\"", "\"System.Int32[]\"", "\"System.String\"", "\"System.Single\"", "\"System.Double\"", "\"System.Boolean\"",
        "\"System.Collections.Generic.List`1[[System.Int32]]\"", "\"System.Collections.Generic.Dictionary`2[[System.String],[System.Object]]\"",
        "\"Tessaro.Shop.WeaponNameList\"", "\"AdsRemoteSettings\"", "\"System.Numerics.Vector3\"", "\"System.Diagnostics.Process\"",
        "[][][][][][][][][]", "`1[[", "]],[[", "\"$type\":\"", "{\"$content\":", "\"$ref\":\"1\"", "\"$id\":\"1\"",
    };

    // Texts of the writer itself: what the game stores.
    private static IEnumerable<byte[]> Written()
    {
        // The same list is placed twice in one value below, so the writer meets a repeated
        // reference and not just plain trees.
        var shared = new List<int> { 1, 2 };
        object?[] values =
        {
            5, 7L, true, 0.5f, 2.25, "text \u00e9", Tessaro.Shop.WeaponNameList.Glock, new[] { 1, 2, 3 },
            new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<int, string> { [1] = "x" }, new List<List<int>> { shared, shared },
            new AdsRemoteSettings { AdInterval = 45 }, new System.Numerics.Vector3(1, 2, 3),
        };
        // Serialised lazily, again on each call of Seeds, so these seeds follow the current format
        // of the writer.
        foreach (var v in values) yield return Encoding.UTF8.GetBytes(PelornSerializier.JSONSerialize(v));
    }

    // Nothing built from a tag may be of a type outside the allow-list (loose containers are the reader's own).
    private static string? CheckBuilt(object? value)
    {
        // Compares by identity, not by Equals: two equal but separate containers are both walked,
        // and a cycle made through references ends when an object comes round again.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        if (value != null) stack.Push(value);
        // An explicit stack keeps deep nesting from overflowing the thread's stack. The walk stops
        // after 100,000 distinct reference objects, which bounds the time spent on one input.
        while (stack.Count > 0 && seen.Count < 100_000)
        {
            var v = stack.Pop();
            // Value types are not remembered, since each boxing is a new object and identity would
            // tell nothing; they are still checked below.
            if (!v.GetType().IsValueType && !seen.Add(v)) continue;
            var type = v.GetType();
            bool loose = type == typeof(List<object?>) || type == typeof(Dictionary<string, object?>);
            if (!loose && !TypeTags.IsAllowed(type)) throw new InvalidOperationException($"built a {type.FullName}, which is not allowed for tags");
            // Dictionaries are tested before plain sequences: enumerated as a sequence, one would
            // yield KeyValuePair values, and those would be held against the allow-list although
            // no tag named them. Strings are left out of the second branch so they are not walked
            // character by character.
            if (v is IDictionary d)
            {
                foreach (DictionaryEntry e in d)
                {
                    stack.Push(e.Key);
                    if (e.Value != null) stack.Push(e.Value);
                }
            }
            else if (v is IEnumerable list and not string)
            {
                foreach (var x in list)
                    if (x != null) stack.Push(x);
            }
        }
        // The outcome is the type name of the outermost value, for example Int32 for a tagged 5,
        // so an input that yields a new root type is kept for more mutation. A null value reports
        // no outcome.
        return value?.GetType().Name;
    }

    // The kit's layout loader, as the game would call it: the text as the layout resource, then a load.
    private static void ReadTouchLayout(string text)
    {
        // EmptyLayout is the text that the load of Layout.Empty below is meant to find. The kit is
        // created once and then reused through Instance, so it carries its state from one input to
        // the next.
        Resources.RegisterText(Tessaro.Character.Input.Mobile.MobileControls.LayoutFolder + "EmptyLayout", text);
        var kit = Tessaro.Character.Input.Mobile.MobileControls.Instance
                  ?? new SceneObject(Tessaro.Character.Input.Mobile.MobileControls.ObjectName).AddComponent<Tessaro.Character.Input.Mobile.MobileControls>();
        kit.LoadLayout(Tessaro.Character.Input.Mobile.MobileControls.Layout.Empty);
    }

    // An input as the overrides of a variant (built at once) and as a family table over the same base.
    private static void ReadTemplateOverrides(string text)
    {
        // The base goes in before the variant and the family that name it. Get is called for its
        // effect alone: it makes the variant build, so that a bad override shows up during this
        // input.
        Templates.Register(Gadget.TemplateName, Gadget.Build);
        Templates.RegisterVariant("FuzzVariant", Gadget.TemplateName, text);
        Templates.Get("FuzzVariant");
        Templates.RegisterFamily(Gadget.TemplateName, text, "fuzz family");
    }

    private static string? ReadProfile(byte[] input)
    {
        // The store is switched to memory once, not for each input, and this keeps the mutated
        // values out of any store file.
        if (Preferences.CurrentPath != ":memory:") Preferences.UseMemory();
        string text = Utf8(input);
        // The text is stored as v1_3_K while the profile is asked for K. It is written again
        // before each ResolveValue, so each type starts from the same text whatever the call
        // before left there. A NullValueStoredExeption ends the reading at that point as an
        // expected outcome, and the calls after it do not run.
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValue("K", 0);
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValue("K", "d");
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValue("K", new List<int>());
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValue("K", new Dictionary<string, int>());
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValue<object>("K", 1);
        Preferences.SetString("v1_3_K", text);
        BaseProfile.ResolveValueWitoutDefault<int>("K");
        BaseProfile.ResolveValueWitoutDefault<Tessaro.Shop.WeaponNameList>("K");
        BaseProfile.ResolveValueWitoutDefault<string>("K");
        // For the array AK the same text serves as both the stored length and the first element,
        // so a single input exercises both.
        Preferences.SetString("v1_3_AKLength", text);
        Preferences.SetString("v1_3_AK0", text);
        BaseProfile.ResolveArray<float>("AK");
        BaseProfile.GetValue<long>("K");
        return null;
    }

    /// <summary>
    /// Only fonts that Parse accepts reach the native code; for the others the parser's problem
    /// text is the outcome. The pixel size is the minimum plus a hash of the first 64 bytes and the
    /// length, taken modulo the size of the range. The cast to uint keeps the remainder from going
    /// negative, and the + 1 lets the maximum itself come up.
    /// </summary>
    private static unsafe string? Rasterise(byte[] input)
    {
        if (TrueTypeMetrics.Parse(input, out string? problem) == null) return problem;
        var codepoints = TrueTypeMetrics.AtlasCodepoints;
        // A pixel size of its own for each input, as the atlases are made at any size in the range.
        int px = TrueTypeMetrics.MinAtlasPixelSize + (int)((uint)StringComparer.Ordinal.GetHashCode(Convert.ToBase64String(input, 0, Math.Min(input.Length, 64)) + input.Length)
            % (TrueTypeMetrics.MaxAtlasPixelSize - TrueTypeMetrics.MinAtlasPixelSize + 1));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        // A crash of the rasteriser ends the process at once; the input it was given is kept here first.
        if (Environment.GetEnvironmentVariable("FUZZ_KEEP_RASTERISED") is { Length: > 0 } keep) File.WriteAllBytes(keep, input);
        // Both arrays stay pinned for the whole block because raylib receives raw pointers, which
        // a moving garbage collection would otherwise leave dangling.
        fixed (byte* data = input)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, input.Length, px, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return "no glyphs";
            // GenImageFontAtlas allocates the rectangles and hands them back through this pointer.
            // They, the image and the glyphs are native memory that the garbage collector does not
            // reclaim, so each is released here, the glyphs last and with the count they were
            // loaded with.
            Raylib_cs.Rectangle* recs = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, 4, 0);
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return "drawn";
    }

    // Every table but the outlines, and the outlines' first part (the directory gets its share of the edits
    // that land anywhere).
    private static IReadOnlyList<(int Start, int Length)> FontTables(byte[] font)
    {
        var ranges = new List<(int, int)>();
        // A font file opens with a 12-byte header, whose bytes 4 and 5 hold the table count,
        // followed by one 16-byte record per table. With 19 tables the records end at 12 + 16 * 19
        // = 316. The loop also stops at the end of the data, so an overlarge count does no harm.
        if (font.Length < 12) return ranges;
        int count = font[4] << 8 | font[5];
        for (int i = 0; i < count && 12 + 16 * i + 16 <= font.Length; i++)
        {
            int rec = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(font, rec, 4);
            // A record holds the tag at 0, the offset at 8 and the length at 12, all big-endian.
            // Values from 0x80000000 up turn negative in the cast, and the test below drops them.
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            if (offset < 0 || length < 0 || offset >= font.Length) continue;
            // Ranges are cut at the end of the file: offset 900 with length 500 in a 1,000-byte
            // font gives (900, 100). The glyf range is limited only to 64 KB; Mutator.Position
            // tests each place against the input's length and picks another when it falls outside.
            ranges.Add((offset, tag == "glyf" ? Math.Min(length, 64 * 1024) : Math.Min(length, font.Length - offset)));
        }
        return ranges;
    }

    // Files of the store are made and dropped for every input: in memory when the system offers a folder there.
    private static readonly string Scratch = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "fuzz-prefs-" + Environment.ProcessId);

    // Store files of the game's own making: a few settings, and one big enough for an index of several pages.
    private static IReadOnlyList<byte[]> PreferenceFiles()
    {
        var files = new List<byte[]>();
        // Even the smaller file holds v1_3_Key0 to v1_3_Key2, so the write to Key1 and the delete
        // of Key2 in ReadPreferenceFile act on keys that exist.
        foreach (int keys in new[] { 3, 120 })
        {
            string file = Path.Combine(Scratch, "seed.db");
            Directory.CreateDirectory(Scratch);
            Preferences.Open(file);
            Preferences.SetInt("Money", 1500);
            Preferences.SetString("CurrentMode", "night");
            for (int i = 0; i < keys; i++) Preferences.SetString("v1_3_Key" + i, "{\"$content\":" + i + ",\"$type\":\"System.Int32\"}");
            // The store leaves the file first, then the pools are cleared, because
            // Microsoft.Data.Sqlite keeps pooled connections open on it. Only then are the bytes
            // read, and Clean removes the file so that the next seed starts from nothing.
            Preferences.UseMemory();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            files.Add(File.ReadAllBytes(file));
            Clean();
        }
        return files;
    }

    /// <summary>Removes the folder the store's files are made in (after a run).</summary>
    public static void RemoveScratch()
    {
        // Does its best and no more: the folder is missing when no store target ran, and a file
        // still in use must not fail a finished run.
        try { Directory.Delete(Scratch, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    private static string? ReadPreferenceFile(byte[] input)
    {
        string file = Path.Combine(Scratch, "p.db");
        Directory.CreateDirectory(Scratch);
        File.WriteAllBytes(file, input);
        try
        {
            // Opening, reading, overwriting, adding and deleting are all tried, since damage in a
            // database file may show only when the page concerned is touched.
            Preferences.Open(file);
            Preferences.GetInt("Money");
            Preferences.GetString("CurrentMode");
            Preferences.SetInt("Money", 7);
            Preferences.SetString("v1_3_Key1", "x");
            Preferences.DeleteKey("v1_3_Key2");
            // Taken before UseMemory replaces the store it describes. The outcome is the shape of
            // the reason when the store gave one for lasting only this session, and otherwise the
            // number of keys, so inputs that leave a new number of readable keys are kept.
            string outcome = Preferences.SessionOnlyReason is { } reason ? Log.ShapeOf(reason) : Preferences.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Preferences.UseMemory();
            return outcome;
        }
        finally
        {
            Clean();
        }
    }

    private static void Clean()
    {
        // Deletes whatever is in the folder, not just the database: a journal left by SQLite could
        // otherwise be applied to the next input's file of the same name. The folder must exist,
        // which both callers see to beforehand. A file that cannot be deleted is skipped.
        foreach (var f in Directory.GetFiles(Scratch))
        {
            try { File.Delete(f); }
            catch (IOException) { }
        }
    }
}
