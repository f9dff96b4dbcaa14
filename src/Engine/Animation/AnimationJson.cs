/*
 * Turns JSON text into AnimationClip and AnimatorController objects by walking the parsed tree
 * once from the root down. LoadClips and LoadController hand the text to OutsideText.ReadJson,
 * which passes the root to a reader wrapped in WithSource, so that warnings raised deep in the
 * helpers can name their source. Clips are normally loaded first, because a controller refers to
 * its motions by name through a lookup the caller supplies. State callbacks must likewise be
 * registered before the controller that names them is read. The small readers at the end (Prop,
 * Str, Num, Bool, Enum) supply defaults for missing members, so the code above them seldom has to
 * test for absence.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads clips and controllers from JSON text. Broken input never throws: a text that cannot be read gives
/// null with one line, each bad entry is logged and skipped, and a value of the wrong type is logged and
/// keeps its default (a state whose clip is missing plays nothing, a
/// transition to an unknown state is left out).
/// <code>
/// clips:      { "clips": [ { "name", "length", "wrap": "loop|once|pingpong|clamp",
///                "root": { "distance": [x,y,z], "turn": deg } | { "x"|"y"|"z"|"yaw": [[t,v],...] },
///                "tracks": [ { "bone", "rotation": [[t,x,y,z],...], "position": [...], "scale": [...] } ],
///                "events": [ { "time" (normalised), "function", "float", "int", "string" } ] } ] }
/// controller: { "name", "parameters": [ { "name", "type": "float|int|bool|trigger", "default" } ],
///               "layers": [ { "name", "weight", "blending": "override|additive", "ikPass", "mask": [bone | {"bone","children"}],
///                 "default": state, "states": [ { "name", "tag", "speed", "speedParameter", "cycleOffset",
///                   "cycleOffsetParameter", "motion": clip | tree, "behaviours": [registered name],
///                   "transitions": [transition] } ], "anyState": [transition] } ] }
/// tree:       { "tree": "1d|simpleDirectional|freeformDirectional|cartesian|direct", "name", "parameter", "parameterY",
///               "children": [ { "motion": clip | tree, "threshold", "position": [x,y], "timeScale", "parameter" } ] }
/// transition: { "to": state | "exit": true, "conditions": [[param, "if|ifNot|greater|less|equals|notEqual", threshold]],
///               "exitTime", "duration", "fixedDuration", "offset", "interruption": "none|source|destination|sourceThenDestination|destinationThenSource",
///               "ordered", "canTransitionToSelf" }
/// </code>
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Largest size of any number read (metres, degrees, seconds, blend positions, parameter values): far past every
    /// real clip and controller, and small enough that the blends' products stay finite (a position of 3e38 made
    /// NaN of the pose). A number past it is a line and the default.
    /// </summary>
    public const float MaxNumber = 1e5f;

    /// <summary>Largest playback rate of a state or a blend child: the rate multiplies the root motion the body moves by.</summary>
    public const float MaxSpeed = 100f;

    /// <summary>
    /// Factories rather than instances, so a state gets its callback by a call made while the
    /// controller is read. The table is shared by all threads, so both access paths lock it. Names
    /// are case-sensitive, unlike the enum words in the same JSON.
    /// </summary>
    private static readonly Dictionary<string, Func<StateBehaviour>> Behaviours = new(StringComparer.Ordinal);

    /// <summary>Makes a state callback type available to controllers by name.</summary>
    public static void RegisterBehaviour(string name, Func<StateBehaviour> create)
    {
        // The indexer replaces an earlier factory of the same name instead of throwing.
        // Controllers already read keep the callbacks they were given.
        lock (Behaviours) Behaviours[name] = create;
    }

    // ---- clips ----

    /// <summary>The clips of a clip file by name; null (with one line) when the text cannot be read.</summary>
    public static Dictionary<string, AnimationClip>? LoadClips(string json, string source = "clips") =>
        OutsideText.ReadJson(json, source, root => WithSource(source, () => ReadClips(root, source)), null);

    /// <summary>
    /// An empty or missing list gives an empty dictionary, not null, so a caller can tell a file
    /// without clips from a text that could not be read.
    /// </summary>
    private static Dictionary<string, AnimationClip> ReadClips(JsonElement root, string source)
    {
        var result = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // The root may itself be the list of clips; otherwise it is looked up under "clips". Prop
        // gives an Undefined element for a missing member, which the next check catches.
        var list = root.ValueKind == JsonValueKind.Array ? root : Prop(root, "clips");
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Warning($"{source}: no \"clips\" list");
            return result;
        }
        foreach (var c in list.EnumerateArray())
        {
            var clip = ReadClip(c, source);
            // When two clips share a name, the later one replaces the earlier without a line in
            // the log. Names that differ in case are two clips.
            if (clip != null) result[clip.Name] = clip;
        }
        return result;
    }

    /// <summary>
    /// Returns null just for a clip without a name, since the name is its key in the result. Any
    /// other fault costs a single entry or value, and the rest of the clip is still built.
    /// </summary>
    private static AnimationClip? ReadClip(JsonElement e, string source)
    {
        string? name = Str(e, "name");
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"{source}: a clip without a name is skipped");
            return null;
        }
        float length = Num(e, "length", 1f);
        // Catches zero and negative lengths before the Length setter sees them. The setter would
        // turn -2 into 0.0001 s, which plays as a flicker, whereas 1 s stays watchable.
        if (!(length > 0f))
        {
            Log.Warning($"{source}: clip '{name}' has no positive length; 1 s is used");
            length = 1f;
        }
        var wrap = Enum(Str(e, "wrap"), WrapMode.Once, source, $"clip '{name}' wrap", ("loop", WrapMode.Loop), ("once", WrapMode.Once),
            ("pingpong", WrapMode.PingPong), ("clamp", WrapMode.ClampForever), ("clampforever", WrapMode.ClampForever));
        // Length and wrap mode have to be set before any keys are read: the smoothing below uses
        // both to shape the tangents, and the curves are not rebuilt if they change later.
        var clip = new AnimationClip(name, length, wrap);
        string where = $"{source}: clip '{name}'";
        var tracks = Prop(e, "tracks");
        if (tracks.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in tracks.EnumerateArray())
            {
                string? bone = Str(t, "bone");
                if (string.IsNullOrEmpty(bone))
                {
                    Log.Warning($"{where}: a track without a bone is skipped");
                    continue;
                }
                // Track returns the existing track when a bone is listed twice, so a second entry
                // adds to the first and replaces just those channels for which it has usable keys.
                var track = clip.Track(bone);
                // When ReadKeys returns false the curves are left alone. On a new track they stay
                // null, so sampling uses the rest value for position and scale and 0 degrees for
                // rotation.
                if (ReadKeys(Prop(t, "rotation"), where, out var rt, out var rx, out var ry, out var rz))
                    Smooth3(clip, rt, rx, ry, rz, out track.RotationX, out track.RotationY, out track.RotationZ);
                if (ReadKeys(Prop(t, "position"), where, out var pt, out var px, out var py, out var pz))
                    Smooth3(clip, pt, px, py, pz, out track.PositionX, out track.PositionY, out track.PositionZ);
                if (ReadKeys(Prop(t, "scale"), where, out var st, out var sx, out var sy, out var sz))
                    Smooth3(clip, st, sx, sy, sz, out track.ScaleX, out track.ScaleY, out track.ScaleZ);
            }
        }
        var root = Prop(e, "root");
        if (root.ValueKind == JsonValueKind.Object)
        {
            var distance = Prop(root, "distance");
            // A "distance" array takes precedence over the curves: x, y, z and yaw are then not
            // read, and "turn" counts in this form only. Axes with a distance of 0 get no curve,
            // so a distance of [0, 0, 1.5] with no turn sets RootZ alone.
            if (distance.ValueKind == JsonValueKind.Array) clip.SetLinearRootMotion(Vec3(distance), Num(root, "turn", 0f));
            else
            {
                clip.RootX = Curve1(Prop(root, "x"), clip, where);
                clip.RootY = Curve1(Prop(root, "y"), clip, where);
                clip.RootZ = Curve1(Prop(root, "z"), clip, where);
                clip.RootYaw = Curve1(Prop(root, "yaw"), clip, where);
            }
        }
        var events = Prop(e, "events");
        if (events.ValueKind == JsonValueKind.Array)
        {
            foreach (var ev in events.EnumerateArray())
            {
                string? fn = Str(ev, "function");
                if (string.IsNullOrEmpty(fn))
                {
                    Log.Warning($"{where}: an event without a function is skipped");
                    continue;
                }
                // Times are shares of the clip, so 1.4 is pulled back to 1. AddEvent places the
                // event in time order and returns the same object, which is why its parameters can
                // be filled in afterwards.
                var a = clip.AddEvent(GameMath.Clamp01(Num(ev, "time", 0f)), fn);
                a.FloatParameter = Num(ev, "float", 0f);
                // The cast drops the fraction, so 2.9 becomes 2. Num has already limited the value
                // to ±100000, well inside the range of an int.
                a.IntParameter = (int)Num(ev, "int", 0f);
                a.StringParameter = Str(ev, "string");
            }
        }
        return clip;
    }

    /// <summary>
    /// The three axes share one array of key times but get separate curves. On a looping clip the
    /// tangents wrap around the end, so the movement does not kink where the clip restarts.
    /// </summary>
    private static void Smooth3(AnimationClip clip, float[] t, float[] x, float[] y, float[] z, out AnimationCurve? cx, out AnimationCurve? cy, out AnimationCurve? cz)
    {
        cx = KeyCurves.Smooth(t, x, clip.IsLooping, clip.Length);
        cy = KeyCurves.Smooth(t, y, clip.IsLooping, clip.Length);
        cz = KeyCurves.Smooth(t, z, clip.IsLooping, clip.Length);
    }

    /// <summary>
    /// Splits [time, x, y, z] keys into parallel arrays of equal length. True means at least one
    /// key was usable; on false the arrays are empty but not null, and the caller is expected to
    /// leave its curves as they are.
    /// </summary>
    private static bool ReadKeys(JsonElement keys, string where, out float[] t, out float[] x, out float[] y, out float[] z)
    {
        t = x = y = z = Array.Empty<float>();
        if (keys.ValueKind != JsonValueKind.Array) return false;
        var lt = new List<float>();
        var lx = new List<float>();
        var ly = new List<float>();
        var lz = new List<float>();
        // Negative infinity lets the first key pass the rising-time check whatever its time.
        float last = float.NegativeInfinity;
        foreach (var k in keys.EnumerateArray())
        {
            // The order of these tests matters: GetArrayLength throws on anything but an array,
            // and the indexing below relies on four elements that AllNumbers has accepted.
            // AllNumbers looks at extra elements too, so [0, 1, 2, 3, "x"] is dropped whole.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 4 || !AllNumbers(k))
            {
                Log.Warning($"{where}: a key is not [time, x, y, z]; skipped");
                continue;
            }
            float time = k[0].GetSingle();
            // Compares with the last key kept, not the last one seen. Times 0, 0.5, 0.3, 0.8 keep
            // 0, 0.5 and 0.8, and a repeated time is dropped like a falling one.
            if (!(time > last))
            {
                Log.Warning($"{where}: key times must rise; a key at {time} is skipped");
                continue;
            }
            last = time;
            lt.Add(time);
            lx.Add(k[1].GetSingle());
            ly.Add(k[2].GetSingle());
            lz.Add(k[3].GetSingle());
        }
        if (lt.Count == 0) return false;
        t = lt.ToArray();
        x = lx.ToArray();
        y = ly.ToArray();
        z = lz.ToArray();
        return true;
    }

    /// <summary>
    /// Reads one root axis. Null, for a missing list or one with no usable key, means the root does
    /// not move on that axis; if all four are null the clip has no root motion at all.
    /// </summary>
    private static AnimationCurve? Curve1(JsonElement keys, AnimationClip clip, string where)
    {
        if (keys.ValueKind != JsonValueKind.Array) return null;
        var lt = new List<float>();
        var lv = new List<float>();
        foreach (var k in keys.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2 || !AllNumbers(k))
            {
                Log.Warning($"{where}: a root key is not [time, value]; skipped");
                continue;
            }
            lt.Add(k[0].GetSingle());
            lv.Add(k[1].GetSingle());
        }
        if (lt.Count == 0) return null;
        // Root travel accumulates, so it is keyed without wrapping the tangents.
        return KeyCurves.Smooth(lt.ToArray(), lv.ToArray(), false, clip.Length);
    }

    // ---- controllers ----

    /// <summary>A controller from JSON, its motions looked up by name in <paramref name="clips"/>; null when the
    /// text is not JSON or has no layers.</summary>
    public static AnimatorController? LoadController(string json, IReadOnlyDictionary<string, AnimationClip> clips, string source = "controller") =>
        LoadController(json, name => clips.TryGetValue(name, out var c) ? c : null, source);

    /// <summary>
    /// Takes the lookup as a function, so motions can come from anywhere, including being made on
    /// demand. It may return null for an unknown name; the state is then kept without a motion.
    /// </summary>
    public static AnimatorController? LoadController(string json, Func<string, Motion?> motions, string source = "controller") =>
        OutsideText.ReadJson(json, source, root => WithSource(source, () => ReadController(root, motions, source)), null);

    /// <summary>
    /// Unlike a bad state or transition, a missing or empty layer list makes the whole result null,
    /// so a controller that is returned has at least one layer.
    /// </summary>
    private static AnimatorController? ReadController(JsonElement root, Func<string, Motion?> motions, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: the controller is not a JSON object");
            return null;
        }
        var c = new AnimatorController(Str(root, "name") ?? source);
        ReadParameters(Prop(root, "parameters"), c, source);
        var layers = Prop(root, "layers");
        if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
        {
            Log.Warning($"{source}: the controller has no layers");
            return null;
        }
        foreach (var l in layers.EnumerateArray()) ReadLayer(l, c, motions, source);
        return c;
    }

    private static void ReadParameters(JsonElement list, AnimatorController c, string source)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        foreach (var p in list.EnumerateArray())
        {
            string? name = Str(p, "name");
            // The first parameter of a name wins and later ones are dropped, whatever their type.
            if (string.IsNullOrEmpty(name) || c.FindParameter(name) != null)
            {
                Log.Warning($"{source}: a parameter without a name, or named twice, is skipped");
                continue;
            }
            var type = Enum(Str(p, "type"), AnimatorParameterType.Float, source, $"parameter '{name}' type",
                ("float", AnimatorParameterType.Float), ("int", AnimatorParameterType.Int), ("bool", AnimatorParameterType.Bool), ("trigger", AnimatorParameterType.Trigger));
            var ap = c.AddParameter(name, type);
            var d = Prop(p, "default");
            // A number fills both the float and the int default without looking at the declared
            // type. MathF.Round takes halves to the even neighbour, so 2.5 gives DefaultInt 2 and
            // 3.5 gives 4.
            if (d.ValueKind == JsonValueKind.Number)
            {
                float v = Num(p, "default", 0f);
                ap.DefaultFloat = v;
                ap.DefaultInt = (int)MathF.Round(v);
            }
            else if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) ap.DefaultBool = d.GetBoolean();
        }
    }

    /// <summary>
    /// Works in two passes: all states are made first, and the default state and the transitions
    /// are resolved after them, since these may name a state further down the list.
    /// </summary>
    private static void ReadLayer(JsonElement e, AnimatorController c, Func<string, Motion?> motions, string source)
    {
        // Layers.Count is read before the layer is added, so an unnamed first layer is called
        // "Layer 0".
        string name = Str(e, "name") ?? $"Layer {c.Layers.Count}";
        var layer = c.AddLayer(name);
        string where = $"{source}: layer '{name}'";
        layer.DefaultWeight = GameMath.Clamp01(Num(e, "weight", 1f));
        layer.Blending = Enum(Str(e, "blending"), AnimatorLayerBlending.Override, source, $"layer '{name}' blending",
            ("override", AnimatorLayerBlending.Override), ("additive", AnimatorLayerBlending.Additive));
        layer.IKPass = Bool(e, "ikPass", false);
        var mask = Prop(e, "mask");
        if (mask.ValueKind == JsonValueKind.Array)
        {
            // The mask is made as soon as the list is present, so an empty list gives an empty
            // mask, which is not the same as leaving the member out. A plain string and an object
            // are both accepted as entries.
            layer.Mask = new BoneMask();
            foreach (var m in mask.EnumerateArray())
            {
                if (m.ValueKind == JsonValueKind.String) layer.Mask.Include(m.GetString()!);
                else if (Str(m, "bone") is { } bone) layer.Mask.Include(bone, Bool(m, "children", true));
            }
        }
        var machine = layer.StateMachine;
        var states = Prop(e, "states");
        // Holds each state's raw "transitions" element until the whole list is known. The elements
        // point into the parsed JSON document, so they must be used up before reading ends and not
        // be stored.
        var pending = new List<(AnimatorState State, JsonElement Transitions)>();
        if (states.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in states.EnumerateArray())
            {
                string? sn = Str(s, "name");
                if (string.IsNullOrEmpty(sn) || machine.FindState(sn) != null)
                {
                    Log.Warning($"{where}: a state without a name, or named twice, is skipped");
                    continue;
                }
                // A state is added even when its motion is null, so that transitions leading to it
                // still resolve.
                var state = machine.AddState(sn, ReadMotion(Prop(s, "motion"), motions, $"{where}, state '{sn}'", 0));
                state.Tag = Str(s, "tag") ?? string.Empty;
                // Negative rates down to -MaxSpeed pass. A value out of range is not clamped: 150
                // gives 1, not 100.
                state.Speed = Num(s, "speed", 1f, MaxSpeed);
                state.SpeedParameter = Str(s, "speedParameter");
                state.CycleOffset = Num(s, "cycleOffset", 0f);
                state.CycleOffsetParameter = Str(s, "cycleOffsetParameter");
                var bs = Prop(s, "behaviours");
                if (bs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var b in bs.EnumerateArray())
                    {
                        string? bn = b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                        Func<StateBehaviour>? make = null;
                        // The lock covers just the lookup; the factory itself runs after it is
                        // released. A list entry that is not a string leaves make null and ends in
                        // the warning below.
                        lock (Behaviours) if (bn != null) Behaviours.TryGetValue(bn, out make);
                        if (make == null) Log.Warning($"{where}, state '{sn}': no state callback is registered as \"{bn}\"");
                        else state.AddBehaviour(make());
                    }
                }
                pending.Add((state, Prop(s, "transitions")));
            }
        }
        // Looked up after the states exist. With an unknown or missing name the state machine
        // keeps the default it already has.
        string? def = Str(e, "default");
        if (def != null)
        {
            var d = machine.FindState(def);
            if (d != null) machine.DefaultState = d;
            else Log.Warning($"{where}: the default state '{def}' does not exist");
        }
        // ReadTransitions passes null for "to the exit", and this callback turns it into an exit
        // transition. The any-state callback below answers null instead, which ReadTransitions
        // reports and skips.
        foreach (var (state, transitions) in pending)
            ReadTransitions(transitions, machine, $"{where}, state '{state.Name}'", dest => dest == null ? state.AddExitTransition() : state.AddTransition(dest));
        ReadTransitions(Prop(e, "anyState"), machine, $"{where}, any state", dest => dest == null ? null : machine.AddAnyStateTransition(dest));
    }

    /// <summary>
    /// A string is looked up as a clip and an object is read as a blend tree, whose children come
    /// back through this method. Anything else, a missing motion included, gives null without a
    /// warning.
    /// </summary>
    private static Motion? ReadMotion(JsonElement e, Func<string, Motion?> motions, string where, int depth)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            var m = motions(name);
            if (m == null) Log.Warning($"{where}: no clip named \"{name}\"");
            return m;
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        // A state's own tree has depth 0, so nine trees may nest (depths 0 to 8) and a tenth is
        // refused. This bounds the recursion on hostile or mistaken input. Clip names are handled
        // above, so a clip at depth 9 still loads.
        if (depth > 8)
        {
            Log.Warning($"{where}: blend trees nest too deep");
            return null;
        }
        var type = Enum(Str(e, "tree"), BlendTreeType.Simple1D, where, "tree",
            ("1d", BlendTreeType.Simple1D), ("simpledirectional", BlendTreeType.SimpleDirectional2D),
            ("freeformdirectional", BlendTreeType.FreeformDirectional2D), ("cartesian", BlendTreeType.FreeformCartesian2D), ("direct", BlendTreeType.Direct));
        var tree = new BlendTree(Str(e, "name") ?? "Blend Tree", type, Str(e, "parameter") ?? string.Empty, Str(e, "parameterY"));
        var children = Prop(e, "children");
        if (children.ValueKind == JsonValueKind.Array)
        {
            foreach (var ch in children.EnumerateArray())
            {
                var m = ReadMotion(Prop(ch, "motion"), motions, where, depth + 1);
                // The reason was logged where the motion was refused, if there was one to log. The
                // tree keeps its other children and may end up with none.
                if (m == null) continue;
                var pos = Prop(ch, "position");
                // The tree type is asked first: a direct tree takes a weight parameter per child
                // and ignores position and threshold. In the other types a "position" array is
                // preferred to a threshold.
                BlendChild child = type == BlendTreeType.Direct ? tree.AddDirectChild(m, Str(ch, "parameter") ?? string.Empty)
                    : pos.ValueKind == JsonValueKind.Array ? tree.AddChild(m, Vec2(pos))
                    : tree.AddChild(m, Num(ch, "threshold", 0f));
                child.TimeScale = Num(ch, "timeScale", 1f, MaxSpeed);
            }
        }
        return tree;
    }

    /// <summary>
    /// Shared by states and the any-state list; the add callback decides what the transition starts
    /// from. A null argument to it means the exit, and a null result means that this source cannot
    /// go there.
    /// </summary>
    private static void ReadTransitions(JsonElement list, AnimatorStateMachine machine, string where, Func<AnimatorState?, StateTransition?> add)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        foreach (var e in list.EnumerateArray())
        {
            AnimatorState? dest = null;
            if (!Bool(e, "exit", false))
            {
                string? to = Str(e, "to");
                dest = to == null ? null : machine.FindState(to);
                // This must stop before add is called. There a null destination means the exit, so
                // a misspelt state name would otherwise become a transition out of the state
                // machine.
                if (dest == null)
                {
                    Log.Warning($"{where}: a transition to the unknown state '{to}' is skipped");
                    continue;
                }
            }
            var t = add(dest);
            if (t == null)
            {
                Log.Warning($"{where}: a transition from any state cannot go to the exit");
                continue;
            }
            // Called just when a number is given, so a transition without "exitTime" keeps the
            // setting it was created with. The fallback of 1, the end of one play, applies to a
            // number out of range.
            if (Prop(e, "exitTime").ValueKind == JsonValueKind.Number) t.WithExitTime(Num(e, "exitTime", 1f));
            t.HasFixedDuration = Bool(e, "fixedDuration", true);
            t.Duration = MathF.Max(Num(e, "duration", 0.25f), 0f);
            t.Offset = Num(e, "offset", 0f);
            t.InterruptionSource = Enum(Str(e, "interruption"), InterruptionSource.None, where, "interruption",
                ("none", InterruptionSource.None), ("source", InterruptionSource.Source), ("destination", InterruptionSource.Destination),
                ("sourcethendestination", InterruptionSource.SourceThenDestination), ("destinationthensource", InterruptionSource.DestinationThenSource));
            t.OrderedInterruption = Bool(e, "ordered", true);
            t.CanTransitionToSelf = Bool(e, "canTransitionToSelf", true);
            var conds = Prop(e, "conditions");
            // The transition is already part of the machine here, so without a condition list it
            // simply stays without conditions.
            if (conds.ValueKind != JsonValueKind.Array) continue;
            foreach (var c in conds.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 2 || c[0].ValueKind != JsonValueKind.String || c[1].ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"{where}: a condition is not [parameter, mode, threshold]; skipped");
                    continue;
                }
                var mode = Enum(c[1].GetString(), ConditionMode.If, where, "condition",
                    ("if", ConditionMode.If), ("ifnot", ConditionMode.IfNot), ("greater", ConditionMode.Greater), ("less", ConditionMode.Less),
                    ("equals", ConditionMode.Equals), ("notequal", ConditionMode.NotEqual));
                // The threshold is optional because modes such as "if" need none: ["grounded",
                // "if"] is complete and gets 0.
                float th = c.GetArrayLength() > 2 && c[2].ValueKind == JsonValueKind.Number ? Checked(c[2], "a condition's threshold", 0f) : 0f;
                t.When(c[0].GetString()!, mode, th);
            }
        }
    }

    // ---- plumbing ----

    // The file being read, for the lines about members of the wrong type.
    [ThreadStatic] private static string? reading;

    /// <summary>
    /// Restores the previous name instead of clearing it, so if the motion lookup loads another
    /// file midway, later warnings name the outer file again. The finally does so after an
    /// exception too. The field is per thread, so loads running in parallel do not mix up their
    /// names; read must therefore finish on the calling thread.
    /// </summary>
    private static T WithSource<T>(string source, Func<T> read)
    {
        string? outer = reading;
        reading = source;
        try { return read(); }
        finally { reading = outer; }
    }

    /// <summary>
    /// A missing member and a parent that is not an object both give a default element of kind
    /// Undefined, so lookups can be chained without exceptions. An explicit JSON null is different:
    /// it comes back with kind Null. TryGetProperty throws on a non-object, hence the kind test
    /// first.
    /// </summary>
    private static JsonElement Prop(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : default;

    private static void WrongType(string name, string expected, JsonElement v) =>
        Log.Warning($"{reading ?? "animation"}: '{name}' is not {expected} ({OutsideText.Describe(v)}); the default is used");

    /// <summary>
    /// Missing and null both mean "not given" and log nothing. An empty text is returned as it is,
    /// so callers that need a real name test for it themselves.
    /// </summary>
    private static string? Str(JsonElement e, string name)
    {
        var v = Prop(e, name);
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        if (v.ValueKind != JsonValueKind.Undefined && v.ValueKind != JsonValueKind.Null) WrongType(name, "a text", v);
        return null;
    }

    /// <summary>
    /// A missing member quietly gives the fallback, but an explicit null is logged as a wrong type,
    /// unlike in Str. The fallback itself is not checked against max.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback, float max = MaxNumber)
    {
        var v = Prop(e, name);
        if (v.ValueKind == JsonValueKind.Undefined) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return Checked(v, $"'{name}'", fallback, max);
        WrongType(name, "a number", v);
        return fallback;
    }

    // A number that must be finite and within ±max; otherwise a line and the fallback.
    private static float Checked(JsonElement v, string what, float fallback, float max = MaxNumber)
    {
        // The finite test is needed besides TryGetSingle, which can succeed with infinity for a
        // number too large for a float. The limit itself is allowed. The element must be a number,
        // as TryGetSingle throws on other kinds; callers check this first.
        if (v.TryGetSingle(out float f) && float.IsFinite(f) && MathF.Abs(f) <= max) return f;
        Log.Warning($"{reading ?? "animation"}: {what} is {OutsideText.Describe(v)}, not a number within ±{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; the default is used");
        return fallback;
    }

    private static bool Bool(JsonElement e, string name, bool fallback)
    {
        var v = Prop(e, name);
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Undefined: return fallback;
            default:
                WrongType(name, "true or false", v);
                return fallback;
        }
    }

    /// <summary>
    /// Guards the GetSingle calls that follow it, which would throw on a text or a null. It is true
    /// for an empty array, so callers must test the length as well.
    /// </summary>
    private static bool AllNumbers(JsonElement array)
    {
        foreach (var x in array.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f) || MathF.Abs(f) > MaxNumber) return false;
        return true;
    }

    /// <summary>
    /// Expects an array, which callers have checked. Extra numbers are ignored, while [1, 2] or one
    /// bad element makes the whole vector zero rather than mixing good and default axes.
    /// </summary>
    private static Vector3 Vec3(JsonElement a)
    {
        if (a.GetArrayLength() >= 3 && AllNumbers(a)) return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
        NotAVector(a, "[x, y, z]");
        return Vector3.Zero;
    }

    private static Vector2 Vec2(JsonElement a)
    {
        if (a.GetArrayLength() >= 2 && AllNumbers(a)) return new Vector2(a[0].GetSingle(), a[1].GetSingle());
        NotAVector(a, "[x, y]");
        return Vector2.Zero;
    }

    private static void NotAVector(JsonElement a, string shape) =>
        Log.Warning($"{reading ?? "animation"}: {OutsideText.Describe(a)} is not {shape} of numbers within ±{MaxNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)}; zero is used");

    /// <summary>
    /// Matches without regard to case, so the table's lower-case "ifnot" also accepts "ifNot". A
    /// missing word gives the fallback silently; an unknown one is logged. Several words may map to
    /// one value, as "clamp" and "clampforever" do.
    /// </summary>
    private static T Enum<T>(string? text, T fallback, string source, string what, params (string Name, T Value)[] names)
    {
        if (text == null) return fallback;
        foreach (var (n, v) in names)
            if (string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) return v;
        Log.Warning($"{source}: {what} \"{text}\" is not known; {fallback} is used");
        return fallback;
    }
}
