using Engine;
using Game.Content.Bodies;

namespace Game.Character;

/// <summary>
/// The look a body wears: its skin renderer ("Body") shows this look's shared meshes and the rig takes the look's
/// height. Set when the body is made; a template variant that overrides fields of <see cref="Look"/> (JSON
/// "Look.TopColor", "Look.Hair"...) is dressed anew when its copy goes live. <see cref="Apply"/> after changing
/// the look by code.
/// </summary>
public sealed class BodySkin : Component
{
    public BodyLook Look = new();

    /// <summary>The mesh key of the look last put on (copies of a template know theirs is already on); 0 for none.</summary>
    [Serialized] private ulong applied;

    protected override void OnEnable() => Apply();

    /// <summary>Dresses the body in <see cref="Look"/> unless it already wears it.</summary>
    public void Apply()
    {
        var rig = GetComponent<HumanoidRig>();
        if (rig == null) return;
        ulong key = Look.MeshKey();
        if (key == applied) return;
        float scale = BodyGenerator.ScaleOf(Look);
        if (MathF.Abs(rig.Scale - scale) > 1e-4f && rig.Metarig != null)
        {
            rig.Scale = scale;
            rig.Metarig.LocalScale = new System.Numerics.Vector3(scale);
        }
        Bodies.Dress(rig, Look);
        applied = key;
    }
}
