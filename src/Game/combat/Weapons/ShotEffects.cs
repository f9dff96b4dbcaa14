using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Weapons
{
    /// <summary>
    /// The shared shot effects of the play scene: one muzzle-flash light and three shot emitters (gun, laser,
    /// alternative laser) that every shot of the player's guns moves to the muzzle, the shared trace emitter, and the
    /// HUD's weapon-choice panel. The newest manager created is <see cref="Instance"/>.
    /// </summary>
    public partial class WeaponManager : Component
    {
        public const float TracerDestroyTime = 1f;

        public Light? FlashLight;
        public GunSFX? GunShotSfx;
        public GunSFX? LaserShotSfx;
        public GunSFX? AlternativeLaserShotSfx;
        public bool DoFlash = true;

        /// <summary>Seconds the flash stays lit.</summary>
        public float FlashDuration = 0.05f;

        /// <summary>The HUD's weapon-choice panel with its slot buttons.</summary>
        public SceneObject? chooseWeaponPanel;

        /// <summary>Light intensity while the flash is lit.</summary>
        public float FlashIntensity = 1f;

        [NonSerialized] public float flashTimeout;
        [NonSerialized] public bool isFlashing;

        public static WeaponManager? Instance => Singleton<WeaponManager>.Current;

        protected override void OnCreate()
        {
            Singleton<WeaponManager>.Register(this, SingletonRule.LastWins);
            if (FlashLight != null) FlashLight.Intensity = 0f;
        }

        protected override void OnDestroyed() => Singleton<WeaponManager>.Leave(this);

        public GunSFX? GetShotSFX(ShotSFXType type) => type switch
        {
            ShotSFXType.AlternativeLaser => AlternativeLaserShotSfx,
            ShotSFXType.Laser => LaserShotSfx,
            _ => GunShotSfx,
        };

        /// <summary>The flash lights at the muzzle and the kind's emitter plays there along the muzzle's forward.</summary>
        public void StartShootSFX(Transform parent, ShotSFXType type)
        {
            if (FlashLight != null && !FlashLight.IsDestroyed)
            {
                FlashLight.Transform.SetParent(parent, false);
                FlashLight.Transform.LocalPosition = Vector3.Zero;
                FlashLight.Intensity = FlashIntensity;
            }
            isFlashing = true;
            flashTimeout = FlashDuration;
            GetShotSFX(type)?.Emit(parent.Position, parent.Forward);
        }

        protected override void OnFrame()
        {
            if (!DoFlash || !isFlashing) return;
            flashTimeout -= Time.DeltaTime;
            if (flashTimeout >= 0f) return;
            if (FlashLight != null) FlashLight.Intensity = 0f;
            isFlashing = false;
        }

        public void StopShootSFX()
        {
            if (!isFlashing) return;
            if (FlashLight != null) FlashLight.Intensity = 0f;
            isFlashing = false;
        }

        /// <summary>The light and emitters come home under the manager (before a player model they hang on is replaced).</summary>
        public static void ResetShootSFX()
        {
            var m = Instance;
            if (m == null) return;
            m.StopShootSFX();
            var home = m.Transform;
            if (m.FlashLight != null && !m.FlashLight.IsDestroyed) m.FlashLight.Transform.SetParent(home, false);
            if (m.GunShotSfx != null) m.GunShotSfx.Transform.SetParent(home, false);
            if (m.LaserShotSfx != null) m.LaserShotSfx.Transform.SetParent(home, false);
            if (m.AlternativeLaserShotSfx != null) m.AlternativeLaserShotSfx.Transform.SetParent(home, false);
        }

        /// <summary>The shared trace plays from the muzzle along the shot (a gun's tracer only decides whether it plays).</summary>
        public void StartTraceSfx(Transform parent, SceneObject traceSfx, Vector3 shootDirection, float traceLength) =>
            TraceSFX.Instance?.Emit(parent.Position, shootDirection);

        /// <summary>Closes the weapon-choice panel; its pause ends through the HUD (other pauses stay).</summary>
        public void CloseWeaponPanel()
        {
            if (chooseWeaponPanel == null) return;
            var panel = chooseWeaponPanel.GetComponent<Tessaro.UI.ChooseWeaponPanel>();
            if (panel != null) panel.ClosePanel();
            else chooseWeaponPanel.SetActive(false);
        }
    }

    /// <summary>The shared trace of the guns with a tracer; the newest one created is <see cref="Instance"/>.</summary>
    public class TraceSFX : Component
    {
        [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

        public static TraceSFX? Instance => Singleton<TraceSFX>.Current;

        protected override void OnCreate()
        {
            emmiters = GetComponentsInChildren<ParticleSystem>(true);
            Singleton<TraceSFX>.Register(this, SingletonRule.LastWins);
        }

        protected override void OnDestroyed() => Singleton<TraceSFX>.Leave(this);

        public void Emit(Vector3 pos, Vector3 direction) => ShotEmitters.Emit(this, emmiters, pos, direction);
    }

    /// <summary>A beam drawn from a laser gun's muzzle to its last hit after every ray, hidden <see cref="LifeTime"/> after the last shot.</summary>
    public class LaserTracer : Component
    {
        public SceneObject? LaserPrefab;

        /// <summary>Length of one jagged segment, metres.</summary>
        public float SegmentLength = 5f;

        /// <summary>Largest sideways jag, metres.</summary>
        public float LaserScatter = 0.2f;

        public float LifeTime = 0.5f;

        [NonSerialized] public RangedWeapon? currentRangedWeapon;
        [NonSerialized] public LineRenderer? currentLaser;
        [NonSerialized] public float lastLaserTime = float.NegativeInfinity;
        private Weapon.AttackEvent? onShot;
        private Vector3[] points = new Vector3[64];

        protected override void OnCreate()
        {
            currentRangedWeapon = GetComponent<RangedWeapon>();
            onShot = OnShot;
            if (currentRangedWeapon != null) currentRangedWeapon.AfterAttackEvent += onShot;
        }

        private void OnShot(Weapon w)
        {
            ShootLaser();
            lastLaserTime = Time.GameTime;
        }

        public virtual void ShootLaser()
        {
            if (!IsActiveAndEnabled || currentRangedWeapon?.Muzzle == null) return;
            DrawBeam(currentRangedWeapon.Muzzle, ref currentLaser);
        }

        /// <summary>A jagged line from the muzzle to the gun's last hit (100 m when the hit point is the origin).</summary>
        protected void DrawBeam(Transform muzzle, ref LineRenderer? line)
        {
            var gun = currentRangedWeapon!;
            var dir = gun.LastHitDirectionVector;
            dir = dir.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(dir);
            if (line == null || line.IsDestroyed)
            {
                line = null;
                if (LaserPrefab == null) return;
                line = WeaponPool.Take(LaserPrefab).GetComponent<LineRenderer>();
                if (line == null) return;
            }
            var start = muzzle.Position;
            float length = gun.LastHitPosition == Vector3.Zero ? 100f : Vector3.Distance(start, gun.LastHitPosition);
            float seg = SegmentLength > 0.01f ? SegmentLength : 0.01f;
            int n = 0;
            Add(ref n, start);
            for (int i = 1; i < length / seg; i++)
            {
                var jag = muzzle.Right * GameRandom.Range(-LaserScatter, LaserScatter) + muzzle.Up * GameRandom.Range(-LaserScatter, LaserScatter);
                Add(ref n, start + dir * (i * seg) + jag);
            }
            Add(ref n, start + dir * length);
            line.PositionCount = n;
            line.SetPositions(points.AsSpan(0, n));
        }

        private void Add(ref int n, Vector3 p)
        {
            if (n == points.Length) Array.Resize(ref points, points.Length * 2);
            points[n++] = p;
        }

        protected override void OnFrame()
        {
            if (currentLaser != null && Time.GameTime - lastLaserTime > LifeTime) currentLaser.PositionCount = 0;
        }

        protected override void OnDisable() => ReturnBeam(ref currentLaser);

        protected static void ReturnBeam(ref LineRenderer? line)
        {
            if (line == null) return;
            if (!line.IsDestroyed)
            {
                line.PositionCount = 0;
                WeaponPool.Release(line.SceneObject);
            }
            line = null;
        }
    }

    internal static class ShotEmitters
    {
        /// <summary>Moves the emitter object to the point, turns it along the direction and plays every emitter.</summary>
        public static void Emit(Component owner, ParticleSystem[] emitters, Vector3 pos, Vector3 direction)
        {
            var t = owner.Transform;
            t.Position = pos;
            if (direction.LengthSquared() > 1e-10f) t.Rotation = Rotations.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vectors.Forward : Vectors.Up);
            for (int i = 0; i < emitters.Length; i++) emitters[i].Play();
        }
    }
}

