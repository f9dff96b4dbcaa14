using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace Game.Content.Rig;

/// <summary>What a clip's feet do: the ground speed its legs imply (m/s) and the lowest any sole goes (m, 0 = the ground).</summary>
public readonly record struct GaitMeasure(float LegSpeed, float LowestSole);

/// <summary>
/// Tools round <see cref="ClipAuthor"/>: mirrored copies of clips, additive layers that lay reactions over a
/// controller, the measured ground speed of a gait, and clips read from data (the same keys as the author takes,
/// in JSON; see <see cref="FromJson"/>).
/// </summary>
public static partial class ClipKit
{
    private static readonly ConditionalWeakTable<AnimationClip, StrongBox<ClipInfo>> Infos = new();

    internal static void Remember(AnimationClip clip, ClipInfo info) => Infos.AddOrUpdate(clip, new StrongBox<ClipInfo>(info));

    /// <summary>What the kit knows of a clip it made (zero speed and not additive for others).</summary>
    public static ClipInfo Info(AnimationClip clip) => Infos.TryGetValue(clip, out var box) ? box.Value : default;

    // ---- mirroring ----

    /// <summary>
    /// The clip played by the other side of the body: left and right bones swap, turns about the vertical and
    /// the forward axis change sign, the root travels and turns the other way. Events are kept, with "Left" and
    /// "Right" swapped in their names and texts.
    /// </summary>
    public static AnimationClip Mirrored(AnimationClip source, string? name = null)
    {
        var clip = new AnimationClip(name ?? source.Name + "Mirrored", source.Length, source.WrapMode);
        foreach (var t in source.Tracks)
        {
            var m = clip.Track(SwapSides(t.Path));
            m.RotationX = Copy(t.RotationX, 1f);
            m.RotationY = Copy(t.RotationY, -1f);
            m.RotationZ = Copy(t.RotationZ, -1f);
            m.PositionX = Copy(t.PositionX, -1f);
            m.PositionY = Copy(t.PositionY, 1f);
            m.PositionZ = Copy(t.PositionZ, 1f);
            m.ScaleX = Copy(t.ScaleX, 1f);
            m.ScaleY = Copy(t.ScaleY, 1f);
            m.ScaleZ = Copy(t.ScaleZ, 1f);
        }
        clip.RootX = Copy(source.RootX, -1f);
        clip.RootY = Copy(source.RootY, 1f);
        clip.RootZ = Copy(source.RootZ, 1f);
        clip.RootYaw = Copy(source.RootYaw, -1f);
        foreach (var e in source.Events)
        {
            clip.AddEvent(new AnimationEvent(e.NormalizedTime, SwapSides(e.FunctionName))
            {
                FloatParameter = e.FloatParameter,
                IntParameter = e.IntParameter,
                StringParameter = e.StringParameter == null ? null : SwapSides(e.StringParameter),
                ObjectParameter = e.ObjectParameter,
            });
        }
        var info = Info(source);
        Remember(clip, info);
        return clip;
    }

    private static string SwapSides(string s)
    {
        const string Mark = "\u0001";
        return s.Replace("Left", Mark, StringComparison.Ordinal).Replace("Right", "Left", StringComparison.Ordinal).Replace(Mark, "Right", StringComparison.Ordinal);
    }

    private static AnimationCurve? Copy(AnimationCurve? c, float sign)
    {
        if (c == null) return null;
        var keys = c.Keys;
        var copy = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            copy[i] = new Keyframe(keys[i].Time, keys[i].Value * sign, keys[i].InTangent * sign, keys[i].OutTangent * sign);
        return new AnimationCurve(copy) { PreWrapMode = c.PreWrapMode, PostWrapMode = c.PostWrapMode };
    }

    // ---- additive layers ----

    /// <summary>
    /// Adds an additive layer to a controller: it rests in "Base" (playing <paramref name="loop"/>, breathing for
    /// example, or nothing), and each one-shot clip gets a state and a trigger of its own name that plays it once
    /// over whatever the other layers do, then fades back. Returns the layer.
    /// </summary>
    public static AnimatorLayer AddAdditiveLayer(AnimatorController controller, string layerName, AnimationClip? loop, params AnimationClip[] oneShots)
    {
        var layer = controller.AddLayer(layerName);
        layer.Blending = AnimatorLayerBlending.Additive;
        layer.DefaultWeight = 1f;
        var machine = layer.StateMachine;
        var rest = machine.AddState("Base", loop);
        machine.DefaultState = rest;
        foreach (var clip in oneShots)
        {
            controller.AddTrigger(clip.Name);
            var state = machine.AddState(clip.Name, clip);
            machine.AddAnyStateTransition(state).If(clip.Name).WithDuration(0.05f);
            state.AddTransition(rest).WithExitTime(0.85f).WithDuration(0.15f);
        }
        return layer;
    }

