/*
 * Synthesises the clips for gunfire, blasts and thrown powers from layered noise, tones and
 * clicks. RegisterWeapons only stores a maker per name; a maker runs later, when the catalogue is
 * first asked for that clip, and GenerateAll may run several at once. Each maker therefore works
 * on its own local buffer and shares no mutable state. It mixes its layers into the buffer, shapes
 * the mix, normalises it and turns it into a clip. Seeds come from the sound's name, which keeps
 * the samples repeatable.
 */
namespace Game.Content.Audio;

/// <summary>Sounds of weapons and powers: shots, reloads, hits, beams, flames and explosions.</summary>
public static partial class GameSounds
{
    public const string PistolShot = "PistolShot", RifleShot = "RifleShot", ShotgunShot = "ShotgunShot", MinigunShot = "MinigunShot";
    public const string RocketLaunch = "RocketLaunch", CannonShot = "CannonShot", LaserShot = "LaserShot", FlameLoop = "FlameLoop";
    /// <summary>
    /// The value of Hit is lower case because PointSoundTable looks clips up by the enum member's
    /// text, "hit", and the catalogue compares names by exact case.
    /// </summary>
    public const string Reload = "Reload", Hit = "hit", Explosion = "Explosion", ThrowPower = "ThrowPower";

    /// <summary>
    /// Runs once, from the static constructor. The order here sets the order in Names, and a name
    /// already registered makes Add throw, which fails the whole type's initialisation.
    /// </summary>
    private static void RegisterWeapons()
    {
        Add(PistolShot, n => MakeShot(n, 0.5f, 2600f, 0.014f, 150f, 0.05f, 1500f, 0.08f, 0.1f, 1.5f));
        Add(RifleShot, n => MakeShot(n, 0.9f, 3000f, 0.01f, 115f, 0.09f, 2200f, 0.12f, 0.22f, 2f));
        Add(ShotgunShot, n => MakeShot(n, 1.1f, 1700f, 0.022f, 85f, 0.13f, 1100f, 0.22f, 0.25f, 2.5f));
        // The zero echo skips both echo and reverb in MakeShot, so this 0.13 s clip stays short
        // and dry for rapid fire.
        Add(MinigunShot, n => MakeShot(n, 0.13f, 3500f, 0.008f, 190f, 0.02f, 2500f, 0.025f, 0f, 1.5f));
        Add(RocketLaunch, MakeRocketLaunch);
        Add(CannonShot, MakeCannonShot);
        Add(LaserShot, MakeLaserShot);
        Add(FlameLoop, MakeFlameLoop);
        Add(Reload, MakeReload);
        Add(Hit, MakeBulletHit);
        Add(Explosion, MakeExplosion);
        Add(ThrowPower, MakeThrowPower);
    }

    /// <summary>
    /// A gunshot: the crack of the bullet (bright noise, very short), the boom of the charge (a falling sine),
    /// the body of the blast (darker noise) and, for long guns, an echo off the street.
    /// </summary>
    private static Engine.AudioClip MakeShot(string name, float length, float crackHz, float crackDecay, float boomHz, float boomDecay, float bodyHz, float bodyDecay, float echo, float drive)
    {
        // The layer lengths below are multiples of their decays: the pistol's crack gets 0.014 * 8
        // = 0.112 s and its body 0.08 * 6 = 0.48 s, inside its 0.5 s buffer.
        var b = SoundBuffer.Mono(length);
        SoundKit.Noise(b, 0f, crackDecay * 8f, NoiseColor.White, FilterMode.BandPass, crackHz, crackHz * 0.6f, 0.8f, 0.0003f, crackDecay, 1.4f, Seed(name));
        SoundKit.Thud(b, 0f, boomHz * 2f, boomHz * 0.5f, 0.015f, boomDecay, 1f);
        // Salt 1 gives this layer a different seed from the crack; with the same one, both would
        // be filtered from the same noise.
        SoundKit.Noise(b, 0f, bodyDecay * 6f, NoiseColor.White, FilterMode.LowPass, bodyHz, bodyHz * 0.3f, 0.7f, 0.0005f, bodyDecay, 1.2f, Seed(name, 1));
        // Saturation comes before the echo, so the repeats copy the driven shot instead of being
        // distorted together with it. The result is not reassigned: the effects change the buffer
        // itself.
        b.Saturate(drive);
        if (echo > 0f) b.Echo(0.11f, 0.35f, echo).Reverb(0.4f, 0.6f, 0.5f);
        // The fade scales with the clip, 0.15 s for the pistol and 0.33 s for the shotgun.
        // Normalising last keeps the final level at 0.9 whatever the drive and echo added.
        return b.FadeOut(length * 0.3f).Normalize(0.9f).ToClip(name);
    }

