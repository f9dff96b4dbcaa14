/*
 * Measures what a frame step allocates in a bare scene and again with a panel, a GUI row, a
 * virtual axis and button and two resting pointers, and demands that both come to zero. The
 * baseline has to be taken before the panel is built, since both measurements step the same
 * fixture.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class FrameAllocationTests : IDisposable
{
    private readonly UIFixture fx = new(1280, 720);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_frame_of_a_busy_hud_allocates_nothing_once_warm()
    {
        long empty = AllocationProbe.Measure(() => fx.Step(), warmup: 5, runs: 20);
        var panel = EngineProbe.Scenes.UIScenes.BuildTestPanel();
        var axis = VirtualInput.RegisterAxis("Horizontal")!;
        panel.Buttons[0].SceneObject.AddComponent<VirtualButtonHandler>().ButtonName = "Jump";
        var gui = new SceneObject("Gui").AddComponent<GuiProbe>();
        float value = 0.5f;
        gui.Draw = () =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("distance", 130);
            value = GuiLayout.HorizontalSlider(value, 0f, 1f);
            GuiLayout.EndHorizontal();
            if (GuiLayout.Button("Reset")) value = 0f;
        };
        // A finger resting on the scroll list and the mouse hovering a button keep the event system busy.
        SimulatedInput.BeginTouch(3, panel.List.RectTransform().WorldRect.Center);
        SimulatedInput.MoveMouse(panel.Buttons[1].RectTransform!.WorldRect.Center);
        long busy = AllocationProbe.Measure(() =>
        {
            axis.Update(value);
            _ = VirtualInput.GetAxis("Horizontal");
            _ = VirtualInput.GetButtonDown("Jump");
            fx.Step();
        }, warmup: 10, runs: 20);
        // Equality with the baseline pins the cost the HUD adds; the zero check then holds the
        // frame step itself to the same limit.
        Assert.Equal(empty, busy);
        Assert.Equal(0, busy);
    }
}
