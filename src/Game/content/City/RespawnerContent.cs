using System.Numerics;
using Engine;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Weapons;

namespace Game.Content.City;

/// <summary>
/// The play scene's respawners: pick-ups that lie at fixed places of the city and come back a minute after they
/// were taken (once their place is streamed in again), and the helpers the NPC spawns use to place theirs. Every
/// respawner goes to the sector stash, which switches it with its sector; without a stash it is switched on at once.
/// </summary>
public static class RespawnerContent
{
    public const string RootName = "Respawners";

    /// <summary>The pick-ups by place: the template and the offset from the named place.</summary>
    public static readonly (string Place, Vector3 Offset, string Template)[] Pickups =
    {
        ("PlayerSpawn", new Vector3(9f, 0f, 8f), PickUpContent.Money),
        ("Hospital", new Vector3(4f, 0f, 0f), PickUpContent.HealthPrefix + PickUpManager.HealthPackType.Large),
        ("PoliceStation", new Vector3(-4f, 0f, 0f), PickUpContent.BulletsPrefix + AmmoTypes.mm9),
        ("Garage", new Vector3(7f, 0f, 0f), PickUpContent.Energy),
    };

    public static void Build()
    {
        var places = SceneQuery.Find(CityGame.PlacesName)?.Transform;
        if (places == null) return;
        var made = new List<SceneObject?>();
        foreach (var (place, offset, template) in Pickups)
        {
            var at = places.Find(place);
            var t = Templates.Get(template);
            if (at == null || t == null)
            {
                Log.Warning("RespawnerContent: no place " + place + " or template " + template + "; that pick-up is left out");
                continue;
            }
            made.Add(Place("Respawner " + template, at.Position + offset, 0f, t, RespawnedObjectType.Pickup).SceneObject);
        }
        Hand(made);
    }

    /// <summary>A respawner of the template at a pose, switched off until <see cref="Hand"/> gives it to the stash.</summary>
    public static ObjectRespawner Place(string name, Vector3 at, float yaw, SceneObject template, RespawnedObjectType type)
    {
        var root = SceneQuery.Find(RootName) ?? new SceneObject(RootName);
        var o = new SceneObject(name);
        // Off while it is set up: its first switch-on reads the template.
        o.SetActive(false);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var r = o.AddComponent<ObjectRespawner>();
        r.ObjectPrefab = template;
        r.ObjectType = type;
        return r;
    }

    /// <summary>Gives the respawners to the sector stash (or switches them on when there is none).</summary>
    public static void Hand(List<SceneObject?> respawners)
    {
        if (Singleton<StashManager>.Current is { } stash)
        {
            stash.AddObjectsToManage(respawners);
            return;
        }
        foreach (var o in respawners) o?.SetActive(true);
    }
}
