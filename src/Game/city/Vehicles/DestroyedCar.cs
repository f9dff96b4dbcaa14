/*
 * Throws a wreck's wheels off to the sides, then rebuilds the wreck for reuse through the pool.
 * Init notes each wheel's local pose on its first run, then detaches and pushes the wheels;
 * DeInitWithDelay starts a routine that reattaches them from those notes. Init has to run first,
 * as without its notes nothing is reattached.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Vehicle;

/// <summary>A wreck: its wheels fly off sideways; before it goes back to the pool they are put back in place.</summary>
public class DestroyedCar : Component
{
    /// <summary>Where a loose wheel started (local to the wreck).</summary>
    [Serializable]
    public struct StartedTranform
    {
        public Transform Object;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
    }

    public List<RigidBody> LeftWheels = new();
    public List<RigidBody> RightWheels = new();
    public float WheelPushStrength = 10f;

    private readonly List<StartedTranform> startedTranforms = new();

    public void Init()
    {
        // Recorded while the wheels still sit in place; a reused wreck keeps these first poses, so
        // later calls add no duplicates.
        if (startedTranforms.Count == 0)
        {
            foreach (var w in LeftWheels) Record(w);
            foreach (var w in RightWheels) Record(w);
        }
        var right = Transform.Right;
        Push(LeftWheels, -right);
        Push(RightWheels, right);
    }

    private void Record(RigidBody? w)
    {
        if (w == null) return;
        startedTranforms.Add(new StartedTranform { Object = w.Transform, LocalPosition = w.Transform.LocalPosition, LocalRotation = w.Transform.LocalRotation });
    }

    private void Push(List<RigidBody> wheels, Vector3 direction)
    {
        foreach (var w in wheels)
        {
            if (w == null) continue;
            w.Transform.SetParent(null, true);
            w.IsKinematic = false;
            w.AddForce(direction * WheelPushStrength);
        }
    }

    public void DeInitWithDelay(float delay) => StartRoutine(Reassemble(delay));

    private IEnumerator Reassemble(float delay)
    {
        yield return new WaitSeconds(delay);
        foreach (var s in startedTranforms)
        {
            if (s.Object == null) continue;
            if (s.Object.SceneObject.GetComponent<RigidBody>() is { } body)
            {
                // Motion is cleared and the body made kinematic before reattaching, so the wheel
                // keeps the restored pose instead of flying on.
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            s.Object.SetParent(Transform, false);
            s.Object.LocalPosition = s.LocalPosition;
            s.Object.LocalRotation = s.LocalRotation;
        }
        // Comes last, since returning the wreck sooner would leave its detached wheels behind.
        // Without a pool manager the wreck stays, reassembled.
        Singleton<PoolManager>.Current?.ReturnToPool(SceneObject);
    }
}
