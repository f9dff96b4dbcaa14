using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>Which tracks of one clip drive which bound bones and properties.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly int[] TrackBone;
    public readonly int[] TrackProperty;

    public ClipBinding(AnimationClip clip, int[] trackBone, int[] trackProperty)
    {
        Clip = clip;
        TrackBone = trackBone;
        TrackProperty = trackProperty;
    }
}

[Flags]
internal enum PoseChannel : byte { None = 0, Position = 1, Rotation = 2, Scale = 4 }

/// <summary>
/// What one set of clips was bound to under one root: the bones and properties it moves, their rest values, and what
/// each track resolved to, so a later bind can tell whether the same clips still find the same bones.
/// </summary>
internal sealed class BoundPose
{
    public readonly object Key;
    public readonly Transform Root;
    public readonly AnimationClip[] Clips;
    public readonly Transform?[]? AlwaysRotated;

    // What each bone track and each property track found, every clip's in order (null: nothing found).
    public readonly Transform?[] TrackBones;
    public readonly Component?[] TrackComponents;

    public readonly ClipBinding[] Bindings;
    public readonly Transform[] Bones;
    public readonly PoseChannel[] Channels;
    public readonly Vector3[] RestPosition;
    public readonly Quaternion[] RestRotation;
    public readonly Vector3[] RestScale;
    public readonly Action<float>[] PropertySetters;
    public readonly float[] RestProperty;

    public BoundPose(object key, Transform root, AnimationClip[] clips, Transform?[]? alwaysRotated, Transform?[] trackBones,
        Component?[] trackComponents, ClipBinding[] bindings, Transform[] bones, PoseChannel[] channels, Vector3[] restPosition,
        Quaternion[] restRotation, Vector3[] restScale, Action<float>[] propertySetters, float[] restProperty)
    {
        Key = key;
        Root = root;
        Clips = clips;
        AlwaysRotated = alwaysRotated;
        TrackBones = trackBones;
        TrackComponents = trackComponents;
        Bindings = bindings;
        Bones = bones;
        Channels = channels;
        RestPosition = restPosition;
        RestRotation = restRotation;
        RestScale = restScale;
        PropertySetters = propertySetters;
        RestProperty = restProperty;
    }

    /// <summary>Whether binding these clips under this root now would find what it found then. Allocates nothing.</summary>
    public bool StillFits(Transform root, IReadOnlyList<AnimationClip> clips, Transform?[]? alwaysRotated)
    {
        if (!ReferenceEquals(root, Root) || clips.Count != Clips.Length) return false;
        for (int c = 0; c < Clips.Length; c++)
            if (!ReferenceEquals(clips[c], Clips[c])) return false;
        if ((alwaysRotated == null) != (AlwaysRotated == null)) return false;
        if (alwaysRotated != null)
        {
            if (alwaysRotated.Length != AlwaysRotated!.Length) return false;
            for (int i = 0; i < alwaysRotated.Length; i++)
                if (!ReferenceEquals(alwaysRotated[i], AlwaysRotated[i])) return false;
        }
        int bt = 0, pt = 0;
        for (int c = 0; c < Clips.Length; c++)
        {
            var clip = Clips[c];
            // A clip given tracks since has more to find.
            if (clip.Tracks.Count != Bindings[c].TrackBone.Length || clip.PropertyTracks.Count != Bindings[c].TrackProperty.Length) return false;
            for (int t = 0; t < clip.Tracks.Count; t++)
                if (!ReferenceEquals(PoseBinder.FindBone(root, clip.Tracks[t].Path), TrackBones[bt++])) return false;
            for (int t = 0; t < clip.PropertyTracks.Count; t++)
                if (!StillFound(root, clip.PropertyTracks[t], TrackComponents[pt++])) return false;
        }
        return true;
    }

