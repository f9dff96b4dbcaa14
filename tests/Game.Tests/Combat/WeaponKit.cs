using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Game.Tests.Combat;

/// <summary>
/// A small firing range on the headless host: the pool, the aiming manager, a camera at the origin looking along +Z,
/// a shooter with a weapon controller and dummies (capsules on the character layer) placed where a test wants them.
/// </summary>
internal sealed class WeaponKit : IDisposable
{
    public WeaponKit(float frameTime = 0.02f)
    {
        Fx = new HeadlessFixture(frameTime: frameTime);
        GameLayers.Register();
        WeaponTemplates.Register();
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        Aim = new SceneObject("TargetManager").AddComponent<TargetManager>();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.FarClipPlane = 500f;
        cam.Transform.Position = new Vector3(0f, 1.5f, -1f);
        var shooter = new SceneObject("Shooter") { Layer = GameLayers.Player };
        Shooter = shooter.AddComponent<HitEntity>();
        Shooter.Faction = Faction.Player;
        Controller = shooter.AddComponent<WeaponController>();
        var hand = new SceneObject("Hand", shooter.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Hand = hand.Transform;
        Controller.WeaponSet = new WeaponSet
        {
            Slots = new[]
            {
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.None, Placeholder = Hand },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Melee, Placeholder = Hand },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Additional, Placeholder = Hand },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Main, Placeholder = Hand },
            },
        };
        Fx.Step();
    }

    public HeadlessFixture Fx { get; }
    public TargetManager Aim { get; }
    public Camera Camera { get; }
    public HitEntity Shooter { get; }
    public WeaponController Controller { get; }
    public Transform Hand { get; }

    public static SceneObject Template(string name) => Templates.Get(name) ?? throw new InvalidOperationException("no template " + name);

    /// <summary>A standing dummy whose feet are at the point.</summary>
    public HitEntity Dummy(Vector3 at, float health = 10000f, Faction faction = Faction.Gang, string name = "Dummy")
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        var e = o.AddComponent<HitEntity>();
        e.Health.Setup(health, health);
        e.Faction = faction;
        e.NpcShootVectorOffset = new Vector3(0f, 1.2f, 0f);
        Physics.SyncTransforms();
        return e;
    }

    /// <summary>A wall of static boxes across the +Z axis at that distance.</summary>
    public SceneObject Wall(float z, float width = 80f, float height = 40f)
    {
        var o = new SceneObject("Wall") { Layer = GameLayers.ComplexStaticObject };
        o.Transform.Position = new Vector3(0f, 0f, z);
        var b = o.AddComponent<BoxCollider>();
        b.Size = new Vector3(width, height, 0.5f);
        Physics.SyncTransforms();
        return o;
    }

    /// <summary>Equips a kind into a slot and makes it current.</summary>
    public T Wield<T>(string kind, int slot) where T : Weapon
    {
        Controller.EquipWeapon(Template(kind), 100 + slot, slot, temporary: false);
        Controller.Initialization();
        Controller.ChooseSlot(slot);
        return (T)Controller.CurrentWeapon!;
    }

    /// <summary>Runs for the seconds of game time.</summary>
    public void Run(float seconds) => Fx.RunFrames((int)MathF.Ceiling(seconds / Fx.Host.FrameTime));

    public void Dispose() => Fx.Dispose();
}
