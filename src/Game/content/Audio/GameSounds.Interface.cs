/*
 * Builds the interface and reward sounds from oscillators, noise and struck partials.
 * RegisterInterface pairs each name constant with a maker through Add. A maker receives that name,
 * mixes its layers into a mono SoundBuffer at set times, then normalizes the sum and turns it into
 * a clip; Bells and Crowd do the mixing for makers that share a recipe. Random detail comes from
 * seeds made from the name. Effects such as Reverb and LowPass come before Normalize, because they
 * change the level that it sets.
 */
namespace Game.Content.Audio;

/// <summary>Sounds of the interface and rewards: clicks, chimes, pick-ups, the fortune wheel and crowds.</summary>
public static partial class GameSounds
{
    /// <summary>
    /// The text is both the key given to Add and, for sounds with random parts, the input to Seed,
    /// so editing a value can change the sound itself as well as its key.
    /// </summary>
    public const string UIClick = "UIClick", PanelSwitch = "PanelSwitch";
    public const string GetAchievment = "GetAchievment", GetCollectionItem = "GetCollectionItem", QwestFailed = "QwestFailed", Fail = "Fail";
    public const string MoneyPickup = "MoneyPickup", BulletsPickup = "BulletsPickup", HealthPackPickup = "HealthPackPickup";
    public const string QuestItemPickup = "QuestItemPickup", WeaponItemPickup = "WeaponItemPickup";
    public const string WheelTick = "WheelTick", CoinsCounting = "CoinsCounting", Jackpot = "Jackpot", SpinPrize = "SpinPrize";
    public const string CrowdWin = "CrowdWin", CrowdLoss = "CrowdLoss", Duck = "Duck", FrypanImpact = "FrypanImpact";

    /// <summary>
    /// A new sound needs a constant above, a maker that takes the name and returns a clip, and a
    /// line here to join them.
    /// </summary>
    private static void RegisterInterface()
    {
        Add(UIClick, MakeClick);
        Add(PanelSwitch, MakePanelSwitch);
        Add(GetAchievment, MakeAchievement);
        Add(GetCollectionItem, MakeCollectionItem);
        Add(QwestFailed, MakeQuestFailed);
        Add(Fail, MakeFail);
        Add(MoneyPickup, MakeMoneyPickup);
        Add(BulletsPickup, MakeBulletsPickup);
        Add(HealthPackPickup, MakeHealthPickup);
        Add(QuestItemPickup, MakeQuestItemPickup);
        Add(WeaponItemPickup, MakeWeaponPickup);
        Add(WheelTick, MakeWheelTick);
        Add(CoinsCounting, MakeCoinsCounting);
        Add(Jackpot, MakeJackpot);
        Add(SpinPrize, MakeSpinPrize);
        Add(CrowdWin, MakeCrowdWin);
        Add(CrowdLoss, MakeCrowdLoss);
        Add(Duck, MakeDuck);
        Add(FrypanImpact, MakeFrypan);
    }

    /// <summary>
    /// Starts bell i at i * gap and returns the raw buffer, so callers can add layers before reverb
    /// and leveling. The last bell starts at (notes.Length - 1) * gap; length must exceed that by
    /// enough for it to ring. An empty span leaves the buffer silent.
    /// </summary>
    private static SoundBuffer Bells(float length, ReadOnlySpan<float> notes, float gap, float level)
    {
        var b = SoundBuffer.Mono(length);
        var w = new MusicWriter(b, 60f);
        for (int i = 0; i < notes.Length; i++) w.Note(Instrument.Bell, i * gap, notes[i], 0.5f, level);
        return b;
    }

    private static Engine.AudioClip MakeClick(string name)
    {
        var b = SoundBuffer.Mono(0.05f);
        // The tone slides down over the whole buffer, while the click below, at the same instant,
        // gives it a hard front edge.
        SoundKit.Tone(b, 0f, 0.05f, 1900f, 1700f, Waveform.Sine, 0.0005f, 0.008f, 0.8f);
        SoundKit.Click(b, 0f, 0.35f, Seed(name), 4000f);
        return b.Normalize(0.55f).ToClip(name);
    }

