using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Bodies;
using Game.Items;

namespace Game.Content.Shop;

/// <summary>
/// The shop's places on a humanoid body: a <see cref="StuffHelper"/> with the accessory anchors on the rig's bones
/// (the hat on the crown, glasses and mask before the eyes, bracelets at the wrists, palms, toes) and the bare look
/// the dressing starts from. The anchors sit in the bones' frames of the rest pose, so they scale with the rig.
/// </summary>
public static class ShopAnchors
{
    /// <summary>Adds the helper to a body (its own when it has one) and returns it.</summary>
    public static StuffHelper Add(HumanoidRig rig, BodyLook? bare = null)
    {
        var root = rig.SceneObject;
        var stuff = root.GetComponent<StuffHelper>() ?? root.AddComponent<StuffHelper>();
        stuff.HatPlaceholder = Anchor(rig, HumanBone.Head, "HatAnchor", new Vector3(0f, 0.2f, 0f));
        stuff.GlassPlaceholder = Anchor(rig, HumanBone.Head, "GlassAnchor", new Vector3(0f, 0.105f, 0.108f));
        stuff.MaskPlaceholder = Anchor(rig, HumanBone.Head, "MaskAnchor", new Vector3(0f, 0.09f, 0.104f));
        stuff.LeftBraceletPlaceholder = Anchor(rig, HumanBone.LeftLowerArm, "LeftBraceletAnchor", new Vector3(0f, -0.2f, 0f));
        stuff.RightBraceletPlaceholder = Anchor(rig, HumanBone.RightLowerArm, "RightBraceletAnchor", new Vector3(0f, -0.2f, 0f));
        stuff.LeftHucklePlaceholder = Anchor(rig, HumanBone.LeftHand, "LeftHuckleAnchor", new Vector3(0f, -0.1f, 0.03f));
        stuff.RightHucklePlaceholder = Anchor(rig, HumanBone.RightHand, "RightHuckleAnchor", new Vector3(0f, -0.1f, 0.03f));
        stuff.LeftPalmPlaceholder = Anchor(rig, HumanBone.LeftHand, "LeftPalmAnchor", new Vector3(0f, -0.07f, 0f));
        stuff.RightPalmPlaceholder = Anchor(rig, HumanBone.RightHand, "RightPalmAnchor", new Vector3(0f, -0.07f, 0f));
        stuff.LeftToePlaceholder = Anchor(rig, HumanBone.LeftToes, "LeftToeAnchor", new Vector3(0f, 0f, 0.04f));
        stuff.RightToePlaceholder = Anchor(rig, HumanBone.RightToes, "RightToeAnchor", new Vector3(0f, 0f, 0.04f));
        stuff.Spine = rig.GetBone(HumanBone.Spine);
        stuff.Chest = rig.GetBone(HumanBone.Chest);
        stuff.LeftUpperArm = rig.GetBone(HumanBone.LeftUpperArm);
        stuff.LeftForeArm = rig.GetBone(HumanBone.LeftLowerArm);
        stuff.RightUpperArm = rig.GetBone(HumanBone.RightUpperArm);
        stuff.RightForeArm = rig.GetBone(HumanBone.RightLowerArm);
        stuff.BaseLook = bare ?? root.GetComponent<BodySkin>()?.Look.With(_ => { });
        return stuff;
    }

    /// <summary>
    /// The hero without his suit: the same body in a plain long-sleeved top and trousers of the suit's colour, so a
    /// top or trousers of the shop worn alone still shows.
    /// </summary>
    public static BodyLook HeroBare()
    {
        var look = BodyLooks.Get(BodyLooks.Hero)!;
        look.Top = TopStyle.LongSleeve;
        look.Emblem = false;
        look.Bottom = BottomStyle.Trousers;
        look.BottomColor = look.TopColor;
        return look;
    }

    private static Transform? Anchor(HumanoidRig rig, HumanBone bone, string name, Vector3 at)
    {
        var parent = rig.GetBone(bone);
        if (parent == null) return null;
        var existing = parent.Find(name);
        if (existing != null) return existing;
        var t = new SceneObject(name, parent) { Layer = rig.SceneObject.Layer }.Transform;
        t.LocalPosition = at;
        return t;
    }
}