    // ---- measuring ----

    /// <summary>
    /// The ground speed a gait's legs imply, m/s: how fast a planted foot slides back under the body, from the
    /// clip's keys alone (forward kinematics on the rest skeleton at 1.75 m). A loop whose root speed matches this
    /// walks without its feet skating.
    /// </summary>
    public static float LegSpeed(AnimationClip clip, string prefix = HumanoidRigBuilder.DefaultPrefix) => MeasureGait(clip, prefix).LegSpeed;

    /// <summary>What a clip's feet do (see <see cref="LegSpeed"/>): the speed its legs imply and the lowest any sole
    /// goes (below 0 is into the ground).</summary>
    public static GaitMeasure MeasureGait(AnimationClip clip, string prefix = HumanoidRigBuilder.DefaultPrefix, int samples = 240)
    {
        int n = HumanoidRigBuilder.BoneCount;
        var tracks = new BoneTrack?[n];
        for (int b = 0; b < n; b++)
        {
            string path = prefix + HumanoidRigBuilder.NameAt(b);
            foreach (var t in clip.Tracks)
                if (t.Path == path || t.Path.EndsWith("/" + path, StringComparison.Ordinal)) tracks[b] = t;
        }
        int lToe = HumanoidRigBuilder.BoneIndex(HumanBone.LeftToes), rToe = HumanoidRigBuilder.BoneIndex(HumanBone.RightToes);
        int lFoot = HumanoidRigBuilder.BoneIndex(HumanBone.LeftFoot), rFoot = HumanoidRigBuilder.BoneIndex(HumanBone.RightFoot);
        var pos = new Vector3[n];
        var rot = new Quaternion[n];
        // Heel and toe tip of each foot at every sample (left heel, left tip, right heel, right tip).
        var points = new Vector3[samples + 1, 4];
        float dt = clip.Length / samples;
        for (int i = 0; i <= samples; i++)
        {
            float t = i * dt;
            for (int b = 0; b < n; b++)
            {
                var tr = tracks[b];
                var rest = HumanoidRigBuilder.OffsetOf(b);
                var local = tr != null && tr.HasRotation
                    ? Rotations.Euler(tr.RotationX?.Evaluate(t) ?? 0f, tr.RotationY?.Evaluate(t) ?? 0f, tr.RotationZ?.Evaluate(t) ?? 0f)
                    : Quaternion.Identity;
                var offset = tr != null && tr.HasPosition
                    ? new Vector3(tr.PositionX?.Evaluate(t) ?? rest.X, tr.PositionY?.Evaluate(t) ?? rest.Y, tr.PositionZ?.Evaluate(t) ?? rest.Z)
                    : rest;
                int p = HumanoidRigBuilder.ParentOf(b);
                if (p < 0)
                {
                    pos[b] = offset;
                    rot[b] = local;
                }
                else
                {
                    pos[b] = pos[p] + Vector3.Transform(offset, rot[p]);
                    rot[b] = rot[p] * local;
                }
            }
            points[i, 0] = pos[lFoot] + Vector3.Transform(new Vector3(0f, -0.08f, -0.055f), rot[lFoot]);
            points[i, 1] = pos[lToe] + Vector3.Transform(new Vector3(0f, -0.02f, 0.08f), rot[lToe]);
            points[i, 2] = pos[rFoot] + Vector3.Transform(new Vector3(0f, -0.08f, -0.055f), rot[rFoot]);
            points[i, 3] = pos[rToe] + Vector3.Transform(new Vector3(0f, -0.02f, 0.08f), rot[rToe]);
        }
        // A foot counts as planted while the point it stands on (the lower of heel and toe tip) is within 1.5 cm
        // of the lowest it goes: that point's backward speed then is the speed the body goes over the ground.
        double slide = 0;
        int counted = 0;
        float lowestOfAll = float.MaxValue;
        for (int side = 0; side < 2; side++)
        {
            float lowest = float.MaxValue;
            for (int i = 0; i <= samples; i++) lowest = MathF.Min(lowest, MathF.Min(points[i, side * 2].Y, points[i, side * 2 + 1].Y));
            lowestOfAll = MathF.Min(lowestOfAll, lowest);
            for (int i = 1; i <= samples; i++)
            {
                int k = side * 2 + (points[i, side * 2].Y <= points[i, side * 2 + 1].Y ? 0 : 1);
                var a = points[i - 1, k];
                var b = points[i, k];
                if (MathF.Max(a.Y, b.Y) > lowest + 0.015f) continue;
                slide += (a.Z - b.Z) / dt;
                counted++;
            }
        }
        return new GaitMeasure(counted > 0 ? (float)(slide / counted) : 0f, lowestOfAll);
    }