    private static Engine.AudioClip MakePanelSwitch(string name)
    {
        var b = SoundBuffer.Mono(0.16f);
        SoundKit.Tone(b, 0f, 0.14f, 720f, 480f, Waveform.Triangle, 0.002f, 0.035f, 0.8f);
        SoundKit.Noise(b, 0f, 0.1f, NoiseColor.Pink, FilterMode.BandPass, 1200f, 800f, 1f, 0.005f, 0.02f, 0.2f, Seed(name));
        return b.Normalize(0.5f).ToClip(name);
    }

    // A rising arpeggio of bells with sparkle: something was earned.
    private static Engine.AudioClip MakeAchievement(string name)
    {
        var b = Bells(1.6f, new float[] { 72, 76, 79, 84 }, 0.09f, 0.6f);
        var r = new SynthRandom(Seed(name));
        for (int i = 0; i < 10; i++)
        {
            float hz = r.Range(4000f, 8000f);
            // Starts fall between 0.3 and 0.9 seconds, after the last bell has begun at 3 * 0.09 =
            // 0.27. The pitch is drawn before the time; swapping the draws would give another
            // pattern from the same seed.
            SoundKit.Partials(b, 0.3f + r.Range(0f, 0.6f), new[] { hz }, new[] { 0.05f }, new[] { 1f }, 0.08f);
        }
        return b.Reverb(0.6f, 0.4f, 0.5f).Normalize(0.7f).ToClip(name);
    }

    private static Engine.AudioClip MakeCollectionItem(string name)
    {
        var b = Bells(1f, new float[] { 79, 86 }, 0.12f, 0.7f);
        var r = new SynthRandom(Seed(name));
        for (int i = 0; i < 8; i++)
        {
            float hz = r.Range(5000f, 9000f);
            // Here the sparkle starts between 0.1 and 0.5 seconds, so it surrounds the second bell
            // at 0.12 instead of waiting for the notes to finish.
            SoundKit.Partials(b, r.Range(0.1f, 0.5f), new[] { hz }, new[] { 0.04f }, new[] { 1f }, 0.1f);
        }
        return b.Reverb(0.5f, 0.4f, 0.4f).Normalize(0.7f).ToClip(name);
    }

    // The sad trombone of a failed quest: three falling notes, the last one long and wavering.
    private static Engine.AudioClip MakeQuestFailed(string name)
    {
        var b = SoundBuffer.Mono(1.6f);
        var notes = new[] { 55f, 54f, 53f, 52f };
        // Read with the same index as notes, so both arrays must stay equally long. The four
        // lengths add up to 1.53 seconds, just inside the 1.6 second buffer.
        var lengths = new[] { 0.26f, 0.26f, 0.26f, 0.75f };
        float at = 0f;
        for (int n = 0; n < notes.Length; n++)
        {
            // A new oscillator and filter for each note keep phase and filter ringing from
            // carrying over from the note before.
            var osc = new Oscillator(Waveform.Saw);
            var lp = new Filter(900f, 1.3f, b.SampleRate);
            int start = (int)(at * b.SampleRate), count = (int)(lengths[n] * b.SampleRate);
            // The second condition cuts a note off at the buffer's end instead of writing out of
            // range.
            for (int i = 0; i < count && start + i < b.Frames; i++)
            {
                float t = i / (float)b.SampleRate;
                // Only the last note wavers, five times a second by up to 1.2 percent of its
                // pitch, and Ramp brings the depth in gradually.
                float wobble = n == notes.Length - 1 ? 1f + 0.012f * MathF.Sin(2f * MathF.PI * 5f * t) * Envelope.Ramp(t, 0.1f, 0.3f) : 1f;
                // The hold ends 0.08 seconds early to leave room for the release: the last note is
                // let go at 0.67 and has faded by 0.75, where count stops.
                b.Left[start + i] += lp.LowPass(osc.Next(Notes.Hz(notes[n]) * wobble, b.SampleRate)) * Envelope.Adsr(t, 0.03f, 0.1f, 0.8f, 0.08f, lengths[n] - 0.08f);
            }
            at += lengths[n];
        }
        return b.Reverb(0.4f, 0.5f, 0.3f).Normalize(0.7f).ToClip(name);
    }

