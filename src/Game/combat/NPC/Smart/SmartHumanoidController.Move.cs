using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

// Every frame: aiming and attacks, then the movement record for the animation driver.
public partial class SmartHumanoidController
{
    protected override void OnFrame()
    {
        if (!IsInited || rootTransform == null || AnimationController == null || AnimationController.CantMove) return;
        // Only when it strayed: every write would move the feelers under it and make the physics place them anew.
        if (Transform.LocalPosition != Vector3.Zero) Transform.LocalPosition = Vector3.Zero;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;

        var weapons = WeaponController;
        currentAttackState = weapons != null ? weapons.UpdateAttackState(attackEnemy) : currentAttackState;
        HandleAttack(weapons);
        ProceedMove();
    }

    private void HandleAttack(SmartHumanoidWeaponController? weapons)
    {
        var state = currentAttackState;
        float now = Time.GameTime;
        if (state.Aim) previousAim = true;
        else if (previousAim)
        {
            previousAim = false;
            lastAimTime = now;
        }
        // The gun stays up a moment after the last shot, so a burst reads as one.
        smoothAim = state.Aim || now - lastAimTime < AimDelay;
        if (!state.Aim && smoothAim && weapons?.CurrentWeapon is RangedWeapon) state.Aim = true;
        if (state.RangedAttackState == RangedAttackState.ShootInFriendly) strafeTimer = StrafeTime;
        if (weapons == null) return;
        if (!weapons.CheckCurrentWeaponAmmoExist()) SwitchToMelee();
        if (state.CanAttack && enemyTarget != null) weapons.Attack(enemyTarget);
    }

    private void ProceedMove()
    {
        var me = rootTransform!.Position;
        var up = new Vector3(0f, TargetHeightOffset, 0f);
        var agent = NavMeshAgent;
        float dt = Time.DeltaTime;
        Vector3 direction;
        Vector3 lookPos;
        bool moving;

        if (currentActionState == ActionState.RunOut && enemyTarget != null)
        {
            var away = (me - enemyTarget.Transform.Position).Flat();
            direction = Smoothed(away);
            direction = CalculateMoveVectorWithObstaclesAvoid(direction, true, RunOutEvadeTime);
            lookPos = me + direction + up;
            moving = true;
        }
        else if (!moveToDestination)
        {
            if (agent != null && agent.Enabled && agent.IsOnNavMesh) agent.IsStopped = true;
            lookPos = enemyTargetPosition + up;
            direction = Vector3.Zero;
            moving = false;
            if (enemyTarget != null)
            {
                var to = (enemyTarget.Transform.Position - me).Flat();
                if (to.LengthSquared() > 1e-6f) direction = Vector3.Normalize(to);
                moveSpeed = 0.01f;
            }
        }
        else if (hasPath && agent != null && agent.HasPath)
        {
            direction = Smoothed((agent.SteeringTarget - me).Flat());
            if (!attackEnemy) direction = CalculateMoveVectorWithObstaclesAvoid(direction, true, EvadeTime);
            lookPos = me + direction + up;
            moving = true;
        }
        else
        {
            direction = rootTransform.Forward.Flat();
            lookPos = me + direction + up;
            moving = false;
        }

        Vector3 strafe = Vector3.Zero;
        if (strafeTimer > 0f)
        {
            strafeTimer -= dt;
            // Sideways past the friend in the line of fire, facing the target.
            var toTarget = (enemyTargetPosition - me).Flat();
            if (toTarget.LengthSquared() > 1e-6f)
            {
                var side = Vector3.Normalize(Vector3.Cross(Vectors.Up, toTarget));
                direction = side;
                strafe = new Vector3(1f, 0f, 0f);
                lookPos = enemyTargetPosition + up;
                moving = true;
                moveSpeed = WalkSpeed;
            }
        }

        float target = moving ? moveSpeed : 0f;
        smoothedSpeed += (target - smoothedSpeed) * GameMath.Clamp(LerpMult * dt, 0f, 1f);
        input.CamMove = direction * moveSpeed;
        input.InputMove = new Vector3(strafe.X, smoothedSpeed, strafe.Z);
        input.LookPos = lookPos;
        input.SmoothAimRotation = true;
        input.AimTurn = true;
        input.AttackState = currentAttackState;
        AnimationController!.Move(input);
        DropSensorStatus();
    }

    // The unit direction, smoothed over the last samples (its horizontal part).
    private Vector3 Smoothed(Vector3 v)
    {
        var flat = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
        velocityFilter.AddSample(new Vector2(flat.X, flat.Z));
        var f = velocityFilter.value;
        var d = new Vector3(f.X, 0f, f.Y);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : flat;
    }

    /// <summary>
    /// A step round whatever blocks the way: with the front blocked it turns aside (away from a blocked right side,
    /// else to the right) and keeps that way for <paramref name="evadeTime"/> seconds.
    /// </summary>
    private Vector3 CalculateMoveVectorWithObstaclesAvoid(Vector3 v, bool resetEvade, float evadeTime)
    {
        if (evadeTimer > 0f)
        {
            if (stashedMoveVector != Vector3.Zero) v = stashedMoveVector;
            else stashedMoveVector = v;
            if (resetEvade)
            {
                evadeTimer -= Time.DeltaTime;
                if (evadeTimer <= 0f) stashedMoveVector = Vector3.Zero;
            }
        }
        if (frontBlocked && rootTransform != null)
        {
            var right = rootTransform.Right;
            var turned = rightBlocked && !leftBlocked ? v - right : v + right;
            v = turned.LengthSquared() > 1e-8f ? Vector3.Normalize(turned) : v;
            stashedMoveVector = v;
            evadeTimer = evadeTime;
        }
        return v;
    }

    /// <summary>The root motion of this frame goes to the animation driver.</summary>
    public override void AnimatorMove()
    {
        if (AnimationController != null) AnimationController.ApplyRootMotion();
        else base.AnimatorMove();
    }
}
