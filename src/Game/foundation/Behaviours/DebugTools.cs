using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

/// <summary>
/// Kills the hero at once from a key (the keypad minus by default) or its button: a debug build's way to the death
/// screen without a fight. Release builds show no button and ignore the key.
/// </summary>
public class PlayerKiller : Component
{
    public SceneObject? KillButton;
    public Key KillKey = Key.KeypadMinus;

    // At the start rather than at creation: the scene's builder sets the button after adding the component.
    protected override void OnStart() => KillButton?.SetActive(Log.IsDebugBuild);

    protected override void OnFrame()
    {
        if (Log.IsDebugBuild && Keyboard.WentDown(KillKey)) KillPlayer();
    }

    /// <summary>An instant hit of twice the health on what enemies hit for the hero (his seat in a vehicle, his ragdoll when down).</summary>
    public void KillPlayer()
    {
        var target = PlayerManager.Instance?.PlayerAsTarget;
        if (target == null)
        {
            Log.Warning("PlayerKiller: no player to kill");
            return;
        }
        Log.Info("PlayerKiller: the player is killed");
        target.Die();
    }
}

/// <summary>
/// A target that measures damage per second: the first hit starts a window of <see cref="time"/> seconds of
/// physics steps; at its end the damage taken in it is logged (and shown on <see cref="Readout"/>) and the meter
/// waits for the next hit. It takes no health, so it never falls.
/// </summary>
public class DPSMeter : HitEntity
{
    public float time = 5f;
    public Label? Readout;

    [NonSerialized] public float curDmg;
    [NonSerialized] public float timer;
    [NonSerialized] public bool TimerStarted;

    /// <summary>Damage per second of the last closed window.</summary>
    public float LastDps { get; private set; }

    /// <summary>Damage of the last closed window.</summary>
    public float LastTotal { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Immortal = true;
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        curDmg += LastDamage;
        TimerStarted = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!TimerStarted) return;
        if (timer < time)
        {
            timer += Time.FixedDeltaTime;
            return;
        }
        LastTotal = curDmg;
        LastDps = time > 0f ? curDmg / time : 0f;
        var report = "Total damage: " + curDmg + " DPS: " + LastDps;
        Log.Info(report);
        if (Readout != null) Readout.Text = report;
        curDmg = 0f;
        timer = 0f;
        // Without a new hit the next window would only report nothing, again and again.
        TimerStarted = false;
    }
}

/// <summary>
/// A check of the message log and of turning interface parts: while <see cref="work"/> it posts "geeeeems" as a
/// gems message once a second; <see cref="rotate"/> and <see cref="rotateCanvas"/> keep two rectangles turning.
/// </summary>
public class TestUI : Component
{
    public const string Message = "geeeeems";

    public RectTransform? UIObject;
    public RectTransform? UIObjectOnCanvas;
    public bool work;
    public bool rotate;
    public bool rotateCanvas;
    public float timer;

    protected override void OnFrame()
    {
        if (work)
        {
            timer += Time.DeltaTime;
            if (timer >= 1f)
            {
                timer -= 1f;
                InGameLogManager.Current?.RegisterNewMessage(MessageType.Gems, Message);
            }
        }
        if (rotate && UIObject != null) UIObject.Rotate(new Vector3(0f, 0f, 15f));
        if (rotateCanvas && UIObjectOnCanvas != null) UIObjectOnCanvas.Rotate(new Vector3(0f, 0f, 10f));
    }

    public void Work()
    {
        work = !work;
        timer = 0f;
    }

    public void Rotate() => rotate = !rotate;

    public void RotateCanvas() => rotateCanvas = !rotateCanvas;
}

/// <summary>Puts the hero into another body (<see cref="PlayerPrefab"/>, a registered template) and back.</summary>
public class PlayerSwitchTest : Component
{
    public string PlayerPrefab = "HeroGiant";

    public void StartTest()
    {
        var manager = PlayerManager.Instance;
        var body = Templates.Get(PlayerPrefab);
        if (manager == null || body == null)
        {
            Log.Warning($"PlayerSwitchTest: no player manager or no body template \"{PlayerPrefab}\"");
            return;
        }
        manager.SwitchPlayer(body);
    }

    public void StopTest() => PlayerManager.Instance?.ResetPlayer();
}

/// <summary>Lists the item registry in the log, or empties it.</summary>
public class TestItemSystem : Component
{
    public void ShowAllItems()
    {
        var items = ItemsManager.Instance;
        if (items == null)
        {
            Log.Warning("TestItemSystem: no item registry in this scene");
            return;
        }
        var list = items.OrderedItems;
        Log.Info("Items: " + list.Count);
        for (int i = 0; i < list.Count; i++) Log.Info(string.Format("name {0} ID {1}", list[i].Name, list[i].ID));
    }

    public void ClearAllItems()
    {
        var items = ItemsManager.Instance;
        if (items == null)
        {
            Log.Warning("TestItemSystem: no item registry in this scene");
            return;
        }
        Log.Info("Items cleared: " + items.ClearAllItems());
    }
}

/// <summary>
/// Places copies of <see cref="Prefab"/> on its holders (one each), takes the last placement or all of them away,
/// and shows or hides the holders with what stands on them.
/// </summary>
public class PrefabsSetuper : Component
{
    public SceneObject? Prefab;
    public Transform[] Holders = Array.Empty<Transform>();
    public bool holdersEnabled = true;

    private readonly List<SceneObject> lastCreated = new();

    public IReadOnlyList<SceneObject> LastCreated => lastCreated;

    public void SetMeUp()
    {
        if (Prefab == null)
        {
            Log.Warning("PrefabsSetuper: no template to place");
            return;
        }
        lastCreated.Clear();
        for (int i = 0; i < Holders.Length; i++)
        {
            var holder = Holders[i];
            if (holder == null || HasCopy(holder)) continue;
            var copy = SceneObject.Instantiate(Prefab, holder.Position, holder.Rotation, holder);
            copy.SetActive(true);
            lastCreated.Add(copy);
        }
    }

    public void DeleteLastCreated()
    {
        for (int i = 0; i < lastCreated.Count; i++) Remove(lastCreated[i]);
        lastCreated.Clear();
    }

    public void DeleteAllCreatedPrefabs()
    {
        for (int i = 0; i < Holders.Length; i++)
        {
            var holder = Holders[i];
            if (holder == null) continue;
            for (int c = holder.ChildCount - 1; c >= 0; c--) Remove(holder.GetChild(c).SceneObject);
        }
        lastCreated.Clear();
    }

    public void ActivateHolder()
    {
        holdersEnabled = !holdersEnabled;
        for (int i = 0; i < Holders.Length; i++) Holders[i]?.SceneObject.SetActive(holdersEnabled);
    }

    private static bool HasCopy(Transform holder) => holder.ChildCount > 0;

    // Off the holder at once, so a placement later in the same frame sees the holder free.
    private static void Remove(SceneObject copy)
    {
        if (copy.IsDestroyed) return;
        copy.Transform.SetParent(null, true);
        SceneObject.Destroy(copy);
    }
}