    private static Engine.AudioClip MakeRocketLaunch(string name)
    {
        var b = SoundBuffer.Mono(1.5f);
        SoundKit.Thud(b, 0f, 160f, 60f, 0.02f, 0.06f, 0.8f);
        // This band sweeps up from 380 to 2600 Hz while the brown layer below it darkens from 220
        // to 120 Hz, so the launch seems to rush away over a sinking rumble.
        SoundKit.Noise(b, 0f, 1.4f, NoiseColor.White, FilterMode.BandPass, 380f, 2600f, 1.2f, 0.05f, 0.55f, 1.2f, Seed(name));
        SoundKit.Noise(b, 0f, 1.4f, NoiseColor.Brown, FilterMode.LowPass, 220f, 120f, 0.7f, 0.02f, 0.5f, 1f, Seed(name, 1));
        return b.Saturate(1.3f).FadeOut(0.4f).Normalize(0.85f).ToClip(name);
    }

    private static Engine.AudioClip MakeCannonShot(string name)
    {
        var b = SoundBuffer.Mono(2f);
        SoundKit.Noise(b, 0f, 0.06f, NoiseColor.White, FilterMode.HighPass, 1500f, 1500f, 0.7f, 0.0003f, 0.01f, 0.9f, Seed(name));
        SoundKit.Thud(b, 0f, 70f, 32f, 0.05f, 0.3f, 1.2f);
        SoundKit.Noise(b, 0f, 1.9f, NoiseColor.Brown, FilterMode.LowPass, 600f, 150f, 0.8f, 0.003f, 0.4f, 1.6f, Seed(name, 1));
        // The reverb runs before the fade, so its tail is also brought down by the end of the
        // buffer.
        return b.Saturate(2f).Reverb(0.6f, 0.6f, 0.6f).FadeOut(0.5f).Normalize(0.95f).ToClip(name);
    }

