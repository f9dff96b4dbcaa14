using Engine;
using Tessaro.Character.Stats;
using Tessaro.Enemy;

namespace Tessaro.Vehicle;

/// <summary>
/// On an enemy car-robot car: the robot it stands for (<see cref="NPCRobotPrefab"/>), whose health, defence and kill
/// experience the car takes when it starts, so shooting the car is fighting the robot.
/// </summary>
public class CarTransformer : Component
{
    public SceneObject? NPCRobotPrefab;

    protected override void OnStart()
    {
        var robot = NPCRobotPrefab?.GetComponent<HumanoidStatusNPC>();
        var status = GetComponentInChildren<VehicleStatus>(true);
        if (robot == null || status == null)
        {
            Log.Warning($"{Name}: the car-robot car has no robot template or no status; it keeps its own health");
            return;
        }
        // A copy: the template's stat object is shared by every copy of the template.
        status.Health = new CharacterStat { Name = robot.Health.Name, Max = robot.Health.Max, Current = robot.Health.Max, RegenPerSecond = robot.Health.RegenPerSecond };
        status.Defence.Set(robot.Defence);
        status.ExperienceForAKill = robot.ExperienceForAKill;
    }
}
