using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

/// <summary>
/// Lets the hero ride small props that lie in the world (skateboard, hoverboard, gyro board, small bicycle). Walking
/// onto a prop's pick-up trigger offers it (the prop button); taking it hides the world prop, shows the ride model
/// under the hero, switches the state machine to riding and, after a short delay, lifts the model onto the prop and
/// puts hands and feet on it. Getting off drops the prop back behind the hero. The ride speed itself is applied by
/// the driver (<see cref="AnimationController.SetSkateBoardMovingFunc"/>), which reads <see cref="speed"/> and
/// <see cref="isSkating"/>. Lives on the hero's root, beside his capsule, so its trigger callbacks are the body's.
/// </summary>
public class CharacterPropsController : Component
{
    /// <summary>One kind of ride prop the hero can use.</summary>
    [Serializable]
    public class Prop
    {
        public string name = "";
        public HumanoidBehaiviour behaviour;
        public SceneObject? propObject;
        public SceneObject? mainModel;
        public float speed;
        public Vector3 RootPlayerPosition;
        public Vector3 rootPlayerRotation;
        public bool hasIK;
        public Transform? leftHand, rightHand, leftLeg, rightLeg;
        public SceneObject[] BtnOnOff = Array.Empty<SceneObject>();
    }

    public const float MountDelay = 1f;
    public const float FlyButtonDelay = 2f;

    private static readonly int IsSkateBoardHash = Animator.StringToHash("IsSkateBoard");
    private static readonly int IsCyclingHash = Animator.StringToHash("IsCycling");

    /// <summary>The first controller created (null once it is destroyed).</summary>
    public static CharacterPropsController? instance => Singleton<CharacterPropsController>.Current;

    public bool isSkating;
    public float speed;
    public SceneObject? flyBtn;
    public Player? player;
    public HumanoidBehaiviour behaviour;
    public Animator? anim;
    public Prop[] props = { new() };
    public SceneObject? GetOffBtn;
    public VehicleType type;
    public bool IsIk;
    public Transform? leftHand, rightHand, leftLeg, rightLeg;

    [NonSerialized] public Vector3 TempPos, tempRot, CurrentPos, currentRot;
    [NonSerialized] public SceneObject? propObject, mainModel, dummyProp, currentProp;
    [NonSerialized] public bool isDelayWorking;
    [NonSerialized] public float TempWeight;
    private Routine? mounting;
    private Action? rewardHandler;

    protected override void OnCreate()
    {
        Singleton<CharacterPropsController>.Register(this, SingletonRule.FirstWins);
        rewardHandler ??= OnRewardWatched;
        RewardTargets.UnlockRideProps = rewardHandler;
    }

    protected override void OnDestroyed()
    {
        Singleton<CharacterPropsController>.Leave(this);
        if (RewardTargets.UnlockRideProps == rewardHandler) RewardTargets.UnlockRideProps = null;
    }

    private void OnRewardWatched() => PropHandlesFunction(true);

    /// <summary>Mounts or dismounts the prop of the current kind, and tells the body whether it rides.</summary>
    public void PropHandlesFunction(bool value)
    {
        GetProp(behaviour, value);
        if (player != null) player.isPropsOn = value;
    }

