using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The rider's bones: the hero's bone root moved under a bicycle's rider skeleton and back, the bone-by-bone turn
/// towards a sample pose, and the watch after each frame that ends the seated-pose alignment in a car.
/// </summary>
public sealed class RiderSkeleton
{
    private readonly PlayerInteractionsManager m;

    public RiderSkeleton(PlayerInteractionsManager manager) => m = manager;

    public void Switch(bool on, bool isAnimatorRebind)
    {
        var p = m.Player;
        var bones = m.skeletonOfCharacter;
        if (p == null || bones == null) return;
        if (on)
        {
            if (m.skeletonInVehicle?.Parent != null) bones.SetParent(m.skeletonInVehicle.Parent, false);
            return;
        }
        var home = (p.rootModel ?? p.SceneObject).Transform;
        if (bones.Parent == home) return;
        bones.SetParent(home, false);
        if (!isAnimatorRebind) return;
        p.GetComponent<Animator>()?.Rebind();
        bones.LocalPosition = System.Numerics.Vector3.Zero;
        bones.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>Turns the character's bones towards the sample's, bone by bone by name (a tic of 1 copies).</summary>
    public void Tweak(Transform character, Transform sample, float tic)
    {
        character.Rotation = System.Numerics.Quaternion.Slerp(character.Rotation, sample.Rotation, GameMath.Clamp01(tic));
        for (int i = 0; i < character.ChildCount; i++)
        {
            var child = character.GetChild(i);
            var match = sample.Find(child.SceneObject.Name);
            if (match != null) Tweak(child, match, tic);
        }
        var type = m.LastDrivableVehicle?.GetVehicleType();
        if (type is not (VehicleType.Bicycle or VehicleType.Motorbike)) m.sitInVehicle = true;
    }

    /// <summary>
    /// After each frame: while the driver's alignment runs in a car its state machine rests; the alignment ends
    /// after <see cref="PlayerInteractionsManager.tweakTimeOut"/>.
    /// </summary>
    public void WatchSeatedPose()
    {
        var driver = m.animationController;
        var vehicle = m.LastDrivableVehicle;
        if (driver == null || vehicle == null) return;
        if (driver.tweakStart && vehicle.GetVehicleType() == VehicleType.Car)
        {
            if (driver.MainAnimator != null) driver.MainAnimator.Enabled = false;
            m.tweakTimer += Time.DeltaTime;
            if (m.tweakTimer > m.tweakTimeOut)
            {
                m.tweakTimer = 0f;
                driver.tweakStart = false;
            }
            m.TweakingTic = vehicle.ToSitPositionLerpTic;
        }
        else if (vehicle.GetVehicleType() == VehicleType.Motorbike)
        {
            m.tweakTimer = 0f;
            driver.tweakStart = false;
        }
    }
}
