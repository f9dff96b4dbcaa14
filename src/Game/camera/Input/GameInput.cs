using System.Numerics;
using Engine;

namespace Tessaro.Character.Input;

/// <summary>
/// An input preset: a component on the store's object that turns raw input into the store's slots once per
/// frame (<see cref="UpdateInput"/>). The store makes one preset current (<see cref="InputManager"/>).
/// </summary>
public abstract class GameInput : Component
{
    protected InputFilter mouseFilter = new(10, 0.5f);
    protected InputFilter padFilter = new(10, 0.6f);

    /// <summary>Seconds since the last middle-button click (orbit preset).</summary>
    protected float doubleClickTimeout;

    private bool awake;

    /// <summary>Whether the store clears every slot's <see cref="Input.Valid"/> before each refresh.</summary>
    public bool ResetInputArray { get; protected set; }

    public abstract InputPreset PresetType { get; }

    /// <summary>Fills the slots (through <see cref="SetInput(Input[], InputType, bool)"/> and its kin).</summary>
    public abstract void UpdateInput(Input[] inputs);

    protected override void OnCreate() => EnsureAwake();

    /// <summary>The wake-up hook, run once, whichever of the store and the preset wakes first.</summary>
    internal void EnsureAwake()
    {
        if (awake) return;
        awake = true;
        Awake();
    }

    /// <summary>Makes both filters and sets <see cref="ResetInputArray"/>.</summary>
    protected virtual void Awake()
    {
        mouseFilter = new InputFilter(10, 0.5f);
        padFilter = new InputFilter(10, 0.6f);
        ResetInputArray = true;
    }

    // Writes of an enabled slot; a disabled slot is skipped without a word.

    public static void SetInput(Input[] inputs, InputType type, bool value)
    {
        var s = inputs[(int)type];
        if (s.Enabled) s.Set(value);
    }

    public static void SetInput(Input[] inputs, InputType type, float value)
    {
        var s = inputs[(int)type];
        if (s.Enabled) s.Set(value);
    }

    public static void SetInput(Input[] inputs, InputType type, Vector2 value)
    {
        var s = inputs[(int)type];
        if (s.Enabled) s.Set(value);
    }

    public static void SetInput(Input[] inputs, InputType type, Vector3 value)
    {
        var s = inputs[(int)type];
        if (s.Enabled) s.Set(value);
    }

    /// <summary>
    /// Decides whether a collider the waypoint pick hit counts as ground (the camera's collision class
    /// "Collision"). Until the camera collision is in place: every collider that is not a trigger.
    /// </summary>
    public static Func<Collider, bool> IsWaypointSurface = DefaultIsWaypointSurface;

    private static readonly RaycastHit[] WaypointHits = new RaycastHit[64];

    static GameInput() => StaticReset.Register(static () => IsWaypointSurface = DefaultIsWaypointSurface);

    private static bool DefaultIsWaypointSurface(Collider c) => !c.IsTrigger;

    /// <summary>
    /// The ground point under a screen point (pixels, origin bottom-left): the nearest hit of a ray from the main
    /// camera that counts as ground. False, with <paramref name="pos"/> zero, when nothing was hit (or there is no
    /// camera); true with zero when only non-ground colliders were hit.
    /// </summary>
    public static bool FindWaypointPosition(Vector2 screenPos, out Vector3 pos)
    {
        pos = Vector3.Zero;
        var camera = Camera.Main;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(screenPos);
        int n = Physics.RaycastNonAlloc(ray, WaypointHits, float.MaxValue, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        if (n == 0) return false;
        // Nearest first, as the physics layer returns them.
        for (int i = 0; i < n; i++)
        {
            var c = WaypointHits[i].Collider;
            if (c != null && IsWaypointSurface(c))
            {
                pos = WaypointHits[i].Point;
                break;
            }
        }
        Array.Clear(WaypointHits, 0, n);
        return true;
    }
}
