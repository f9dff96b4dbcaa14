using Engine;
using Game.Character;

namespace Game.Content.Bodies;

/// <summary>
/// The people as templates by name: "&lt;Look&gt;Body" for the animated body of each look (with the locomotion
/// controller) and "&lt;Look&gt;Ragdoll" for its ragdoll, plus the variants of "Bodies/BodyVariants" (a family
/// table of look overrides, e.g. "PoliceWomanBody"). Copies share meshes and materials.
/// </summary>
public static class BodyTemplates
{
    public const string VariantsResource = "Bodies/BodyVariants";

    /// <summary>Template name of a look's body ("PoliceBody").</summary>
    public static string BodyOf(string look) => look + "Body";

    /// <summary>Template name of a look's ragdoll ("PoliceRagdoll").</summary>
    public static string RagdollOf(string look) => look + "Ragdoll";

    /// <summary>Registers every look's body and ragdoll, then the variants table. Returns how many variants it read.</summary>
    public static int Register()
    {
        foreach (var name in BodyLooks.Names)
        {
            string look = name;
            Templates.Register(BodyOf(look), () => Bodies.Create(look, null, new BodyOptions { Controller = Rig.HumanoidControllers.CreateLocomotion() })!.SceneObject);
            Templates.Register(RagdollOf(look), () => RagdollBuilder.Build(BodyLooks.Get(look)!).SceneObject);
        }
        string? table = Resources.LoadText(VariantsResource);
        return table == null ? 0 : Templates.RegisterFamily(BodyOf(BodyLooks.PedestrianOffice), table, VariantsResource);
    }
}
