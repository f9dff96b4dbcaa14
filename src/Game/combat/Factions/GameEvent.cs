using Engine;

namespace Game.Events;

/// <summary>
/// A shared event channel (an asset the faction manager and the HUD hold alike): raising it calls the response of
/// every listener registered with it, the last registered first. Main thread only.
/// </summary>
[Serializable]
public class GameEvent
{
    [NonSerialized] public readonly List<GameEventListener> eventListeners = new();

    public void Raise()
    {
        // A response may switch its listener off (and so unregister it) while the channel is raised.
        for (int i = eventListeners.Count - 1; i >= 0; i--)
            if (i < eventListeners.Count) eventListeners[i].OnEventRaised();
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}

/// <summary>Listens to a <see cref="GameEvent"/> while switched on and runs its <see cref="Response"/> when it is raised.</summary>
public class GameEventListener : Component
{
    public GameEvent? Event;

    /// <summary>The scene's response (persistent listeners set up where the listener is built).</summary>
    public UIEvent Response = new();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
