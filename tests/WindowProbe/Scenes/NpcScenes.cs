using System.Globalization;
using Game.Content;
using System.Numerics;
using Engine;
using EngineProbe;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;
using Tessaro.Enemy;
using Tessaro.Weapons;

namespace WindowProbe.Scenes;

/// <summary>
/// The gang fight in the game's own play scene: "npcs-gang". After New game's scene has settled, the hero is put on
/// the avenue's far sidewalk, a few steps from the street corner where the gang hangs about, facing it; the gang
/// comes at him. At <see cref="NpcGangDriver.BlastAt"/> a small blast goes off beside the nearest gangster, who falls
/// as a ragdoll and gets up again; at <see cref="NpcGangDriver.GunAt"/> the hero takes a pistol and shoots the
/// gangsters still on their feet, who run from him once hurt. The driver logs each phase.
/// </summary>
internal static class NpcScenes
{
    [ProbeScene("npcs-gang")]
    private static void Gang(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("NpcGangDriver").AddComponent<NpcGangDriver>();
    }
}

internal sealed class NpcGangDriver : Component
{
    /// <summary>Frames after the hero's first frame: the hero is placed, the blast goes off, the gun comes out.</summary>
    public const int PlaceAt = 60, BlastAt = 240, GunAt = 560;

    /// <summary>The hero's health for the probe, so he lasts the whole script against the gang.</summary>
    public const float HeroHealth = 400f;

    /// <summary>Where the hero stands from the gang's corner, and which way he looks.</summary>
    public static readonly Vector3 FromCorner = new(-9f, 0f, 0.5f);

    [NonSerialized] private int frames = -1;
    [NonSerialized] private HumanoidNPC? knocked;
    [NonSerialized] private readonly List<HumanoidNPC> gang = new();
    [NonSerialized] private int shooting;

