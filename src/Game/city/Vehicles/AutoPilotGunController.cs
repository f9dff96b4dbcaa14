using System.Numerics;
using Engine;
using Game.Factions;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// The turret of a tank an AI crew drives: while the player is wanted by the police, the tower and barrel turn each
/// physics step toward what the tank's <see cref="Autopilot"/> chases (the player's car, else the player), and the
/// cannon fires on its reload once the target is closer than 15 m and the barrel points within 35° of it. It sits
/// on the autopilot and follows it: a chase in a tank sets it up (<see cref="Setup"/>), the autopilot letting go of
/// the tank takes the cannon back (<see cref="DeInit"/>); in any other vehicle it stays idle.
/// </summary>
public class AutoPilotGunController : TankTurret
{
    public Autopilot? m_AutoPilot;
    public FactionsManager? m_RelationManager;
    [NonSerialized] public bool isInit;

    private Action? setup, deInit;

    protected override void OnCreate()
    {
        m_AutoPilot ??= GetComponentInParent<Autopilot>();
        if (m_AutoPilot == null) return;
        // The autopilot's chase and release are what start and end the turret's work.
        m_AutoPilot.m_OnInit += setup ??= Setup;
        m_AutoPilot.m_DeInit += deInit ??= DeInit;
    }

    protected override void OnDestroyed()
    {
        if (m_AutoPilot == null) return;
        m_AutoPilot.m_OnInit -= setup;
        m_AutoPilot.m_DeInit -= deInit;
    }

    /// <summary>Takes the turret of the autopilot's vehicle when that is a tank with a seated crew member.</summary>
    public void Setup()
    {
        if (m_AutoPilot?.Vehicle is not DrivableTank tank) return;
        var seated = tank.DummyDriver;
        if (seated?.DriverStatus == null) return;
        Init(tank, seated.DriverStatus);
    }

    public void Init(DrivableTank tank, HitEntity? driver)
    {
        if (isInit) return;
        Take(tank, driver);
        isInit = true;
    }

    public void DeInit()
    {
        if (!isInit) return;
        isInit = false;
        Let();
    }

    protected override void OnFrame()
    {
        if (isInit) BarrelReturn(Time.DeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        var pilot = m_AutoPilot;
        if (!isInit || pilot == null || pilot.DriverExit || pilot.DriverWasKilled || tankWeapon == null) return;
        var relations = m_RelationManager ?? FactionsManager.Current;
        if (relations == null || !(relations.GetPlayerRelationsValue(Faction.Police) < 0f)) return;
        var target = pilot.Target;
        if (target == null) return;
        var at = target.Position;
        MoveBarrelTo(at, Time.DeltaTime);
        TryShoot(at);
    }

    // The cone is the barrel's: the shot leaves along the muzzle, so that is where the target must lie.
    private void TryShoot(Vector3 at)
    {
        var weapon = tankWeapon!;
        var muzzle = MainGunOut ?? weapon.Transform;
        // The weapon itself refuses while it reloads.
        if (InShotCone(weapon.Transform.Position, muzzle.Forward, at)) weapon.Attack(null, muzzle.Forward);
    }
}
