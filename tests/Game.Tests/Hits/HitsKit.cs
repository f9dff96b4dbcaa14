using System.Numerics;
using Engine;
using Game.Content;
using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.Tests.Hits;

/// <summary>An NPC status that counts the alarms it gets.</summary>
public sealed class CountingStatus : BaseStatusNPC
{
    public int Alarms;

    public override void OnStatusAlarm(HitEntity disturber) => Alarms++;
}

/// <summary>Small scene pieces for the aiming, registry, effect and death tests.</summary>
internal static class HitsKit
{
    /// <summary>The game's layer names (the casts look up "Character").</summary>
    public static void Layers() => GameLayers.Register();

    public static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A damageable box of a faction (a 1 m cube unless sized).</summary>
    public static T Body<T>(string name, Vector3 at, Faction faction, Vector3? size = null, int layer = 0) where T : HitEntity, new()
    {
        var box = Box(name, at, size ?? Vector3.One, layer);
        var e = box.SceneObject.AddComponent<T>();
        e.Faction = faction;
        e.Health.Setup(100f, 100f);
        return e;
    }

    /// <summary>An NPC at a point: body, model links with a temperament, and a counting status.</summary>
    public static CountingStatus Npc(string name, Vector3 at, Faction faction, ActionType temperament = ActionType.Coward)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var links = new SceneObject("Model", root.Transform).AddComponent<SpecificNPCLinks>();
        links.SmartActionType = temperament;
        var body = root.AddComponent<BaseNPC>();
        body.SpecificNpcLinks = links;
        var status = root.AddComponent<CountingStatus>();
        status.BaseNPC = body;
        status.Faction = faction;
        status.Health.Setup(100f, 100f);
        status.Initialization(true);
        return status;
    }

    /// <summary>A camera at a point looking along +Z (unless turned).</summary>
    public static Camera Camera(Vector3 at, float yaw = 0f)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        cam.SceneObject.Tag = "MainCamera";
        return cam;
    }

    /// <summary>The hero's body without its template: a registered player (switched off, so it runs no step of its own).</summary>
    public static Player Hero(Vector3 at)
    {
        var o = new SceneObject("Player") { Tag = "Player" };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var p = o.AddComponent<Player>();
        p.Faction = Faction.Player;
        p.Health.Setup(100f, 100f);
        p.Enabled = false;
        Tessaro.Character.Extras.EntityManager.Ensure().Register(p);
        Tessaro.Character.Extras.EntityManager.Ensure().RegisterPlayer(p);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        manager.Player = p;
        return p;
    }
}
