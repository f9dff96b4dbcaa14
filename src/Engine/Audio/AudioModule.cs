namespace Engine;

/// <summary>Audio sources, the listener and the voice pool.</summary>
public sealed class AudioModule : EngineModule
{
}
