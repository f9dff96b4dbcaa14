using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// One crossing's signal heads. It sweeps its colours back and forth (red, yellow, green, yellow, red ...) and
/// switches on the objects of the lit colour (the lenses; red also carries the stop barrier across the lanes, a
/// trigger on "TrafficPseudoObstacles" that a traffic car's front sensor stops at). The phase is read from the game
/// clock, so lights with the same timings stay in step and a light switched on again by its sector resumes where the
/// clock says. Each end colour is shown half its time at the end of one sweep and half at the start of the next.
/// Entries are ordered by colour value. Main thread, physics step.
/// </summary>
public partial class TrafficLight : Component
{
    public const string TrafficObstaclesLayerName = "TrafficPseudoObstacles";

    public enum TrafficLightColor
    {
        None = -1,
        Red = 0,
        Yellow = 1,
        Green = 2,
    }

    [Serializable]
    public class LightObjects
    {
        public TrafficLightColor TrafficLight;

        /// <summary>Seconds the colour is shown in one sweep.</summary>
        public float ActiveTime;

        public List<SceneObject> Objects = new();
    }

    public static bool IsDebug;

    static TrafficLight() => StaticReset.Register(static () => IsDebug = false);

    /// <summary>Which way the sweep runs in even cycles (true: from red up).</summary>
    public bool RedFirst;

    public LightObjects[] LightAndObjects = Array.Empty<LightObjects>();

    private float lastSignalChangeTime;
    private TrafficLightColor currentTrafficLight = TrafficLightColor.None;
    private float currentSignalLength;
    private bool redPhase;
    private float cycleTime;
    private bool prepared;

    /// <summary>The lit colour (None before the first step).</summary>
    public TrafficLightColor CurrentColor => currentTrafficLight;

    /// <summary>Seconds the lit colour stays on from its change.</summary>
    public float CurrentSignalLength => currentSignalLength;

    public float CycleTime => cycleTime;

    /// <summary>
    /// Halves the end colours' times, sums the cycle, switches every colour off and lights the clock's colour. Runs
    /// once, on the first step with entries (the builder fills them after the component is added).
    /// </summary>
    public void Prepare()
    {
        if (prepared || LightAndObjects.Length == 0) return;
        prepared = true;
        var e = LightAndObjects;
        e[0].ActiveTime *= 0.5f;
        if (e.Length > 1) e[^1].ActiveTime *= 0.5f;
        cycleTime = 0f;
        for (int i = 0; i < e.Length; i++)
        {
            cycleTime += e[i].ActiveTime;
            Switch(e[i].Objects, false);
        }
        Synchronize();
    }

    protected override void OnEnable()
    {
        if (prepared) Synchronize();
    }

    protected override void OnPhysicsStep()
    {
        if (!prepared)
        {
            Prepare();
            return;
        }
        if (Time.GameTime >= lastSignalChangeTime + currentSignalLength) NextSignal();
    }

    /// <summary>Lights the colour the game clock says, with the time it has left.</summary>
    public void Synchronize()
    {
        var e = LightAndObjects;
        if (e.Length == 0) return;
        float now = Time.GameTime;
        if (!(cycleTime > 0f))
        {
            // No cycle to run: the first colour stays lit.
            redPhase = RedFirst;
            ActivateLight(e[0].TrafficLight);
            currentSignalLength = float.PositiveInfinity;
            return;
        }
        double k = Math.Floor(now / (double)cycleTime);
        float phaseTime = (float)(now - k * cycleTime);
        bool even = ((long)k & 1) == 0;
        redPhase = RedFirst ? even : !even;
        float sum = 0f;
        int lit = redPhase ? e.Length - 1 : 0;
        float remaining = e[lit].ActiveTime;
        for (int n = 0; n < e.Length; n++)
        {
            int i = redPhase ? n : e.Length - 1 - n;
            if (sum + e[i].ActiveTime > phaseTime)
            {
                lit = i;
                remaining = e[i].ActiveTime - (phaseTime - sum);
                break;
            }
            sum += e[i].ActiveTime;
            // At the float edge (the sum never passes the phase) the sweep's last colour stays lit, not nothing.
            remaining = 0f;
        }
        ActivateLight(e[lit].TrafficLight);
        currentSignalLength = remaining;
    }

    /// <summary>Switches off the lit colour's objects and on those of <paramref name="color"/>, from now.</summary>
    public void ActivateLight(TrafficLightColor color)
    {
        if (currentTrafficLight != TrafficLightColor.None) Switch(ObjectsOf(currentTrafficLight), false);
        Switch(ObjectsOf(color), true);
        currentSignalLength = TimeOf(color);
        currentTrafficLight = color;
        lastSignalChangeTime = Time.GameTime;
    }

    /// <summary>The next colour of the sweep; at the sweep's end it turns round and the end colour stays on once more.</summary>
    public void NextSignal()
    {
        int next = (int)currentTrafficLight + (redPhase ? 1 : -1);
        if (next >= 0 && next < LightAndObjects.Length) ActivateLight(LightAndObjects[next].TrafficLight);
        else
        {
            redPhase = !redPhase;
            lastSignalChangeTime = Time.GameTime;
        }
    }

    private List<SceneObject>? ObjectsOf(TrafficLightColor color)
    {
        for (int i = 0; i < LightAndObjects.Length; i++)
            if (LightAndObjects[i].TrafficLight == color) return LightAndObjects[i].Objects;
        return null;
    }

    private float TimeOf(TrafficLightColor color)
    {
        for (int i = 0; i < LightAndObjects.Length; i++)
            if (LightAndObjects[i].TrafficLight == color) return LightAndObjects[i].ActiveTime;
        return 0f;
    }

    private static void Switch(List<SceneObject>? objects, bool on)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] != null) objects[i].SetActive(on);
    }
}