namespace Tessaro.Character.CharacterController
{
    /// <summary>A shared shot emitter (gun, laser): moved to a muzzle and played there.</summary>
    public class GunSFX : Component
    {
        [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

        protected override void OnCreate() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

        public void Emit(Vector3 pos, Vector3 direction) => Tessaro.Weapons.ShotEmitters.Emit(this, emmiters, pos, direction);
    }
}

/// <summary>The fire-eyes tracer: two beams, from the gun's muzzle and its second muzzle, to the same last hit.</summary>
public class FireEyesTracer : Tessaro.Weapons.LaserTracer
{
    [NonSerialized] public LineRenderer? secondLaser;

    public override void ShootLaser()
    {
        if (!IsActiveAndEnabled || currentRangedWeapon is not Tessaro.Weapons.FireEyes eyes) return;
        if (eyes.Muzzle != null) DrawBeam(eyes.Muzzle, ref currentLaser);
        if (eyes.SecondMuzzle != null) DrawBeam(eyes.SecondMuzzle, ref secondLaser);
    }

    protected override void OnFrame()
    {
        if (secondLaser == null) return;
        base.OnFrame();
        if (Time.GameTime - lastLaserTime > LifeTime) secondLaser.PositionCount = 0;
    }

    protected override void OnDisable()
    {
        if (secondLaser == null) return;
        base.OnDisable();
        ReturnBeam(ref secondLaser);
    }
}
