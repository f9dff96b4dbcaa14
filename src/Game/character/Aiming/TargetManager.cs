using System.Numerics;
using Engine;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Every hit-scan shot of the game: guns of the player, NPCs and vehicles ask for a cast and receive the one shared
/// <see cref="CastResult"/>. The player's shots start at the muzzle but aim where the camera's ray through the
/// crosshair meets the world. So far only the casts are here (the crosshair image and auto-aim come with the aiming
/// issue); the crosshair sits at the screen centre.
/// </summary>
public partial class TargetManager : Component
{
    /// <summary>A second ray this long behind a hit vehicle finds the person inside.</summary>
    public const float VehiclePierceRange = 4f;

    /// <summary>Layers shots and the aim ray meet.</summary>
    public int ShootingLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>Layers the auto-aim search meets.</summary>
    public int AimingLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>The camera that aims; the main camera when not set.</summary>
    public Camera? Camera;

    /// <summary>Height of a held weapon above a body's origin.</summary>
    public Vector3 HumanoidWeaponHoldPosition = new(0f, 1f, 0f);

    /// <summary>Home of the crosshair on the screen, as a share of the screen (0.5, 0.5 is the centre).</summary>
    public Vector2 CrosshairStart = new(0.5f, 0.5f);

    [NonSerialized] private CastResult castResult = new();
    [NonSerialized] private static int characterLayer = -1;

    static TargetManager() => StaticReset.Register(static () => characterLayer = -1);

    /// <summary>The scene's manager; null before one is created.</summary>
    public static TargetManager? Instance => Singleton<TargetManager>.Current;

    protected override void OnCreate()
    {
        Singleton<TargetManager>.Register(this, SingletonRule.LastWins);
        characterLayer = Layers.NameToLayer("Character");
    }

    protected override void OnDestroyed() => Singleton<TargetManager>.Leave(this);

    private Camera? AimCamera => Camera != null && !Camera.IsDestroyed ? Camera : Engine.Camera.Main;

    private float FarClip => AimCamera is { } c ? c.FarClipPlane : 1000f;

    /// <summary>The crosshair's home point in screen pixels.</summary>
    public Vector2 CrosshairScreenPoint => new(Screen.Width * CrosshairStart.X, Screen.Height * CrosshairStart.Y);

    /// <summary>The camera's ray through the crosshair's home point (a ray along +Z from the origin without a camera).</summary>
    public Ray GetCameraScreenPointToRay()
    {
        var c = AimCamera;
        return c == null ? new Ray(Vector3.Zero, Vectors.Forward) : c.ScreenPointToRay(CrosshairScreenPoint);
    }

    public CastResult ShootFromCamera(HitEntity? owner, Vector3 scatterVector, RangedWeapon? customWeapon) =>
        ShootFromCamera(owner, scatterVector, out _, customWeapon?.AttackDistance ?? 0f, customWeapon, false);

    /// <summary>
    /// The player's shot: aims where the camera's ray through the crosshair meets the shooting layers, starts at the
    /// weapon's muzzle (or, for a humanoid shot, at the hold height beside the owner), adds the scatter to the unit
    /// direction and casts. A shot without a weapon or muzzle is refused with a log line and reports nothing hit.
    /// </summary>
    public CastResult ShootFromCamera(HitEntity? owner, Vector3 scatterVector, out Vector3 shotDirVector, float maxShotDistance, RangedWeapon? customWeapon, bool humanoidShoot)
    {
        float far = FarClip;
        if (maxShotDistance <= 0f) maxShotDistance = far;
        var weapon = customWeapon;
        if (weapon == null && PlayerManager.Instance?.WeaponController?.currentWeapon is RangedWeapon current) weapon = current;
        var aimRay = GetCameraScreenPointToRay();
        var muzzle = weapon?.Muzzle;
        if (muzzle == null || owner == null)
        {
            Log.Warning("A shot without a weapon's muzzle or an owner is refused");
            shotDirVector = aimRay.Direction;
            castResult.Reset(aimRay.Origin, aimRay.Direction, 0f);
            return castResult;
        }
        Vector3 aim = Physics.Raycast(aimRay, out var hit, far, ShootingLayerMask, QueryTriggerInteraction.Ignore)
            ? hit.Point
            : aimRay.Origin + aimRay.Direction * far;
        Vector3 origin;
        if (humanoidShoot)
        {
            var t = owner.Transform;
            float side = Vector3.Dot(muzzle.Position - t.Position, t.Right);
            origin = t.Position + t.Right * side + t.Up * HumanoidWeaponHoldPosition.Y;
        }
        else origin = muzzle.Position;
        var dir = (aim - origin).Normalized();
        if (!weapon!.IgnoreMuzzleDirection && Vector3.Dot(dir, muzzle.Forward) < 0f) dir = aimRay.Direction;
        dir = (dir + scatterVector).Normalized();
        shotDirVector = dir;
        return CastWithRayFunction(owner, new Ray(origin, dir), maxShotDistance);
    }

    /// <summary>A cast from the owner's position plus the hold height along the unit direction.</summary>
    public CastResult ShootAt(HitEntity owner, Vector3 direction, float maxShootDistance) =>
        CastWithRayFunction(owner, new Ray(owner.Transform.Position + HumanoidWeaponHoldPosition, direction), maxShootDistance);

    public CastResult ShootFromAt(HitEntity owner, Vector3 fromPos, Vector3 direction, float maxShootDistance) =>
        CastWithRayFunction(owner, new Ray(fromPos, direction), maxShootDistance);

    /// <summary>
    /// One cast: nothing hit, scenery (Default), or a living entity that is not the owner; Enemy when its faction is
    /// not friendly to the owner's. A hit vehicle's status hands the shot to the person up to 4 m behind the panel.
    /// </summary>
    public CastResult CastWithRayFunction(HitEntity? owner, Ray ray, float maxDistance)
    {
        if (maxDistance <= 0f) maxDistance = FarClip;
        var r = castResult;
        r.Reset(ray.Origin, ray.Direction, maxDistance);
        if (!Physics.Raycast(ray, out var hit, maxDistance, ShootingLayerMask, QueryTriggerInteraction.Ignore)) return r;
        r.TargetObject = hit.Collider!.SceneObject;
        r.TargetType = TargetType.Default;
        r.HitPosition = hit.Point;
        r.RayLength = hit.Distance;
        var entity = DamageRouting.EntityOf(hit.Collider);
        if (entity == owner) return r;
        r.HitEntity = entity;
        if (entity == null || entity.Dead) return r;
        if (owner != null && CombatRelations.AreFriendly(owner.Faction, entity.Faction)) return r;
        r.TargetType = TargetType.Enemy;
        if (entity is Tessaro.Vehicle.VehicleStatus && characterLayer >= 0
            && Physics.Raycast(hit.Point, ray.Direction, out var inside, VehiclePierceRange, 1 << characterLayer, QueryTriggerInteraction.Ignore)
            && DamageRouting.EntityOf(inside.Collider) is { } person)
        {
            r.HitPosition = inside.Point;
            r.HitEntity = person;
        }
        return r;
    }
}
