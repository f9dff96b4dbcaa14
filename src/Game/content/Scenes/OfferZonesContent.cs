using System.Numerics;
using Engine;

namespace Game.Content.Scenes;

/// <summary>
/// The ad offer zones near the start: glowing pads on the ground, each with its sign floating over it (a green
/// banknote for cash, a cyan gem, white wings); walking onto one opens the HUD's pick-up offer.
/// </summary>
public static class OfferZonesContent
{
    public const float PadRadius = 1.3f;

    /// <summary>
    /// Where the pads lie, from the start: in a row to the right behind it, clear of the start's pick-ups, the
    /// tutorial's start and the way into the square.
    /// </summary>
    public static readonly Vector3[] Places = { new(8f, 0f, -3.5f), new(11f, 0f, -3.5f), new(14f, 0f, -3.5f) };

    public static readonly Color CashColor = new(0.25f, 0.85f, 0.35f, 1f);
    public static readonly Color GemColor = new(0.35f, 0.95f, 0.9f, 1f);
    public static readonly Color WingsColor = new(0.95f, 0.95f, 1f, 1f);

    public static List<OnTriggerPlayer> Build(Vector3 around)
    {
        var zones = new List<OnTriggerPlayer>
        {
            Zone("CashOfferZone", around + Places[0], CashColor, new Vector3(0.9f, 0.08f, 0.5f), z => z.isCash = true),
            Zone("GemsOfferZone", around + Places[1], GemColor, new Vector3(0.55f, 0.55f, 0.55f), z => z.isGems = true),
            Zone("WingsOfferZone", around + Places[2], WingsColor, new Vector3(1.2f, 0.08f, 0.35f), z => z.isWings = true),
        };
        return zones;
    }

    private static OnTriggerPlayer Zone(string name, Vector3 at, Color color, Vector3 signSize, Action<OnTriggerPlayer> kind)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Trigger };
        root.Transform.Position = at;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PadRadius * 2f, 2f, PadRadius * 2f);
        trigger.Center = new Vector3(0f, 1f, 0f);

        var pad = new SceneObject("Pad", root.Transform) { Layer = GameLayers.Trigger };
        pad.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        pad.Transform.LocalScale = new Vector3(PadRadius * 2f, 0.03f, PadRadius * 2f);
        pad.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        pad.AddComponent<MeshRenderer>().SharedMaterial = Material.CreateUnlit(new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 1f));

        var sign = new SceneObject("Sign", root.Transform) { Layer = GameLayers.Trigger };
        sign.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        sign.Transform.LocalRotation = Rotations.Euler(0f, 45f, signSize.Y > 0.3f ? 45f : 0f);
        sign.Transform.LocalScale = signSize;
        sign.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        sign.AddComponent<MeshRenderer>().SharedMaterial = Material.CreateUnlit(color);
        sign.AddComponent<Spinner>();

        var zone = root.AddComponent<OnTriggerPlayer>();
        kind(zone);
        return zone;
    }

    /// <summary>Turns the sign slowly about the world's up axis.</summary>
    private sealed class Spinner : Component
    {
        private static readonly Quaternion Step = Rotations.AngleAxis(1.5f, Vectors.Up);

        protected override void OnFrame() => Transform.Rotation = Step * Transform.Rotation;
    }
}