    // Whether the track would find the same component now. Compares types, not type names: a type's name is
    // cached by the runtime only weakly, and reading it again after a collection allocates.
    private static bool StillFound(Transform root, PropertyTrack track, Component? found)
    {
        if (found == null) return PoseBinder.FindTarget(root, track) == null;
        var target = track.Path.Length == 0 ? root : PoseBinder.FindBone(root, track.Path);
        if (target == null || found.IsDestroyed || !ReferenceEquals(found.SceneObject, target.SceneObject)) return false;
        // Still the first of its type there: one added before it would be found first now.
        var type = found.GetType();
        var list = target.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], found)) return true;
            if (list[i].GetType() == type) return false;
        }
        return false;
    }
}

/// <summary>
/// The transforms and component properties a set of clips moves under one root, with their rest values
/// (captured the first time each is bound, so binding again does not take a pose for the rest). Each caller's key
/// keeps the last set it bound: binding the same clips again, where they still find the same bones and components,
/// hands that set back and allocates nothing.
/// </summary>
internal sealed class PoseBinder
{
    private readonly Dictionary<Transform, (Vector3 Pos, Quaternion Rot, Vector3 Scale)> rest = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Component, string), float> restProperties = new();

    // Compiled once per component and member: compiling an accessor costs far more than the rest of a bind.
    private readonly Dictionary<(Component, string), (Action<float> Set, Func<float> Get)?> accessors = new();

    // The last set bound under each key (a controller asset, a clip player): few, so a list.
    private readonly List<BoundPose> bound = new();

    public BoundPose? Current { get; private set; }
    public Transform[] Bones = Array.Empty<Transform>();
    public PoseChannel[] Channels = Array.Empty<PoseChannel>();
    public Vector3[] RestPosition = Array.Empty<Vector3>();
    public Quaternion[] RestRotation = Array.Empty<Quaternion>();
    public Vector3[] RestScale = Array.Empty<Vector3>();
    public Action<float>[] PropertySetters = Array.Empty<Action<float>>();
    public float[] RestProperty = Array.Empty<float>();

    public int BoneCount => Bones.Length;
    public int PropertyCount => PropertySetters.Length;

    /// <summary>
    /// Binds the clips below <paramref name="root"/>; returns one binding per clip, in order. The set stays under
    /// <paramref name="key"/>: the same clips bound again under the same key, finding the same bones, components and
    /// <paramref name="alwaysRotated"/> bones, get the same bindings back without a new search or allocation.
    /// <paramref name="kind"/> and <paramref name="name"/> name the owner in warnings.
    /// </summary>
    public ClipBinding[] Bind(Transform root, IReadOnlyList<AnimationClip> clips, object key, string kind, string name, Transform?[]? alwaysRotated = null)
    {
        int slot = -1;
        for (int i = 0; i < bound.Count; i++)
            if (ReferenceEquals(bound[i].Key, key)) slot = i;
        if (slot >= 0 && bound[slot].StillFits(root, clips, alwaysRotated))
        {
            Use(bound[slot]);
            return bound[slot].Bindings;
        }
        var set = Build(root, clips, key, kind, name, alwaysRotated);
        if (slot >= 0) bound[slot] = set;
        else bound.Add(set);
        Use(set);
        return set.Bindings;
    }

    private void Use(BoundPose set)
    {
        Current = set;
        Bones = set.Bones;
        Channels = set.Channels;
        RestPosition = set.RestPosition;
        RestRotation = set.RestRotation;
        RestScale = set.RestScale;
        PropertySetters = set.PropertySetters;
        RestProperty = set.RestProperty;
    }

    private BoundPose Build(Transform root, IReadOnlyList<AnimationClip> clips, object key, string kind, string name, Transform?[]? alwaysRotated)
    {
        var bones = new List<Transform>();
        var channels = new List<PoseChannel>();
        var boneIndex = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        var setters = new List<Action<float>>();
        var restValues = new List<float>();
        var propIndex = new Dictionary<(Component, string), int>();
        var trackBones = new List<Transform?>();
        var trackComponents = new List<Component?>();
        var result = new ClipBinding[clips.Count];
        var clipList = new AnimationClip[clips.Count];
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            clipList[c] = clip;
            var trackBone = new int[clip.Tracks.Count];
            for (int t = 0; t < trackBone.Length; t++)
            {
                var track = clip.Tracks[t];
                var bone = FindBone(root, track.Path);
                trackBones.Add(bone);
                if (bone == null)
                {
                    trackBone[t] = -1;
                    Log.Warning($"{kind} '{name}': clip '{clip.Name}' animates '{track.Path}', which is not below '{root.Name}'");
                    continue;
                }
                if (!boneIndex.TryGetValue(bone, out int bi))
                {
                    bi = bones.Count;
                    boneIndex[bone] = bi;
                    bones.Add(bone);
                    channels.Add(PoseChannel.None);
                }
                var ch = channels[bi];
                if (track.HasPosition) ch |= PoseChannel.Position;
                if (track.HasRotation) ch |= PoseChannel.Rotation;
                if (track.HasScale) ch |= PoseChannel.Scale;
                channels[bi] = ch;
                trackBone[t] = bi;
            }
            var trackProp = new int[clip.PropertyTracks.Count];
            for (int t = 0; t < trackProp.Length; t++)
            {
                var track = clip.PropertyTracks[t];
                trackProp[t] = -1;
                var comp = FindTarget(root, track);
                trackComponents.Add(comp);
                if (comp == null)
                {
                    Log.Warning($"{kind} '{name}': clip '{clip.Name}' animates {track.ComponentType}.{track.Member} at '{track.Path}', which is missing");
                    continue;
                }
                var key2 = (comp, track.Member);
                if (!propIndex.TryGetValue(key2, out int pi))
                {
                    if (!accessors.TryGetValue(key2, out var made))
                    {
                        made = TryMakeAccessors(comp, track.Member, out var s, out var g) ? (s, g) : null;
                        accessors[key2] = made;
                    }
                    if (made is not var (setter, getter))
                    {
                        Log.Warning($"{kind} '{name}': {track.ComponentType}.{track.Member} is not a float field or property");
                        continue;
                    }
                    pi = setters.Count;
                    propIndex[key2] = pi;
                    setters.Add(setter);
                    if (!restProperties.TryGetValue(key2, out float r)) restProperties[key2] = r = getter();
                    restValues.Add(r);
                }
                trackProp[t] = pi;
            }
            result[c] = new ClipBinding(clip, trackBone, trackProp);
        }
        if (alwaysRotated != null)
        {
            foreach (var bone in alwaysRotated)
            {
                if (bone == null) continue;
                if (!boneIndex.TryGetValue(bone, out int bi))
                {
                    bi = bones.Count;
                    boneIndex[bone] = bi;
                    bones.Add(bone);
                    channels.Add(PoseChannel.None);
                }
                channels[bi] |= PoseChannel.Rotation;
            }
        }

        var boneArray = bones.ToArray();
        var restPosition = new Vector3[boneArray.Length];
        var restRotation = new Quaternion[boneArray.Length];
        var restScale = new Vector3[boneArray.Length];
        for (int i = 0; i < boneArray.Length; i++)
        {
            var b = boneArray[i];
            if (!rest.TryGetValue(b, out var r)) rest[b] = r = (b.LocalPosition, b.LocalRotation, b.LocalScale);
            restPosition[i] = r.Pos;
            restRotation[i] = r.Rot;
            restScale[i] = r.Scale;
        }
        // The caller may fill its array again in place: the set keeps its own copy to compare against.
        var rotatedCopy = alwaysRotated == null ? null : (Transform?[])alwaysRotated.Clone();
        return new BoundPose(key, root, clipList, rotatedCopy, trackBones.ToArray(), trackComponents.ToArray(), result, boneArray,
            channels.ToArray(), restPosition, restRotation, restScale, setters.ToArray(), restValues.ToArray());
    }

    /// <summary>Puts every bound bone and property back to its rest value.</summary>
    public void WriteRest()
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            if (b.SceneObject.IsDestroyed) continue;
            b.SetLocalPositionAndRotation(RestPosition[i], RestRotation[i]);
            b.LocalScale = RestScale[i];
        }
        for (int i = 0; i < PropertySetters.Length; i++) PropertySetters[i](RestProperty[i]);
    }

    /// <summary>Writes a finished pose to the bound transforms and properties.</summary>
    public void Write(PoseBuffer pose)
    {
        var bones = Bones;
        // Set quietly, then marked once each: a skeleton is one walk, not one per bone.
        for (int i = 0; i < bones.Length; i++)
        {
            var ch = Channels[i];
            var b = bones[i];
            if ((ch & PoseChannel.Position) != 0) b.SetLocalPositionQuiet(pose.Position[i]);
            if ((ch & PoseChannel.Rotation) != 0) b.SetLocalRotationQuiet(pose.Rotation[i]);
            if ((ch & PoseChannel.Scale) != 0) b.SetLocalScaleQuiet(pose.Scale[i]);
        }
        int stamp = Transform.BeginQuietMoves();
        for (int i = 0; i < bones.Length; i++)
            if (Channels[i] != PoseChannel.None) bones[i].MarkMovedOnce(stamp);
        for (int i = 0; i < PropertySetters.Length; i++) PropertySetters[i](pose.Property[i]);
    }

    /// <summary>Writes only what the pose covers, blending partial covers with the current values (a player
    /// of loose clips leaves the bones it does not animate alone).</summary>
    public void WriteCovered(PoseBuffer pose)
    {
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            float cp = pose.CoverPosition[i], cr = pose.CoverRotation[i], cs = pose.CoverScale[i];
            if (cp > 0f) b.LocalPosition = cp >= 1f ? pose.Position[i] : Vector3.Lerp(b.LocalPosition, pose.Position[i], cp);
            if (cr > 0f) b.LocalRotation = cr >= 1f ? pose.Rotation[i] : Quaternion.Slerp(b.LocalRotation, pose.Rotation[i], cr);
            if (cs > 0f) b.LocalScale = cs >= 1f ? pose.Scale[i] : Vector3.Lerp(b.LocalScale, pose.Scale[i], cs);
        }
        for (int i = 0; i < PropertySetters.Length; i++)
            if (pose.CoverProperty[i] > 0f) PropertySetters[i](pose.Property[i]);
    }

    /// <summary>The component a property track animates below <paramref name="root"/>, or null.</summary>
    internal static Component? FindTarget(Transform root, PropertyTrack track)
    {
        var target = track.Path.Length == 0 ? root : FindBone(root, track.Path);
        return target == null ? null : FindComponent(target.SceneObject, track.ComponentType);
    }

    public static Transform? FindBone(Transform root, string path)
    {
        if (path.Length == 0) return root;
        return root.Find(path) ?? (path.Contains('/') ? null : root.FindDeep(path));
    }

    private static Component? FindComponent(SceneObject o, string typeName)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            if (t.Name == typeName || t.FullName == typeName) return list[i];
        }
        return null;
    }

    private static bool TryMakeAccessors(Component c, string member, out Action<float> setter, out Func<float> getter)
    {
        setter = null!;
        getter = null!;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = c.GetType();
        var target = Expression.Constant(c, type);
        var value = Expression.Parameter(typeof(float), "v");
        MemberExpression access;
        var prop = type.GetProperty(member, Flags);
        if (prop != null && prop.PropertyType == typeof(float) && prop.CanRead && prop.CanWrite) access = Expression.Property(target, prop);
        else
        {
            var field = type.GetField(member, Flags);
            if (field == null || field.FieldType != typeof(float) || field.IsInitOnly) return false;
            access = Expression.Field(target, field);
        }
        setter = Expression.Lambda<Action<float>>(Expression.Assign(access, value), value).Compile();
        getter = Expression.Lambda<Func<float>>(access).Compile();
        return true;
    }
}

