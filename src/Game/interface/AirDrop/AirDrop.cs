using System.Numerics;
using Engine;
using Tessaro.UI;

/// <summary>
/// The drop object and its rhythm: 30 s after it starts, and then every 60 s, its box is placed 20 m above the point
/// <see cref="spawnDistance"/> ahead of the hero, switched on under its parachute, and switched off again 30 s later.
/// A run without ads gets no box, since all it holds is paid by an ad.
/// </summary>
public class DropMovement : Component
{
    public const float FirstSpawn = 30f, SpawnPeriod = 60f, LifeTime = 30f, SpawnHeight = 20f;

    public SceneObject? box;
    public SceneObject? player;
    public float spawnDistance = 10f;
    public SceneObject? balloon, particle;
    public Transform? target;

    /// <summary>Metres a second the box sinks under its parachute until it lands.</summary>
    public float descentSpeed = 2.5f;

    [NonSerialized] public Vector3 spawnPos;
    private bool warned;

    // Its delayed calls is bound when the type is first used (the templates, at load), not at the first calls in play.
    static DropMovement()
    {
        MethodCache.Find(typeof(DropMovement), nameof(Spawn), voidOnly: true);
        MethodCache.Find(typeof(DropMovement), nameof(Delay), voidOnly: true);
    }

    protected override void OnStart()
    {
        if (box == null && Transform.ChildCount > 0) box = Transform.GetChild(0).SceneObject;
        box?.SetActive(false);
        InvokeRepeating(nameof(Spawn), FirstSpawn, SpawnPeriod);
    }

    /// <summary>A new box ahead of the hero, sinking until it lands; hidden again after its life time.</summary>
    public void Spawn()
    {
        if (box == null || player == null) return;
        // Everything in the box is paid by an ad: with no ads in this run (--play, a test scene) no box comes.
        if (AdsCaller.Instance == null)
        {
            if (!warned) Log.Info("DropMovement: no advertisements in this scene, so no supply drop");
            warned = true;
            return;
        }
        var hero = player.Transform;
        spawnPos = hero.Position + hero.Forward * spawnDistance + new Vector3(0f, SpawnHeight, 0f);
        box.Transform.Position = spawnPos;
        box.Transform.Rotation = Quaternion.Identity;
        if (box.GetComponent<RigidBody>() is { } body)
        {
            body.Position = spawnPos;
            body.Rotation = Quaternion.Identity;
            body.Velocity = Vector3.Zero;
        }
        balloon?.SetActive(true);
        box.SetActive(true);
        box.GetComponent<DropBox>()?.Fall(descentSpeed);
        Invoke(nameof(Delay), LifeTime);
    }

    /// <summary>The box's time is over.</summary>
    public void Delay() => box?.SetActive(false);
}

/// <summary>
/// The supply box: it sinks under its parachute (a tween owned by the drop object, its parent) until it touches the
/// ground (layer 8), which stops the drop object's tweens; the hero walking into it stops play and opens the HUD's
/// drop reward panel, and walking out closes it.
/// </summary>
public class DropBox : Component
{
    public const int GroundLayer = 8;
    public const string PlayerTag = "Player";

    /// <summary>The parachute, folded away once the box is down.</summary>
    public SceneObject? parachute;

    [NonSerialized] public bool landed;

    /// <summary>Starts the descent from where the box is, at <paramref name="speed"/> metres a second.</summary>
    public void Fall(float speed)
    {
        landed = false;
        var owner = Transform.Parent;
        if (owner == null) return;
        Tweens.Kill(owner);
        var from = Transform.Position;
        var to = from - new Vector3(0f, 200f, 0f);
        Tweens.Value(from, to, 200f / MathF.Max(0.1f, speed), MoveTo).SetEase(Ease.Linear).SetId(owner);
    }

    private void MoveTo(Vector3 at)
    {
        if (GetComponent<RigidBody>() is { } body) body.MovePosition(at);
        else Transform.Position = at;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == GroundLayer)
        {
            Land();
            return;
        }
        if (!IsPlayer(other)) return;
        DropRewardPanel.OfHud?.Open(SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) DropRewardPanel.OfHud?.Close();
    }

    /// <summary>Down: the drop object's tweens stop where they are.</summary>
    public void Land()
    {
        if (landed) return;
        landed = true;
        if (Transform.Parent != null) Tweens.Kill(Transform.Parent);
        parachute?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Transform.Parent != null) Tweens.Kill(Transform.Parent);
    }

    private static bool IsPlayer(Collider other) =>
        other.SceneObject.CompareTag(PlayerTag) || (other.AttachedRigidBody?.SceneObject.CompareTag(PlayerTag) ?? false);
}

