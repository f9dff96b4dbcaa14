using Engine;
using Game.Content.Audio;

namespace Game.Content;

/// <summary>Everything the game registers with the platform before the first scene opens.</summary>
public static class GameSetup
{
    /// <summary>The game's name: the folder of its saves and logs in the user's data folder.</summary>
    public const string ProductName = "CityHero";

    public const string WindowTitle = "City Hero";

    /// <summary>The game's part of the host options, set before the host is made.</summary>
    public static void SetHostOptions(HostOptions options)
    {
        options.ProductName = ProductName;
        options.WindowTitle = WindowTitle;
    }

    public static void Configure()
    {
        GameLayers.Register();
        GameScenes.Register();
        Bodies.BodyTemplates.Register();
        CameraRig.PlayCameraContent.Register();
        Hero.HeroContent.Register();
        Weapons.WeaponTemplates.Register();
        Npcs.NpcContent.Register();
        Vehicles.VehicleContent.Register();
        Vehicles.TwoWheelContent.Register();
        Vehicles.HelicopterContent.Register();
        Vehicles.MechContent.Register();
        Vehicles.TankContent.Register();
        Vehicles.TransformerContent.Register();
        DesktopMapping.BuiltIn = BuiltInText("BuiltIn/DesktopMapping.json");
        WarmUpSounds();
    }

    private static string? BuiltInText(string name)
    {
        using var stream = typeof(GameSetup).Assembly.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The making of every sound beside the start-up; complete once they are all made.</summary>
    public static Task SoundsWarmUp { get; private set; } = Task.CompletedTask;

    // Making every sound takes a few tenths of a second: do it beside the start-up rather than in front of
    // it. A sound asked for before its turn is simply made on the spot (the catalogue is thread-safe).
    private static void WarmUpSounds() => SoundsWarmUp = Task.Run(() =>
    {
        double seconds = GameSounds.GenerateAll();
        Log.Info($"Sounds ready in {seconds:0.00} s");
    });
}
