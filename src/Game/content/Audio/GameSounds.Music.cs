/*
 * Describes the music as data: each SongStyle holds tempo, keys, chord progressions, drum patterns
 * and instruments, and RegisterMusic ties every song name to a Songs.Make call. That call combines
 * a style, a list of sections with their lengths, a flag that is true for the background tracks
 * and false for the radio songs, and a seed made from the name. The two songs of a station share
 * style and form, so the name and its seed are what set them apart.
 */
namespace Game.Content.Audio;

/// <summary>Music: the looping background tracks and the radio's songs, all streamed.</summary>
public static partial class GameSounds
{
    public const string MusicGameplay = "MusicGameplay", MusicTimeQuest = "MusicTimeQuest", MusicMenu = "MusicMenu";
    /// <summary>
    /// A new radio song needs a constant here, an Add line in RegisterMusic and an entry in
    /// RadioStations; nothing links the three lists automatically.
    /// </summary>
    public const string RadioPop1 = "RadioPop1", RadioPop2 = "RadioPop2", RadioRock1 = "RadioRock1", RadioRock2 = "RadioRock2", RadioChill1 = "RadioChill1", RadioChill2 = "RadioChill2";

    /// <summary>The radio's stations: a display name and the names of its songs.</summary>
    public static readonly (string Name, string[] Songs)[] RadioStations =
    {
        ("Pop", new[] { RadioPop1, RadioPop2 }),
        ("Rock", new[] { RadioRock1, RadioRock2 }),
        ("Chill", new[] { RadioChill1, RadioChill2 }),
    };

    /// <summary>
    /// A property, so each read calls Songs.Form again. The section lengths add up to 52, and a
    /// change here reaches all six radio songs.
    /// </summary>
    private static SongSection[] RadioForm => Songs.Form(
        (SongSection.Intro, 4), (SongSection.Verse, 8), (SongSection.Chorus, 8), (SongSection.Verse, 8),
        (SongSection.Chorus, 8), (SongSection.Bridge, 4), (SongSection.Chorus, 8), (SongSection.Outro, 4));

    private static void RegisterMusic()
    {
        Add(MusicGameplay, n => Songs.Make(n, DriveStyle, Songs.Form((SongSection.Verse, 8), (SongSection.Chorus, 8)), true, Seed(n)));
        Add(MusicTimeQuest, n => Songs.Make(n, TenseStyle, Songs.Form((SongSection.Verse, 4), (SongSection.Chorus, 4)), true, Seed(n)));
        Add(MusicMenu, n => Songs.Make(n, CalmStyle, Songs.Form((SongSection.Verse, 4), (SongSection.Chorus, 4)), true, Seed(n)));
        Add(RadioPop1, n => Songs.Make(n, PopStyle, RadioForm, false, Seed(n)));
        Add(RadioPop2, n => Songs.Make(n, PopStyle, RadioForm, false, Seed(n)));
        Add(RadioRock1, n => Songs.Make(n, RockStyle, RadioForm, false, Seed(n)));
        Add(RadioRock2, n => Songs.Make(n, RockStyle, RadioForm, false, Seed(n)));
        Add(RadioChill1, n => Songs.Make(n, ChillStyle, RadioForm, false, Seed(n)));
        Add(RadioChill2, n => Songs.Make(n, ChillStyle, RadioForm, false, Seed(n)));
    }

    /// <summary>
    /// Each drum string is one layer of sixteen steps, with a letter for a hit and a dot for a
    /// rest. Counting from 0, the verse's k hits fall on steps 0, 8 and 10, the chorus's on 0, 4, 8
    /// and 12. Keep new rows sixteen long so they line up with the others.
    /// </summary>
    private static readonly SongStyle DriveStyle = new()
    {
        Bpm = 124f, Minor = true, Keys = new[] { 57 },
        Progressions = new[] { new[] { 0, 5, 2, 6 } },
        IntroDrums = new[] { "h.h.h.h.h.h.h.h." },
        VerseDrums = new[] { "k.......k.k.....", "....s.......s...", "h.h.h.h.h.h.h.h." },
        ChorusDrums = new[] { "k...k...k...k...", "....s.......s..s", "h.o.h.o.h.o.h.o." },
        Chords = Instrument.Pluck, ChordStyle = ChordStyle.Arpeggio,
        BassStyle = BassStyle.Eighths, Lead = Instrument.Lead,
        ReverbWet = 0.25f, ReverbSize = 0.5f,
    };