    // A refusal: a low buzzer stepping down.
    private static Engine.AudioClip MakeFail(string name)
    {
        var b = SoundBuffer.Mono(0.5f);
        SoundKit.Tone(b, 0f, 0.2f, 310f, 300f, Waveform.Square, 0.005f, 0.5f, 0.3f);
        // Starts exactly where the first tone ends and runs to 0.48 of 0.5 seconds. LowPass then
        // dulls the upper harmonics of both square waves.
        SoundKit.Tone(b, 0.2f, 0.28f, 210f, 200f, Waveform.Square, 0.005f, 0.3f, 0.3f);
        return b.LowPass(2500f).Normalize(0.6f).ToClip(name);
    }

    private static Engine.AudioClip MakeMoneyPickup(string name)
    {
        var b = SoundBuffer.Mono(0.45f);
        // The three arrays go together by index, one frequency, decay and level for each partial,
        // so they need the same length.
        SoundKit.Partials(b, 0f, new[] { 2637f, 3951f }, new[] { 0.05f, 0.04f }, new[] { 1f, 0.6f }, 0.5f);
        // The second strike comes 0.07 seconds later, about a fourth higher (3520 / 2637 is 1.33),
        // and has longer decays.
        SoundKit.Partials(b, 0.07f, new[] { 3520f, 5274f }, new[] { 0.09f, 0.06f }, new[] { 1f, 0.6f }, 0.6f);
        return b.Normalize(0.6f).ToClip(name);
    }

