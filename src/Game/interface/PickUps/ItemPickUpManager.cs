using Engine;

namespace Game.PickUps;

/// <summary>
/// The fixed pick-ups of a scene: when it starts, a copy of each template in turn stands at each place (the list of
/// templates cycles when there are more places).
/// </summary>
public class ItemPickUpManager : Component
{
    public List<SceneObject> pickUpObjects = new();
    public List<Transform> pickUpPoints = new();

    [NonSerialized] public int tempNum;

    /// <summary>The pick-ups placed at the start.</summary>
    [NonSerialized] public readonly List<PickUp> Placed = new();

    protected override void OnStart()
    {
        if (pickUpObjects.Count == 0) return;
        foreach (var point in pickUpPoints)
        {
            if (point == null) continue;
            var template = pickUpObjects[tempNum];
            tempNum = (tempNum + 1) % pickUpObjects.Count;
            if (template == null) continue;
            var copy = SceneObject.Instantiate(template, point.Position, template.Transform.Rotation, Transform);
            if (copy.GetComponent<PickUp>() is { } p)
            {
                p.Init();
                Placed.Add(p);
            }
        }
    }
}
