/*
 * Supplies the component and the small object tree that Targets.ReadTemplateOverrides registers as
 * a base template, giving mutated override text fields of many types to aim at.
 */
using System.Numerics;
using Engine;

namespace Fuzz;

public enum GadgetKind { Small, Large }

public struct GadgetSize
{
    public float Size;
    public int Count;
}

/// <summary>A component with a field of every kind an override can set: the template reader's target.</summary>
public sealed class Gadget : Component
{
    public const string TemplateName = "FuzzGadget";

    public float Power = 1f;
    public int Steps = 3;
    public bool On;
    public GadgetKind Kind;
    public string Label = "gadget";
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public float[] Curve = { 1f };
    public List<int> Modes = new();
    public GadgetSize Inner;
    public SceneObject? Link;

    public static SceneObject Build()
    {
        var root = new SceneObject("gadget");
        root.AddComponent<Gadget>();
        // Part carries two Gadgets, so a path with an index, such as Gadget[1], has a choice to
        // make; their Steps differ, 3 and 5.
        var part = new SceneObject("Part", root.Transform);
        part.AddComponent<Gadget>();
        part.AddComponent<Gadget>().Steps = 5;
        return root;
    }
}
