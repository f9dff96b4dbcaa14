namespace Game.GlobalComponent;

/// <summary>A component of a pooled object that resets itself: <see cref="Init"/> on take, <see cref="DeInit"/> on return.</summary>
public interface IInitable
{
    void Init();

    void DeInit();
}
