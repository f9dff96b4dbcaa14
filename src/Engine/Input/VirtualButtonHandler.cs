namespace Engine;

/// <summary>
/// An on-screen button of the virtual input layer: while a pointer holds it, the named virtual button is pressed
/// (<see cref="ButtonName"/>); code may also press and release any name through it. Switching it off, or the window
/// losing focus, releases what it pressed, so a hidden panel leaves no button held.
/// </summary>
public sealed class VirtualButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The button a pointer press holds; empty for a handler used only from code.</summary>
    public string ButtonName = "";

    private int pointers;
    private readonly List<string> pressed = new();

    /// <summary>Presses the named virtual button.</summary>
    public void SetDownState(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        VirtualInput.PressButton(name);
        if (!pressed.Contains(name)) pressed.Add(name);
    }

    /// <summary>Releases the named virtual button.</summary>
    public void SetUpState(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        VirtualInput.ReleaseButton(name);
        pressed.Remove(name);
    }

    public void SetDownState() => SetDownState(ButtonName);

    public void SetUpState() => SetUpState(ButtonName);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointers++ == 0) SetDownState(ButtonName);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (pointers == 0) return;
        if (--pointers == 0) SetUpState(ButtonName);
    }

    protected override void OnDisable() => ReleaseAll();

    // A finger on the button when the window went away is not coming back up.
    protected override void OnApplicationPause(bool paused) => ReleaseAll();

    private void ReleaseAll()
    {
        pointers = 0;
        for (int i = pressed.Count - 1; i >= 0; i--) VirtualInput.ReleaseButton(pressed[i]);
        pressed.Clear();
    }
}
