using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Tessaro.Character.Input;

namespace Bench;

/// <summary>
/// The input snapshot's refresh (the game preset reading every axis and button of the virtual layer), and one
/// headless frame of the HUD's character panel with a finger dragging the stick and one on the look area,
/// against the same frame without the HUD.
/// </summary>
[MemoryDiagnoser]
public class ControlsBenchmarks
{
    private HeadlessFixture fx = null!;
    private InputManager store = null!;
    private int frame;
    private bool hud;

    [Params(false, true)]
    public bool WithHud { get => hud; set => hud = value; }

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(rethrowCallbackExceptions: false);
        store = Game.Content.Hud.CameraInputContent.BuildStore();
        store.SceneObject.AddComponent<InputRefresh>();
        if (hud)
        {
            var ui = new SceneObject("UI");
            var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10, matchWidthOrHeight: 0.5f, parent: ui.Transform);
            var game = UIFactory.Create("Game", canvas.Transform);
            game.Stretch();
            ControlsHud.Build(game);
            SimulatedInput.BeginTouch(5, new Vector2(200f, 190f));
            SimulatedInput.BeginTouch(6, new Vector2(900f, 500f));
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    [Benchmark(Description = "input snapshot: one refresh")]
    public void Refresh() => store.Refresh();

    [Benchmark(Description = "controls: one headless frame")]
    public void Frame()
    {
        frame++;
        if (hud)
        {
            float a = frame * 0.05f;
            SimulatedInput.MoveTouch(5, new Vector2(200f + MathF.Cos(a) * 60f, 190f + MathF.Sin(a) * 60f));
            SimulatedInput.MoveTouch(6, new Vector2(900f + MathF.Sin(a) * 40f, 500f));
        }
        fx.Step(1f / 60f);
    }
}
