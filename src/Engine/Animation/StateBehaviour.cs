namespace Engine;

/// <summary>
/// Callbacks of one state, added to the state asset; each animator plays its own copy (made by
/// <see cref="Clone"/>, a field-by-field copy unless overridden), so fields may hold per-animator values.
/// Enter runs on the update a state starts playing (also as the target of a transition), Update on each later
/// update it plays, Exit on the update it stops. They run after the layers have advanced and before the pose is
/// written, in the update's phase (frame or physics step).
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The per-animator copy of this template.</summary>
    public virtual StateBehaviour Clone() => (StateBehaviour)MemberwiseClone();
}
