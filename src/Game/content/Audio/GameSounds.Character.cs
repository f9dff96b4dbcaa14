/*
 * Synthesises the sounds a body makes, from footsteps and landings to blows and voices.
 * RegisterCharacter pairs each name with a maker; variants share a maker that takes a number. A
 * maker layers thuds, filtered noise, tones, metal or wood partials, or vowel syllables into a
 * mono buffer, then shapes it, sets its level and converts it to a clip. Random layers take their
 * seeds from the name plus a layer number, so layers differ from each other yet repeat exactly
 * from run to run.
 */
namespace Game.Content.Audio;

/// <summary>Sounds of bodies: steps, water, landings, flight, effort, blows and voices.</summary>
public static partial class GameSounds
{
    public const string Footstep1 = "Footstep1", Footstep2 = "Footstep2", Footstep3 = "Footstep3", Footstep4 = "Footstep4";
    public const string SwimSplash1 = "SwimSplash1", SwimSplash2 = "SwimSplash2";
    public const string NormalLanding = "NormalLanding", HardLanding = "HardLanding";
    public const string FlightWind = "FlightWind", StaminaWarning = "StaminaWarning";
    public const string RopeShoot = "RopeShoot", Swing = "Swing";
    public const string KickHumen = "KickHumen", KickCar = "KickCar", KickObj = "KickObj";
    public const string VoiceGreeting = "VoiceGreeting", VoiceAlarm = "VoiceAlarm", VoiceScream = "VoiceScream", VoiceAttack = "VoiceAttack";

    /// <summary>The footstep variations, to be played in turn.</summary>
    public static readonly string[] Footsteps = { Footstep1, Footstep2, Footstep3, Footstep4 };

    /// <summary>
    /// RegisterCharacter names the two splashes one by one instead of looping over this array, so a
    /// new entry here also needs its own Add line.
    /// </summary>
    public static readonly string[] SwimSplashes = { SwimSplash1, SwimSplash2 };

    private static void RegisterCharacter()
    {
        for (int i = 0; i < Footsteps.Length; i++)
        {
            // The lambda captures the variable, not its value, and a for loop has a single i.
            // Without this copy, a maker run after the loop would see i as 4 instead of its own
            // variant number.
            int v = i;
            Add(Footsteps[i], n => MakeFootstep(n, v));
        }
        Add(SwimSplash1, n => MakeSplash(n, 0));
        Add(SwimSplash2, n => MakeSplash(n, 1));
        Add(NormalLanding, MakeNormalLanding);
        Add(HardLanding, MakeHardLanding);
        Add(FlightWind, MakeFlightWind);
        Add(StaminaWarning, MakeStaminaWarning);
        Add(RopeShoot, MakeRopeShoot);
        Add(Swing, MakeSwing);
        Add(KickHumen, MakeKickHuman);
        Add(KickCar, MakeKickCar);
        Add(KickObj, MakeKickObject);
        Add(VoiceGreeting, MakeVoiceGreeting);
        Add(VoiceAlarm, MakeVoiceAlarm);
        Add(VoiceScream, MakeVoiceScream);
        Add(VoiceAttack, MakeVoiceAttack);
    }

    // A heel strike (dull, low) and a toe scuff (brighter) a few hundredths later; each variant shifts both.
    private static Engine.AudioClip MakeFootstep(string name, int v)
    {
        var b = SoundBuffer.Mono(0.22f);
        // Delay of the toe after the heel, from 45 ms for variant 0 to 69 ms for variant 3.
        float toe = 0.045f + 0.008f * v;
        SoundKit.Noise(b, 0f, 0.12f, NoiseColor.White, FilterMode.LowPass, 520f + 90f * v, 300f, 0.9f, 0.002f, 0.028f + 0.004f * v, 1.4f, Seed(name));
        // The thud starts lower as v rises, 120 Hz down to 96 Hz, while the noise around it gets
        // brighter, so variants differ in character and not just in pitch.
        SoundKit.Thud(b, 0f, 120f - 8f * v, 70f, 0.02f, 0.025f, 0.5f);
        SoundKit.Noise(b, toe, 0.08f, NoiseColor.White, FilterMode.BandPass, 1800f + 250f * v, 1200f, 0.8f, 0.004f, 0.018f, 0.35f, Seed(name, 1));
        return b.Normalize(0.55f).ToClip(name);
    }

