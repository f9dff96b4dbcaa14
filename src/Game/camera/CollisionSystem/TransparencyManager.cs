using Engine;
using Tessaro.Character.Utils;

namespace Tessaro.Character.CollisionSystem;

/// <summary>
/// Fades the see-through obstacles the camera's collision meets between the camera and its target: each object
/// handed in fades toward <see cref="TransparencyMax"/> while it keeps being handed in, and back to its own
/// opacity <see cref="fadeoutTimerMax"/> seconds after the last time, each at its own pace. An object fades alone
/// (through its <see cref="OccluderFade"/>), never the material it shares with others, so a merged city block
/// keeps drawing as one. Everything faded is put back when this manager goes (the scene unloads) or the
/// application quits. Main thread; a steady frame allocates nothing.
/// </summary>
public class TransparencyManager : Component
{
    public const float fadeoutTimerMax = 0.1f;

    /// <summary>The opacity a faded object approaches.</summary>
    public float TransparencyMax = 0.5f;

    /// <summary>Smooth time (seconds) of the return to the object's own opacity.</summary>
    public float TransparencyFadeOut = 0.2f;

    /// <summary>Smooth time (seconds) of the fade toward <see cref="TransparencyMax"/>.</summary>
    public float TransparencyFadeIn = 0.1f;

    /// <summary>An opacity this close to the object's own counts as back.</summary>
    public const float BackTolerance = 0.001f;

    public sealed class TransObject
    {
        public SceneObject? obj;
        public float originalAlpha;
        public bool fadeIn;
        public float fadeoutTimer;

        /// <summary>The velocity state of this object's smooth-damp.</summary>
        public float fadeVelocity;
    }

    private readonly List<TransObject> objects = new();
    private readonly Dictionary<SceneObject, TransObject> byObject = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TransObject> spare = new();

    /// <summary>The rig's manager ("TransparencyManager" under "GameCamera", made by the rig's builder), or null.</summary>
    public static TransparencyManager? Instance => Singleton<TransparencyManager>.Current;

    /// <summary>The objects being faded, in the order they were first handed in.</summary>
    public IReadOnlyList<TransObject> Objects => objects;

    // The first wall the camera fades in play adds the first fade of the run: its type is read now (some 20 KB).
    static TransparencyManager() => PrepareType<OccluderFade>();

    protected override void OnCreate() => Singleton<TransparencyManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        RestoreAll();
        Singleton<TransparencyManager>.Leave(this);
    }

    protected override void OnDisable() => RestoreAll();

    protected override void OnApplicationQuit() => RestoreAll();

    /// <summary>Hands an obstacle in for this frame: it fades in (again) from where it is.</summary>
    public void UpdateObject(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!byObject.TryGetValue(obj, out var t))
        {
            t = spare.Count > 0 ? spare.Pop() : new TransObject();
            t.obj = obj;
            t.originalAlpha = GetAlpha(obj);
            t.fadeVelocity = 0f;
            byObject[obj] = t;
            objects.Add(t);
        }
        t.fadeIn = true;
        t.fadeoutTimer = 0f;
    }

    /// <summary>Whether the object is being faded.</summary>
    public bool IsTracked(SceneObject obj) => byObject.ContainsKey(obj);

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>One fading step of the given length in seconds.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i];
            var obj = t.obj;
            if (obj == null || obj.IsDestroyed)
            {
                Drop(i--);
                continue;
            }
            t.fadeoutTimer += dt;
            if (t.fadeoutTimer > fadeoutTimerMax) t.fadeIn = false;
            float a = GetAlpha(obj);
            if (t.fadeIn)
            {
                SetAlpha(obj, GameMath.SmoothDamp(a, TransparencyMax, ref t.fadeVelocity, TransparencyFadeIn, dt));
                continue;
            }
            float back = GameMath.SmoothDamp(a, t.originalAlpha, ref t.fadeVelocity, TransparencyFadeOut, dt);
            if (MathF.Abs(back - t.originalAlpha) < BackTolerance)
            {
                SetAlpha(obj, t.originalAlpha);
                Drop(i--);
            }
            else SetAlpha(obj, back);
        }
    }

    private void Drop(int index)
    {
        var t = objects[index];
        objects.RemoveAt(index);
        if (t.obj != null) byObject.Remove(t.obj);
        t.obj = null;
        spare.Push(t);
    }

    /// <summary>Puts every faded object back to its own opacity and forgets it.</summary>
    public void RestoreAll()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var t = objects[i];
            if (t.obj != null && !t.obj.IsDestroyed) SetAlpha(t.obj, t.originalAlpha);
            Drop(i);
        }
    }

    /// <summary>The object's opacity: its fade's, else its material's alpha; 1 without a mesh renderer or material.</summary>
    public static float GetAlpha(SceneObject obj)
    {
        var fade = obj.GetComponent<OccluderFade>();
        if (fade != null && fade.Fading) return fade.Alpha;
        return OccluderFade.OwnAlpha(obj);
    }

    /// <summary>
    /// Draws the object alone at the given opacity; at its own opacity it draws as before (merged again when it
    /// was merged). Nothing for an object without a mesh renderer or material.
    /// </summary>
    public static void SetAlpha(SceneObject obj, float alpha)
    {
        var fade = obj.GetComponent<OccluderFade>();
        if (fade == null)
        {
            if (alpha == OccluderFade.OwnAlpha(obj) || !OccluderFade.CanFade(obj)) return;
            fade = obj.AddComponent<OccluderFade>();
        }
        fade.Show(alpha);
    }
}

