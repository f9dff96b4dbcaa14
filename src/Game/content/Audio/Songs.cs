/*
 * Picks a song's key, tempo and chord progressions from a seed, then turns each bar of its form
 * into drum, chord, bass and lead notes. Songs.Make builds a SongPlan and passes its WriteBar to a
 * SongReader as the callback that fills a bar. WriteBar works from the bar number and the plan's
 * readonly fields and carries nothing over from other bars, so a bar comes out the same whenever
 * it is written. The style and form are held by reference and read during writing, so they must
 * stay unchanged once Make has been called.
 */
namespace Game.Content.Audio;

/// <summary>Parts of a song; each plays its own drums, lead and intensity.</summary>
public enum SongSection { Intro, Verse, Chorus, Bridge, Outro }

public enum ChordStyle { Sustain, Stabs, Arpeggio, Strum }

public enum BassStyle { Roots, Eighths, Octaves, Walking }

/// <summary>What a kind of music sounds like: tempo, harmony, drums and the instruments of each part.</summary>
public sealed class SongStyle
{
    public float Bpm = 120f;

    /// <summary>Songs of the style pick a tempo up to this many beats per minute either side of <see cref="Bpm"/>.</summary>
    public float BpmSpread;

    public bool Minor;
    /// <summary>
    /// Adds a fourth note to each chord, which also lengthens the arpeggio's cycle from three steps
    /// to four.
    /// </summary>
    public bool Sevenths;

    /// <summary>Root note numbers a song of this style may be in (one is picked per song).</summary>
    public int[] Keys = { 57 };

    /// <summary>Four-bar chord progressions as scale degrees 0..6 (one is picked per song; the bridge takes the next).</summary>
    public int[][] Progressions = { new[] { 0, 5, 3, 4 } };

    /// <summary>Drum layers per section, one sixteenth per character (see <see cref="MusicWriter.Drums"/>).</summary>
    public string[] IntroDrums = Array.Empty<string>();
    /// <summary>
    /// Also played in the bridge; the intro's layers serve the outro too.
    /// </summary>
    public string[] VerseDrums = Array.Empty<string>();
    public string[] ChorusDrums = Array.Empty<string>();
    /// <summary>
    /// Reaches only the drum layers; chords, bass and lead stay on the straight grid.
    /// </summary>
    public float Swing;
    public float DrumLevel = 0.8f;

    public Instrument Chords = Instrument.Pad;
    public ChordStyle ChordStyle = ChordStyle.Sustain;
    public Instrument Bass = Instrument.Bass;
    public BassStyle BassStyle = BassStyle.Roots;
    public Instrument Lead = Instrument.Lead;
    public bool LeadInVerse;
    public float ReverbWet = 0.25f;
    public float ReverbSize = 0.5f;

    /// <summary>Level of the whole mix before its limiter.</summary>
    public float Gain = 0.45f;
}

/// <summary>Turns a style, a form and a seed into a streamed song (see <see cref="SongReader"/>).</summary>
public static class Songs
{
    /// <summary>
    /// Semitones above the key for degrees 0..6. Both scales need seven entries because Degree
    /// wraps at 7.
    /// </summary>
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>A form from (section, bars) pairs, bar by bar.</summary>
    public static SongSection[] Form(params (SongSection Section, int Bars)[] parts)
    {
        var form = new List<SongSection>();
        // A count of zero or less adds no bars.
        foreach (var (section, count) in parts)
            for (int i = 0; i < count; i++) form.Add(section);
        return form.ToArray();
    }

    /// <summary>A streamed stereo clip of the song; <paramref name="loop"/> makes it loop seamlessly.</summary>
    public static Engine.AudioClip Make(string name, SongStyle style, SongSection[] form, bool loop, ulong seed)
    {
        var plan = new SongPlan(style, form, seed);
        var reader = new SongReader(plan.Bpm, 4, form.Length, loop, plan.WriteBar, style.ReverbWet, style.ReverbSize, style.Gain, seed);
        return reader.ToClip(name);
    }

