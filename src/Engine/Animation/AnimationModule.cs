namespace Engine;

/// <summary>Animation state machines, root motion and IK.</summary>
public sealed class AnimationModule : EngineModule
{
}
