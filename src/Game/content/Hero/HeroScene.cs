using Engine;
using Game.Content.Audio;
using Game.Content.CameraRig;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Modes;
using Tessaro.UI;

namespace Game.Content.Hero;

/// <summary>
/// The hero's share of the play scene: the services the body calls (pool, point sounds, quest sink, danger warning,
/// the player's managers), the hero from its template at the spawn point, and the camera rig following him.
/// </summary>
public static class HeroScene
{
    /// <summary>Builds the hero at the spawn (the origin without one) with the rig following him; returns the body.</summary>
    public static Player? Build(Transform? spawn)
    {
        if (!Templates.Exists(HeroContent.TemplateName)) HeroContent.Register();
        Services();
        var at = spawn?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = spawn != null ? Rotations.Euler(0f, spawn.EulerAngles.Y, 0f) : System.Numerics.Quaternion.Identity;
        var body = Templates.Instantiate(HeroContent.TemplateName, at, rotation);
        if (body == null)
        {
            // Without the hero the camera still looks over the city.
            PlayCameraContent.Build(spawn);
            return null;
        }
        body.Name = HeroContent.BodyName;
        CameraMode.FindPlayerTarget ??= static () => PlayerManager.Instance?.Player?.Transform;
        PlayCameraContent.Instantiate(body.Transform);
        SceneManagers.Add<PlayerManager>(new SceneObject(nameof(PlayerManager)));
        if (body.GetComponent<CharacterPropsController>() is { } props) SceneManagers.Adopt(props);
        return body.GetComponent<Player>();
    }

    private static void Services()
    {
        SceneManagers.EnsureRunServices();
        SceneManagers.Ensure<PoolManager>();
        if (Singleton<PointSoundManager>.Current == null) SceneManagers.Ensure<PointSoundManager>().AudioClips = PointSoundTable.Create();
        SceneManagers.Ensure<DangerIndicator>();
        SceneManagers.Ensure<PlayerDieManager>();
    }
}
