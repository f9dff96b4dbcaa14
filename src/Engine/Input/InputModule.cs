namespace Engine;

/// <summary>Keyboard, mouse, touch and gamepad, the virtual input layer and the desktop mapping.</summary>
public sealed class InputModule : EngineModule
{
}
