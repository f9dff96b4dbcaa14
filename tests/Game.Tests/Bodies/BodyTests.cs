/*
 * Checks the generated people: their meshes at each level of detail, the bodies built on a
 * humanoid rig, and how skins and poses move between skeletons. Meshes are reached by two paths,
 * straight from BodyGenerator.MeshFor and through Bodies.Create or a template, and Assert.Same
 * then shows that both end at one shared mesh for a look. Everything runs in a headless fixture,
 * with the game's layers registered before a body is made. Frames pass only when a test steps the
 * fixture, so animation stands still between those calls.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Character;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.Rig;
using Xunit;

namespace Game.Tests.Bodies;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own fixture. Field
    /// initialisers run before the constructor's body, so the fixture is there when the layers are
    /// registered.
    /// </summary>
    private readonly HeadlessFixture fx = new();

    public BodyTests() => GameLayers.Register();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Every_look_is_a_distinct_person_weighted_to_every_bone_with_cheaper_far_and_distant_meshes()
    {
        // Both sets live across the whole loop: Add returns false as soon as a look repeats the
        // fingerprint or key of an earlier one.
        var fingerprints = new HashSet<string>();
        var keys = new HashSet<ulong>();
        foreach (var name in BodyLooks.Names)
        {
            var look = BodyLooks.Get(name)!;
            Assert.True(fingerprints.Add(look.Fingerprint()), $"{name} looks like another");
            // The key a body checks when switched on tells the same looks apart, and a copy of a look from it not.
            Assert.True(keys.Add(look.MeshKey()), $"{name} has another's mesh key");
            Assert.Equal(look.MeshKey(), look.With(_ => { }).MeshKey());
            // The hat is switched to whichever of the two the look does not have, so the copy
            // really differs for every look, capped or not.
            Assert.NotEqual(look.MeshKey(), look.With(l => l.Hat = l.Hat == HatStyle.Cap ? HatStyle.None : HatStyle.Cap).MeshKey());
            var near = BodyGenerator.MeshFor(look);
            var far = BodyGenerator.MeshFor(look, BodyDetail.Far);
            // An equal copy gets the very same mesh object: meshes are shared by what a look
            // contains, not by which instance asks.
            Assert.Same(near, BodyGenerator.MeshFor(look.With(_ => { })));
            Assert.True(near.IsSkinned && far.IsSkinned, name);
            Assert.Equal(HumanoidRigBuilder.BoneCount, near.BindPoses.Length);
            Assert.InRange(near.VertexCount, 1500, 6000);
            // Triangles holds three indices for each triangle, hence the division in the message.
            // Multiplying instead of dividing avoids rounding: with 3000 near triangles the far
            // mesh must have fewer than 1000.
            Assert.True(far.Triangles.Length * 3 < near.Triangles.Length, $"{name}: far {far.Triangles.Length / 3} vs near {near.Triangles.Length / 3} triangles");
            var distant = BodyGenerator.MeshFor(look, BodyDetail.Distant);
            // The distant mesh must stay under three fifths of the far one: with 1000 far
            // triangles, fewer than 600.
            Assert.True(distant.IsSkinned && distant.Triangles.Length * 5 < far.Triangles.Length * 3, $"{name}: distant {distant.Triangles.Length / 3} vs far {far.Triangles.Length / 3} triangles");
            // Every bone moves part of the skin, so every joint bends it.
            var moved = new bool[HumanoidRigBuilder.BoneCount];
            // A bone counts only if some vertex gives it more than a fifth of its weight, so a
            // faint trace of influence does not pass for skin that bends.
            foreach (var w in near.BoneWeights)
            {
                if (w.Weight0 > 0.2f) moved[w.Bone0] = true;
                if (w.Weight1 > 0.2f) moved[w.Bone1] = true;
            }
            for (int b = 0; b < moved.Length; b++) Assert.True(moved[b], $"{name}: nothing on {HumanoidRigBuilder.NameAt(b)}");
            // Standing on the ground, as tall as the look says (a hat or hair may add a little).
            near.RecalculateBounds();
            Assert.InRange(near.Bounds.Min.Y, -0.01f, 0.01f);
            // A look 1.80 m tall may reach from 1.76 to 1.92 m; there is more room above than
            // below because hats and hair only add.
            Assert.InRange(near.Bounds.Max.Y, look.Height - 0.04f, look.Height + 0.12f);
            // Clothes are colour regions: a person has many colours.
            Assert.True(new HashSet<Color32>(near.Colors).Count >= 6, $"{name} has few colours");
        }
    }

    [Fact]
    public void The_middle_mesh_keeps_every_colour_of_the_near_one_at_under_half_its_triangles()
    {
        foreach (var name in BodyLooks.Names)
        {
            var look = BodyLooks.Get(name)!;
            var near = BodyGenerator.MeshFor(look);
            var middle = BodyGenerator.MeshFor(look, BodyDetail.Middle);
            var far = BodyGenerator.MeshFor(look, BodyDetail.Far);
            Assert.True(middle.IsSkinned, name);
            Assert.Equal(near.BindPoses.Length, middle.BindPoses.Length);
            // The range includes both ends, so the middle mesh needs more indices than the far one
            // and at most half of the near one's.
            Assert.InRange(middle.Triangles.Length, far.Triangles.Length + 1, near.Triangles.Length / 2);
            // The face, the badge, the buckle and every piece of clothing are still there: no colour is lost.
            var missing = new HashSet<Color32>(near.Colors);
            // What remains are the near mesh's colours with no exact match in the middle one; a
            // shade that is merely close counts as lost.
            missing.ExceptWith(middle.Colors);
            Assert.True(missing.Count == 0, $"{name}: the middle mesh lacks {string.Join(", ", missing)}");
        }
        // A body wears it between its middle and far distances; with none in between it has none.
        var npc = Content.Bodies.Bodies.Create(BodyLooks.GangRed, null, new BodyOptions { MiddleDistance = 2f, FarDistance = 4.5f })!;
        Assert.Same(BodyGenerator.MeshFor(BodyLooks.Get(BodyLooks.GangRed)!, BodyDetail.Middle), Content.Bodies.Bodies.RendererOf(npc)!.MiddleMesh);
        var showroom = Content.Bodies.Bodies.Create(BodyLooks.Hero, null, new BodyOptions { MiddleDistance = 50f, FarDistance = 50f })!;
        Assert.Null(Content.Bodies.Bodies.RendererOf(showroom)!.MiddleMesh);
    }

    [Fact]
    public void Bodies_of_one_look_share_meshes_and_material_and_the_hero_has_cape_and_wing_anchors()
    {
        var a = Content.Bodies.Bodies.Create(BodyLooks.Police)!;
        var b = Content.Bodies.Bodies.Create(BodyLooks.Police)!;
        var ra = Content.Bodies.Bodies.RendererOf(a)!;
        var rb = Content.Bodies.Bodies.RendererOf(b)!;
        Assert.Same(ra.SharedMesh, rb.SharedMesh);
        Assert.Same(ra.FarMesh, rb.FarMesh);
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        // Meshes and material are shared, but bones belong to one body; otherwise posing one
        // officer would move the other.
        Assert.NotSame(ra.Bones[0], rb.Bones[0]);
        Assert.Null(a.Transform.FindDeep(Content.Bodies.Bodies.CapeAnchor));
        var hero = Content.Bodies.Bodies.Create(BodyLooks.Hero)!;
        var chest = hero.GetBone(HumanBone.Chest)!;
        foreach (var anchor in new[] { Content.Bodies.Bodies.CapeAnchor, Content.Bodies.Bodies.WingsAnchor })
        {
            // The anchors hang from the chest bone, so whatever is fixed to them follows the upper
            // body as it moves.
            var t = hero.Transform.FindDeep(anchor)!;
            Assert.Same(chest, t.Parent);
            // On the back, between the shoulders.
            Assert.True(t.Position.Z < chest.Position.Z - 0.05f && t.Position.Y > chest.Position.Y, anchor);
        }
        // An unknown look gives null and a log entry with its name rather than an exception, so
        // callers have to check the result.
        Assert.Null(Content.Bodies.Bodies.Create("Nobody"));
        Assert.True(fx.Logs.Contains("Nobody"));
    }

    [Fact]
    public void A_pose_copies_between_two_bodies_of_other_looks_and_sizes_and_their_skins_follow()
    {
        var walker = Content.Bodies.Bodies.Create(BodyLooks.Soldier, null, new BodyOptions { Controller = HumanoidControllers.CreateLocomotion() })!;
        // The walker is brought into mid-movement first, so that the copied pose is not simply the
        // rest pose both bodies start from.
        walker.Animator!.SetFloat("Forward", 0.8f);
        fx.RunFrames(25);
        // Without an animator nothing overwrites the copied pose. Standing 3 m away, the body also
        // shows that the copy is relative to each body and not to the world.
        var other = Content.Bodies.Bodies.Create(BodyLooks.PedestrianElder, null, new BodyOptions { AddAnimator = false })!;
        other.Transform.Position = new Vector3(3f, 0f, 0f);
        var skin = Content.Bodies.Bodies.RendererOf(other)!;
        // A vertex held almost wholly by the left hand moves rigidly with that bone, so its place
        // in the hand's own space must be the same before and after the copy.
        int handVertex = Array.FindIndex(skin.SharedMesh!.BoneWeights, w => w.Bone0 == HumanoidRigBuilder.BoneIndex(HumanBone.LeftHand) && w.Weight0 > 0.99f);
        var hand = other.GetBone(HumanBone.LeftHand)!;
        var before = hand.InverseTransformPoint(skin.SkinVertex(handVertex));

        walker.CopyPoseTo(other);
        foreach (var role in HumanoidRigBuilder.Roles)
            Assert.True(Rotations.Angle(walker.GetBone(role)!.LocalRotation, other.GetBone(role)!.LocalRotation) < 0.01f, role.ToString());
        // The same posture at the other body's size: every joint where the walker's is, scaled by the heights.
        float k = other.Scale / walker.Scale;
        // Rotations copy unchanged but distances grow with the body: with scales of 1.05 and 0.95,
        // k is about 0.905, and a hand 1 m up on the walker belongs at 0.905 m on the other.
        foreach (var role in new[] { HumanBone.LeftHand, HumanBone.RightFoot, HumanBone.Head })
        {
            var w = walker.Transform.InverseTransformPoint(walker.GetBone(role)!.Position) * k;
            var o = other.Transform.InverseTransformPoint(other.GetBone(role)!.Position);
            Assert.True(Vector3.Distance(w, o) < 1e-3f, $"{role}: {w} vs {o}");
        }
        // The skin went along with the bones.
        Assert.True(Vector3.Distance(before, hand.InverseTransformPoint(skin.SkinVertex(handVertex))) < 1e-4f);
    }

    [Fact]
    public void A_skin_moves_onto_another_skeleton_and_swaps_for_another_look()
    {
        var body = Content.Bodies.Bodies.Create(BodyLooks.GangRed)!;
        var ragdoll = RagdollBuilder.Build(body);
        ragdoll.Transform.Position = new Vector3(0f, 0f, 4f);
        var skin = Content.Bodies.Bodies.RendererOf(body)!;
        // Rebind returns how many bones it found on the new skeleton; the full count means none
        // was left behind on the old one.
        Assert.Equal(HumanoidRigBuilder.BoneCount, skin.Rebind(ragdoll.Transform));
        Assert.True(skin.Bounds.Center.Z > 3f, "the skin follows the ragdoll's bones");
        Assert.Same(skin.SharedMesh, Content.Bodies.Bodies.RendererOf(ragdoll.GetComponent<HumanoidRig>()!)!.SharedMesh);

        var skinBefore = skin.SharedMesh;
        // The renderer is still bound to the ragdoll's bones here. Apply changes the mesh on that
        // same renderer and the scale of the body's rig.
        body.GetComponent<BodySkin>()!.Look = BodyLooks.Get(BodyLooks.Soldier)!;
        body.GetComponent<BodySkin>()!.Apply();
        Assert.NotSame(skinBefore, skin.SharedMesh);
        Assert.Same(BodyGenerator.MeshFor(BodyLooks.Get(BodyLooks.Soldier)!), skin.SharedMesh);
        Assert.Equal(BodyGenerator.ScaleOf(BodyLooks.Get(BodyLooks.Soldier)!), body.Scale, 4);
    }

    [Fact]
    public void People_are_templates_by_name_with_variants_from_data()
    {
        // The templates have to be registered before the lookups by name below can find them.
        BodyTemplates.Register();
        foreach (var name in BodyLooks.Names)
        {
            var body = Templates.Instantiate<HumanoidRig>(BodyTemplates.BodyOf(name), Vector3.Zero, Quaternion.Identity);
            Assert.NotNull(body);
            Assert.Same(BodyGenerator.MeshFor(BodyLooks.Get(name)!), Content.Bodies.Bodies.RendererOf(body!)!.SharedMesh);
            Assert.NotNull(body!.Animator!.Controller);
            var ragdoll = Templates.Instantiate<Ragdoll>(BodyTemplates.RagdollOf(name), Vector3.Zero, Quaternion.Identity);
            // Eleven solids: the hips, which come first in Parts, and the ten that hang from them
            // by joints.
            Assert.Equal(11, ragdoll!.Parts.Length);
            Assert.True(ragdoll.Parts[0].Transform.IsChildOf(ragdoll.Transform));
            Assert.Same(ragdoll.Transform.Find("metarig/mixamorig:Hips"), ragdoll.Parts[0].Transform);
        }
        var police = Templates.Instantiate<HumanoidRig>("PoliceBody", Vector3.Zero, Quaternion.Identity)!;
        var woman = Templates.Instantiate<HumanoidRig>("PoliceWomanBody", Vector3.Zero, Quaternion.Identity)!;
        fx.Step();
        // The variant changes the build but keeps the police colours, so it needs a mesh of its
        // own, found through its own look like any other.
        var look = woman.GetComponent<BodySkin>()!.Look;
        Assert.Equal(1f, look.Female);
        Assert.Equal(BodyLooks.Get(BodyLooks.Police)!.TopColor, look.TopColor);
        Assert.NotSame(Content.Bodies.Bodies.RendererOf(police)!.SharedMesh, Content.Bodies.Bodies.RendererOf(woman)!.SharedMesh);
        Assert.Same(BodyGenerator.MeshFor(look), Content.Bodies.Bodies.RendererOf(woman)!.SharedMesh);
        Assert.True(woman.Scale < police.Scale);
        Assert.True(Templates.Exists("PedestrianStudentBody"));
        Assert.Equal(BodyLooks.Get(BodyLooks.Police)!.TopColor, police.GetComponent<BodySkin>()!.Look.TopColor);
    }

    [Fact]
    public void Steady_frames_of_walking_people_allocate_nothing()
    {
        var controller = HumanoidControllers.CreateLocomotion();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.6f, -6f);
        // The list is made once and handed in again on each run, so filling it costs no new memory
        // after it has grown.
        var list = new List<Renderer>();
        for (int i = 0; i < 6; i++)
        {
            var body = Content.Bodies.Bodies.Create(BodyLooks.NpcNames[i], null, new BodyOptions { Controller = controller })!;
            body.Transform.Position = new Vector3(i - 3f, 0f, 0f);
            body.Animator!.SetFloat("Forward", i * 0.18f);
        }
        // First-time work such as building caches happens in these frames and the warm-up runs,
        // before anything is counted.
        fx.RunFrames(30);
        long bytes = AllocationProbe.Measure(() =>
        {
            fx.Step();
            cam.GetVisibleRenderers(list);
        }, warmup: 20, runs: 30);
        Assert.Equal(0, bytes);
        // Six renderers after many calls show that the list is refilled, not added to, and that
        // the zero was not measured on an empty view.
        Assert.Equal(6, list.Count);
    }
}
