/*
 * Builds the air drop's scene objects in code and wires them together. Build fills one Parts
 * object step by step: first the reward card in the HUD, then the drop with its crate and
 * parachute, the manager with its drop points, and the plane. Movement, timing and payment belong
 * to the components it adds; this class only sets their fields. The meshes and the material are
 * made on first use and shared by later builds until the registered reset clears them.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Scenes;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

namespace Game.Content.Rewards;

/// <summary>
/// The air drop of the play scene: a grey plane crossing the sky over the start every 50 s, the drop object with its
/// crate under a red and white parachute, the drop manager, and the HUD's drop reward card (FREE COINS and FREE GEMS
/// for a rewarded ad, NO THANKS for an interstitial) over the HUD's middle.
/// </summary>
public static class AirDropContent
{
    /// <summary>
    /// These set the timing together: 900 / 36 = 25 s from the plane's starting place to the point
    /// over the start, and 1800 / 36 = 50 s for a whole run. Changing one shifts the plane against
    /// the drop.
    /// </summary>
    public const float PlaneHeight = 90f, PlaneSpeed = 36f, PlaneRun = 900f;

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The fields are null until Build has set them, hence the null! markers. Build publishes
        /// the object through Last only at its end, so a reader of Last does not meet a half-filled
        /// one.
        /// </summary>
        public DropMovement Drop = null!;
        public DropBox Box = null!;
        public PlaneDropManager Manager = null!;
        public AirplaneController Plane = null!;
        public DropRewardPanel Panel = null!;
        public Button Coins = null!, Gems = null!, NoThanks = null!;
    }

    private static Mesh? crate, canopy, plane;
    private static Material? lit;

    /// <summary>What the last build made.</summary>
    public static Parts? Last { get; private set; }

    static AirDropContent() => StaticReset.Register(static () =>
    {
        crate = canopy = plane = null;
        lit = null;
        Last = null;
    });

    /// <summary>Builds the drop round <paramref name="start"/> for <paramref name="hero"/>, its card in the HUD's drop reward panel.</summary>
    public static Parts Build(UIGame ui, Player? hero, Vector3 start)
    {
        var parts = new Parts();
        BuildPanel(ui, parts);

        var drop = new SceneObject("AirDrop");
        drop.Transform.Position = start;
        var box = new SceneObject("DropBox", drop.Transform) { Layer = GameLayers.Trigger };
        var body = box.AddComponent<RigidBody>();
        // Kinematic and without gravity, so physics does not make the box fall; its position is
        // left to scripts.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = box.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The trigger stands on the box's origin, as the crate does, and is larger than the crate
        // of 1 by 1 by 1: 0.4 further out on each side and 0.2 higher. A hero is noticed just
        // before touching the wood.
        trigger.Size = new Vector3(1.8f, 1.2f, 1.8f);
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        Draw(new SceneObject("Crate", box.Transform) { Layer = GameLayers.Trigger }, Crate);
        // A separate object from the crate, so it can be hidden or moved alone. DropBox and
        // DropMovement both receive this same object, so a change by one is seen by the other.
        var chute = new SceneObject("Parachute", box.Transform) { Layer = GameLayers.Trigger };
        Draw(chute, Canopy);
        parts.Box = box.AddComponent<DropBox>();
        parts.Box.parachute = chute;

        parts.Drop = drop.AddComponent<DropMovement>();
        parts.Drop.box = box;
        // The hero may be null, in which case the drop and the manager are built with a null
        // player.
        parts.Drop.player = hero?.SceneObject;
        parts.Drop.balloon = chute;

        var manager = new SceneObject(nameof(PlaneDropManager));
        parts.Manager = manager.AddComponent<PlaneDropManager>();
        // The manager gets the drop object built above, which already stands in the scene at the
        // start, not a separate template.
        parts.Manager.dropPrefab = parts.Drop;
        parts.Manager.player = hero?.Transform;
        var dropPoint = new SceneObject("DropPoint", manager.Transform);
        dropPoint.Transform.Position = start;
        parts.Manager.dropPoint = dropPoint.Transform;
        var targets = new Transform[4];
        for (int i = 0; i < targets.Length; i++)
        {
            var t = new SceneObject("Target" + i, manager.Transform);
            // Four points 30 units from the start, a quarter turn apart: i = 0 lies at +Z, 1 at
            // +X, 2 at -Z and 3 at -X. The yaw of i * 90 degrees turns each one to face away from
            // the start.
            float a = i * MathF.PI * 0.5f;
            t.Transform.Position = start + new Vector3(MathF.Sin(a) * 30f, 0f, MathF.Cos(a) * 30f);
            t.Transform.Rotation = Rotations.Euler(0f, i * 90f, 0f);
            targets[i] = t.Transform;
        }
        parts.Manager.targetDropPoints = targets;

        // Over the start from the west about 25 s in (the first box shows at 30 s), and again every crossing.
        var airplane = new SceneObject("Airplane");
        airplane.Transform.Position = start + new Vector3(-PlaneRun, PlaneHeight, 0f);
        // The plane mesh has its nose at +Z, so a yaw of 90 degrees points it along +X, from its
        // place in the west towards the start.
        airplane.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        Draw(airplane, Plane);
        parts.Plane = airplane.AddComponent<AirplaneController>();
        parts.Plane.speedZ = PlaneSpeed;
        // Twice the run, so the crossing goes from 900 before the start to 900 past it.
        parts.Plane.loopDistance = PlaneRun * 2f;
        Last = parts;
        return parts;
    }

    /// <summary>
    /// Fills the HUD's drop reward panel with the card and its buttons. It adds children and a
    /// component without removing earlier ones, so it is meant to run once per HUD.
    /// </summary>
    private static void BuildPanel(UIGame ui, Parts parts)
    {
        var rt = ui.dropRewardPanel?.GetComponent<RectTransform>();
        if (rt == null)
        {
            Log.Warning("AirDropContent: the HUD has no drop reward panel; the air drop pays nothing");
            // Without a usable panel one is made, switched off and stored in the HUD, so the code
            // below and later readers of dropRewardPanel find an object in either case.
            rt = UIFactory.Create(Hud.HubHud.DropName, ui.Transform);
            rt.SceneObject.SetActive(false);
            ui.dropRewardPanel = rt.SceneObject;
        }
        rt.Stretch();
        UIFactory.Panel(rt, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(rt, "Card", new Vector2(980f, 520f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Title(card, "SUPPLY DROP", 76f, top, new Vector2(0f, -100f), new Vector2(900f, 100f), TextAnchor.MiddleCenter);
        MenuKit.Text(card, "Line", "Watch an ad and take what is inside.", 34f, top, new Vector2(0f, -190f), new Vector2(900f, 50f),
            TextAnchor.MiddleCenter, MenuPalette.Dim);
        var panel = rt.SceneObject.AddComponent<DropRewardPanel>();
        parts.Panel = panel;
        var mid = new Vector2(0.5f, 0.5f);
        // The amount is written into the label once, at build time. The two buttons are 420 wide
        // and centred 225 to either side, which leaves 30 between them.
        parts.Coins = MenuKit.Button(card, "FreeCoins", "FREE " + Data_Quillan.FreeCash + " COINS", new Vector2(420f, 110f), primary: true, fontSize: 36f);
        MenuKit.Put(parts.Coins.RectTransform!, mid, new Vector2(-225f, -40f), new Vector2(420f, 110f), mid);
        parts.Coins.OnClick.AddPersistentListener(panel, nameof(DropRewardPanel.FreeCoins));
        parts.Gems = MenuKit.Button(card, "FreeGems", "FREE " + Data_Quillan.FreeGems + " GEMS", new Vector2(420f, 110f), primary: true, fontSize: 36f);
        MenuKit.Put(parts.Gems.RectTransform!, mid, new Vector2(225f, -40f), new Vector2(420f, 110f), mid);
        parts.Gems.OnClick.AddPersistentListener(panel, nameof(DropRewardPanel.FreeGems));
        parts.NoThanks = MenuKit.Button(card, "NoThanks", "NO THANKS", new Vector2(320f, 84f), fontSize: 30f);
        MenuKit.Put(parts.NoThanks.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(320f, 84f), mid);
        parts.NoThanks.OnClick.AddPersistentListener(panel, nameof(DropRewardPanel.ShowAd));
        // Ties the back key to this button, so leaving the card that way runs ShowAd just as a
        // click does.
        parts.NoThanks.SceneObject.AddComponent<BackButton>();
    }

    private static void Draw(SceneObject o, Mesh mesh)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        // One white material serves the crate, the canopy and the plane, as their colours come
        // from the mesh data.
        o.AddComponent<MeshRenderer>().SharedMaterial = lit ??= Material.CreateLit(Color.White);
    }

    // ---- meshes ----

    private static Mesh Crate => crate ??= MakeCrate();
    private static Mesh Canopy => canopy ??= MakeCanopy();
    private static Mesh Plane => plane ??= MakePlane();

    /// <summary>
    /// A crate of 1 by 1 by 1 with its underside at y = 0, so the object's position is the point
    /// where it rests on the ground.
    /// </summary>
    private static Mesh MakeCrate()
    {
        var b = new GeometryBuffer();
        var wood = new Color32(150, 104, 52, 255);
        var band = new Color32(90, 60, 28, 255);
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), 0f, wood, Vector2.Zero, bottom: true);
        // Dark bands round the crate and a white cross on top, so it reads as a supply box from above.
        b.Box(new Vector3(0f, 0.12f, 0f), new Vector3(1.04f, 0.1f, 1.04f), 0f, band, Vector2.Zero);
        // The bands are 1.04 wide round a crate of 1, so they stand out 0.02 on each side and do
        // not share a surface with the wood. The cross rises above the lid for the same reason.
        b.Box(new Vector3(0f, 0.88f, 0f), new Vector3(1.04f, 0.1f, 1.04f), 0f, band, Vector2.Zero);
        b.Box(new Vector3(0f, 1.01f, 0f), new Vector3(0.7f, 0.03f, 0.18f), 0f, new Color32(240, 240, 240, 255), Vector2.Zero);
        b.Box(new Vector3(0f, 1.01f, 0f), new Vector3(0.18f, 0.03f, 0.7f), 0f, new Color32(240, 240, 240, 255), Vector2.Zero);
        return b.ToMesh("DropCrate");
    }

    /// <summary>
    /// Builds half a flattened ball over the crate, relative to the box's origin. The segments take
    /// turns in red and white, so their number must stay even or two of one colour would meet at
    /// the seam.
    /// </summary>
    private static Mesh MakeCanopy()
    {
        var b = new GeometryBuffer();
        const int segments = 12, rings = 4;
        const float radius = 2.2f, height = 1.4f, lift = 4.2f;
        var red = new Color32(214, 40, 40, 255);
        var white = new Color32(245, 245, 245, 255);
        Vector3 P(int s, int r)
        {
            // Here a is the angle round the dome and t the angle down from its top. Ring 0 gives
            // the top point at y = 4.2 + 1.4 = 5.6 with no radius; ring 4 gives the rim at y = 4.2
            // with radius 2.2.
            float a = s * MathF.Tau / segments, t = r / (float)rings * MathF.PI * 0.5f;
            return new Vector3(MathF.Cos(a) * MathF.Sin(t) * radius, lift + MathF.Cos(t) * height, MathF.Sin(a) * MathF.Sin(t) * radius);
        }
        for (int s = 0; s < segments; s++)
        {
            var c = s % 2 == 0 ? red : white;
            for (int r = 0; r < rings; r++)
            {
                var p0 = P(s, r); var p1 = P(s + 1, r); var p2 = P(s + 1, r + 1); var p3 = P(s, r + 1);
                // The direction from the dome's centre to the middle of the patch. Edges would not
                // do for the normal, as at ring 0 the first two corners fall together in the top
                // point.
                var n = Vector3.Normalize((p0 + p1 + p2 + p3) * 0.25f - new Vector3(0f, lift, 0f));
                b.Quad(p0, p1, p2, p3, n, c, Vector2.Zero);
                // The same patch with reversed corners and normal, so the canopy can also be seen
                // from below and inside.
                b.Quad(p3, p2, p1, p0, -n, c, Vector2.Zero);
            }
            // A cord from the canopy's rim to the crate's top corner under it.
            var rim = P(s, rings);
            // True for s = 0, 3, 6 and 9, which gives four cords a quarter turn apart.
            if (s % 3 == 0)
            {
                var corner = new Vector3(MathF.Sign(rim.X) * 0.45f, 1f, MathF.Sign(rim.Z) * 0.45f);
                var mid = (rim + corner) * 0.5f;
                var dir = rim - corner;
                float len = dir.Length();
                // The box is built upright and then turned from +Y to the cord's direction about
                // its middle. The rim lies 3.2 above the cord's lower end, so len is never zero in
                // this division.
                var rot = Rotations.FromToRotation(Vector3.UnitY, dir / len);
                b.Box(mid, new Vector3(0.03f, len, 0.03f), rot, new Color32(40, 40, 40, 255), new Color32(40, 40, 40, 255), Vector2.Zero);
            }
        }
        return b.ToMesh("DropCanopy");
    }

    /// <summary>
    /// Modelled along Z with the nose at +Z and the tail at -8, which Build's yaw relies on. The
    /// boxes get bottoms because the plane is seen from the ground.
    /// </summary>
    private static Mesh MakePlane()
    {
        var b = new GeometryBuffer();
        var grey = new Color32(170, 176, 186, 255);
        var dark = new Color32(90, 96, 108, 255);
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(2.6f, 2.6f, 18f), 0f, grey, Vector2.Zero, bottom: true);
        b.Box(new Vector3(0f, 0.2f, 8.8f), new Vector3(1.8f, 1.6f, 1.6f), 0f, dark, Vector2.Zero, bottom: true);
        b.Box(new Vector3(0f, 0.6f, 1f), new Vector3(26f, 0.4f, 3.4f), 0f, grey, Vector2.Zero, bottom: true);
        b.Box(new Vector3(0f, 0.4f, -8f), new Vector3(8f, 0.3f, 2f), 0f, grey, Vector2.Zero, bottom: true);
        b.Box(new Vector3(0f, 2.4f, -8f), new Vector3(0.3f, 3.6f, 2.4f), 0f, dark, Vector2.Zero, bottom: true);
        // Steps from -1 to 1 and skips 0, so each pass puts two engines on one side of the body,
        // at 4.5 and 9 from the middle and within the wing's half span of 13.
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 4.5f, -0.4f, 2f), new Vector3(1.2f, 1.2f, 3f), 0f, dark, Vector2.Zero, bottom: true);
            b.Box(new Vector3(side * 9f, -0.4f, 2f), new Vector3(1.2f, 1.2f, 3f), 0f, dark, Vector2.Zero, bottom: true);
        }
        return b.ToMesh("DropPlane");
    }
}
