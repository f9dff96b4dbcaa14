using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

// The decisions, every 0.5 s from the physics step: whom to fight, whether to fight or flee, and the calm search.
public partial class SmartHumanoidController
{
    protected override void OnPhysicsStep()
    {
        if (!IsInited) return;
        slowUpdateProc?.ProceedOnFixedUpdate();
        Feel();
    }

    // The feelers matter only while it walks a path or runs off. The front one is looked into every other step (NPCs
    // take turns), the sides only when the front is blocked: they choose which way round.
    private void Feel()
    {
        var feelers = this.feelers;
        if (feelers == null || feelers.Length == 0) return;
        bool evading = currentActionState == ActionState.RunOut && enemyTarget != null
                       || moveToDestination && hasPath && !attackEnemy;
        if (!evading)
        {
            foreach (var f in feelers) f.Forget();
            return;
        }
        if ((++feelerTurn & 1) == 0)
        {
            bool front = false;
            foreach (var f in feelers)
                if (f.Type == SmartHumanoidCollisionTrigger.SensorType.Front) front |= f.Sense(rootTransform);
            foreach (var f in feelers)
            {
                if (f.Type == SmartHumanoidCollisionTrigger.SensorType.Front) continue;
                if (front) f.Sense(rootTransform);
                else f.Forget();
            }
        }
        foreach (var f in feelers)
            if (f.Blocked) UpdateSensorInfo(f.Type);
    }

    private void SlowUpdate()
    {
        if (!IsInited || CurrentControlledNpc == null) return;
        Sensor?.Sense();
        enemyTarget = FindNearesEnemyTarget(out rangeToNearestTarget);
        attackEnemy = moveToDestination = false;
        if (enemyTarget == null)
        {
            if (changeOnDummy && BackToTargetSearching <= 0f)
            {
                if (SearchForTarget()) return; // the quiet brain took over; this one is back in the pool
            }
            else if (BackToTargetSearching > 0f) BackToTargetSearching -= slowUpdateProc!.DeltaTime;

            if (currentActionState != ActionState.Enemy) currentActionState = ActionState.None;
            else if (rootTransform != null)
            {
                // The target was lost: go and look where it was last seen.
                if (Vector3.DistanceSquared(rootTransform.Position, enemyTargetPosition) <= 1f) currentActionState = ActionState.None;
                else if (SetPathTo(enemyTargetPosition))
                {
                    moveToDestination = true;
                    moveSpeed = RunSpeed;
                }
                else currentActionState = ActionState.None;
            }
            return;
        }

        SearchingStartTime = -1f;
        BackToTargetSearching = BackToTargetSearchingTime;
        switch (NPCActionType)
        {
            case ActionType.Agressive:
                UpdateEnemyState();
                break;
            case ActionType.Neutral:
                if (currentStatus != null && currentStatus.Health.Current > currentStatus.Health.Max * NeutralFleeHealthShare) UpdateEnemyState();
                else RunAwayFromTarget();
                break;
            default:
                RunAwayFromTarget();
                break;
        }
    }