/// <summary>
/// A pose being blended, one entry per bound bone and property. Each channel carries how much of it the added
/// sources covered (0 to 1): what is not covered falls back to the rest value when the pose is finished.
/// </summary>
internal sealed class PoseBuffer
{
    public Vector3[] Position;
    public Quaternion[] Rotation;
    public Vector3[] Scale;
    public float[] Property;
    public float[] CoverPosition, CoverRotation, CoverScale, CoverProperty;

    public PoseBuffer(int bones, int properties)
    {
        Position = new Vector3[bones];
        Rotation = new Quaternion[bones];
        Scale = new Vector3[bones];
        CoverPosition = new float[bones];
        CoverRotation = new float[bones];
        CoverScale = new float[bones];
        Property = new float[properties];
        CoverProperty = new float[properties];
    }

    public int BoneCount => Position.Length;

    public void Clear()
    {
        Array.Clear(Position);
        Array.Clear(Rotation);
        Array.Clear(Scale);
        Array.Clear(CoverPosition);
        Array.Clear(CoverRotation);
        Array.Clear(CoverScale);
        Array.Clear(Property);
        Array.Clear(CoverProperty);
    }

    /// <summary>Adds a clip sampled at <paramref name="time"/> seconds, by weight.</summary>
    public void AddClip(ClipBinding binding, PoseBinder binder, float time, float weight)
    {
        var clip = binding.Clip;
        var tracks = clip.Tracks;
        var map = binding.TrackBone;
        for (int t = 0; t < map.Length; t++)
        {
            int b = map[t];
            if (b < 0) continue;
            var track = tracks[t];
            if (track.HasPosition)
            {
                Position[b] += track.SamplePosition(time, binder.RestPosition[b]) * weight;
                CoverPosition[b] += weight;
            }
            if (track.HasRotation)
            {
                AddRotation(b, track.SampleRotation(time), binder.RestRotation[b], weight);
                CoverRotation[b] += weight;
            }
            if (track.HasScale)
            {
                Scale[b] += track.SampleScale(time, binder.RestScale[b]) * weight;
                CoverScale[b] += weight;
            }
        }
        var props = clip.PropertyTracks;
        var pmap = binding.TrackProperty;
        for (int t = 0; t < pmap.Length; t++)
        {
            int p = pmap[t];
            if (p < 0) continue;
            Property[p] += props[t].Curve.Evaluate(time) * weight;
            CoverProperty[p] += weight;
        }
    }

