using Engine;

namespace Game.Foundation;

/// <summary>Starts the <see cref="LoadSceneController"/> on its object when the scene starts.</summary>
public sealed class LoadOnStart : Component
{
    protected override void OnStart() => GetComponent<LoadSceneController>()?.Load();
}