/// <summary>
/// What an object needs to fade by itself: a stand-in renderer (a child drawing the object's mesh with its own
/// see-through copy of the object's material) that takes the object's place while it is faded. The object's own
/// renderer is switched off meanwhile, which takes its share out of a merged mesh it belongs to and gives it back
/// afterwards. Made the first time the object fades and kept for later fades.
/// </summary>
public sealed class OccluderFade : Component
{
    public const string StandInName = "Fade";

    private MeshRenderer? source;
    private MeshRenderer? standIn;
    private Material? material;
    private int copiedVersion = -1;
    private Material? copiedFrom;
    private bool sourceWasEnabled;
    private float alpha = 1f;

    /// <summary>The stand-in takes the object's place now.</summary>
    public bool Fading { get; private set; }

    public float Alpha => alpha;

    /// <summary>The stand-in's renderer (null before the first fade).</summary>
    public MeshRenderer? StandIn => standIn;

    internal static bool CanFade(SceneObject obj) => obj.GetComponent<MeshRenderer>() is { SharedMaterial: not null, Mesh: not null };

    /// <summary>The alpha of the object's own material; 1 without a mesh renderer or material.</summary>
    internal static float OwnAlpha(SceneObject obj) => obj.GetComponent<MeshRenderer>()?.SharedMaterial is { } m ? m.Color.A : 1f;

    /// <summary>Shows the object at the opacity; at its own opacity the object's renderer takes over again.</summary>
    public void Show(float value)
    {
        source ??= GetComponent<MeshRenderer>();
        var shared = source?.SharedMaterial;
        if (source == null || shared == null || source.Mesh == null) return;
        alpha = value;
        if (value == shared.Color.A)
        {
            End();
            return;
        }
        if (!Fading)
        {
            EnsureStandIn(shared);
            sourceWasEnabled = source.Enabled;
            source.Enabled = false;
            standIn!.Enabled = sourceWasEnabled;
            Fading = true;
        }
        var c = material!.Color;
        material.Color = new Color(c.R, c.G, c.B, value);
    }

    /// <summary>Gives the object back its own drawing.</summary>
    public void End()
    {
        if (!Fading) return;
        Fading = false;
        if (standIn != null) standIn.Enabled = false;
        if (source != null && !source.IsDestroyed) source.Enabled = sourceWasEnabled;
        alpha = source?.SharedMaterial?.Color.A ?? 1f;
    }

    private void EnsureStandIn(Material shared)
    {
        if (standIn == null || standIn.IsDestroyed)
        {
            var o = new SceneObject(StandInName, Transform) { Layer = SceneObject.Layer };
            o.AddComponent<MeshFilter>().SharedMesh = source!.Mesh;
            standIn = o.AddComponent<MeshRenderer>();
            standIn.LightmapIndex = source.LightmapIndex;
            standIn.Enabled = false;
        }
        else standIn.GetComponent<MeshFilter>()!.SharedMesh = source!.Mesh;
        // The copy follows the shared material's changes (a night set, a new texture) from one fade to the next.
        if (material == null || copiedFrom != shared || copiedVersion != shared.Version)
        {
            material ??= new Material(shared);
            material.CopyPropertiesFromMaterial(shared);
            material.Name = shared.Name + " (Fade)";
            material.RenderMode = RenderMode.Transparent;
            material.RenderQueue = -1;
            copiedFrom = shared;
            copiedVersion = shared.Version;
            standIn.SharedMaterial = material;
        }
    }

    protected override void OnDestroyed() => End();
}