    /// <summary>Adds a resolved pose (a frozen snapshot) by weight, as far as it covered each channel.</summary>
    public void AddPose(PoseBuffer other, PoseBinder binder, float weight)
    {
        if (weight <= 0f) return;
        for (int b = 0; b < Position.Length; b++)
        {
            float wp = weight * other.CoverPosition[b], wr = weight * other.CoverRotation[b], ws = weight * other.CoverScale[b];
            Position[b] += other.Position[b] * wp;
            CoverPosition[b] += wp;
            AddRotation(b, other.Rotation[b], binder.RestRotation[b], wr);
            CoverRotation[b] += wr;
            Scale[b] += other.Scale[b] * ws;
            CoverScale[b] += ws;
        }
        for (int p = 0; p < Property.Length; p++)
        {
            float w = weight * other.CoverProperty[p];
            Property[p] += other.Property[p] * w;
            CoverProperty[p] += w;
        }
    }

    private void AddRotation(int b, Quaternion q, Quaternion reference, float weight)
    {
        if (weight <= 0f) return;
        // Keep all summed rotations on one side of the hypersphere, or opposite signs cancel out.
        var acc = Rotation[b];
        if (Quaternion.Dot(q, acc.LengthSquared() > 1e-12f ? acc : reference) < 0f) q = Quaternion.Negate(q);
        Rotation[b] = new Quaternion(acc.X + q.X * weight, acc.Y + q.Y * weight, acc.Z + q.Z * weight, acc.W + q.W * weight);
    }

