using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The rope: shot at the point under the rope crosshair, it pulls the hero to a climbable wall (a short hop, then a
/// flight that ends clinging to the wall) or drags a movable thing towards him; a miss shows a failed shot. Runs as
/// step 15 of <see cref="Move"/>. The visible rope is <see cref="RopeTessaro.Rope"/>.
/// </summary>
public partial class AnimationController
{
    public enum RopeShootState
    {
        FlyStarting = 0,
        DragStarting = 1,
        Flying = 2,
        Default = 3,
    }

    /// <summary>Longest ray of a shot straight up or down, metres: a shot aimed at the sky is refused past this.</summary>
    public const float MaxRopeRayLength = 1000f;

    /// <summary>The rope works during super-flight.</summary>
    public bool UseRopeWhileFlying;

    public RopeTessaro.Rope? rope;
    public SceneObject[] ShootRopeButtons = Array.Empty<SceneObject>();
    public SceneObject? SprintButton;

    /// <summary>Surfaces the hero can fly to.</summary>
    public int WallsLayerMask;

    /// <summary>Things the rope can drag.</summary>
    public int DragLayerMask;

    /// <summary>Layers that stop the rope.</summary>
    public int DoNotShootThroughThisLayerMask;

    public float maxRopeXZDistance = 100f;
    public float ropeStartForce = 1000f;
    public float ropeForce = 800f;
    public float ropeExpandTime = 0.2f;
    public float ropeStraighteningTime = 0.2f;
    public float dragVerticalSpeedComponent = 5f;
    public float dragDelay = 0.5f;
    public float flyStartDelay = 0.4f;
    public Vector3 targetOffset = new(0f, 1f, 0f);
    public float cooldownTime = 1f;

    /// <summary>Stamina taken per successful shot.</summary>
    public float StaminaCost;

    /// <summary>A rope action is under way.</summary>
    [NonSerialized] public bool ropeIsActive;

    [NonSerialized] public RopeShootState ropeState = RopeShootState.Default;
    [NonSerialized] public RaycastHit target;
    [NonSerialized] public Vector3 movingTargetOffset;
    [NonSerialized] public float startTime;
    [NonSerialized] public float cooldownStartTime = float.NegativeInfinity;
    [NonSerialized] public float activateTimer;
    private RaycastHit[]? ropeHits;

    private static readonly int RopeDragStateHash = Animator.StringToHash("RopeDrag");
    private static readonly int RopeFailStateHash = Animator.StringToHash("Fail");

    /// <summary>From the body to the target point, unit length; zero when closer than 1e-5.</summary>
    public Vector3 targetDirection
    {
        get
        {
            if (rbody == null) return Vector3.Zero;
            var d = target.Point - rbody.Position;
            float l = d.Length();
            return l < 1e-5f ? Vector3.Zero : d / l;
        }
    }

    public float targetDistance => rbody == null ? 0f : Vector3.Distance(target.Point, rbody.Position);

    private bool RopeCooledDown => Time.GameTime - cooldownStartTime > cooldownTime;

    private void UpdateRope() => HandleRopeStage();

    private void HideRopeVisual() => rope?.Disable();

    /// <summary>Step 15 of <see cref="Move"/>.</summary>
    public void HandleRopeStage()
    {
        if (!ropeIsActive) ropeState = RopeShootState.Default;
        if (flyCameraEnabled && (AnimOnGround || animState == AnimState.WallClimb))
        {
            FlyCameraOff();
            if (_hasWall) PlayerCamera.SetConfigMode("WallClimb");
        }
        HideShowButtons();
        bool wanted = input.shootRope && RopeCooledDown;
        if (!ropeIsActive)
        {
            // The touch buttons hide below the cost; a key or a pad button is refused here the same way.
            if (!wanted || !EnoughRopeStamina) return;
            if (animState == AnimState.WallClimb) JumpOffTheWall();
            ropeIsActive = true;
        }
        switch (ropeState)
        {
            case RopeShootState.FlyStarting: RopeFlyStartFunc(); break;
            case RopeShootState.DragStarting: DragFunc(); break;
            case RopeShootState.Flying: RopeFlyingFunc(); break;
            case RopeShootState.Default:
                if (input.shootRope) ShootRopeFunc();
                break;
        }
    }

    private bool EnoughRopeStamina => player == null || player.stats.stamina.Current >= StaminaCost;

    public void HideShowButtons()
    {
        SprintButton?.SetActive(!ropeIsActive && animState != AnimState.WallClimb);
        bool canShoot = player != null && EnoughRopeStamina && animState != AnimState.MoveAim && !IsSkating;
        if (!canShoot)
        {
            for (int i = 0; i < ShootRopeButtons.Length; i++) ShootRopeButtons[i]?.SetActive(false);
            activateTimer = 0f;
            return;
        }
        for (int i = 0; i < ShootRopeButtons.Length; i++)
            if (ShootRopeButtons[i] != null) ActivateObjectWithDelayFunc(ShootRopeButtons[i], 0.5f);
    }

    /// <summary>One timer for all buttons: a hidden one shows again after the delay of physics time.</summary>
    public void ActivateObjectWithDelayFunc(SceneObject o, float delay)
    {
        if (o.ActiveSelf) return;
        if (activateTimer < delay)
        {
            activateTimer += Time.FixedDeltaTime;
            return;
        }
        o.SetActive(true);
        activateTimer = 0f;
    }

    public bool RopeAnimationsFinishedFunc()
    {
        var a = MainAnimator;
        if (a == null || !a.IsInitialized) return true;
        int s = a.GetCurrentAnimatorStateInfo(BaseLayer).ShortNameHash;
        return s != RopeDragStateHash && s != RopeFailStateHash;
    }

    public void ShootRopeFunc()
    {
        if (PowerThrowRunning)
        {
            ropeIsActive = false;
            return;
        }
        if (RopeAnimationsFinishedFunc())
        {
            if (!RopeCooledDown) return;
            cooldownStartTime = Time.GameTime;
            if (TryShoot()) return;
        }
        ropeIsActive = false;
        ropeState = RopeShootState.Default;
    }

    /// <summary>Casts the shot and starts a stage; false for a miss (or a shot that cannot be aimed at all).</summary>
    private bool TryShoot()
    {
        if (rbody == null || !TryRopeRay(out var ray, out float length)) return false;
        var flat = new Vector3(ray.Direction.X, 0f, ray.Direction.Z);
        if (flat.LengthSquared() > 1e-10f)
        {
            var r = Rotations.LookRotation(Vector3.Normalize(flat), Vectors.Up);
            rbody.Transform.Rotation = r;
            rbody.Rotation = r;
        }
        ropeHits ??= new RaycastHit[32];
        int mask = WallsLayerMask | DragLayerMask | DoNotShootThroughThisLayerMask;
        int n = Physics.RaycastNonAlloc(ray, ropeHits, length, mask, QueryTriggerInteraction.Ignore);
        rayHitComparer ??= new RayHitComparer();
        Array.Sort(ropeHits, 0, n, rayHitComparer);
        for (int i = 0; i < n; i++)
        {
            var hit = ropeHits[i];
            var c = hit.Collider;
            if (c == null) continue;
            int layer = c.SceneObject.Layer;
            if (LayerInLayerMaskFunc(layer, DoNotShootThroughThisLayerMask)) break;
            if (c.CompareTag("Player") || hit.Distance < 1f) continue;
            target = hit;
            if (!IsSuperFlying && LayerInLayerMaskFunc(layer, WallsLayerMask) && IsClimbAngle(hit.Normal) && EnableClimbWalls)
            {
                target.Point -= targetOffset;
                rope?.ShootTarget(target.Point + targetOffset, ropeExpandTime, ropeStraighteningTime, false);
                BeginRopeFlyStageFunc();
                PlayRopeSound();
                return true;
            }
            if (LayerInLayerMaskFunc(layer, DragLayerMask) && animState != AnimState.WallClimb && !_gliding)
            {
                PlayRopeSound();
                movingTargetOffset = hit.Point - c.Transform.Position;
                rope?.ShootMovingTarget(c.Transform, movingTargetOffset, ropeExpandTime, ropeStraighteningTime, false);
                BeginDragStageFunc();
                return true;
            }
        }
        PlayRopeSound();
        rope?.ShootFail(ray.Direction, length, ropeExpandTime, ropeStraighteningTime, false);
        if ((AnimOnGround || IsSuperFlying) && MainAnimator != null) MainAnimator.SetTrigger(RopeFailHash);
        return false;
    }

    /// <summary>
    /// The ray from the camera through the rope crosshair, long enough for <see cref="maxRopeXZDistance"/> of
    /// horizontal reach. A steep shot is capped at <see cref="MaxRopeRayLength"/>; no camera or a broken aim is no shot.
    /// </summary>
    private bool TryRopeRay(out Ray ray, out float length)
    {
        ray = default;
        length = 0f;
        var cam = CameraManager.Instance?.RenderCamera ?? Camera.Main;
        if (cam == null) return false;
        var aim = TargetManager.Instance is { } tm && tm.ropeAimPosition != Vector2.Zero
            ? tm.ropeAimPosition
            : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        ray = cam.ScreenPointToRay(aim);
        var d = ray.Direction;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z) || d.LengthSquared() < 1e-10f) return false;
        float cos = MathF.Cos(MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), Vectors.Up), -1f, 1f)));
        length = cos * MaxRopeRayLength <= maxRopeXZDistance ? MaxRopeRayLength : maxRopeXZDistance / cos;
        return float.IsFinite(length) && length > 0f;
    }

    private void PlayRopeSound()
    {
        if (rbody != null) Singleton<PointSoundManager>.Current?.PlaySoundAtPoint(rbody.Position, TypeOfSound.RopeShoot);
    }

    private void TakeRopeStamina()
    {
        if (player == null) return;
        var st = player.stats.stamina;
        st.SetAmount(-StaminaCost);
    }

    public void BeginRopeFlyStageFunc()
    {
        if (ropeState != RopeShootState.Default) return;
        if (rbody != null) rbody.UseGravity = false;
        TakeRopeStamina();
        ropeState = RopeShootState.FlyStarting;
        startTime = Time.GameTime;
        MainAnimator?.SetTrigger(ShootRopeFlyHash);
        if (!AnimOnGround) return;
        AnimOnGround = false;
        velocity.Y = 10f;
        JumpEvent?.Invoke();
    }

    public void BeginDragStageFunc()
    {
        if (ropeState != RopeShootState.Default) return;
        TakeRopeStamina();
        ropeState = RopeShootState.DragStarting;
        startTime = Time.GameTime;
        MainAnimator?.SetTrigger(ShootRopeDragHash);
    }

    public void RopeFlyStartFunc()
    {
        if (rbody == null) return;
        // The ground check of this step switches gravity back on for any fall; the rope holds the hero up.
        rbody.UseGravity = false;
        if (Time.GameTime - startTime <= flyStartDelay) return;
        if (_hasWall)
        {
            MainAnimator?.ResetTrigger(ShootRopeFlyHash);
            animState = AnimState.WallClimb;
            rope?.Disable();
            ropeIsActive = false;
            return;
        }
        rbody.Velocity = Vector3.Zero;
        FlyCameraOn(true);
        flyCameraEnabled = true;
        rbody.AddForce(targetDirection * ropeStartForce, ForceMode.Impulse);
        // The impulse lands on the body at once; the step's working velocity carries it to the write-out.
        velocity = rbody.Velocity;
        ropeState = RopeShootState.Flying;
    }

    public void RopeFlyingFunc()
    {
        if (rbody == null) return;
        rbody.UseGravity = false;
        var dir = targetDirection;
        if (dir != Vector3.Zero)
        {
            var look = Rotations.LookRotation(dir, Vectors.Up);
            rbody.Transform.Rotation = look;
            rbody.Rotation = look;
        }
        rbody.AddForce(dir * ropeForce, ForceMode.Force);
        weaponController?.ActivateFists();
        if (MathF.Abs(target.Point.Y - rbody.Position.Y) < 0.5f && rbody.Velocity.Y != 0f) velocity = new Vector3(velocity.X, 0f, velocity.Z);
        if (AnimOnGround || _hasWall || input.jump)
        {
            RopeFlyCancelFunc();
            return;
        }
        if (targetDistance < rbody.Velocity.Length() * Time.DeltaTime * 10f)
        {
            RopeFlyFinishFunc();
            return;
        }
        if (input.shootRope && RopeCooledDown)
        {
            ropeState = RopeShootState.Default;
            ShootRopeFunc();
        }
    }

    public void RopeFlyFinishFunc()
    {
        velocity = Vector3.Zero;
        ropeIsActive = false;
        ropeState = RopeShootState.Default;
        animState = AnimState.WallClimb;
        rope?.Disable();
        if (rbody == null) return;
        rbody.Velocity = Vector3.Zero;
        var at = target.Point + target.Normal * 0.5f;
        rbody.Position = at;
        Transform.Position = at;
        var n = new Vector3(-target.Normal.X, 0f, -target.Normal.Z);
        if (n.LengthSquared() > 1e-10f)
        {
            var r = Rotations.LookRotation(Vector3.Normalize(n), Vectors.Up);
            Transform.Rotation = r;
            rbody.Rotation = r;
        }
    }

    public void RopeFlyCancelFunc()
    {
        if (rbody != null)
        {
            var f = rbody.Transform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-10f)
            {
                var r = Rotations.LookRotation(Vector3.Normalize(f), Vectors.Up);
                rbody.Transform.Rotation = r;
                rbody.Rotation = r;
            }
        }
        ropeIsActive = false;
        ropeState = RopeShootState.Default;
        rope?.Disable();
    }

    /// <summary>Not called in the game: drops the stage and shoots again.</summary>
    public void RopeFlyReshootFunc()
    {
        ropeState = RopeShootState.Default;
        ShootRopeFunc();
    }

    /// <summary>The pull on a dragged thing by its distance: strongest at 50 m, a push below about 1 m and beyond 99 m.</summary>
    public static float ForceScaleFunc(float distance) => distance - 0.01f * distance * distance - 1f;

    public static bool LayerInLayerMaskFunc(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    public void DragFunc()
    {
        if (Time.GameTime - startTime <= dragDelay) return;
        rope?.Decrease();
        ropeState = RopeShootState.Default;
        ropeIsActive = false;
        var t = target.Transform;
        if (t == null) return;
        var o = t.SceneObject;
        if (o.GetComponent<PseudoDynamicObject>() is { } prop)
        {
            prop.ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
            var body = prop.ownRigidbody ?? o.GetComponent<RigidBody>();
            if (body != null)
                body.AddForceAtPosition(Vectors.Up * dragVerticalSpeedComponent - targetDirection * ForceScaleFunc(targetDistance), target.Point, ForceMode.VelocityChange);
            return;
        }
        if (o.GetComponent<Human>() is { } human && human != player)
        {
            human.ReplaceOnRagdoll(true, out var ragdoll, false);
            var first = ragdoll?.GetComponentInChildren<RigidBody>();
            if (first != null) PushFunc(first, 6f, 6f, Vector3.Zero);
            return;
        }
        if (o.GetComponent<HumanoidStatusNPC>() is { } npc)
        {
            if (npc.Ragdollable) DragNpc(npc);
            return;
        }
        var own = o.GetComponent<RigidBody>();
        if (own != null && o.Layer == SmallDynamicLH)
        {
            var hips = FindHips(o.Transform);
            var offset = hips != null ? hips.Position - own.Position : Vector3.Zero;
            var push = own;
            if (hips != null && hips.SceneObject.GetComponent<RigidBody>() is { } hipsBody)
            {
                var waker = hipsBody.SceneObject.GetComponentInChildren<RagdollWakeUper>();
                if (waker != null && waker.CurrentState != RagdollState.Ragdolled) waker.SetRagdollWakeUpStatus(false);
                push = hipsBody;
            }
            PushFunc(push, 6f, 6f, offset);
            return;
        }
        var nearest = own ?? o.GetComponentInParent<RigidBody>();
        if (nearest == null) return;
        ReleaseVehicle(nearest);
        PushFunc(nearest, 1.5f, 1f, movingTargetOffset);
    }

    /// <summary>A person on the street turns on the hero (a smart brain with him as its target), falls limp and is yanked.</summary>
    private void DragNpc(HumanoidStatusNPC npc)
    {
        if (npc.BaseNPC is { } body)
        {
            body.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
            if (brain is SmartHumanoidController smart)
            {
                smart.AddTarget(player, false);
                smart.InitBackToDummyLogic();
            }
        }
        npc.ReplaceOnRagdoll(true, out _, DamageType.Bullet);
        if (npc.GetRagdollHips()?.SceneObject.GetComponent<RigidBody>() is { } hips) PushFunc(hips, 6f, 6f, Vector3.Zero);
    }

    private bool PowerThrowRunning
    {
        get
        {
            bool running = false;
            PowerThrowRunningPart(ref running);
            return running;
        }
    }

    private bool IsSkating
    {
        get
        {
            bool skating = false;
            IsSkatingPart(ref skating);
            return skating;
        }
    }

    /// <summary>A car the rope drags loses its brakes first; the vehicles answer it (unset: nothing is done to the car).</summary>
    public static readonly Hook<Action<AnimationController, RigidBody>> ReleaseDraggedVehicle =
        new("AnimationController.ReleaseDraggedVehicle", "the drivable vehicles", static (_, _) => { });

    private void ReleaseVehicle(RigidBody body) => ReleaseDraggedVehicle.Call(this, body);

    private static Transform? FindHips(Transform from)
    {
        var t = from;
        for (int i = 0; i <= 20 && t != null; i++, t = t.Parent)
            if (string.Equals(t.SceneObject.Name, "hips", StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    public void PushFunc(RigidBody body, float directionMultiplier, float upMultiplier, Vector3 offset)
    {
        body.Velocity = Vector3.Zero;
        var dv = Vectors.Up * dragVerticalSpeedComponent * upMultiplier - targetDirection * ForceScaleFunc(targetDistance) * directionMultiplier;
        body.AddForceAtPosition(dv, body.Position + offset, ForceMode.VelocityChange);
    }

    /// <summary>Contact during the rope flight: a climbable wall ends it there, any other wall-layer surface cancels it.</summary>
    private void RopeCollision(Collision collision)
    {
        if (ropeState != RopeShootState.Flying || collision.ContactCount == 0) return;
        if (!LayerInLayerMaskFunc(collision.Collider.SceneObject.Layer, WallsLayerMask)) return;
        var c = collision.Contacts[0];
        target.Point = c.Point;
        target.Normal = c.Normal;
        if (IsClimbAngle(c.Normal)) RopeFlyFinishFunc();
        else RopeFlyCancelFunc();
    }
}
