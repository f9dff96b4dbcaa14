using Engine;

namespace Tessaro.Character.Stats;

// The stat displays talk to interface widgets through these small contracts, found as components on the
// display's own object (or its children); the interface layer's slider, image, animator and text
// components implement them.

/// <summary>A slider: a value in 0..1 and its fill image.</summary>
public interface IStatSlider
{
    float Value { get; set; }

    IStatImage? FillImage { get; }
}

/// <summary>An image whose colour can be set.</summary>
public interface IStatImage
{
    Color Color { get; set; }
}

/// <summary>An animation state machine that takes triggers by name.</summary>
public interface IStatAnimator
{
    void SetTrigger(string name);
}

/// <summary>A text element.</summary>
public interface IStatTextElement
{
    string Text { get; set; }
}
