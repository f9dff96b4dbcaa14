using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Weapons;

/// <summary>
/// The hero's powers that are not guns (laser beam, flame jet, thrown balloon, net and bubble). They share the
/// weapon fields but are never put in a slot; their attack calls only log. Each hit does four things: damage of the
/// class's own type, an alarm of 20 m around the hit, the hit sound, and a crime report. The beam and the flame damage
/// per second (<see cref="Weapon.Damage"/> is a rate), so a frame rate does not change what they deal.
/// </summary>
public abstract partial class SpecialWeapon : Weapon
{
    public const float HitAlarmRange = 20f;

    /// <summary>The player credited with the hits (set on the weapon's object).</summary>
    public Player? player;

    [NonSerialized] public HitEntity? currentOwner;

    /// <summary>Defence share this power ignores.</summary>
    public float DefenceIgnorance;

    /// <summary>The damage type of this power's hits.</summary>
    protected abstract DamageType PowerDamageType { get; }

    public override void Attack(HitEntity? owner) => Log.Info("owner");

    public override void Attack(HitEntity? owner, Vector3 direction) => Log.Info("direction");

    public override void Attack(HitEntity? owner, HitEntity? victim) => Log.Info("victim");

    /// <summary>The damage handler of the power: the victim's hit with the power's own type and the weapon's damage.</summary>
    public void InflictDamage(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction) =>
        victim.OnHit(PowerDamageType, owner, weapon.Damage, hitPos, hitVector, defenceReduction);

    /// <summary>One hit of the power, of the given amount.</summary>
    protected void PowerHit(HitEntity victim, Vector3 at, float amount)
    {
        victim = DamageRouting.Reroute(victim)!;
        currentOwner = player != null ? player : WeaponOwner;
        victim.OnHit(PowerDamageType, currentOwner, amount, at, Vector3.Zero, DefenceIgnorance);
        EntityManager.Instance?.OverallAlarm(player, victim, at, HitAlarmRange);
        PlayHitSound(at);
        ReportCrime(victim);
    }

    private void ReportCrime(HitEntity victim) => ReportCrimePart(victim);

    protected static HitEntity? EntityOfCollider(Collider? c) => DamageRouting.EntityOf(c);
}

/// <summary>
/// The laser beam from the hands: a line from the object along its forward axis to the first thing it meets (at most
/// <see cref="MaxLength"/>), with its hit effect at the end; a damageable thing under the beam loses
/// <see cref="Weapon.Damage"/> per second. After <see cref="DisablePrepare"/> it freezes and deals nothing.
/// </summary>
public class EGA_Laser : SpecialWeapon
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int NoiseId = Shader.PropertyToID("_Noise");

    public SceneObject? HitEffect;

    /// <summary>Metres off the surface the hit effect sits.</summary>
    public float HitOffset;

    public float MaxLength = 30f;
    public LineRenderer? Laser;
    public float MainTextureLength = 1f;
    public float NoiseTextureLength = 1f;

    /// <summary>Main texture scale x, y and noise texture scale x, y.</summary>
    public Vector4 Length = new(1f, 1f, 1f, 1f);

    public bool LaserSaver;
    public bool UpdateSaver;

    /// <summary>The layers the beam meets.</summary>
    public int layer = Physics.DefaultRaycastLayers;

    [NonSerialized] public ParticleSystem[] Effects = Array.Empty<ParticleSystem>();
    [NonSerialized] public ParticleSystem[] Hit = Array.Empty<ParticleSystem>();
    public DamageType HitDamageType = DamageType.Energy;
    public float ProjectileDamage;

    protected override DamageType PowerDamageType => DamageType.Energy;

    protected override void OnStart()
    {
        base.OnStart();
        Laser = GetComponent<LineRenderer>() ?? Laser;
        Effects = GetComponentsInChildren<ParticleSystem>(true);
        Hit = HitEffect != null ? HitEffect.GetComponentsInChildren<ParticleSystem>(true) : Array.Empty<ParticleSystem>();
    }

    protected override void OnFrame()
    {
        var laser = Laser;
        if (laser == null) return;
        var m = laser.SharedMaterial;
        if (m != null)
        {
            m.SetTextureScale(MainTexId, new Vector2(Length.X, Length.Y));
            m.SetTextureScale(NoiseId, new Vector2(Length.Z, Length.W));
        }
        if (UpdateSaver) return;
        var t = Transform;
        var start = t.Position;
        var dir = t.Forward.Normalized();
        laser.SetPosition(0, start);
        float length;
        if (Physics.Raycast(start, dir, out var hit, MaxLength, layer, QueryTriggerInteraction.Ignore))
        {
            laser.SetPosition(1, hit.Point);
            if (HitEffect != null) HitEffect.Transform.SetPositionAndRotation(hit.Point + hit.Normal * HitOffset, Quaternion.Identity);
            for (int i = 0; i < Effects.Length; i++)
                if (!Effects[i].IsPlaying) Effects[i].Play();
            length = hit.Distance;
            if (EntityOfCollider(hit.Collider) is { } victim) PowerHit(victim, hit.Point, Damage * Time.DeltaTime);
        }
        else
        {
            var end = start + dir * MaxLength;
            laser.SetPosition(1, end);
            if (HitEffect != null) HitEffect.Transform.Position = end;
            for (int i = 0; i < Hit.Length; i++)
                if (Hit[i].IsPlaying) Hit[i].Stop();
            length = MaxLength;
        }
        Length.X = MainTextureLength * length;
        Length.Z = NoiseTextureLength * length;
        if (!laser.Enabled && !LaserSaver)
        {
            LaserSaver = true;
            laser.Enabled = true;
        }
    }

    /// <summary>The beam freezes: its line hidden, its effects stopped; it no longer moves, hits or damages.</summary>
    public void DisablePrepare()
    {
        if (Laser != null) Laser.Enabled = false;
        UpdateSaver = true;
        for (int i = 0; i < Effects.Length; i++)
            if (Effects[i].IsPlaying) Effects[i].Stop();
    }
}

