namespace Game.GlobalComponent;

/// <summary>
/// A component of a pooled object that readies its copy while the pool fills (the scene loads), for what the copy's
/// first use in play would otherwise make then.
/// </summary>
public interface IPoolFill
{
    void OnPoolFill();
}