    public static Vector3 Corner()
    {
        var spawn = SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform.Position;
        foreach (var s in NpcScene.Spawns)
            if (s.Name == "GangCorner") return spawn + s.FromSpawn;
        return spawn;
    }

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        if (player == null) return;
        frames++;
        if (frames == PlaceAt) Place(player);
        if (frames == BlastAt) Blast(player);
        if (frames >= GunAt) Shoot(player);
        else if (frames > PlaceAt) Face(player, Focus(player));
        if (frames > PlaceAt && frames % 30 == 0) Report(player);
    }

    // What the camera should show: the knocked gangster while he lies and gets up, else the gang.
    private Vector3 Focus(Player player)
    {
        if (knocked != null && knocked.SceneObject.ActiveSelf == false && NpcStatus(knocked).currentRagdoll is { } r)
            return r.Transform.Find(HumanoidStatusNPC.HipsPath)!.Position;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf) continue;
            sum += g.Transform.Position;
            n++;
        }
        return n > 0 ? sum / n : player.Transform.Position + player.Transform.Forward;
    }

    // The hero turns to the point; the camera follows behind him.
    private static void Face(Player player, Vector3 point)
    {
        var look = (point - player.Transform.Position).Flat();
        var body = player.GetComponent<RigidBody>();
        if (body != null && look.LengthSquared() > 0.25f) body.Rotation = Rotations.LookRotation(look);
    }

    private void Place(Player player)
    {
        var at = Corner() + FromCorner;
        var body = player.GetComponent<RigidBody>();
        var facing = Rotations.LookRotation(Vector3.UnitX);
        if (body != null)
        {
            body.Position = at;
            body.Rotation = facing;
            body.Velocity = Vector3.Zero;
        }
        else player.Transform.SetPositionAndRotation(at, facing);
        Gang();
        player.Health.Setup(HeroHealth, HeroHealth);
        Log.Info($"npc probe: hero placed by the gang's corner, {gang.Count} gangsters");
    }

    private void Gang()
    {
        gang.Clear();
        var spawns = SceneQuery.Find(NpcScene.SpawnsName + "/GangCorner")?.GetComponent<Game.City.NpcSpawnPoint>();
        if (spawns == null) return;
        foreach (var n in spawns.Spawned)
            if (n is HumanoidNPC h) gang.Add(h);
    }

    private void Blast(Player player)
    {
        Gang();
        // The gangster standing most apart from the others, blasted from his far side with a blast that stops short of
        // them: he alone goes down.
        HumanoidNPC? chosen = null;
        float apart = -1f;
        var centroid = Vector3.Zero;
        int standing = 0;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf) continue;
            centroid += g.Transform.Position;
            standing++;
        }
        if (standing == 0) return;
        centroid /= standing;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf) continue;
            float d = NearestOther(g);
            if (d > apart)
            {
                apart = d;
                chosen = g;
            }
        }
        knocked = chosen!;
        var away = (knocked.Transform.Position - centroid).Flat();
        if (away.LengthSquared() < 1e-4f) away = (knocked.Transform.Position - player.Transform.Position).Flat();
        var at = knocked.Transform.Position + Vector3.Normalize(away) * 0.7f + new Vector3(0f, 0.4f, 0f);
        float reach = 10f;
        foreach (var g in gang)
            if (g != knocked && g.SceneObject.ActiveSelf) reach = MathF.Min(reach, Vector3.Distance(g.Transform.Position.Flat(), at.Flat()) - 0.45f);
        reach = Math.Clamp(reach, 0.9f, 2f);
        var blast = PoolManager.Instance.GetFromPool(Templates.Get(WeaponTemplates.GrenadeExplosion)!, at, Quaternion.Identity).GetComponent<Explosion>()!;
        blast.ChangeHumanOnRagdoll = true;
        blast.Init(player, 35f, reach, 700f, player.SceneObject);
        Log.Info($"npc probe: blast by {knocked.Name} reaching {reach:0.0} m, down: {NpcStatus(knocked).currentRagdoll != null}");
    }

    private float NearestOther(HumanoidNPC g)
    {
        float best = float.MaxValue;
        foreach (var o in gang)
            if (o != g && o.SceneObject.ActiveSelf) best = MathF.Min(best, Vector3.Distance(o.Transform.Position.Flat(), g.Transform.Position.Flat()));
        return best;
    }

    private void Shoot(Player player)
    {
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (controller == null) return;
        if (frames == GunAt)
        {
            // A hero without his slots yet gets them here (the hero's template will bring them).
            if (controller.WeaponSet.Slots.Length == 0 && player.GetComponent<Game.Character.HumanoidRig>() is { } rig)
            {
                HeroWeapons.Equip(player.SceneObject, rig);
                controller.Initialization();
            }
            bool drawn = WeaponDebugList.Give(controller, "Glock");
            Gang();
            Log.Info($"npc probe: the hero draws a gun: {drawn} {controller.currentWeapon?.Name}");
        }
        // One gangster at a time, the nearest still standing and still fighting.
        HumanoidNPC? target = null;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf || NpcStatus(g).Dead) continue;
            if (g.CurrentController is SmartHumanoidController { CurrentActionState: ActionState.RunOut }) continue;
            target = g;
            break;
        }
        if (target == null) return;
        Face(player, target.Transform.Position);
        if (controller.currentWeapon is RangedWeapon gun && gun.GetRangedAttackState() == RangedAttackState.Shoot)
        {
            gun.Attack(player, NpcStatus(target));
            shooting++;
        }
    }

    private static HumanoidStatusNPC NpcStatus(BaseNPC npc) => (HumanoidStatusNPC)npc.StatusNpc!;

    private void Report(Player player)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"npc probe frame {frames}: hero {player.Health.Current:0} hp at ({player.Transform.Position.X:0.0},{player.Transform.Position.Z:0.0});");
        foreach (var g in gang)
        {
            var s = NpcStatus(g);
            string what = s.currentRagdoll != null ? "ragdoll " + (s.currentWakeUper?.CurrentState.ToString() ?? "dead")
                : !g.SceneObject.ActiveSelf ? "gone"
                : g.CurrentController is SmartHumanoidController b ? $"{b.CurrentActionState} atk={b.attackEnemy} sight={b.TargetInSightLine(player)} w={b.WeaponController?.CurrentWeapon?.Name} ms={b.currentAttackState.MeleeAttackState} tgt={b.EnemyTarget?.Name}" : "quiet";
            sb.Append(CultureInfo.InvariantCulture, $" {g.Name}@({g.Transform.Position.X:0.0},{g.Transform.Position.Z:0.0}) {s.Health.Current:0} {what};");
        }
        if (knocked != null) sb.Append(" knocked ").Append(knocked == null ? "-" : NpcStatus(knocked).currentRagdoll != null ? "lying" : "standing");
        sb.Append(CultureInfo.InvariantCulture, $" shots {shooting}");
        Log.Info(sb.ToString());
    }
}
