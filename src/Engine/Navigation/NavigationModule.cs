namespace Engine;

/// <summary>Navigation meshes and agents.</summary>
public sealed class NavigationModule : EngineModule
{
}
