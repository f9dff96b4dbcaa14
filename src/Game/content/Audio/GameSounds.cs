using System.Diagnostics;
using Engine;

namespace Game.Content.Audio;

/// <summary>
/// The catalogue of the game's sounds, all made by code (the game ships no sound files). Each name gives one
/// clip, made on first use and kept; <see cref="GenerateAll"/> makes them all ahead, in parallel, at start-up.
/// Music and radio songs are streamed (made bar by bar as they play). The same name always gives the same
/// samples. The cache holds content, not state, so it survives platform resets.
/// </summary>
public static partial class GameSounds
{
    private static readonly Dictionary<string, Func<string, AudioClip>> Makers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly List<string> AllNames = new();
    private static readonly object Gate = new();

    static GameSounds()
    {
        RegisterCharacter();
        RegisterWeapons();
        RegisterVehicles();
        RegisterInterface();
        RegisterAmbience();
        RegisterMusic();
    }

    /// <summary>Every name in the catalogue, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Contains(string name) => Makers.ContainsKey(name);

    /// <summary>The clip of that name, made on first use. An unknown name logs an error and gives null.</summary>
    public static AudioClip? Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        Log.Error($"No sound named '{name}'");
        return null;
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(name, out clip!)) return true;
        }
        if (!Makers.TryGetValue(name, out var make))
        {
            clip = null!;
            return false;
        }
        var made = make(name);
        lock (Gate)
        {
            // Two threads may make the same sound; both results are identical, keep the first.
            if (!Made.TryAdd(name, made)) made = Made[name];
        }
        clip = made;
        return true;
    }

    /// <summary>Names of the sounds made to be played looped (engines, sirens, ambience, music): their end runs into their start.</summary>
    public static readonly string[] Loops =
    {
        FlightWind, StaminaWarning, FlameLoop, EngineCar, EngineBike, EngineTank, HelicopterRotor, BrakeSqueal, PoliceSiren, MechIdle,
        AmbienceSurf, AmbienceTraffic, AmbienceCrowd, AmbiencePark, MusicGameplay, MusicTimeQuest, MusicMenu,
    };

    /// <summary>A fresh clip of that name, bypassing the cache (to check that making is repeatable).</summary>
    internal static AudioClip Make(string name) => Makers[name](name);

    /// <summary>Makes every sound not made yet, spread over the processor's cores. Returns the seconds it took.</summary>
    public static double GenerateAll()
    {
        var watch = Stopwatch.StartNew();
        Parallel.ForEach(AllNames, name =>
        {
            // Streamed loops start at once when a scene opens: make their first bar now rather than then.
            if (TryGet(name, out var clip) && clip.IsStreamed && Array.IndexOf(Loops, name) >= 0) clip.GetData(new float[64 * clip.Channels], 0);
        });
        return watch.Elapsed.TotalSeconds;
    }

    private static void Add(string name, Func<string, AudioClip> make)
    {
        if (!Makers.TryAdd(name, make)) throw new InvalidOperationException($"Sound '{name}' is defined twice");
        AllNames.Add(name);
    }

    private static ulong Seed(string name, int salt = 0) => SynthRandom.SeedOf(name) + (ulong)salt * 0x9E3779B97F4A7C15UL;
}
