namespace Engine;

/// <summary>Tweens and sequences.</summary>
public sealed class TweenModule : EngineModule
{
}
