using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The rope's state and stages: shot at the point under the rope crosshair, it pulls the hero to a climbable wall (a
/// short hop, then a flight that ends clinging to the wall) or drags a movable thing towards him; a miss shows a
/// failed shot. Its settings are the driver's (templates set them there); the driver's step state (input, velocity,
/// state, ground) is read and written through the driver, which runs <see cref="Step"/> once per physics step.
/// </summary>
public sealed class RopeShooter
{
    private static readonly int RopeDragStateHash = Animator.StringToHash("RopeDrag");
    private static readonly int RopeFailStateHash = Animator.StringToHash("Fail");

    private readonly AnimationController d;
    private RaycastHit[]? hits;

    private readonly RopeDrag dragger;

    public RopeShooter(AnimationController driver)
    {
        d = driver;
        dragger = new RopeDrag(driver, this);
    }

    /// <summary>A rope action is under way.</summary>
    public bool Active;

    public AnimationController.RopeShootState State = AnimationController.RopeShootState.Default;
    public RaycastHit Target;
    public Vector3 MovingTargetOffset;
    public float StartTime;
    public float CooldownStartTime = float.NegativeInfinity;
    public float ActivateTimer;

    public bool Flying => State is AnimationController.RopeShootState.FlyStarting or AnimationController.RopeShootState.Flying;

    /// <summary>From the body to the target point, unit length; zero when closer than 1e-5.</summary>
    public Vector3 TargetDirection
    {
        get
        {
            if (d.rbody == null) return Vector3.Zero;
            var v = Target.Point - d.rbody.Position;
            float l = v.Length();
            return l < 1e-5f ? Vector3.Zero : v / l;
        }
    }

    public float TargetDistance => d.rbody == null ? 0f : Vector3.Distance(Target.Point, d.rbody.Position);

    private bool CooledDown => Time.GameTime - CooldownStartTime > d.cooldownTime;

    private bool EnoughStamina => d.player == null || d.player.stats.stamina.Current >= d.StaminaCost;

    public void Step()
    {
        if (!Active) State = AnimationController.RopeShootState.Default;
        if (d.flyCameraEnabled && (d.AnimOnGround || d.animState == AnimationController.AnimState.WallClimb))
        {
            d.FlyCameraOff();
            if (d._hasWall) PlayerCamera.SetConfigMode("WallClimb");
        }
        HideShowButtons();
        bool wanted = d.input.shootRope && CooledDown;
        if (!Active)
        {
            // The touch buttons hide below the cost; a key or a pad button is refused here the same way.
            if (!wanted || !EnoughStamina) return;
            if (d.animState == AnimationController.AnimState.WallClimb) d.JumpOffTheWall();
            Active = true;
        }
        switch (State)
        {
            case AnimationController.RopeShootState.FlyStarting: FlyStart(); break;
            case AnimationController.RopeShootState.DragStarting: Drag(); break;
            case AnimationController.RopeShootState.Flying: Fly(); break;
            case AnimationController.RopeShootState.Default:
                if (d.input.shootRope) Shoot();
                break;
        }
    }

