using Engine;

/// <summary>
/// The menu's sky, picked at random once when the menu starts: night (no sun, stars, no clouds, light set 0) or
/// day (sun, no stars, clouds, light set 1), out of as many as the light manager beside it has sets.
/// </summary>
public class MainMenuSwitcher : Component
{
    public SceneObject? Sun;
    public SceneObject? Clouds;
    public SceneObject? Stars;

    /// <summary>The pick made at start (-1 before).</summary>
    [NonSerialized] public int Picked = -1;

    protected override void OnStart()
    {
        var lights = GetComponent<LightMapsManager>();
        int sets = lights != null ? lights.Infos.Length : 0;
        // Without sets there is nothing to pick from.
        Picked = sets > 0 ? GameRandom.Range(0, sets) : -1;
        Show(Picked, lights);
    }

    public void Show(int r, LightMapsManager? lights)
    {
        if (r != 0 && r != 1) return;
        bool day = r == 1;
        Sun?.SetActive(day);
        Stars?.SetActive(!day);
        Clouds?.SetActive(day);
        lights?.Switch(r);
    }
}