    /// <summary>
    /// A bright noise band sweeping upward over a duller low layer, with five short rising blips
    /// like bubbles. Variant 1 lasts 0.1 s longer and starts its band 200 Hz higher.
    /// </summary>
    private static Engine.AudioClip MakeSplash(string name, int v)
    {
        var b = SoundBuffer.Mono(0.65f + 0.1f * v);
        SoundKit.Noise(b, 0f, 0.6f, NoiseColor.White, FilterMode.BandPass, 900f + 200f * v, 2600f, 0.9f, 0.04f, 0.16f, 0.9f, Seed(name));
        SoundKit.Noise(b, 0.02f, 0.5f, NoiseColor.Pink, FilterMode.LowPass, 700f, 400f, 0.7f, 0.02f, 0.12f, 0.6f, Seed(name, 1));
        var r = new SynthRandom(Seed(name, 2));
        for (int i = 0; i < 5; i++)
        {
            // The latest blip starts before 0.4 s and lasts 0.05 s, so it fits even the shorter
            // 0.65 s buffer.
            float at = r.Range(0.05f, 0.4f), hz = r.Range(450f, 950f);
            SoundKit.Tone(b, at, 0.05f, hz, hz * 1.8f, Waveform.Sine, 0.003f, 0.015f, 0.18f);
        }
        return b.Normalize(0.55f).ToClip(name);
    }

    /// <summary>
    /// A falling thud gives the weight, low-passed noise the impact, and a much quieter bright
    /// layer 10 ms later the scuff.
    /// </summary>
    private static Engine.AudioClip MakeNormalLanding(string name)
    {
        var b = SoundBuffer.Mono(0.4f);
        SoundKit.Thud(b, 0f, 110f, 45f, 0.04f, 0.08f, 1f);
        SoundKit.Noise(b, 0f, 0.3f, NoiseColor.White, FilterMode.LowPass, 500f, 250f, 0.8f, 0.002f, 0.05f, 0.9f, Seed(name));
        SoundKit.Noise(b, 0.01f, 0.15f, NoiseColor.White, FilterMode.BandPass, 2200f, 1500f, 0.7f, 0.003f, 0.02f, 0.2f, Seed(name, 1));
        return b.Normalize(0.7f).ToClip(name);
    }

    /// <summary>
    /// Heavier than the normal landing: the thud sinks to 32 Hz and lasts longer, brown noise adds
    /// rumble, and scattered clicks suggest debris.
    /// </summary>
    private static Engine.AudioClip MakeHardLanding(string name)
    {
        var b = SoundBuffer.Mono(0.9f);
        SoundKit.Thud(b, 0f, 90f, 32f, 0.06f, 0.18f, 1f);
        SoundKit.Noise(b, 0f, 0.7f, NoiseColor.Brown, FilterMode.LowPass, 900f, 200f, 0.8f, 0.002f, 0.14f, 1.2f, Seed(name));
        SoundKit.Noise(b, 0f, 0.25f, NoiseColor.White, FilterMode.HighPass, 1500f, 1500f, 0.7f, 0.001f, 0.05f, 0.4f, Seed(name, 1));
        var r = new SynthRandom(Seed(name, 2));
        // Seeds 3 to 8 follow the 0, 1 and 2 used above, so no click repeats another layer's
        // noise. Arguments are evaluated left to right, so reordering the r.Range calls would
        // change the clicks.
        for (int i = 0; i < 6; i++) SoundKit.Click(b, r.Range(0.05f, 0.5f), r.Range(0.1f, 0.25f), Seed(name, 3 + i), r.Range(1500f, 4000f));
        // Saturation changes the loudness, so the level is set after it; the other makers that
        // saturate keep the same order.
        return b.Saturate(1.8f).Normalize(0.85f).ToClip(name);
    }

