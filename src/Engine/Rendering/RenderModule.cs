namespace Engine;

/// <summary>Cameras, meshes, materials and effects drawn through Raylib.</summary>
public sealed class RenderModule : EngineModule
{
}
