/*
 * Builds a viewing scene for one animation clip and then keeps it running. Viewer picks the clip,
 * puts it in a new animator controller, creates the body with that controller and attaches a
 * ClipViewer to it. The clip, leg speed, camera and view offset are handed over just after the
 * component is added, and the frame and label callbacks read the clip without a null check, so it
 * must be set before they run. From then on the component restarts additive clips, moves the
 * camera after the body, and draws the label.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Bodies;
using Game.Content.Rig;

namespace WindowProbe.Scenes;

/// <summary>
/// The clip viewer: one body plays a clip by name ("--clip NAME" or CLIP, default Walk; the look from BODY_LOOK,
/// default the hero) on a checkered floor, travelling by the clip's root motion with the camera beside it. An
/// additive clip plays over the idle, again every time it ends. The clip's name, time, stated speed and the speed
/// its legs imply are shown at the top left.
/// </summary>
internal static class ClipViewerScene
{
    /// <summary>Every clip the viewer can play: the rig's clips and the kit's samples.</summary>
    internal static Dictionary<string, AnimationClip> Clips()
    {
        // A copy, so adding the samples leaves the shared table as it was. A sample with the same
        // name as a rig clip replaces it here, and names match by exact case.
        var all = new Dictionary<string, AnimationClip>(HumanoidClips.Shared, StringComparer.Ordinal);
        foreach (var (name, clip) in ClipSamples.Create()) all[name] = clip;
        return all;
    }

    [ProbeScene("clip-viewer")]
    private static void Viewer(Scene scene)
    {
        string name = Environment.GetEnvironmentVariable("CLIP") ?? HumanoidClips.Walk;
        var args = Environment.GetCommandLineArgs();
        // Stopping one short ignores a trailing "--clip" with no value. The last "--clip" wins,
        // and any beats CLIP.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--clip") name = args[i + 1];
        var clips = Clips();
        if (!clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"clip viewer: no clip \"{name}\"; playing {HumanoidClips.Walk}");
            clip = clips[HumanoidClips.Walk];
        }

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(45f, -40f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.43f, 0.48f);
        var floor = Primitives.CreateObject(PrimitiveType.Plane, "Floor", null, new Material(Shader.Lit) { MainTexture = Checker(), MainTextureScale = new Vector2(40f, 40f) });
        floor.Transform.LocalScale = new Vector3(8f, 1f, 8f);

        var controller = new AnimatorController("Viewer");
        var info = ClipKit.Info(clip);
        if (info.Additive)
        {
            // An additive clip needs a pose beneath it, so idle takes layer 0 and the clip layer
            // 1, the layer OnFrame watches.
            controller.AddLayer("Base Layer").StateMachine.AddState(HumanoidClips.Idle, HumanoidClips.Shared[HumanoidClips.Idle]);
            ClipKit.AddAdditiveLayer(controller, "Additive", null, clip);
        }
        else controller.AddLayer("Base Layer").StateMachine.AddState(clip.Name, clip);
        string look = Environment.GetEnvironmentVariable("BODY_LOOK") ?? BodyLooks.Hero;
        // A look that yields no body falls back to the hero with the same controller.
        var body = Bodies.Create(look, null, new BodyOptions { Controller = controller }) ?? Bodies.Create(BodyLooks.Hero, null, new BodyOptions { Controller = controller })!;
        body.Transform.Position = new Vector3(0f, 0f, -6f);
        var viewer = body.SceneObject.AddComponent<ClipViewer>();
        viewer.Clip = clip;
        // Zero hides the legs figure in the label; only looping, non-additive clips get one.
        viewer.LegSpeed = info.Additive || !clip.IsLooping ? 0f : ClipKit.LegSpeed(clip);

        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.62f, 0.7f, 0.8f);
        c.FieldOfView = 40f;
        c.NearClipPlane = 0.05f;
        viewer.Camera = cam.Transform;
        viewer.Side = ProbeEnv.Vector("VIEW_FROM", new Vector3(3.2f, 0.5f, 1.2f));
    }

    private static Texture2D Checker()
    {
        // Equal shades sit on the diagonals, so the tiled texture forms a checkerboard, and point
        // filtering keeps its edges sharp.
        var t = new Texture2D(2, 2) { Name = "Checker", FilterMode = FilterMode.Point };
        var a = new Color32(150, 150, 150);
        var b = new Color32(105, 105, 110);
        t.SetPixel(0, 0, a);
        t.SetPixel(1, 1, a);
        t.SetPixel(1, 0, b);
        t.SetPixel(0, 1, b);
        t.Apply();
        return t;
    }
}

/// <summary>Keeps the viewer's camera beside the body, replays additive clips and labels the clip.</summary>
internal sealed class ClipViewer : Component
{
    public AnimationClip Clip = null!;
    public Transform? Camera;
    public Vector3 Side;
    public float LegSpeed;

    private Animator? animator;
    private string label = "";
    private float shown = -1f;

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        var a = animator;
        // Layer 1 is added only for additive clips, so this check must come before the query
        // below.
        if (a == null || !ClipKit.Info(Clip).Additive) return;
        var state = a.GetCurrentAnimatorStateInfo(1);
        // The transition test keeps the trigger from being set again while the layer is still
        // blending.
        if (!state.IsName(Clip.Name) && !a.IsInTransition(1)) a.SetTrigger(Clip.Name);
    }

    protected override void OnLateFrame()
    {
        if (Camera == null) return;
        var hips = GetComponent<HumanoidRig>()?.Hips.Position ?? Transform.Position;
        // The fixed height keeps the hips' bobbing out of the camera; only their ground position
        // is followed.
        var target = new Vector3(hips.X, 1f, hips.Z);
        Camera.Position = target + Side;
        Camera.LookAt(target + new Vector3(0f, -0.05f, 0f));
    }

    protected override void OnGui()
    {
        // The whole part of the normalized time counts finished loops, so only the fraction is
        // used: 2.25 in a 1.2 s clip shows 0.30 s.
        float t = animator != null ? animator.GetCurrentAnimatorStateInfo(0).NormalizedTime % 1f * Clip.Length : 0f;
        // The text is rebuilt only after a step over 0.04 s, either way, so a loop's jump back
        // counts too.
        if (MathF.Abs(t - shown) > 0.04f || label.Length == 0)
        {
            shown = t;
            var info = ClipKit.Info(Clip);
            label = string.Create(CultureInfo.InvariantCulture,
                $"{Clip.Name}  {t:0.00} / {Clip.Length:0.00} s  {(Clip.IsLooping ? "loop" : "once")}{(info.Additive ? "  additive" : "")}  root {Clip.RootDistance.Length() / Clip.Length:0.00} m/s{(LegSpeed > 0f ? $"  legs {LegSpeed:0.00} m/s" : "")}  events {Clip.Events.Count}");
        }
        Gui.Label(new Rect(16f, 12f, 900f, 28f), label);
    }
}
