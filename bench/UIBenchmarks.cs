/*
 * Setup builds one UI scene on a headless host, and the three benchmarks then run against it
 * without rebuilding anything. HudFrame steps the host that Setup filled, so its cost covers
 * everything placed on the canvas, the paragraph included. ParagraphLayout changes only the
 * label's text and reads its size back, while VirtualReads polls the static input class and steps
 * no frame. Cleanup disposes the host before it resets the platform.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Costs of the UI and input per frame: a headless frame of a HUD-sized UI (about 250 elements with layout
/// groups, a scroll list and a finger on it), laying out a rich paragraph, and a frame's worth of virtual reads.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private HeadlessHost host = null!;
    private Label paragraph = null!;
    private int flip;

    private static readonly string[] Texts =
    {
        "<b>Mission:</b> reach the <color=#FFD040>harbour</color> before the timer runs out, then steal the <i>red</i> car and drive it to the garage.",
        "<b>Mission:</b> reach the <color=#FFD040>airport</color> before the timer runs out, then steal the <i>blue</i> car and drive it to the garage.",
    };

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start(new HostOptions { Headless = true, Width = 1920, Height = 1080 });
        var canvas = UIFactory.Canvas("HUD");
        for (int g = 0; g < 8; g++)
        {
            // The columns start at eighths of the width: 0, 0.125 and so on up to 0.875.
            var column = UIFactory.Create("Column" + g, canvas.Transform).Place(new Vector2(g / 8f, 0.5f), Vector2.Zero, new Vector2(220, 800), new Vector2(0, 0.5f));
            var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 6;
            for (int i = 0; i < 8; i++)
            {
                var b = UIFactory.Button(column, "B" + i, "Button " + i, null, 24f);
                // Eight buttons of 80 with seven gaps of 6 come to 682, which fits the column's
                // height of 800.
                b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            }
        }
        var list = UIFactory.ScrollView(canvas.Transform, "List");
        // Forty rows of 60 make 2400 of content, more than the 1080 screen height.
        for (int i = 0; i < 40; i++) UIFactory.Button(list.Content!, "Row" + i, "Row " + i, null, 24f).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        // The touch is at the screen's centre and is not ended in this class.
        SimulatedInput.BeginTouch(0, new Vector2(960, 540));
        paragraph = UIFactory.Label(canvas.Transform, "Paragraph", Texts[0], 30f);
        paragraph.RectTransform!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(700, 400), new Vector2(0.5f, 1));
        // These frames run before timing, so first-frame work stays out of the results.
        for (int i = 0; i < 10; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        PlatformReset.Run();
    }

    [Benchmark(Description = "headless frame, HUD of ~250 UI elements")]
    public void HudFrame() => host.Step();

    [Benchmark(Description = "relayout of a rich 130-character paragraph")]
    public float ParagraphLayout()
    {
        // flip goes 1, 0, 1, so each call assigns a different text from the last; the first
        // replaces Texts[0] from Setup.
        paragraph.Text = Texts[flip ^= 1];
        return paragraph.TextSize.Y;
    }

    [Benchmark(Description = "20 virtual axis and button reads")]
    public float VirtualReads()
    {
        // Five rounds of four reads make the 20; returning the sum keeps them from being optimised
        // away.
        float sum = 0f;
        for (int i = 0; i < 5; i++)
        {
            sum += VirtualInput.GetAxis("Horizontal");
            sum += VirtualInput.GetAxis("Vertical");
            sum += VirtualInput.GetButton("Fire") ? 1f : 0f;
            sum += VirtualInput.GetButtonDown("Jump") ? 1f : 0f;
        }
        return sum;
    }
}