    /// <summary>
    /// IntroDrums is left unset here and in CalmStyle, whose songs use only verse and chorus
    /// sections. Check how Songs treats an unset pattern before adding an intro to either form.
    /// </summary>
    private static readonly SongStyle TenseStyle = new()
    {
        Bpm = 140f, Minor = true, Keys = new[] { 50 },
        Progressions = new[] { new[] { 0, 0, 5, 6 } },
        VerseDrums = new[] { "k...k...k...k...", "h.h.h.h.h.h.h.h." },
        ChorusDrums = new[] { "k...k...k...k...", "....s.......s...", "..c...c...c...c.", "hhhhhhhhhhhhhhhh" },
        Chords = Instrument.Pluck, ChordStyle = ChordStyle.Arpeggio,
        BassStyle = BassStyle.Octaves, Lead = Instrument.Lead,
        ReverbWet = 0.15f, ReverbSize = 0.4f, Gain = 0.35f,
    };

    /// <summary>
    /// Minor is not set, so it keeps its default. The k layer is the same in both sections; the
    /// chorus lifts by adding the c layer and going from four h hits to eight.
    /// </summary>
    private static readonly SongStyle CalmStyle = new()
    {
        Bpm = 96f, Keys = new[] { 60 },
        Progressions = new[] { new[] { 0, 4, 5, 3 } },
        VerseDrums = new[] { "k.......k.......", "..h...h...h...h." },
        ChorusDrums = new[] { "k.......k.......", "....c.......c...", "h.h.h.h.h.h.h.h." },
        Chords = Instrument.Pad, ChordStyle = ChordStyle.Sustain,
        BassStyle = BassStyle.Roots, Lead = Instrument.Bell,
        DrumLevel = 0.6f, ReverbWet = 0.35f, ReverbSize = 0.7f,
    };

    /// <summary>
    /// The radio styles list three keys and three progressions and set BpmSpread, which leaves room
    /// for two different songs from one style. The background styles have a single key and
    /// progression and set no spread.
    /// </summary>
    private static readonly SongStyle PopStyle = new()
    {
        Bpm = 118f, BpmSpread = 8f, Keys = new[] { 60, 62, 57 },
        Progressions = new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 5, 3, 4 }, new[] { 5, 3, 0, 4 } },
        IntroDrums = new[] { "k...k...k...k..." },
        VerseDrums = new[] { "k...k...k...k...", "....c.......c...", "..h...h...h...h." },
        ChorusDrums = new[] { "k...k...k...k...", "....s.......s...", "h.h.h.h.h.h.h.h." },
        Chords = Instrument.Pluck, ChordStyle = ChordStyle.Stabs,
        BassStyle = BassStyle.Octaves, Lead = Instrument.Lead, LeadInVerse = true,
        ReverbWet = 0.25f, ReverbSize = 0.5f,
    };

    /// <summary>
    /// The chorus drums differ from the verse in two ways: an extra k hit on step 10, and o in
    /// place of each h.
    /// </summary>
    private static readonly SongStyle RockStyle = new()
    {
        Bpm = 132f, BpmSpread = 8f, Minor = true, Keys = new[] { 52, 57, 55 },
        Progressions = new[] { new[] { 0, 5, 6, 0 }, new[] { 0, 3, 5, 6 }, new[] { 0, 6, 5, 6 } },
        IntroDrums = new[] { "h.h.h.h.h.h.h.h." },
        VerseDrums = new[] { "k.....k.k.......", "....s.......s...", "h.h.h.h.h.h.h.h." },
        ChorusDrums = new[] { "k.....k.k.k.....", "....s.......s...", "o.o.o.o.o.o.o.o." },
        Chords = Instrument.Guitar, ChordStyle = ChordStyle.Strum,
        BassStyle = BassStyle.Eighths, Lead = Instrument.Lead,
        ReverbWet = 0.2f, ReverbSize = 0.45f,
    };

    /// <summary>
    /// Verse and chorus have identical drum rows, so the drums do not mark the change of section;
    /// repeat an edit in both to keep it that way. The intro is their third row alone.
    /// </summary>
    private static readonly SongStyle ChillStyle = new()
    {
        Bpm = 84f, BpmSpread = 8f, Sevenths = true, Keys = new[] { 62, 65, 58 },
        Progressions = new[] { new[] { 1, 4, 0, 0 }, new[] { 0, 5, 1, 4 }, new[] { 3, 2, 1, 0 } },
        IntroDrums = new[] { "h.hhh.hhh.hhh.hh" },
        VerseDrums = new[] { "k......k..k.....", "....s.......s...", "h.hhh.hhh.hhh.hh" },
        ChorusDrums = new[] { "k......k..k.....", "....s.......s...", "h.hhh.hhh.hhh.hh" },
        Swing = 0.3f, DrumLevel = 0.5f,
        Chords = Instrument.Organ, ChordStyle = ChordStyle.Sustain,
        BassStyle = BassStyle.Walking, Lead = Instrument.Bell, LeadInVerse = true,
        ReverbWet = 0.35f, ReverbSize = 0.6f,
    };
}