    // ---- data ----

    /// <summary>
    /// Clips by name from JSON (bad entries are logged and skipped; text that is not JSON gives an empty set):
    /// <code>
    /// { "clips": [ { "name", "length", "wrap": "loop|once|pingpong|clamp", "additive": bool,
    ///     "speed": m/s, "turn": deg/s, "travel": [x,y,z],
    ///     "hips": [[phase, height], ...], "hipsShift": [[phase, x, y, z], ...],
    ///     "keys":   { "Bone": [[phase, x, y, z], ...] },
    ///     "mirror": { "Arm": [[phase, x, y, z], ...] },     (the left side; the right mirrored)
    ///     "gait":   { "UpLeg": [[phase, x, y, z], ...] },   (the right side half a cycle later)
    ///     "poses":  [ { "phase", "bones": { "Bone": [x, y, z] } } ],
    ///     "events": [ { "phase", "function", "string", "float", "int" } ] } ] }
    /// </code>
    /// </summary>
    public static Dictionary<string, AnimationClip> FromJson(string json, string source = "clips", string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        var result = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"{source}: not JSON ({e.Message}); no clips read");
            return result;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"{source}: no \"clips\" list");
                return result;
            }
            foreach (var c in list.EnumerateArray())
            {
                try
                {
                    var clip = ReadClip(c, prefix);
                    if (clip != null) result[clip.Name] = clip;
                    else Log.Warning($"{source}: a clip without a name or length is skipped");
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    Log.Warning($"{source}: a broken clip is skipped ({e.Message})");
                }
            }
        }
        return result;
    }

    private static AnimationClip? ReadClip(JsonElement c, string prefix)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String) return null;
        if (!c.TryGetProperty("length", out var lenEl) || !lenEl.TryGetSingle(out float length) || !(length > 0f)) return null;
        var wrap = c.TryGetProperty("wrap", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() switch
        {
            "once" => WrapMode.Once,
            "pingpong" => WrapMode.PingPong,
            "clamp" => WrapMode.ClampForever,
            _ => WrapMode.Loop,
        } : WrapMode.Loop;
        var a = new ClipAuthor(nameEl.GetString()!, length, wrap, prefix);
        if (c.TryGetProperty("additive", out var add) && add.ValueKind == JsonValueKind.True) a.Additive();
        if (c.TryGetProperty("hips", out var hipsEl))
            foreach (var k in hipsEl.EnumerateArray()) a.HipsHeight((k[0].GetSingle(), k[1].GetSingle()));
        if (c.TryGetProperty("hipsShift", out var shiftEl))
            foreach (var k in shiftEl.EnumerateArray()) a.HipsShift((k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
        ReadBones(c, "keys", (b, k) => a.Rot(b, k));
        ReadBones(c, "mirror", (b, k) => a.Mirror(b, k));
        ReadBones(c, "gait", (b, k) => a.Gait(b, k));
        if (c.TryGetProperty("poses", out var poses))
        {
            foreach (var p in poses.EnumerateArray())
            {
                float phase = p.GetProperty("phase").GetSingle();
                foreach (var bone in p.GetProperty("bones").EnumerateObject())
                    a.Rot(bone.Name, (phase, bone.Value[0].GetSingle(), bone.Value[1].GetSingle(), bone.Value[2].GetSingle()));
            }
        }
        float turn = c.TryGetProperty("turn", out var turnEl) && turnEl.TryGetSingle(out float tv) ? tv : 0f;
        if (c.TryGetProperty("speed", out var speedEl) && speedEl.TryGetSingle(out float speed)) a.Speed(speed, turn);
        else if (c.TryGetProperty("travel", out var travelEl))
            a.Travel(new Vector3(travelEl[0].GetSingle(), travelEl[1].GetSingle(), travelEl[2].GetSingle()), turn * length);
        if (c.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                a.Event(e.GetProperty("phase").GetSingle(), e.GetProperty("function").GetString() ?? "",
                    e.TryGetProperty("string", out var s) ? s.GetString() : null,
                    e.TryGetProperty("float", out var f) ? f.GetSingle() : 0f,
                    e.TryGetProperty("int", out var i) ? i.GetInt32() : 0);
            }
        }
        return a.Build();
    }

    private static void ReadBones(JsonElement c, string property, Action<string, (float, float, float, float)[]> add)
    {
        if (!c.TryGetProperty(property, out var bones) || bones.ValueKind != JsonValueKind.Object) return;
        foreach (var bone in bones.EnumerateObject())
        {
            var keys = new List<(float, float, float, float)>();
            foreach (var k in bone.Value.EnumerateArray()) keys.Add((k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
            add(bone.Name, keys.ToArray());
        }
    }
}