    /// <summary>Fights the target: chases it over the mesh, takes the weapon for the distance and attacks once in reach and in sight.</summary>
    private void UpdateEnemyState()
    {
        var target = enemyTarget!;
        var targetPos = target.Transform.Position;
        var groundMask = AnimationController != null ? AnimationController.GroundLayerMask : Physics.DefaultRaycastLayers;
        PlayerObstacleMask(ref groundMask);
        // A miss (a target over the sea, far up) keeps the last ground point.
        if (Physics.Raycast(targetPos + new Vector3(0f, 0.01f, 0f), Vectors.Down, out var hit, float.PositiveInfinity, groundMask, QueryTriggerInteraction.Ignore))
            enemyTargetPosition = hit.Point;
        float heightSq = Vector3.DistanceSquared(targetPos, enemyTargetPosition);
        bool high = heightSq >= FlyingCheckHigh * FlyingCheckHigh;
        if (WeaponController?.CurrentWeapon is RangedWeapon) attackDistance = RangeAttackDistance * (high ? AirAttackDistanceCounter : 1f);

        if ((high && heightSq > attackDistance * attackDistance) || !SetPathTo(enemyTargetPosition)) moveToDestination = false;
        else
        {
            moveToDestination = true;
            moveSpeed = RunSpeed;
        }

        var me = rootTransform!.Position;
        var closest = target.MainCollider != null && target.MainCollider.Enabled ? target.MainCollider.ClosestPoint(me) : targetPos;
        SwitchOnComfortWeapon(Vector3.Distance(me, closest));

        if (rangeToNearestTarget < attackDistance * attackDistance && TargetInSightLine(target))
        {
            attackEnemy = high || (hasPath && Vector3.DistanceSquared(NavMeshAgent!.SteeringTarget, NavMeshAgent.Destination) < TargetCornersError * TargetCornersError)
                || !hasPath;
            float follow = FollowDistance;
            if (attackEnemy && rangeToNearestTarget < follow * follow) moveToDestination = false;
            CurrentControlledNpc?.TryTalk(TalkingObject.PhraseType.Attack);
        }
        else CurrentControlledNpc?.TryTalk(TalkingObject.PhraseType.Alarm);
        currentActionState = ActionState.Enemy;
    }

    /// <summary>The player's obstacle layers, when there is a player (the vehicles and the hero's driver give them).</summary>
    private static void PlayerObstacleMask(ref int mask)
    {
        var obstacles = PlayerManager.Instance?.DefaulAnimationController;
        if (obstacles != null && obstacles.ObstaclesLayerMask != 0) mask = obstacles.ObstaclesLayerMask | mask;
    }

    /// <summary>Runs from the target, sprinting at first; out of the active sectors it forgets it and walks.</summary>
    private void RunAwayFromTarget()
    {
        if (currentActionState != ActionState.RunOut)
        {
            startRunTime = Time.GameTime;
            CurrentControlledNpc?.TryTalk(TalkingObject.PhraseType.RunOut);
        }
        var me = rootTransform!.Position;
        if (SectorManager.IsInitialized && !SectorManager.Instance.IsInActiveSector(me))
        {
            targetInSightSensor.Remove(enemyTarget!);
            secondaryTargetInSightSensor.Remove(enemyTarget!);
            moveSpeed = WalkSpeed;
            IsFCKingManiac = false;
            return;
        }
        moveToDestination = true;
        previousAim = false;
        currentActionState = ActionState.RunOut;
        moveSpeed = RunSpeed * (Time.GameTime - startRunTime < SprintDurationTime ? RunOutSpeedCounter : 1f);
    }

    /// <summary>
    /// Looks around for a while: a step to a random point near by each time; after 3 s of it the NPC goes back to its
    /// quiet brain (true: this brain is back in the pool).
    /// </summary>
    private bool SearchForTarget()
    {
        float now = Time.GameTime;
        if (SearchingStartTime < 0f) SearchingStartTime = now;
        else if (now - SearchingStartTime > BackToDummyTime)
        {
            SearchingStartTime = -1f;
            var npc = CurrentControlledNpc!;
            npc.ChangeController(npc.QuietControllerType);
            return true;
        }
        var me = rootTransform!.Position;
        var point = me + new Vector3(GameRandom.Range(-1f, 1f), 0f, GameRandom.Range(-1f, 1f));
        if (SetPathTo(point))
        {
            moveToDestination = true;
            moveSpeed = WalkSpeed;
        }
        return false;
    }

    /// <summary>A path from the NPC to the point on the mesh, followed by the agent; false when there is none.</summary>
    private bool SetPathTo(Vector3 point)
    {
        var agent = NavMeshAgent;
        hasPath = false;
        if (agent == null || !agent.Enabled || !agent.IsOnNavMesh) return false;
        if (!agent.CalculatePath(point, path) || path.Status == NavMeshPathStatus.Invalid || path.CornerCount == 0) return false;
        hasPath = agent.SetPath(path);
        if (hasPath) agent.IsStopped = false;
        return hasPath;
    }
}