    // A zap: a buzzing tone diving from high to low with a ringing modulation.
    private static Engine.AudioClip MakeLaserShot(string name)
    {
        var b = SoundBuffer.Mono(0.38f);
        var osc = new Oscillator(Waveform.Square);
        var ring = new Oscillator(Waveform.Sine);
        var lp = new Filter(6000f, 0.8f, b.SampleRate);
        // Oscillators and filter carry state from one sample to the next, so each must be stepped
        // exactly once per frame, in order.
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // The pitch starts at 280 + 2300 = 2580 Hz, is near 1126 Hz after 0.07 s and ends
            // close to 280 Hz.
            float hz = 280f + 2300f * MathF.Exp(-t / 0.07f);
            // The ring oscillator follows the pitch at a fixed ratio, so the timbre holds through
            // the dive. The gain swings between 0.2 and 1 and never inverts the tone.
            float x = osc.Next(hz, b.SampleRate) * (0.6f + 0.4f * ring.Next(hz * 1.51f, b.SampleRate));
            b.Left[i] = lp.LowPass(x) * Envelope.AttackDecay(t, 0.002f, 0.11f);
        }
        return b.Normalize(0.6f).ToClip(name);
    }

    // The roar of a flame jet with crackles; looped.
    private static Engine.AudioClip MakeFlameLoop(string name)
    {
        var b = SoundBuffer.Mono(2.3f);
        var noise = new NoiseSource(Seed(name));
        var body = new Filter(700f, 0.9f, b.SampleRate);
        var hiss = new Filter(3500f, 0.7f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // An 11 Hz tremble whose depth itself swells at 0.7 Hz; the level stays between 0.6
            // and 1, so the flame never drops out.
            float flutter = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 11f * t) * MathF.Sin(2f * MathF.PI * 0.7f * t);
            // Both colours draw from one noise source, so swapping the two terms would change the
            // samples.
            b.Left[i] = (body.LowPass(noise.Brown()) * 1.3f + hiss.BandPass(noise.White()) * 0.25f) * flutter;
        }
        var r = new SynthRandom(Seed(name, 1));
        // Arguments are evaluated left to right, so the order of the r.Range calls is part of the
        // recipe. Salts run from 2 to 27, clear of 0 and 1 used above.
        for (int i = 0; i < 26; i++) SoundKit.Click(b, r.Range(0f, 2.2f), r.Range(0.15f, 0.45f), Seed(name, 2 + i), r.Range(1200f, 3500f));
        // The name is listed in Loops, so the ends are joined rather than faded out. The crackles
        // must already be in the buffer to be carried across the seam.
        return b.LoopSeamless(0.3f).Normalize(0.6f).ToClip(name);
    }

    // A magazine out (click and slide) and in (a firmer click with a ring).
    private static Engine.AudioClip MakeReload(string name)
    {
        var b = SoundBuffer.Mono(0.7f);
        SoundKit.Click(b, 0.04f, 0.8f, Seed(name), 2500f);
        SoundKit.Partials(b, 0.04f, new[] { 2100f, 3300f }, new[] { 0.03f, 0.02f }, new[] { 1f, 0.5f }, 0.25f);
        // The slide covers 0.14 to 0.36 s, leaving a 0.1 s gap before the magazine goes in.
        SoundKit.Noise(b, 0.14f, 0.22f, NoiseColor.White, FilterMode.BandPass, 1500f, 2400f, 1.2f, 0.05f, 0.08f, 0.3f, Seed(name, 1));
        // This click and the two layers after it share the start 0.46 and form one impact; move
        // them together.
        SoundKit.Click(b, 0.46f, 1f, Seed(name, 2), 2000f);
        SoundKit.Thud(b, 0.46f, 300f, 180f, 0.01f, 0.02f, 0.4f);
        SoundKit.Partials(b, 0.46f, new[] { 1750f, 2900f, 4100f }, new[] { 0.05f, 0.03f, 0.02f }, new[] { 1f, 0.6f, 0.3f }, 0.35f);
        return b.Normalize(0.7f).ToClip(name);
    }

    // A bullet striking: a hard click and a short whining ricochet.
    private static Engine.AudioClip MakeBulletHit(string name)
    {
        var b = SoundBuffer.Mono(0.3f);
        SoundKit.Noise(b, 0f, 0.05f, NoiseColor.White, FilterMode.LowPass, 3000f, 1000f, 0.8f, 0.0003f, 0.012f, 1f, Seed(name));
        // The whine starts 5 ms after the click and glides from 3200 down to 900 Hz.
        SoundKit.Tone(b, 0.005f, 0.25f, 3200f, 900f, Waveform.Sine, 0.002f, 0.06f, 0.35f);
        return b.Normalize(0.7f).ToClip(name);
    }

    // A blast: a sharp crack, a deep boom, a long rumble whose darkness grows, and falling debris.
    private static Engine.AudioClip MakeExplosion(string name)
    {
        var b = SoundBuffer.Mono(3f);
        SoundKit.Noise(b, 0f, 0.08f, NoiseColor.White, FilterMode.HighPass, 1200f, 1200f, 0.7f, 0.0003f, 0.012f, 1.2f, Seed(name));
        SoundKit.Thud(b, 0f, 65f, 28f, 0.08f, 0.45f, 1.3f);
        SoundKit.Noise(b, 0f, 2.9f, NoiseColor.Brown, FilterMode.LowPass, 1400f, 140f, 0.8f, 0.004f, 0.8f, 2f, Seed(name, 1));
        SoundKit.Noise(b, 0f, 1.2f, NoiseColor.White, FilterMode.LowPass, 2500f, 500f, 0.7f, 0.002f, 0.25f, 0.5f, Seed(name, 2));
        var r = new SynthRandom(Seed(name, 3));
        // Debris starts no earlier than 0.35 s, clear of the crack, and no later than 2 s, before
        // the final 0.8 s fade begins at 2.2 s. Salts 4 to 17 avoid those used above.
        for (int i = 0; i < 14; i++) SoundKit.Click(b, r.Range(0.35f, 2f), r.Range(0.05f, 0.2f), Seed(name, 4 + i), r.Range(800f, 2500f));
        return b.Saturate(1.6f).Reverb(0.7f, 0.55f, 0.5f).FadeOut(0.8f).Normalize(0.95f).ToClip(name);
    }

    // A thrown power (balloon, net, bubble) leaving the hand: a soft whoosh with a bubbly rise.
    private static Engine.AudioClip MakeThrowPower(string name)
    {
        var b = SoundBuffer.Mono(0.5f);
        SoundKit.Noise(b, 0f, 0.45f, NoiseColor.Pink, FilterMode.BandPass, 500f, 1400f, 1.5f, 0.06f, 0.15f, 0.8f, Seed(name));
        SoundKit.Tone(b, 0.02f, 0.3f, 300f, 900f, Waveform.Sine, 0.03f, 0.1f, 0.45f);
        // A second, quieter rise starts 0.08 s after the first and overlaps it, which makes the
        // bubbling.
        SoundKit.Tone(b, 0.1f, 0.2f, 500f, 1300f, Waveform.Sine, 0.02f, 0.06f, 0.25f);
        return b.Normalize(0.6f).ToClip(name);
    }
}
