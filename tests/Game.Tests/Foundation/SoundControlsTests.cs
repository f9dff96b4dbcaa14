/*
 * Runs the volume slider, the sound on/off toggle and a sound effect that changes the HUD, with
 * the real components wired together in code. Volume changes travel in a loop: a control writes to
 * the sound manager, whose change event then brings the other control into line.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class SoundControlsTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The slider writes through the local manager, the toggle through its own button component.
    /// Both listeners are attached by hand here; without them a control would move and leave the
    /// stored volume alone.
    /// </summary>
    private static (SoundButtonToggle Button, Toggle Toggle, Slider Slider) MakeSoundControls()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var slider = UIFactory.Slider(canvas.Transform, "Slider");
        slider.SceneObject.AddComponent<SoundSliderController>().SoundType = SoundManager.SoundType.Sound;
        var local = canvas.SceneObject.AddComponent<LocalSoundManager>();
        slider.OnValueChanged.AddListener(local.SetSoundVolume);
        var toggle = UIFactory.Toggle(canvas.Transform, "Toggle", "Sound");
        var button = toggle.SceneObject.AddComponent<SoundButtonToggle>();
        button.ValueSlider = slider;
        button.Type = SoundManager.SoundType.Sound;
        toggle.OnValueChanged.AddListener(button.ToggleAction);
        return (button, toggle, slider);
    }

    [Fact]
    public void The_sound_toggle_brings_a_silent_channel_back_at_half_and_switching_off_moves_the_slider_to_zero()
    {
        // Silenced before the controls exist, so that their first frame has to read the stored
        // zero.
        SoundManager.Ensure().SetSoundValue(0f);
        var (_, toggle, slider) = MakeSoundControls();
        fx.Step();
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, slider.Value);

        // From zero there is no level to return to, so the channel comes back at 0.5.
        toggle.IsOn = true;
        Assert.Equal(0.5f, SoundManager.Ensure().GetSoundValue());
        Assert.Equal(0.5f, slider.Value);

        slider.Value = 0.8f;
        Assert.Equal(0.8f, SoundManager.Ensure().GetSoundValue(), 3);
        toggle.IsOn = false;
        Assert.Equal(0f, SoundManager.Ensure().GetSoundValue());
        Assert.Equal(0f, slider.Value);

        // Moving the slider up again turns the toggle back on through the channel's event.
        slider.Value = 0.3f;
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Switching_on_an_effect_sound_moves_the_hud_behind_the_camera_and_lets_go_of_sprint()
    {
        var canvas = UIFactory.Canvas("Hud");
        var handler = canvas.SceneObject.AddComponent<VirtualButtonHandler>();
        var fxObject = new SceneObject("Effect");
        // Kept inactive until its fields are set, because enabling the object is what triggers the
        // effect.
        fxObject.SetActive(false);
        var effect = fxObject.AddComponent<PlaySoundOnEnable>();
        effect.uiCanvas = canvas;
        effect.sprintBtn = handler;
        VirtualInput.PressButton("Sprint");
        fx.Step();
        Assert.True(VirtualInput.GetButton("Sprint"));

        fxObject.SetActive(true);
        fx.Step();
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.False(VirtualInput.GetButton("Sprint"));
        fxObject.SetActive(false);
        // Checked without a frame in between: disabling restores the overlay mode at once.
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.RenderMode);
    }
}