    /// <summary>Turns the sums into values (each the mean of what covered it); covers are clamped to 0..1.</summary>
    public void Resolve(PoseBinder binder)
    {
        for (int b = 0; b < Position.Length; b++)
        {
            float cp = CoverPosition[b];
            Position[b] = cp > 1e-6f ? Position[b] / cp : binder.RestPosition[b];
            CoverPosition[b] = MathF.Min(cp, 1f);
            float cr = CoverRotation[b];
            Rotation[b] = cr > 1e-6f ? Rotations.NormalizeSafe(Rotation[b]) : binder.RestRotation[b];
            CoverRotation[b] = MathF.Min(cr, 1f);
            float cs = CoverScale[b];
            Scale[b] = cs > 1e-6f ? Scale[b] / cs : binder.RestScale[b];
            CoverScale[b] = MathF.Min(cs, 1f);
        }
        for (int p = 0; p < Property.Length; p++)
        {
            float c = CoverProperty[p];
            Property[p] = c > 1e-6f ? Property[p] / c : binder.RestProperty[p];
            CoverProperty[p] = MathF.Min(c, 1f);
        }
    }

    /// <summary>Fills what the sources did not cover with the rest values (a resolved base layer).</summary>
    public void FillRest(PoseBinder binder)
    {
        for (int b = 0; b < Position.Length; b++)
        {
            float cp = CoverPosition[b];
            if (cp < 1f) Position[b] = Vector3.Lerp(binder.RestPosition[b], Position[b], cp);
            float cr = CoverRotation[b];
            if (cr < 1f) Rotation[b] = Quaternion.Slerp(binder.RestRotation[b], Rotation[b], cr);
            float cs = CoverScale[b];
            if (cs < 1f) Scale[b] = Vector3.Lerp(binder.RestScale[b], Scale[b], cs);
            CoverPosition[b] = CoverRotation[b] = CoverScale[b] = 1f;
        }
        for (int p = 0; p < Property.Length; p++)
        {
            float c = CoverProperty[p];
            if (c < 1f) Property[p] = GameMath.LerpUnclamped(binder.RestProperty[p], Property[p], c);
            CoverProperty[p] = 1f;
        }
    }

