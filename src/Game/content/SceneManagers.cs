using Engine;

namespace Game.Content;

/// <summary>
/// How a scene builder makes the managers its scene needs. A manager registers itself in its creation step, but a
/// scene build (and a template copy) runs creation steps only once the whole tree exists; so the builder registers
/// what it makes at once, and a later step of the same build that asks for the manager finds it instead of making a
/// second one. <c>Instance</c> getters never search or make anything: this is the one road by which managers come.
/// </summary>
public static class SceneManagers
{
    /// <summary>The registered T, else a new one on its own object (named after the type), registered at once.</summary>
    public static T Ensure<T>(string? name = null) where T : Component, new() =>
        Singleton<T>.Current ?? Adopt(new SceneObject(name ?? typeof(T).Name).AddComponent<T>());

    /// <summary>Adds a T to the object and registers it at once (when no other is registered).</summary>
    public static T Add<T>(SceneObject on) where T : Component, new() => Adopt(on.AddComponent<T>());

    /// <summary>Registers a manager the builder made inside a tree (a template copy, a HUD), when no other is registered.</summary>
    public static T Adopt<T>(T made) where T : class
    {
        Singleton<T>.Register(made, SingletonRule.FirstWins);
        return made;
    }

    /// <summary>The plain objects that live for the run (the sound settings and the entity registry), made once.</summary>
    public static void EnsureRunServices()
    {
        global::SoundManager.Ensure();
        Tessaro.Character.Extras.EntityManager.Ensure();
    }
}
