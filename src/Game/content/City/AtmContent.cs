/*
 * Assembles the cash machine near the player's spawn in one call and leaves the drilling itself to
 * ATMLoot. Build reads the spawn marker that CityGame sets under "City Places", so the places have
 * to exist first. It then makes the machine, its sparks, the cash and two HUD pieces, and hands
 * them to ATMLoot as references, with all but the machine switched off.
 */
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.Content.Shop;
using Game.Factions;
using Tessaro.Character.CharacterController;

namespace Game.Content.City;

/// <summary>
/// The ATM by the spawn: a grey cash machine with a blue screen and an amber ring on the ground. A shot at it
/// starts the drill (sparks at the cash slot and a "CRACKING THE ATM" bar on the HUD); about 10 s later the cash
/// lies in front of it and the HUD says to pick it up.
/// </summary>
public static class AtmContent
{
    public const string Name = "ATM";
    /// <summary>
    /// Added in world axes, so the spawn's own yaw has no effect: a spawn at (100, 0, 50) puts the
    /// ATM at (93, 0, 59).
    /// </summary>
    public static readonly Vector3 FromSpawn = new(-7f, 0f, 9f);

    public static ATMLoot? Build(Transform hud)
    {
        var spawn = SceneQuery.Find(CityGame.PlacesName + "/PlayerSpawn")?.Transform;
        if (spawn == null)
        {
            Log.Warning("AtmContent: no PlayerSpawn place; the ATM is left out");
            return null;
        }
        var at = spawn.Position + FromSpawn;
        var atm = new SceneObject(Name);
        // Stays inactive until the last step, so its components do not go live before ATMLoot has
        // its references.
        atm.SetActive(false);
        // Facing the spawn.
        atm.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, 180f, 0f));
        var box = atm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 1.9f, 0.7f);
        // Half the height, which puts the foot of the box at the object's origin: 0.95 - 1.9 / 2 =
        // 0. Size and centre match the Body part below.
        box.Center = new Vector3(0f, 0.95f, 0f);
        var target = atm.AddComponent<HitEntity>();
        target.Faction = Faction.NoneFaction;
        target.HitEffect = HitEffectType.Sparks;
        // A shot is meant to start the drill, not destroy the machine, so the health is too large
        // to run out in ordinary play.
        target.Health.Max = target.Health.Current = 1e9f;
        target.MainCollider = box;

        var metal = Material.CreateLit(new Color(0.55f, 0.58f, 0.62f));
        Part(atm.Transform, "Body", new Vector3(0f, 0.95f, 0f), new Vector3(0.9f, 1.9f, 0.7f), metal);
        Part(atm.Transform, "Hood", new Vector3(0f, 1.85f, 0.1f), new Vector3(0.95f, 0.12f, 0.65f), Material.CreateLit(new Color(0.15f, 0.35f, 0.75f)));
        // Local +Z is the front. The body's face is at 0.7 / 2 = 0.35 and the screen spans 0.35 to
        // 0.37, so it stands just proud of the metal.
        var screen = Part(atm.Transform, "Screen", new Vector3(0f, 1.4f, 0.36f), new Vector3(0.55f, 0.35f, 0.02f), Material.CreateUnlit(new Color(0.25f, 0.7f, 1f)));
        Part(atm.Transform, "Keypad", new Vector3(0f, 1.05f, 0.38f), new Vector3(0.35f, 0.2f, 0.06f), Material.CreateLit(new Color(0.2f, 0.2f, 0.22f)));
        Part(atm.Transform, "CashSlot", new Vector3(0f, 0.8f, 0.36f), new Vector3(0.45f, 0.06f, 0.02f), Material.CreateUnlit(new Color(0.05f, 0.05f, 0.05f)));
        var ring = Part(atm.Transform, "Ring", new Vector3(0f, 0.03f, 1.1f), new Vector3(1.4f, 0.02f, 1.4f), Material.CreateUnlit(new Color(1f, 0.69f, 0.13f)),
            PrimitiveType.Cylinder);

        var sparks = new SceneObject("DrillSparks", atm.Transform) { Layer = GameLayers.Effects };
        sparks.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.4f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.Duration = 1f;
        // At 60 a second and at most 0.4 s of life, about 24 sparks exist at once, well under the
        // cap of 128.
        ps.RateOverTime = 60f;
        ps.StartLifetime = new FloatRange(0.15f, 0.4f);
        ps.StartSpeed = new FloatRange(2f, 6f);
        ps.StartSize = new FloatRange(0.03f, 0.07f);
        ps.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.6f, 0.15f, 1f));
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        ps.LengthScale = 3f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 128;
        // With PlayOnAwake set, switching this object on is enough to start the sparks.
        sparks.SetActive(false);

        SceneObject? cash = null;
        // Registers the money template only if it is missing. If Get still finds none, cash stays
        // null and the ATM is built without it.
        if (!Templates.Exists(PickUpContent.Money)) PickUpContent.Register();
        if (Templates.Get(PickUpContent.Money) is { } money)
        {
            cash = SceneObject.Instantiate(money);
            cash.Name = "AtmCash";
            // Needs the rotation set above: after the half turn Forward is -Z, so the cash lies at
            // (-7, 0.5, 7.8) from the spawn, over the ring. It is no child of the ATM, hence the
            // world position.
            cash.Transform.Position = at + atm.Transform.Forward * 1.2f + new Vector3(0f, 0.5f, 0f);
            cash.SetActive(false);
        }

        // The HUD's bar while drilling, and the note once the cash is out.
        // Low in the middle, between the stick and the action buttons, clear of the weapon strip and the log.
        var top = new Vector2(0.5f, 1f);
        var low = new Vector2(0.5f, 0f);
        var bar = UIFactory.Create("AtmDrilling", hud).Place(low, new Vector2(0f, 110f), new Vector2(620f, 90f), low);
        MenuKit.Text(bar, "Label", "CRACKING THE ATM", 34f, top, new Vector2(0f, 0f), new Vector2(620f, 44f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        var back = UIFactory.Create("Back", bar).Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(600f, 26f), new Vector2(0.5f, 0f));
        back.SceneObject.AddComponent<UIImage>().Color = new Color(0.1f, 0.12f, 0.18f, 0.9f);
        var fill = UIFactory.Create("Fill", back);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<UIImage>();
        fillImage.Color = MenuPalette.Accent;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        // A phone buzzes while the drill runs.
        bar.SceneObject.AddComponent<VibrateDevice>();
        // Label, fill and buzzer sit on or under this object, so one switch covers them together.
        bar.SceneObject.SetActive(false);
        var note = MenuKit.Text(hud, "AtmCollect", "THE ATM IS OPEN: PICK UP THE CASH", 30f, low, new Vector2(0f, 140f), new Vector2(620f, 50f),
            TextAnchor.MiddleCenter, new Color(0.5f, 1f, 0.55f), bold: true);
        note.SceneObject.AddComponent<DeactivateByTime>().DeactivateTime = 6f;
        note.SceneObject.SetActive(false);

        var loot = atm.AddComponent<ATMLoot>();
        loot.Target = target;
        loot.DrillParticle = sparks;
        loot.AtmCash = cash;
        loot.collectCash = note.SceneObject;
        loot.drillingUI = bar.SceneObject;
        loot.ShootATM = screen;
        loot.ATMPoint = ring;
        loot.ImageSlider = fillImage;
        // The developer's gizmos show its collider.
        atm.AddComponent<DrawAllBoxColliders>().m_Color = new Color(1f, 0.69f, 0.13f);
        atm.SetActive(true);
        return loot;
    }

    /// <summary>
    /// Gives a part its look but no collider; the box on the root stands for the whole machine. The
    /// size goes in as scale, so it is in metres only for a mesh one unit across.
    /// </summary>
    private static SceneObject Part(Transform parent, string name, Vector3 at, Vector3 size, Material material, PrimitiveType shape = PrimitiveType.Cube)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
