using System.Numerics;
using Engine;
using Tessaro.Weapons;

namespace Tessaro.Shop;

/// <summary>
/// Copies of templates for the showroom that only draw: each mesh of the template in its place (a weapon, a car,
/// an ammunition box) and nothing that acts, so a previewed gun never shoots and a previewed car never drives. A
/// two-handed gun also gets the grip where the dummy's left hand holds it.
/// </summary>
public static class ShowroomModel
{
    public const string GripName = "LeftHandGrip";

    public static SceneObject Copy(SceneObject template, Transform parent)
    {
        var root = new SceneObject(template.Name + " (preview)", parent) { Layer = parent.SceneObject.Layer };
        CopyTree(template.Transform, root.Transform);
        if (template.GetComponent<RangedWeapon>() is { } gun && TwoHanded(gun))
        {
            var grip = new SceneObject(GripName, root.Transform) { Layer = root.Layer };
            var muzzle = gun.Muzzle != null ? gun.Muzzle.LocalPosition : new Vector3(0f, 0f, 0.5f);
            // Under the fore-end, a third of the way to the muzzle.
            grip.Transform.LocalPosition = new Vector3(0f, -0.03f, muzzle.Z * 0.3f);
            grip.Transform.LocalRotation = Rotations.Euler(0f, 0f, -90f);
            var hint = new SceneObject("ElbowHint", root.Transform) { Layer = root.Layer };
            hint.Transform.LocalPosition = new Vector3(-0.35f, -0.4f, muzzle.Z * 0.2f);
            var target = grip.AddComponent<PreviewHandTarget>();
            target.LeftHandHintOnWeapon = hint.Transform;
        }
        return root;
    }

    private static bool TwoHanded(RangedWeapon gun) => gun.Type is WeaponTypes.Rifle or WeaponTypes.Shotgun or WeaponTypes.Heavy;

    private static void CopyTree(Transform from, Transform to)
    {
        var filter = from.SceneObject.GetComponent<MeshFilter>();
        var renderer = from.SceneObject.GetComponent<MeshRenderer>();
        if (filter?.SharedMesh != null && renderer != null && renderer.Enabled)
        {
            to.SceneObject.AddComponent<MeshFilter>().SharedMesh = filter.SharedMesh;
            to.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = renderer.SharedMaterials;
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            // Switched-off parts (a wreck's, a glow while idle) stay out of the preview.
            if (!child.SceneObject.ActiveSelf) continue;
            if (!HasMesh(child)) continue;
            var copy = new SceneObject(child.SceneObject.Name, to) { Layer = to.SceneObject.Layer };
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            CopyTree(child, copy.Transform);
        }
    }

    private static bool HasMesh(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh != null) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasMesh(t.GetChild(i))) return true;
        return false;
    }
}