    // ---- reaching a prop ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (dummyProp != null || isDelayWorking || isSkating) return;
        var dummy = other.GetComponentInParent<PropPickUpDummy>();
        if (dummy == null) return;
        dummyProp = dummy.SceneObject;
        behaviour = dummy.type;
        ShowPropButton(true);
        currentProp = dummyProp;
    }

    /// <summary>Only the prop in reach leaving its trigger withdraws the offer (another object passing by does not).</summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (dummyProp == null) return;
        var dummy = other.GetComponentInParent<PropPickUpDummy>();
        if (dummy == null || dummy.SceneObject != dummyProp) return;
        ShowPropButton(false);
        dummyProp = null;
    }

    private static void ShowPropButton(bool show) => PlayerInteractionsManager.Instance?.GetInPropsButton?.SetActive(show);

    // ---- the prop button ----

    /// <summary>The prop button: offline only the connectivity notice; else the prop after an advertisement.</summary>
    public void WatchVideoProps()
    {
        var connection = CheckInternetConnection.Instance;
        if (connection == null || !connection.IsInternetConnected)
        {
            Invoke(nameof(ActivateFlyBtnFunction), FlyButtonDelay);
            connection?.ToastMsg();
            return;
        }
        var ads = AdsCaller.Instance;
        if (ads == null)
        {
            PropHandlesFunction(true);
            return;
        }
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (ads.IsInterstitialAdAvailable())
            {
                ads.ShowInterstitialAd();
                GlobalContants.PropsWatched = true;
                Data_Quillan.RewardedAdWatched();
            }
            else ads.ShowAdNotPop();
            return;
        }
        rewardVideoHandler ??= OnVideoWatched;
        ads.ShowRewardedVideo(rewardVideoHandler);
    }

    private Action? rewardVideoHandler;

    private static void OnVideoWatched()
    {
        GlobalContants.PropsWatched = true;
        Data_Quillan.RewardedAdWatched();
    }

    public void ActivateFlyBtnFunction() => flyBtn?.SetActive(true);

    // ---- mounting and dismounting ----

    /// <summary>Mounts (true) or dismounts (false) every prop entry of the kind.</summary>
    public void GetProp(HumanoidBehaiviour kind, bool value)
    {
        foreach (var p in props)
        {
            if (p.behaviour != kind) continue;
            if (value) Mount(p);
            else if (isSkating) Dismount(p);
        }
    }

    private void Mount(Prop p)
    {
        if (p.mainModel != null)
        {
            TempPos = p.mainModel.Transform.LocalPosition;
            tempRot = p.mainModel.Transform.LocalEulerAngles;
        }
        mainModel = p.mainModel;
        CurrentPos = p.RootPlayerPosition;
        currentRot = p.rootPlayerRotation;
        propObject = p.propObject;
        speed = p.speed;
        leftHand = p.leftHand;
        rightHand = p.rightHand;
        leftLeg = p.leftLeg;
        rightLeg = p.rightLeg;
        if (p.behaviour is HumanoidBehaiviour.SkateBoard or HumanoidBehaiviour.HoverBoard or HumanoidBehaiviour.Gyro or HumanoidBehaiviour.SmallBicycle)
        {
            anim?.SetBool(p.behaviour == HumanoidBehaiviour.SmallBicycle ? IsCyclingHash : IsSkateBoardHash, true);
            StopRoutine(mounting);
            mounting = StartRoutine(DelayCoroutine(MountDelay));
        }
        foreach (var b in p.BtnOnOff) b.SetActive(false);
        // The offer is taken up.
        ShowPropButton(false);
        GetOffBtn?.SetActive(true);
    }

    /// <summary>The mounting routine: after the delay the world prop is taken and the ride model shown; a second later the hero stands on it.</summary>
    public IEnumerator DelayCoroutine(float delayValue)
    {
        yield return new WaitSeconds(delayValue);
        if (currentProp != null)
        {
            currentProp.SetActive(false);
            currentProp.Transform.SetParent(Transform, true);
        }
        propObject?.SetActive(true);
        isDelayWorking = true;
        yield return new WaitSeconds(1f);
        dummyProp = null;
        isDelayWorking = false;
        isSkating = true;
        IsIk = true;
        if (mainModel != null)
        {
            mainModel.Transform.LocalPosition = CurrentPos;
            mainModel.Transform.LocalEulerAngles = currentRot;
        }
        mounting = null;
    }

    private void Dismount(Prop p)
    {
        p.propObject?.SetActive(false);
        if (p.mainModel != null)
        {
            p.mainModel.Transform.LocalPosition = TempPos;
            p.mainModel.Transform.LocalEulerAngles = tempRot;
        }
        if (currentProp != null && p.propObject != null)
        {
            var ride = p.propObject.Transform;
            var world = currentProp.Transform;
            world.LocalPosition = ride.LocalPosition + Vector3.Transform(new Vector3(0f, 0f, -1f), ride.LocalRotation);
            world.LocalEulerAngles = ride.LocalEulerAngles;
            world.SetParent(null, true);
            currentProp.SetActive(true);
        }
        currentProp = null;
        IsIk = false;
        if (p.behaviour >= HumanoidBehaiviour.SkateBoard && p.behaviour <= HumanoidBehaiviour.SmallBicycle)
        {
            anim?.SetBool(IsSkateBoardHash, false);
            // The cycling flag is cleared too, so a dismounted cyclist does not keep pedalling.
            anim?.SetBool(IsCyclingHash, false);
            isSkating = false;
        }
        foreach (var b in p.BtnOnOff) b.SetActive(true);
        GetOffBtn?.SetActive(false);
    }

    // ---- hands and feet on the prop ----

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = anim;
        if (a == null) return;
        if (!IsIk)
        {
            TempWeight = 0f;
            a.SetIKPositionWeight(IKGoal.LeftFoot, 0f);
            a.SetIKRotationWeight(IKGoal.LeftFoot, 0f);
            a.SetIKPositionWeight(IKGoal.RightFoot, 0f);
            a.SetIKRotationWeight(IKGoal.RightFoot, 0f);
            return;
        }
        TempWeight = MathF.Min(TempWeight + Time.DeltaTime, 1f);
        if (leftHand != null && rightHand != null)
        {
            Goal(a, IKGoal.LeftHand, leftHand);
            Goal(a, IKGoal.RightHand, rightHand);
        }
        if (leftLeg != null && rightLeg != null)
        {
            Goal(a, IKGoal.LeftFoot, leftLeg);
            Goal(a, IKGoal.RightFoot, rightLeg);
        }
    }

    private void Goal(Animator a, IKGoal goal, Transform target)
    {
        a.SetIKPositionWeight(goal, TempWeight);
        a.SetIKRotationWeight(goal, TempWeight);
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }
}

/// <summary>The pick-up trigger of a ride prop lying in the world: which kind it is (hidden while ridden).</summary>
public class PropPickUpDummy : Component
{
    public HumanoidBehaiviour type = HumanoidBehaiviour.SkateBoard;
}