    public void HideShowButtons()
    {
        var buttons = d.ShootRopeButtons;
        d.SprintButton?.SetActive(!Active && d.animState != AnimationController.AnimState.WallClimb);
        bool canShoot = d.player != null && EnoughStamina && d.animState != AnimationController.AnimState.MoveAim && !d.IsSkatingNow;
        if (!canShoot)
        {
            for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(false);
            ActivateTimer = 0f;
            return;
        }
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) ActivateWithDelay(buttons[i], 0.5f);
    }

    /// <summary>One timer for all buttons: a hidden one shows again after the delay of physics time.</summary>
    public void ActivateWithDelay(SceneObject o, float delay)
    {
        if (o.ActiveSelf) return;
        if (ActivateTimer < delay)
        {
            ActivateTimer += Time.FixedDeltaTime;
            return;
        }
        o.SetActive(true);
        ActivateTimer = 0f;
    }

    public bool AnimationsFinished()
    {
        var a = d.MainAnimator;
        if (a == null || !a.IsInitialized) return true;
        int s = a.GetCurrentAnimatorStateInfo(AnimationController.BaseLayer).ShortNameHash;
        return s != RopeDragStateHash && s != RopeFailStateHash;
    }

    public void Shoot()
    {
        if (d.PowerThrowRunningNow)
        {
            Active = false;
            return;
        }
        if (AnimationsFinished())
        {
            if (!CooledDown) return;
            CooldownStartTime = Time.GameTime;
            if (TryShoot()) return;
        }
        Active = false;
        State = AnimationController.RopeShootState.Default;
    }

    /// <summary>Casts the shot and starts a stage; false for a miss (or a shot that cannot be aimed at all).</summary>
    private bool TryShoot()
    {
        var rbody = d.rbody;
        if (rbody == null || !TryRopeRay(out var ray, out float length)) return false;
        var flat = new Vector3(ray.Direction.X, 0f, ray.Direction.Z);
        if (flat.LengthSquared() > 1e-10f)
        {
            var r = Rotations.LookRotation(Vector3.Normalize(flat), Vectors.Up);
            rbody.Transform.Rotation = r;
            rbody.Rotation = r;
        }
        hits ??= new RaycastHit[32];
        int mask = d.WallsLayerMask | d.DragLayerMask | d.DoNotShootThroughThisLayerMask;
        int n = Physics.RaycastNonAlloc(ray, hits, length, mask, QueryTriggerInteraction.Ignore);
        d.rayHitComparer ??= new AnimationController.RayHitComparer();
        Array.Sort(hits, 0, n, d.rayHitComparer);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            var c = hit.Collider;
            if (c == null) continue;
            int layer = c.SceneObject.Layer;
            if (AnimationController.LayerInLayerMaskFunc(layer, d.DoNotShootThroughThisLayerMask)) break;
            if (c.CompareTag("Player") || hit.Distance < 1f) continue;
            Target = hit;
            if (!d.IsSuperFlying && AnimationController.LayerInLayerMaskFunc(layer, d.WallsLayerMask) && d.IsClimbAngle(hit.Normal) && d.EnableClimbWalls)
            {
                Target.Point -= d.targetOffset;
                d.rope?.ShootTarget(Target.Point + d.targetOffset, d.ropeExpandTime, d.ropeStraighteningTime, false);
                BeginFlyStage();
                PlaySound();
                return true;
            }
            if (AnimationController.LayerInLayerMaskFunc(layer, d.DragLayerMask) && d.animState != AnimationController.AnimState.WallClimb && !d._gliding)
            {
                PlaySound();
                MovingTargetOffset = hit.Point - c.Transform.Position;
                d.rope?.ShootMovingTarget(c.Transform, MovingTargetOffset, d.ropeExpandTime, d.ropeStraighteningTime, false);
                BeginDragStage();
                return true;
            }
        }
        PlaySound();
        d.rope?.ShootFail(ray.Direction, length, d.ropeExpandTime, d.ropeStraighteningTime, false);
        if ((d.AnimOnGround || d.IsSuperFlying) && d.MainAnimator != null) d.MainAnimator.SetTrigger(d.RopeFailHash);
        return false;
    }

    /// <summary>
    /// The ray from the camera through the rope crosshair, long enough for the driver's horizontal reach. A steep
    /// shot is capped at <see cref="AnimationController.MaxRopeRayLength"/>; no camera or a broken aim is no shot.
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
        var dir = ray.Direction;
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || !float.IsFinite(dir.Z) || dir.LengthSquared() < 1e-10f) return false;
        float cos = MathF.Cos(MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Normalize(dir), Vectors.Up), -1f, 1f)));
        float reach = d.maxRopeXZDistance;
        length = cos * AnimationController.MaxRopeRayLength <= reach ? AnimationController.MaxRopeRayLength : reach / cos;
        return float.IsFinite(length) && length > 0f;
    }

    private void PlaySound()
    {
        if (d.rbody != null) Singleton<PointSoundManager>.Current?.PlaySoundAtPoint(d.rbody.Position, TypeOfSound.RopeShoot);
    }

    private void TakeStamina()
    {
        if (d.player == null) return;
        d.player.stats.stamina.SetAmount(-d.StaminaCost);
    }

    public void BeginFlyStage()
    {
        if (State != AnimationController.RopeShootState.Default) return;
        if (d.rbody != null) d.rbody.UseGravity = false;
        TakeStamina();
        State = AnimationController.RopeShootState.FlyStarting;
        StartTime = Time.GameTime;
        d.MainAnimator?.SetTrigger(d.ShootRopeFlyHash);
        if (!d.AnimOnGround) return;
        d.AnimOnGround = false;
        d.velocity.Y = 10f;
        d.RaiseJump();
    }

    public void BeginDragStage()
    {
        if (State != AnimationController.RopeShootState.Default) return;
        TakeStamina();
        State = AnimationController.RopeShootState.DragStarting;
        StartTime = Time.GameTime;
        d.MainAnimator?.SetTrigger(d.ShootRopeDragHash);
    }

    public void FlyStart()
    {
        var rbody = d.rbody;
        if (rbody == null) return;
        // The ground check of this step switches gravity back on for any fall; the rope holds the hero up.
        rbody.UseGravity = false;
        if (Time.GameTime - StartTime <= d.flyStartDelay) return;
        if (d._hasWall)
        {
            d.MainAnimator?.ResetTrigger(d.ShootRopeFlyHash);
            d.animState = AnimationController.AnimState.WallClimb;
            d.rope?.Disable();
            Active = false;
            return;
        }
        rbody.Velocity = Vector3.Zero;
        d.FlyCameraOn(true);
        d.flyCameraEnabled = true;
        rbody.AddForce(TargetDirection * d.ropeStartForce, ForceMode.Impulse);
        // The impulse lands on the body at once; the step's working velocity carries it to the write-out.
        d.velocity = rbody.Velocity;
        State = AnimationController.RopeShootState.Flying;
    }

    public void Fly()
    {
        var rbody = d.rbody;
        if (rbody == null) return;
        rbody.UseGravity = false;
        var dir = TargetDirection;
        if (dir != Vector3.Zero)
        {
            var look = Rotations.LookRotation(dir, Vectors.Up);
            rbody.Transform.Rotation = look;
            rbody.Rotation = look;
        }
        rbody.AddForce(dir * d.ropeForce, ForceMode.Force);
        d.weaponController?.ActivateFists();
        if (MathF.Abs(Target.Point.Y - rbody.Position.Y) < 0.5f && rbody.Velocity.Y != 0f) d.velocity = new Vector3(d.velocity.X, 0f, d.velocity.Z);
        if (d.AnimOnGround || d._hasWall || d.input.jump)
        {
            Cancel();
            return;
        }
        if (TargetDistance < rbody.Velocity.Length() * Time.DeltaTime * 10f)
        {
            Finish();
            return;
        }
        if (d.input.shootRope && CooledDown)
        {
            State = AnimationController.RopeShootState.Default;
            Shoot();
        }
    }

    public void Finish()
    {
        d.velocity = Vector3.Zero;
        Active = false;
        State = AnimationController.RopeShootState.Default;
        d.animState = AnimationController.AnimState.WallClimb;
        d.rope?.Disable();
        var rbody = d.rbody;
        if (rbody == null) return;
        rbody.Velocity = Vector3.Zero;
        var at = Target.Point + Target.Normal * 0.5f;
        rbody.Position = at;
        d.Transform.Position = at;
        var n = new Vector3(-Target.Normal.X, 0f, -Target.Normal.Z);
        if (n.LengthSquared() > 1e-10f)
        {
            var r = Rotations.LookRotation(Vector3.Normalize(n), Vectors.Up);
            d.Transform.Rotation = r;
            rbody.Rotation = r;
        }
    }

    public void Cancel()
    {
        var rbody = d.rbody;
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
        Active = false;
        State = AnimationController.RopeShootState.Default;
        d.rope?.Disable();
    }

    /// <summary>The drag's stage: after its delay the rope lets go and the thing is yanked (<see cref="RopeDrag"/>).</summary>
    public void Drag()
    {
        if (Time.GameTime - StartTime <= d.dragDelay) return;
        d.rope?.Decrease();
        State = AnimationController.RopeShootState.Default;
        Active = false;
        dragger.Yank();
    }

    public void Push(RigidBody body, float directionMultiplier, float upMultiplier, Vector3 offset) =>
        dragger.Push(body, directionMultiplier, upMultiplier, offset);

    /// <summary>Contact during the rope flight: a climbable wall ends it there, any other wall-layer surface cancels it.</summary>
    public void OnCollision(Collision collision)
    {
        if (State != AnimationController.RopeShootState.Flying || collision.ContactCount == 0) return;
        if (!AnimationController.LayerInLayerMaskFunc(collision.Collider.SceneObject.Layer, d.WallsLayerMask)) return;
        var c = collision.Contacts[0];
        Target.Point = c.Point;
        Target.Normal = c.Normal;
        if (d.IsClimbAngle(c.Normal)) Finish();
        else Cancel();
    }
}
