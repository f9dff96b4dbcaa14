using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Rig;

namespace Game.Content.Bodies;

/// <summary>Options of <see cref="Bodies.Create(BodyLook, Transform?, BodyOptions?)"/>.</summary>
public sealed class BodyOptions
{
    /// <summary>The body's state machine; null plays nothing (set one later on the animator).</summary>
    public AnimatorController? Controller { get; set; }

    public bool AddAnimator { get; set; } = true;

    /// <summary>Metres from the camera beyond which the middle mesh is drawn (the face and clothes all there, with
    /// fewer sides to every part: the chase camera's view of the hero); at or beyond <see cref="FarDistance"/> there
    /// is no middle level.</summary>
    public float MiddleDistance { get; set; } = 3f;

    /// <summary>Metres from the camera beyond which the far mesh is drawn (a face is a few pixels by then; the hero close to the camera keeps the full mesh).</summary>
    public float FarDistance { get; set; } = 7f;

    /// <summary>Metres beyond which the distant mesh is drawn (a body there is a few dozen pixels tall) and the
    /// animator poses the bones every other frame.</summary>
    public float DistantDistance { get; set; } = 12f;

    /// <summary>Bone names carry this prefix ("mixamorig:" by default, as the game's bodies and ragdolls look them up).</summary>
    public string Prefix { get; set; } = HumanoidRigBuilder.DefaultPrefix;
}

/// <summary>
/// Makes people: a humanoid rig whose skinned mesh is the body generator's for a look, drawn with one shared
/// material; its <see cref="BodySkin"/> holds the look. The hero's body also carries "CapeAnchor" and
/// "WingsAnchor" on its chest bone, where cape and wings are hung. <see cref="Dress"/> swaps the skin of a body
/// (mesh, middle, far and distant meshes) for another look's without touching its bones or animation.
/// </summary>
public static class Bodies
{
    public const string RendererName = "Body";
    public const string CapeAnchor = "CapeAnchor", WingsAnchor = "WingsAnchor";

    private static Material? material;

    static Bodies() => StaticReset.Register(() => material = null);

    /// <summary>The one material every body is drawn with (white; the mesh's colours are its clothes).</summary>
    public static Material Material => material ??= new Material(Shader.Lit) { Name = "Bodies" };

    /// <summary>A body of the named look; null with a log line when there is no such look.</summary>
    public static HumanoidRig? Create(string lookName, Transform? parent = null, BodyOptions? options = null)
    {
        var look = BodyLooks.Get(lookName);
        if (look == null)
        {
            Log.Warning($"Bodies: no look named \"{lookName}\"");
            return null;
        }
        return Create(look, parent, options);
    }

    /// <summary>A body of a look, standing on its root facing +Z.</summary>
    public static HumanoidRig Create(BodyLook look, Transform? parent = null, BodyOptions? options = null)
    {
        options ??= new BodyOptions();
        var rig = HumanoidRigBuilder.Build(look.Name, parent, new HumanoidRigOptions
        {
            Scale = BodyGenerator.ScaleOf(look),
            AddAnimator = options.AddAnimator,
            Controller = options.Controller,
            Prefix = options.Prefix,
        });
        var skin = new SceneObject(RendererName, rig.Transform);
        skin.Layer = rig.SceneObject.Layer;
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.SetBones(rig.Bones, rig.Hips);
        r.SharedMaterial = Material;
        r.MiddleDistance = options.MiddleDistance;
        r.FarDistance = options.FarDistance;
        r.DistantDistance = options.DistantDistance;
        if (rig.Animator is { } animator) animator.ReducedRateDistance = options.DistantDistance;
        var wear = rig.SceneObject.AddComponent<BodySkin>();
        wear.Look = look.With(_ => { });
        wear.Apply();
        if (look.Name == BodyLooks.Hero) AddAnchors(rig, BodyGenerator.ScaleOf(look));
        return rig;
    }

    /// <summary>The body's skin renderer, or null.</summary>
    public static SkinnedMeshRenderer? RendererOf(HumanoidRig rig) => rig.Transform.Find(RendererName)?.SceneObject.GetComponent<SkinnedMeshRenderer>();

    /// <summary>
    /// Puts another look's skin on a body: its renderer takes the look's shared meshes. The bones stay; a look of
    /// another height is drawn at this body's size (heights live in the rig).
    /// </summary>
    public static void Dress(HumanoidRig rig, BodyLook look)
    {
        var r = RendererOf(rig);
        if (r == null)
        {
            Log.Warning($"Bodies: '{rig.Name}' has no skin to dress");
            return;
        }
        // The mesh is made for the rig's proportions: a different height would pull vertices off their bones.
        var sized = look;
        if (MathF.Abs(rig.Scale - BodyGenerator.ScaleOf(look)) > 1e-3f) sized = look.With(l => l.Height = rig.Scale * 1.75f);
        r.SharedMesh = BodyGenerator.MeshFor(sized, BodyDetail.Near);
        r.MiddleMesh = r.MiddleDistance < r.FarDistance ? BodyGenerator.MeshFor(sized, BodyDetail.Middle) : null;
        r.FarMesh = BodyGenerator.MeshFor(sized, BodyDetail.Far);
        r.DistantMesh = BodyGenerator.MeshFor(sized, BodyDetail.Distant);
    }

    private static void AddAnchors(HumanoidRig rig, float scale)
    {
        var chest = rig.GetBone(HumanBone.Chest)!;
        var cape = new SceneObject(CapeAnchor, chest).Transform;
        cape.LocalPosition = new Vector3(0f, 0.19f, -0.1f) * scale;
        var wings = new SceneObject(WingsAnchor, chest).Transform;
        wings.LocalPosition = new Vector3(0f, 0.08f, -0.13f) * scale;
    }
}