    /// <summary>Lays a resolved layer over this (finished) pose: replacing by weight, or adding its difference from
    /// the rest pose. Only what the layer covers, and only bones the mask lets through, change.</summary>
    public void Overlay(PoseBuffer layer, PoseBinder binder, float weight, bool additive, bool[]? mask)
    {
        for (int b = 0; b < Position.Length; b++)
        {
            if (mask != null && !mask[b]) continue;
            float wp = layer.CoverPosition[b] * weight, wr = layer.CoverRotation[b] * weight, ws = layer.CoverScale[b] * weight;
            if (additive)
            {
                if (wp > 0f) Position[b] += (layer.Position[b] - binder.RestPosition[b]) * wp;
                if (wr > 0f)
                {
                    var delta = Quaternion.Inverse(binder.RestRotation[b]) * layer.Rotation[b];
                    Rotation[b] = Rotations.NormalizeSafe(Rotation[b] * Quaternion.Slerp(Quaternion.Identity, delta, wr));
                }
                if (ws > 0f) Scale[b] += (layer.Scale[b] - binder.RestScale[b]) * ws;
            }
            else
            {
                if (wp > 0f) Position[b] = Vector3.Lerp(Position[b], layer.Position[b], wp);
                if (wr > 0f) Rotation[b] = Quaternion.Slerp(Rotation[b], layer.Rotation[b], wr);
                if (ws > 0f) Scale[b] = Vector3.Lerp(Scale[b], layer.Scale[b], ws);
            }
        }
        for (int p = 0; p < Property.Length; p++)
        {
            float w = layer.CoverProperty[p] * weight;
            if (w <= 0f) continue;
            Property[p] = additive ? Property[p] + (layer.Property[p] - binder.RestProperty[p]) * w : GameMath.LerpUnclamped(Property[p], layer.Property[p], w);
        }
    }

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Position, Position, Position.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.Scale, Scale, Scale.Length);
        Array.Copy(other.Property, Property, Property.Length);
        Array.Copy(other.CoverPosition, CoverPosition, CoverPosition.Length);
        Array.Copy(other.CoverRotation, CoverRotation, CoverRotation.Length);
        Array.Copy(other.CoverScale, CoverScale, CoverScale.Length);
        Array.Copy(other.CoverProperty, CoverProperty, CoverProperty.Length);
    }
}