    private sealed class SongPlan
    {
        private readonly SongStyle style;
        private readonly SongSection[] form;
        private readonly ulong seed;
        private readonly int key;
        private readonly int[] verse;
        private readonly int[] bridge;
        private readonly int[] scale;

        public SongPlan(SongStyle style, SongSection[] form, ulong seed)
        {
            this.style = style;
            this.form = form;
            this.seed = seed;
            // The draws run key, progression, tempo. Reordering them or adding one in between
            // changes the song that every existing seed gives.
            var random = new SynthRandom(seed);
            key = style.Keys[random.Range(0, style.Keys.Length)];
            int p = random.Range(0, style.Progressions.Length);
            verse = style.Progressions[p];
            // With a single progression the index wraps to 0, so the bridge shares the verse's
            // chords.
            bridge = style.Progressions[(p + 1) % style.Progressions.Length];
            scale = style.Minor ? MinorScale : MajorScale;
            Bpm = MathF.Round(style.Bpm + random.Range(-style.BpmSpread, style.BpmSpread));
        }

        public float Bpm { get; }

        private int Degree(int degree, int octave)
        {
            // The double modulo keeps negative degrees in 0..6, and the whole octaves removed are
            // added back below. In major, degree 9 gives d = 2 and one octave, so key + 4 + 12;
            // degree -1 gives d = 6 an octave down, so key - 1.
            int d = ((degree % 7) + 7) % 7;
            return key + scale[d] + 12 * (octave + (degree - d) / 7);
        }

