namespace Engine;

/// <summary>Rigid bodies, colliders, queries, contacts and joints on Jitter2.</summary>
public sealed class PhysicsModule : EngineModule
{
}
