using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class SoundControlsTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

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
        SoundManager.instance.SetSoundValue(0f);
        var (_, toggle, slider) = MakeSoundControls();
        fx.Step();
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, slider.Value);

        toggle.IsOn = true;
        Assert.Equal(0.5f, SoundManager.instance.GetSoundValue());
        Assert.Equal(0.5f, slider.Value);

        slider.Value = 0.8f;
        Assert.Equal(0.8f, SoundManager.instance.GetSoundValue(), 3);
        toggle.IsOn = false;
        Assert.Equal(0f, SoundManager.instance.GetSoundValue());
        Assert.Equal(0f, slider.Value);

        // Moving the slider up again turns the toggle back on through the channel's event.
        slider.Value = 0.3f;
        Assert.True(toggle.IsOn);
    }
}
