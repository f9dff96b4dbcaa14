using Engine;

namespace Tessaro.Character.Input;

/// <summary>
/// Runs the input store's refresh first thing in the frame step, for scenes whose camera manager does not (yet)
/// do it. The camera manager calls <see cref="InputManager.GameUpdate"/> itself at the start of its frame step;
/// the refresh runs at most once per frame, so both together still sample once.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class InputRefresh : Component
{
    private InputManager? store;

    protected override void OnFrame()
    {
        store ??= GetComponent<InputManager>() ?? InputManager.Instance;
        store?.GameUpdate();
    }
}