        public void WriteBar(MusicWriter w, int bar)
        {
            var section = form[bar];
            // Bars since this section began, found by walking back through the form. Neighbouring
            // entries of the same section count as one run.
            int inSection = 0;
            while (bar - inSection - 1 >= 0 && form[bar - inSection - 1] == section) inSection++;
            var progression = section == SongSection.Bridge ? bridge : verse;
            // Counted from the start of the song, not the section: with four chords, a section
            // opening at bar 6 starts on the third.
            int degree = progression[bar % progression.Length];
            // The outro fades bar by bar: 0.6 at first, 0.3 in its fifth bar, 0 in its ninth.
            float intensity = section switch
            {
                SongSection.Intro => 0.6f,
                SongSection.Verse => 0.8f,
                SongSection.Chorus => 1f,
                SongSection.Bridge => 0.7f,
                _ => 0.6f * (1f - inSection / 8f),
            };

            // Drums.
            var drums = section switch
            {
                SongSection.Chorus => style.ChorusDrums,
                SongSection.Verse or SongSection.Bridge => style.VerseDrums,
                _ => style.IntroDrums,
            };
            foreach (var layer in drums) w.Drums(layer, 0f, style.DrumLevel * intensity, style.Swing);
            if (section == SongSection.Chorus && inSection % 4 == 0) w.Note(Instrument.Crash, 0f, 0, 1f, 0.7f * intensity, -0.3f);

            // Harmony.
            Span<int> chord = stackalloc int[style.Sevenths ? 4 : 3];
            // Stacks every other scale degree. Degree 0 in major gives 0, 4 and 7 semitones above
            // the key, plus 11 with sevenths; degrees past 6 move up an octave.
            for (int i = 0; i < chord.Length; i++) chord[i] = Degree(degree + 2 * i, 0);
            float chordLevel = 0.55f * intensity;
            switch (style.ChordStyle)
            {
                case ChordStyle.Sustain:
                    w.Chord(style.Chords, 0f, chord, 4f, chordLevel);
                    break;
                case ChordStyle.Stabs:
                    for (int beat = 0; beat < 4; beat++) w.Chord(style.Chords, beat + 0.5f, chord, 0.4f, chordLevel);
                    break;
                case ChordStyle.Arpeggio:
                    // Alternate passes through the chord are an octave higher. A triad repeats
                    // every six steps, so the bar cuts its third cycle short; a seventh chord
                    // repeats every eight and fits twice.
                    for (int step = 0; step < 16; step++)
                        w.Note(style.Chords, step * 0.25f, chord[step % chord.Length] + (step / chord.Length % 2) * 12, 0.3f, chordLevel * 0.8f, (step % 2) * 0.6f - 0.3f);
                    break;
                case ChordStyle.Strum:
                    // Only the chord's root is passed, so Sevenths makes no difference to this
                    // style.
                    w.Note(style.Chords, 0f, chord[0], 1.4f, chordLevel * 1.2f, -0.35f);
                    w.Note(style.Chords, 1.5f, chord[0], 0.9f, chordLevel, -0.35f);
                    w.Note(style.Chords, 2.5f, chord[0], 1.4f, chordLevel * 1.1f, 0.35f);
                    break;
            }

            // Bass, an octave under the chords.
            int root = Degree(degree, -1);
            // The floor of 0.7 keeps the bass at 0.525 or more while the other parts drop in quiet
            // sections.
            float bassLevel = 0.75f * MathF.Max(intensity, 0.7f);
            switch (style.BassStyle)
            {
                case BassStyle.Roots:
                    w.Note(style.Bass, 0f, root, 2.9f, bassLevel);
                    w.Note(style.Bass, 3f, root, 0.9f, bassLevel * 0.8f);
                    break;
                case BassStyle.Eighths:
                    for (int e = 0; e < 8; e++) w.Note(style.Bass, e * 0.5f, e == 6 ? root + 7 : root, 0.45f, bassLevel * (e % 2 == 0 ? 1f : 0.8f));
                    break;
                case BassStyle.Octaves:
                    for (int e = 0; e < 8; e++) w.Note(style.Bass, e * 0.5f, root + (e % 2) * 12, 0.4f, bassLevel);
                    break;
                case BassStyle.Walking:
                    int next = Degree(progression[(bar + 1) % progression.Length], -1);
                    w.Note(style.Bass, 0f, root, 0.95f, bassLevel);
                    w.Note(style.Bass, 1f, Degree(degree + 2, -1), 0.95f, bassLevel * 0.85f);
                    w.Note(style.Bass, 2f, Degree(degree + 4, -1), 0.95f, bassLevel * 0.9f);
                    // Leads into the next bar's root from a semitone away: below if that root is
                    // higher, otherwise above. From 45 to 50 it plays 49.
                    w.Note(style.Bass, 3f, next + (next > root ? -1 : 1), 0.95f, bassLevel * 0.85f);
                    break;
            }

            // Lead: a motif per section and bar of the phrase, so choruses repeat their tune.
            bool lead = section == SongSection.Chorus || (style.LeadInVerse && section == SongSection.Verse);
            if (!lead) return;
            // Seeded by section and position in a four-bar phrase, so rhythm and melodic steps
            // recur while pitches follow the chord. The + 1 keeps the first bar's term from being
            // zero.
            var random = new SynthRandom(seed ^ ((ulong)section * 0x9E3779B97F4A7C15UL) ^ (ulong)(inSection % 4 + 1) * 0xBF58476D1CE4E5B9UL);
            int current = degree + 7;
            int step8 = 0;
            while (step8 < 8)
            {
                // In eighths. A two-step note at step 3 jumps over step 4, so that bar gets no
                // second return to a chord note.
                int length = random.Next() < 0.3f ? 2 : 1;
                if (step8 % 4 == 0) current = degree + 7 + 2 * random.Range(0, 3);
                else current += random.Range(-2, 3);
                // Bounds the tune in scale degrees, chord notes included: over degree 5, a drawn
                // 16 becomes 13.
                current = Math.Clamp(current, 5, 13);
                // The draw comes first so that it is used up even at step 0, which always sounds;
                // swapping the operands would shift all later draws.
                if (random.Next() > 0.2f || step8 == 0)
                    w.Note(style.Lead, step8 * 0.5f, Degree(current, 0), length * 0.5f * 0.9f, 0.5f * (section == SongSection.Chorus ? 1f : 0.7f), 0.15f);
                step8 += length;
            }
        }
    }
}