    // Wind rushing past: pink noise through a resonant band that wanders; looped.
    private static Engine.AudioClip MakeFlightWind(string name)
    {
        // Four seconds of loop plus the 0.3 s passed to LoopSeamless below; change both together.
        var b = SoundBuffer.Mono(4.3f);
        var noise = new NoiseSource(Seed(name));
        var f = new Filter(600f, 1.4f, b.SampleRate);
        var low = new OnePole(250f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // Two sines of unrelated speed make the band wander between 110 and 1190 Hz without an
            // obvious pattern. None of the sines here completes whole cycles in 4 s, so the ends
            // would not meet without LoopSeamless. The filter is retuned every sixteenth sample to
            // save work.
            if ((i & 15) == 0) f.Set(650f + 380f * MathF.Sin(2f * MathF.PI * 0.47f * t) + 160f * MathF.Sin(2f * MathF.PI * 1.3f * t + 1f), 1.4f, b.SampleRate);
            // Read once and fed to both filters, because every call to Pink advances the stream.
            float x = noise.Pink();
            // Swells between 0.3 and 1, so the wind never drops out entirely.
            float gust = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * 0.23f * t + 0.5f);
            b.Left[i] = (f.BandPass(x) * 1.4f + low.LowPass(x) * 0.6f) * gust;
        }
        return b.LoopSeamless(0.3f).Normalize(0.5f).ToClip(name);
    }

    // A heartbeat: lub-dub once a second, for low stamina (loop it).
    private static Engine.AudioClip MakeStaminaWarning(string name)
    {
        // When looped, the buffer length is the beat period, so a longer buffer means a slower
        // heart. The second, weaker thud comes 0.27 s after the first.
        var b = SoundBuffer.Mono(1f);
        SoundKit.Thud(b, 0f, 75f, 48f, 0.03f, 0.06f, 1f);
        SoundKit.Thud(b, 0.27f, 70f, 45f, 0.03f, 0.05f, 0.7f);
        return b.LowPass(400f).Normalize(0.75f).ToClip(name);
    }

    // The rope shot: a quick rising zip.
    private static Engine.AudioClip MakeRopeShoot(string name)
    {
        var b = SoundBuffer.Mono(0.32f);
        SoundKit.Noise(b, 0f, 0.3f, NoiseColor.White, FilterMode.BandPass, 900f, 5200f, 3f, 0.004f, 0.07f, 0.8f, Seed(name));
        SoundKit.Tone(b, 0f, 0.12f, 1300f, 2600f, Waveform.Triangle, 0.002f, 0.035f, 0.25f);
        return b.Normalize(0.65f).ToClip(name);
    }

    // A swing through the air: a band of noise sliding up and fading.
    private static Engine.AudioClip MakeSwing(string name)
    {
        var b = SoundBuffer.Mono(0.3f);
        var noise = new NoiseSource(Seed(name));
        var f = new Filter(400f, 1.5f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // The sweep reaches 1900 Hz at 0.22 s, after the loudness has peaked at 0.135 s, so
            // the brightest part is already fading.
            if ((i & 15) == 0) f.Set(SoundKit.Glide(350f, 1900f, t / 0.22f), 1.5f, b.SampleRate);
            // The arch returns to 0 at 0.27 s, inside the 0.3 s buffer, so the clip ends in
            // silence and does not click.
            b.Left[i] = f.BandPass(noise.White()) * Envelope.Arch(t, 0.27f);
        }
        return b.Normalize(0.5f).ToClip(name);
    }

    // A punch landing on a body: a low thump with a slap on top.
    private static Engine.AudioClip MakeKickHuman(string name)
    {
        var b = SoundBuffer.Mono(0.3f);
        SoundKit.Thud(b, 0f, 150f, 60f, 0.03f, 0.05f, 1f);
        SoundKit.Noise(b, 0f, 0.2f, NoiseColor.White, FilterMode.LowPass, 1300f, 500f, 0.8f, 0.001f, 0.03f, 1f, Seed(name));
        // The slap: only 30 ms of noise above 2500 Hz, so it marks the contact without hiding the
        // thump.
        SoundKit.Noise(b, 0f, 0.03f, NoiseColor.White, FilterMode.HighPass, 2500f, 2500f, 0.7f, 0.0005f, 0.004f, 0.8f, Seed(name, 1));
        return b.Saturate(1.5f).Normalize(0.85f).ToClip(name);
    }

    // A kick on a car body: a clang of inharmonic sheet-metal partials over a thump.
    private static Engine.AudioClip MakeKickCar(string name)
    {
        var b = SoundBuffer.Mono(1.1f);
        SoundKit.Thud(b, 0f, 120f, 55f, 0.03f, 0.08f, 0.8f);
        // The three arrays run in parallel, one entry per partial: frequency, ring time and level,
        // so keep their lengths equal. The frequencies are not whole multiples of the lowest (367
        // / 233 is about 1.58), which makes the ring metallic, and higher partials die sooner.
        SoundKit.Partials(b, 0.002f, new[] { 233f, 367f, 521f, 742f, 1130f, 1610f }, new[] { 0.35f, 0.28f, 0.22f, 0.16f, 0.1f, 0.07f }, new[] { 1f, 0.8f, 0.7f, 0.5f, 0.4f, 0.3f }, 0.35f);
        SoundKit.Noise(b, 0f, 0.2f, NoiseColor.White, FilterMode.BandPass, 1500f, 900f, 1f, 0.001f, 0.03f, 0.5f, Seed(name));
        return b.Normalize(0.85f).ToClip(name);
    }

    // A kick on a wooden or plastic prop: a short hollow knock.
    private static Engine.AudioClip MakeKickObject(string name)
    {
        var b = SoundBuffer.Mono(0.35f);
        // Same parallel arrays as the car kick, but the ring times are at most 0.05 s against 0.35
        // s, which turns a clang into a knock.
        SoundKit.Partials(b, 0f, new[] { 410f, 690f, 1150f }, new[] { 0.05f, 0.035f, 0.02f }, new[] { 1f, 0.6f, 0.35f }, 0.8f);
        SoundKit.Noise(b, 0f, 0.06f, NoiseColor.White, FilterMode.BandPass, 2200f, 1500f, 1f, 0.0005f, 0.008f, 0.5f, Seed(name));
        SoundKit.Thud(b, 0f, 130f, 80f, 0.02f, 0.03f, 0.4f);
        return b.Normalize(0.8f).ToClip(name);
    }

    // "Hey": a breathy onset, then a rising e-to-i.
    private static Engine.AudioClip MakeVoiceGreeting(string name)
    {
        var b = SoundBuffer.Mono(0.5f);
        SoundKit.Noise(b, 0f, 0.07f, NoiseColor.White, FilterMode.BandPass, 1800f, 1800f, 1f, 0.01f, 0.03f, 0.3f, Seed(name));
        // Starts 20 ms before the breath noise ends, so the two run together as one word; the
        // pitch climbs from 175 to 215 Hz.
        SoundKit.Syllable(b, 0.05f, 0.4f, 175f, 215f, Vowel.E, Vowel.I, 1f, 0.12f, 0.1f, Seed(name, 1));
        return b.Normalize(0.65f).ToClip(name);
    }

    // A shouted "hey!": higher, open vowel, strained.
    private static Engine.AudioClip MakeVoiceAlarm(string name)
    {
        var b = SoundBuffer.Mono(0.6f);
        SoundKit.Noise(b, 0f, 0.06f, NoiseColor.White, FilterMode.BandPass, 2000f, 2000f, 1f, 0.005f, 0.025f, 0.4f, Seed(name));
        // Overlaps the breath by 20 ms like the greeting, but sits far higher, 300 to 340 Hz, and
        // is saturated afterwards for strain.
        SoundKit.Syllable(b, 0.04f, 0.5f, 300f, 340f, Vowel.A, Vowel.E, 1f, 0.1f, 0.6f, Seed(name, 1));
        return b.Saturate(2f).Normalize(0.75f).ToClip(name);
    }

    // A scream of someone running away: high, wavering, falling at the end.
    private static Engine.AudioClip MakeVoiceScream(string name)
    {
        var b = SoundBuffer.Mono(1f);
        // Scratch buffer for the plain syllable. The loop below copies it into b with a 7 Hz
        // tremolo that swings the level between 0.5 and 1.
        var v = SoundBuffer.Mono(1f);
        SoundKit.Syllable(v, 0f, 0.95f, 620f, 480f, Vowel.A, Vowel.O, 1f, 0.25f, 0.9f, Seed(name));
        // Vibrato by reading the syllable through a wobbling delay would be costly; a tremolo does the job.
        for (int i = 0; i < v.Frames; i++) b.Left[i] = v.Left[i] * (0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 7f * v.TimeAt(i)));
        return b.Saturate(1.5f).Normalize(0.7f).ToClip(name);
    }

    // A grunt of effort when striking: low, short, rough.
    private static Engine.AudioClip MakeVoiceAttack(string name)
    {
        var b = SoundBuffer.Mono(0.38f);
        // The pitch drops from 120 to 88 Hz and the syllable ends 0.06 s before the buffer does.
        // The saturation that follows is the strongest here and gives the roughness.
        SoundKit.Syllable(b, 0f, 0.32f, 120f, 88f, Vowel.U, Vowel.O, 1f, 0.2f, 1f, Seed(name));
        return b.Saturate(2.5f).Normalize(0.7f).ToClip(name);
    }
}
