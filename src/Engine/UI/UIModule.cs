namespace Engine;

/// <summary>Retained UI canvases, pointer events and the immediate-mode GUI.</summary>
public sealed class UIModule : EngineModule
{
}
