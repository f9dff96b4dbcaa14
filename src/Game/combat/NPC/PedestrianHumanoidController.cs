using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Traffic;

namespace Tessaro.Enemy;

/// <summary>
/// The quiet brain of a pedestrian: it walks the sidewalk graph lane by lane (the traffic manager's lanes, end to end,
/// no path search), picks the next link at each end, and turns back after standing blocked for 4 s. Zebras are links
/// of the sidewalk graph, so crossings are walked like any lane. A brain with a prop (skateboard, hoverboard, gyro
/// scooter, small bicycle) rides it and leaves a loose copy of it on the street when it goes (hit, gone).
/// </summary>
public class PedestrianHumanoidController : SimpleHumanoidController
{
    public const float StayTimeout = 4f;
    public const float SlowUpdatePeriod = 0.5f;

    private static readonly int BiCycleId = Animator.StringToHash("BiCycle");

    private SlowUpdateProc? slowUpdateProc;
    private RoadPoint? currentFromPoint, currentToPoint;
    private int currentLine = 1;
    private float stayingTime;
    [NonSerialized] public bool isIK;
    public Transform? leftHand, rightHand, leftFoot, rightFoot;
    [NonSerialized] public Quaternion footRotation = Quaternion.Identity;
    private int turnBacks;

    public RoadPoint? FromPoint => currentFromPoint;
    public RoadPoint? ToPoint => currentToPoint;
    public int Line => currentLine;
    public float StayingTime => stayingTime;

    /// <summary>Times it turned back, blocked, since its start.</summary>
    public int TurnBacks => turnBacks;

    protected override void OnCreate()
    {
        base.OnCreate();
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
    }

    public override void Init(BaseNPC controlledNpc)
    {
        base.Init(controlledNpc);
        turnBacks = 0;
        stayingTime = 0f;
        var manager = Singleton<TrafficManager>.Current;
        if (currentFromPoint == null && manager != null)
        {
            var from = manager.FindClosestPedestrianPoint(controlledNpc.Transform.Position);
            var to = from != null ? TrafficManager.BestDestinationPoint(from) : null;
            if (from != null && to != null)
            {
                currentFromPoint = from;
                currentToPoint = to;
                currentLine = GameRandom.Range(0, Math.Max(1, from.LineCount)) + 1;
                CalcMovePoint();
            }
        }
        if (controlledNpc is HumanoidNPC humanoid) SetUpProp(humanoid);
    }

    private void SetUpProp(HumanoidNPC npc)
    {
        var model = npc.RootModel;
        var capsule = model?.GetComponent<CapsuleCollider>();
        switch (behaiviour)
        {
            case HumanoidBehaiviour.SkateBoard:
                if (capsule != null) capsule.Center = new Vector3(0f, 0.67f, 0f);
                isIK = false;
                break;
            case HumanoidBehaiviour.HoverBoard:
                if (capsule != null) capsule.Center = new Vector3(0f, 0.7f, 0f);
                isIK = false;
                break;
            case HumanoidBehaiviour.Gyro:
                if (capsule != null) capsule.Center = new Vector3(0f, 0.7f, 0f);
                isIK = true;
                break;
            case HumanoidBehaiviour.SmallBicycle:
                if (capsule != null) capsule.Center = new Vector3(0f, 0.7f, 0f);
                if (npc.NPCAnimator is { } a && a.HasParameter("BiCycle")) a.SetBool(BiCycleId, true);
                isIK = true;
                break;
            default:
                return;
        }
        if (behvObject != null) behvObject.SetActive(true);
    }

    /// <summary>Sets the route (the traffic manager calls it right after spawning) and walks to the lane's end.</summary>
    public void InitPedestrianPath(RoadPoint from, RoadPoint to, int line)
    {
        currentFromPoint = from;
        currentToPoint = to;
        currentLine = line;
        CalcMovePoint();
    }

    private void CalcMovePoint()
    {
        var manager = Singleton<TrafficManager>.Current;
        if (manager == null || currentFromPoint == null || currentToPoint == null) return;
        manager.CalcTargetSidewalkPoint(currentFromPoint, currentToPoint, currentLine, out _, out var end);
        MovePoint = end;
        stayingTime = 0f;
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    // Every 0.5 s: on at a lane's end, back after 4 s blocked.
    private void SlowUpdate()
    {
        if (!IsInited || currentFromPoint == null || currentToPoint == null) return;
        var manager = Singleton<TrafficManager>.Current;
        bool free = ObstacleSensor == null || ObstacleSensor.CanMove;
        // Standing because it arrived (not because something is in its way, nor before its first step).
        var npc = CurrentControlledNpc;
        bool arrived = npc != null && (MovePoint - npc.Transform.Position).Flat().Length() <= StoppingDistance;
        if (arrived && free && manager != null)
        {
            var from = currentFromPoint;
            var to = currentToPoint;
            int line = currentLine;
            if (manager.GetNextRoute(ref from, ref to, ref line))
            {
                currentFromPoint = from;
                currentToPoint = to;
                currentLine = line;
                CalcMovePoint();
            }
        }
        if (stayingTime > StayTimeout)
        {
            (currentFromPoint, currentToPoint) = (currentToPoint, currentFromPoint);
            turnBacks++;
            CalcMovePoint();
        }
        stayingTime = isMoving || arrived ? 0f : stayingTime + SlowUpdatePeriod;
    }

    public override void DeInit()
    {
        currentFromPoint = currentToPoint = null;
        var npc = CurrentControlledNpc;
        if (npc?.NPCAnimator is { } animator && behaiviour == HumanoidBehaiviour.SmallBicycle && animator.HasParameter("BiCycle")) animator.SetBool(BiCycleId, false);
        if (npc is HumanoidNPC humanoid && behaiviour is not (HumanoidBehaiviour.Walk or HumanoidBehaiviour.Idel)) humanoid.RestoreModelPose();
        base.DeInit();
        // The board stays on the street; the brain's own model goes with the brain. Not for a rider who goes back
        // to the pool beyond the woken sectors: nobody would see the board, and it would stay there for good.
        bool seen = npc != null && (!SectorManager.IsInitialized || SectorManager.Instance.IsInActiveSector(npc.Transform.Position));
        if (dummyPropObject != null && behvObject != null && behvObject.ActiveSelf && seen)
        {
            var t = behvObject.Transform;
            var loose = SceneObject.Instantiate(dummyPropObject, t.Position, Rotations.Euler(0f, t.EulerAngles.Y, 0f));
            loose.SetActive(true);
        }
        behvObject?.SetActive(false);
    }
}