    private static Engine.AudioClip MakeBulletsPickup(string name)
    {
        var b = SoundBuffer.Mono(0.3f);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.085f;
            SoundKit.Click(b, at, 0.8f, Seed(name, i), 3500f);
            // The index also raises the first partial from 1800 to 2100 Hz, so the second hit is
            // not a copy of the first.
            SoundKit.Partials(b, at, new[] { 1800f + 300f * i, 2950f }, new[] { 0.03f, 0.02f }, new[] { 1f, 0.5f }, 0.35f);
        }
        return b.Normalize(0.6f).ToClip(name);
    }

    // A warm rising sweep that ends in a chime.
    private static Engine.AudioClip MakeHealthPickup(string name)
    {
        var b = SoundBuffer.Mono(0.7f);
        SoundKit.Tone(b, 0f, 0.35f, 400f, 900f, Waveform.Sine, 0.1f, 0.15f, 0.5f);
        // Runs one percent above the sine throughout, so the two beat against each other, from 4
        // times a second at the start to 9 at the end.
        SoundKit.Tone(b, 0f, 0.35f, 404f, 909f, Waveform.Triangle, 0.1f, 0.15f, 0.25f);
        var w = new MusicWriter(b, 60f);
        w.Note(Instrument.Bell, 0.3f, 84, 0.3f, 0.5f);
        return b.Reverb(0.4f, 0.5f, 0.3f).Normalize(0.6f).ToClip(name);
    }

    private static Engine.AudioClip MakeQuestItemPickup(string name)
    {
        var b = Bells(0.9f, new float[] { 81, 88 }, 0.16f, 0.6f);
        var w = new MusicWriter(b, 60f);
        // The pad sits 12 semitones, one octave, under the first bell at 81 and is written into
        // the buffer that already holds the bells.
        w.Note(Instrument.Pad, 0f, 69, 0.4f, 0.25f);
        return b.Normalize(0.6f).ToClip(name);
    }

    // Taking a gun: the slide pulled back and let go.
    private static Engine.AudioClip MakeWeaponPickup(string name)
    {
        var b = SoundBuffer.Mono(0.5f);
        SoundKit.Noise(b, 0f, 0.15f, NoiseColor.White, FilterMode.BandPass, 2500f, 1500f, 1.2f, 0.03f, 0.05f, 0.4f, Seed(name));
        SoundKit.Click(b, 0.15f, 0.8f, Seed(name, 1), 2200f);
        // The slide's return is a click, partials and a thud, all at 0.3 seconds; move them
        // together or it breaks up into separate hits.
        SoundKit.Click(b, 0.3f, 1f, Seed(name, 2), 1800f);
        SoundKit.Partials(b, 0.3f, new[] { 1500f, 2600f, 3700f }, new[] { 0.05f, 0.035f, 0.02f }, new[] { 1f, 0.6f, 0.3f }, 0.35f);
        SoundKit.Thud(b, 0.3f, 260f, 150f, 0.01f, 0.02f, 0.4f);
        return b.Normalize(0.7f).ToClip(name);
    }

    private static Engine.AudioClip MakeWheelTick(string name)
    {
        var b = SoundBuffer.Mono(0.07f);
        SoundKit.Partials(b, 0f, new[] { 2400f, 3600f }, new[] { 0.012f, 0.008f }, new[] { 1f, 0.4f }, 0.8f);
        SoundKit.Click(b, 0f, 0.3f, Seed(name), 5000f);
        return b.Normalize(0.5f).ToClip(name);
    }

    private static Engine.AudioClip MakeCoinsCounting(string name)
    {
        var b = SoundBuffer.Mono(1.6f);
        var r = new SynthRandom(Seed(name));
        for (int i = 0; i < 18; i++)
        {
            float hz = r.Range(2900f, 4100f);
            // The last of the 18 coins starts at 17 * 0.083 = 1.41 seconds, leaving about 0.19 for
            // it to ring. The spacing is regular; pitch and level vary.
            SoundKit.Partials(b, i * 0.083f, new[] { hz, hz * 1.5f }, new[] { 0.03f, 0.02f }, new[] { 1f, 0.5f }, r.Range(0.3f, 0.5f));
        }
        return b.Normalize(0.55f).ToClip(name);
    }

    // A fanfare: a fast rising run, a held chord, a cymbal and bells.
    private static Engine.AudioClip MakeJackpot(string name)
    {
        var b = SoundBuffer.Mono(2.4f);
        var w = new MusicWriter(b, 120f, 0f, false, Seed(name));
        float[] run = { 60, 64, 67, 72, 76, 79 };
        // The last note of the run starts at 5 * 0.18 = 0.9, before the chord, the crash and the
        // first bell land together at 1.2.
        for (int i = 0; i < run.Length; i++) w.Note(Instrument.Lead, i * 0.18f, run[i], 0.2f, 0.5f);
        w.Chord(Instrument.Lead, 1.2f, new[] { 72, 76, 79, 84 }, 1.6f, 0.8f, 0f, 0f);
        w.Note(Instrument.Crash, 1.2f, 0, 1f, 0.6f);
        for (int i = 0; i < 4; i++) w.Note(Instrument.Bell, 1.2f + i * 0.25f, 84 + 3 * i, 0.3f, 0.3f);
        return b.Reverb(0.6f, 0.4f, 0.4f).Normalize(0.8f).ToClip(name);
    }

    private static Engine.AudioClip MakeSpinPrize(string name)
    {
        var b = SoundBuffer.Mono(0.9f);
        SoundKit.Noise(b, 0f, 0.45f, NoiseColor.Pink, FilterMode.BandPass, 400f, 3200f, 1.5f, 0.2f, 0.1f, 0.8f, Seed(name));
        var w = new MusicWriter(b, 60f);
        // The bell enters at 0.35, while the noise is still sweeping upward until 0.45, so the
        // whoosh runs into the note.
        w.Note(Instrument.Bell, 0.35f, 88, 0.3f, 0.6f);
        return b.Normalize(0.65f).ToClip(name);
    }

    /// <summary>A crowd: many voices gliding by <paramref name="glide"/> (above 1 cheers, below 1 sighs), with or without clapping.</summary>
    private static SoundBuffer Crowd(string name, float length, int voices, float glide, Vowel from, Vowel to, bool clapping)
    {
        // Length must stay above 0.75 seconds: the latest start, 0.25, plus the largest early
        // stop, 0.5, would otherwise leave a voice with no duration.
        var b = SoundBuffer.Mono(length);
        var r = new SynthRandom(Seed(name));
        for (int v = 0; v < voices; v++)
        {
            float at = r.Range(0f, 0.25f);
            float f0 = r.Range(150f, 330f);
            // Each voice strays up to 8 percent from the shared glide: at 1.35, a voice starting
            // at 200 Hz ends between about 248 and 292. Voice seeds count up from 1 and stay apart
            // from the claps' 99 while there are fewer than 99 voices.
            SoundKit.Syllable(b, at, length - at - r.Range(0.1f, 0.5f), f0, f0 * glide * r.Range(0.92f, 1.08f), from, to, r.Range(0.5f, 1f), 0.35f, 0.5f, Seed(name, v + 1));
        }
        if (clapping)
        {
            var clap = new MusicWriter(b, 60f, 0f, false, Seed(name, 99));
            // Fourteen claps for each second, rounded down: 2.6 seconds gives 36. They draw from r
            // after the voices, so changing the voice count changes the claps too.
            for (int i = 0; i < (int)(length * 14); i++) clap.Note(Instrument.Clap, r.Range(0.1f, length - 0.3f), 0, 0.1f, r.Range(0.2f, 0.5f));
        }
        return b;
    }

    /// <summary>
    /// FadeOut follows Reverb so that the echo fades along with the voices.
    /// </summary>
    private static Engine.AudioClip MakeCrowdWin(string name) =>
        Crowd(name, 2.6f, 12, 1.35f, Vowel.E, Vowel.A, true).Reverb(0.6f, 0.5f, 0.4f).FadeOut(0.6f).Normalize(0.7f).ToClip(name);

    private static Engine.AudioClip MakeCrowdLoss(string name) =>
        Crowd(name, 1.7f, 10, 0.68f, Vowel.A, Vowel.O, false).Reverb(0.5f, 0.5f, 0.4f).FadeOut(0.4f).Normalize(0.65f).ToClip(name);

    // Two quacks: a nasal buzz whose pitch drops.
    private static Engine.AudioClip MakeDuck(string name)
    {
        var b = SoundBuffer.Mono(0.6f);
        for (int q = 0; q < 2; q++)
        {
            var osc = new Oscillator(Waveform.Saw);
            var f1 = new Filter(1000f, 4f, b.SampleRate);
            var f2 = new Filter(2400f, 4f, b.SampleRate);
            // The second quack ends at 0.27 + 0.2 = 0.47 of 0.6 seconds. The loop below has no
            // bounds check and relies on that.
            int start = (int)(q * 0.27f * b.SampleRate), count = (int)(0.2f * b.SampleRate);
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)b.SampleRate;
                float x = osc.Next(SoundKit.Glide(340f, 250f, t / 0.2f), b.SampleRate);
                // Both filters take the same sample; their fixed resonances at 1000 and 2400 Hz
                // give the nasal color while the pitch slides underneath.
                b.Left[start + i] += (f1.BandPass(x) + 0.6f * f2.BandPass(x)) * Envelope.AttackDecay(t, 0.01f, 0.08f);
            }
        }
        return b.Normalize(0.65f).ToClip(name);
    }

    // A frying pan struck: a long bong of inharmonic partials.
    private static Engine.AudioClip MakeFrypan(string name)
    {
        var b = SoundBuffer.Mono(1.5f);
        SoundKit.Thud(b, 0f, 160f, 90f, 0.01f, 0.04f, 0.5f);
        // The frequencies are not whole multiples of the lowest (596 / 310 is 1.92), which gives a
        // metallic ring. Decays shrink from 0.5 to 0.1 as pitch rises, so the sound darkens as it
        // fades.
        SoundKit.Partials(b, 0f, new[] { 310f, 596f, 903f, 1418f, 2017f }, new[] { 0.5f, 0.35f, 0.25f, 0.17f, 0.1f }, new[] { 1f, 0.7f, 0.55f, 0.4f, 0.3f }, 0.35f);
        return b.Normalize(0.8f).ToClip(name);
    }
}