/// <summary>
/// The HUD's air-drop panel: free coins or free gems for a rewarded ad, or an interstitial that takes the box away.
/// Play stops while it shows (its own pause), and every button lets play run again before its ad.
/// </summary>
public class DropRewardPanel : Component
{
    public SceneObject? dropBox;

    /// <summary>The panel on the HUD's drop reward panel, or null outside play.</summary>
    public static DropRewardPanel? OfHud => UIGame.Instance?.dropRewardPanel?.GetComponent<DropRewardPanel>();

    // A panel that goes with its scene holds no pause any more.
    protected override void OnDestroyed() => GameplayUtils.Resume(this);

    /// <summary>The hero reached <paramref name="box"/>: play stops under the panel.</summary>
    public void Open(SceneObject box)
    {
        dropBox = box;
        GameplayUtils.Pause(this);
        SceneObject.SetActive(true);
    }

    /// <summary>The hero walked away from the box.</summary>
    public void Close()
    {
        GameplayUtils.Resume(this, UIMenu.instance == null);
        SceneObject.SetActive(false);
    }

    private static readonly Action CoinsWatched = static () =>
    {
        GlobalContants.cashPickUp = true;
        Data_Quillan.RewardedAdWatched();
    };

    private static readonly Action GemsWatched = static () =>
    {
        GlobalContants.gemsPickUp = true;
        Data_Quillan.RewardedAdWatched();
    };

    public void FreeCoins()
    {
        Close();
        AdOffer.Ask(CoinsWatched, needsInternet: false);
    }

    public void FreeGems()
    {
        Close();
        AdOffer.Ask(GemsWatched, needsInternet: false);
    }

    /// <summary>An interstitial; the box goes.</summary>
    public void ShowAd()
    {
        Close();
        dropBox?.SetActive(false);
        AdsCaller.Instance?.ShowInterstitialAd();
    }
}

/// <summary>
/// Picks where the plane's drop goes, once, 20 s after the scene starts: the drop object goes to the drop point with
/// its parachute out, and its target is the last target point the hero stands within 40 m in front of, else a
/// random one.
/// </summary>
public class PlaneDropManager : Component
{
    public const float DropDelay = 20f, NearDistance = 40f;

    public Transform[] targetDropPoints = Array.Empty<Transform>();
    public Transform? dropPoint;
    public DropMovement? dropPrefab;
    public Transform? player;

    [NonSerialized] public int randTarget;

    protected override void OnStart() => Invoke(nameof(Drop), DropDelay);

    public void Drop()
    {
        if (dropPrefab == null) return;
        dropPrefab.balloon?.SetActive(true);
        dropPrefab.particle?.SetActive(false);
        if (dropPoint != null) dropPrefab.Transform.Position = dropPoint.Position;
        dropPrefab.SceneObject.SetActive(true);
        randTarget = 0;
        if (player != null)
            for (int i = 0; i < targetDropPoints.Length; i++)
            {
                var point = targetDropPoints[i];
                var toHero = player.Position - point.Position;
                if (toHero.Length() < NearDistance && Vector3.Dot(toHero, point.Forward) > 0f) randTarget = i;
            }
        if (randTarget == 0 && targetDropPoints.Length > 0) randTarget = GameRandom.Range(0, targetDropPoints.Length);
        if (targetDropPoints.Length > 0) dropPrefab.target = targetDropPoints[randTarget];
    }

    public void ReInstDrop() => dropPrefab?.SceneObject.SetActive(false);
}

/// <summary>
/// The plane crossing the sky: it moves by its speeds along its own axes every frame. With <see cref="loopDistance"/>
/// set it starts its crossing again from where it began once it is that far away, so it passes over the city again.
/// </summary>
public class AirplaneController : Component
{
    public float speedX, speedY, speedZ;
    public float loopDistance;

    private Vector3 start;
    private bool started;

    protected override void OnFrame()
    {
        if (!started)
        {
            start = Transform.Position;
            started = true;
        }
        float dt = Time.DeltaTime;
        Transform.Position += Transform.Right * (speedX * dt) + Transform.Up * (speedY * dt) + Transform.Forward * (speedZ * dt);
        if (loopDistance > 0f && Vector3.Distance(Transform.Position, start) > loopDistance) Transform.Position = start;
    }
}