/// <summary>The flame jet: every frame a ray along the object's forward axis; a damageable thing in it loses <see cref="Weapon.Damage"/> per second.</summary>
public class FlameController : SpecialWeapon
{
    public float MaxLength = 8f;
    public int layer = Physics.DefaultRaycastLayers;
    public DamageType HitDamageType = DamageType.Energy;

    protected override DamageType PowerDamageType => DamageType.Energy;

    protected override void OnFrame()
    {
        var t = Transform;
        if (!Physics.Raycast(t.Position, t.Forward.Normalized(), out var hit, MaxLength, layer, QueryTriggerInteraction.Ignore)) return;
        if (EntityOfCollider(hit.Collider) is not { } victim) return;
        if (DebugLog) Log.Info("component");
        PowerHit(victim, hit.Point, Damage * Time.DeltaTime);
    }
}

/// <summary>
/// A thrown power object (balloon, net, bubble) that ends at its first contact with something on <see cref="layer"/>:
/// a damageable thing there that is not the player takes one hit; the object is destroyed either way. Contacts on
/// other layers let it fly on.
/// </summary>
public abstract class ThrowController : SpecialWeapon
{
    /// <summary>The layers that stop the throw: the ground, ragdolls and characters unless set otherwise.</summary>
    public int layer = Layers.MaskOf(Layers.NameToLayer("Terrain")) | Layers.MaskOf(Layers.NameToLayer("Ragdoll"))
        | Layers.MaskOf(Layers.NameToLayer("Character")) | Layers.MaskOf(Layers.NameToLayer("AmbiantSound"));

    /// <summary>What the throw leaves on a body it hits (a web wrapped round it, a burst of foam), or nothing.</summary>
    public SceneObject? ImpactEffect;

    /// <summary>Seconds the impact effect stays on the body.</summary>
    public float ImpactEffectLife = 4f;

    private bool ended;

    protected override void OnTriggerEnter(Collider other)
    {
        if (ended) return;
        int l = other.SceneObject.Layer;
        if (DebugLog) Log.Info(l.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!Layers.Contains(layer, l)) return;
        if (DebugLog) Log.Info(other.SceneObject.Name);
        if (EntityOfCollider(other) is { } victim && !other.CompareTag("Player"))
        {
            if (DebugLog) Log.Info("component");
            // Left first: the hit may swap the body for its ragdoll, and the effect stays where the body was.
            LeaveImpactEffect(other.Transform);
            PowerHit(victim, other.Transform.Position, Damage);
        }
        ended = true;
        SceneObject.Destroy(SceneObject);
    }

    private void LeaveImpactEffect(Transform body)
    {
        if (ImpactEffect == null) return;
        var fx = SceneObject.Instantiate(ImpactEffect, body.Position, body.Rotation);
        SceneObject.Destroy(fx, ImpactEffectLife);
    }
}

public class BallonThrowController : ThrowController
{
    protected override DamageType PowerDamageType => DamageType.Ballon;
}

public class NetThrowController : ThrowController
{
    protected override DamageType PowerDamageType => DamageType.Net;
}

public class BubbleThrowController : ThrowController
{
    protected override DamageType PowerDamageType => DamageType.Bubble;
}
