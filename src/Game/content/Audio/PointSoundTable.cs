namespace Game.Content.Audio;

/// <summary>
/// The one-shot clip table of the play scene: one clip per kind of sound, named after its kind, plus the
/// sounds played by name. Every clip comes from the sound catalogue.
/// </summary>
public static class PointSoundTable
{
    /// <summary>Sounds played by name rather than by kind.</summary>
    public static readonly string[] NamedSounds = { GameSounds.QwestFailed };

    /// <summary>A fresh table for a <see cref="PointSoundManager"/>.</summary>
    public static List<PointSoundManager.AudioClipConfig> Create()
    {
        var table = new List<PointSoundManager.AudioClipConfig>();
        foreach (var kind in Enum.GetValues<TypeOfSound>())
        {
            if (kind == TypeOfSound.None) continue;
            string name = kind.ToString();
            table.Add(new PointSoundManager.AudioClipConfig { name = name, clip = GameSounds.Get(name), volume = VolumeOf(kind), type = kind });
        }
        foreach (var name in NamedSounds)
            table.Add(new PointSoundManager.AudioClipConfig { name = name, clip = GameSounds.Get(name), volume = 0.8f });
        return table;
    }

    // Frequent street sounds sit below the rare, important ones.
    private static float VolumeOf(TypeOfSound kind) => kind switch
    {
        TypeOfSound.Klaxon => 0.6f,
        TypeOfSound.hit or TypeOfSound.CarHit or TypeOfSound.NormalLanding => 0.7f,
        TypeOfSound.CarHitHuman or TypeOfSound.CarHitCar or TypeOfSound.KickHumen or TypeOfSound.KickCar or TypeOfSound.KickObj => 0.8f,
        TypeOfSound.GetAchievment or TypeOfSound.GetCollectionItem or TypeOfSound.Fail => 0.8f,
        _ => 1f,
    };
}
