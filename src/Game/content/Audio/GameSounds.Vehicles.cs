namespace Game.Content.Audio;

/// <summary>
/// Sounds of vehicles: engine and rotor loops (made at a middle speed; sources raise and lower their pitch),
/// gear shifts, brakes, horns, sirens, crashes and the mech.
/// </summary>
public static partial class GameSounds
{
    public const string EngineCar = "EngineCar", EngineBike = "EngineBike", EngineTank = "EngineTank", HelicopterRotor = "HelicopterRotor";
    public const string GearShift = "GearShift", BrakeSqueal = "BrakeSqueal", Klaxon = "Klaxon", PoliceSiren = "PoliceSiren";
    public const string CarHit = "CarHit", CarHitHuman = "CarHitHuman", CarHitCar = "CarHitCar", StrongCarHit = "StrongCarHit";
    public const string CabinOpen = "CabinOpen", TransformationMain = "TransformationMain";
    public const string MechIdle = "MechIdle", Mech = "Mech", MechStandUp = "MechStandUp", MechSitDown = "MechSitDown", MechTurn = "MechTurn";

    private static void RegisterVehicles()
    {
        Add(EngineCar, n => MakeEngine(n, 80f, 1800f, 0.25f, 1f, Waveform.Saw));
        Add(EngineBike, n => MakeEngine(n, 110f, 2600f, 0.3f, 3f, Waveform.Pulse));
        Add(EngineTank, MakeTankEngine);
        Add(HelicopterRotor, MakeRotor);
        Add(GearShift, MakeGearShift);
        Add(BrakeSqueal, MakeBrakeSqueal);
        Add(Klaxon, MakeKlaxon);
        Add(PoliceSiren, MakeSiren);
        Add(CarHit, MakeCarHit);
        Add(CarHitHuman, MakeCarHitHuman);
        Add(CarHitCar, n => MakeCrash(n, 1.1f, 1f));
        Add(StrongCarHit, n => MakeCrash(n, 1.7f, 1.6f));
        Add(CabinOpen, MakeCabinOpen);
        Add(TransformationMain, MakeTransformation);
        Add(MechIdle, MakeMechIdle);
        Add(Mech, MakeMechStep);
        Add(MechStandUp, n => MakeServo(n, 1.6f, 380f, 1200f, 1.4f, false));
        Add(MechSitDown, n => MakeServo(n, 1.15f, 950f, 230f, 0.95f, true));
        Add(MechTurn, MakeMechTurn);
    }

    /// <summary>
    /// An engine at a steady speed: firing pulses at <paramref name="firingHz"/> (uneven every other stroke) with
    /// their harmonics, darkened, plus combustion noise gated by the firing. One second long, a whole number of
    /// cycles, so it loops.
    /// </summary>
    private static Engine.AudioClip MakeEngine(string name, float firingHz, float cutoff, float noiseLevel, float drive, Waveform shape)
    {
        const float loop = 1f, fade = 0.1f;
        var b = SoundBuffer.Mono(loop + fade);
        var osc = new Oscillator(shape, 0, 0.3f);
        var sub = new Oscillator(Waveform.Sine);
        var noise = new NoiseSource(Seed(name));
        var lp = new Filter(cutoff, 1.2f, b.SampleRate);
        var noiseLp = new Filter(cutoff * 1.3f, 0.7f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float cycle = t * firingHz;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * MathF.PI * cycle), 3f);
            float uneven = 0.85f + 0.15f * MathF.Sin(MathF.PI * cycle);
            float tone = osc.Next(firingHz, b.SampleRate) * 0.6f + sub.Next(firingHz * 0.5f, b.SampleRate) * 0.5f;
            float x = tone * uneven + noiseLp.LowPass(noise.White()) * pulse * noiseLevel * 3f;
            b.Left[i] = Shaper.Saturate(lp.LowPass(x), drive);
        }
        return b.LoopSeamless(fade).Normalize(0.7f).ToClip(name);
    }

    // A diesel rumble under the clatter of tracks (nine plates a second).
    private static Engine.AudioClip MakeTankEngine(string name)
    {
        const float loop = 1f, fade = 0.1f;
        var b = SoundBuffer.Mono(loop + fade);
        var osc = new Oscillator(Waveform.Saw);
        var noise = new NoiseSource(Seed(name));
        var lp = new Filter(500f, 1.4f, b.SampleRate);
        var clank = new Filter(1300f, 2f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // Plates strike between the loop's ends, each with a short rise so it does not click.
            float beat = (t * 9f + 0.5f) % 1f;
            float plate = MathF.Min(1f, beat / 0.002f) * MathF.Exp(-beat / 0.03f);
            float diesel = lp.LowPass(osc.Next(30f, b.SampleRate) + noise.Brown() * 0.8f);
            b.Left[i] = Shaper.Saturate(diesel * 1.2f, 2f) + clank.BandPass(noise.White()) * plate * 0.9f;
        }
        return b.LoopSeamless(fade).Normalize(0.75f).ToClip(name);
    }

    // Blade chops fourteen times a second over a turbine whine.
    private static Engine.AudioClip MakeRotor(string name)
    {
        const float loop = 1f, fade = 0.1f;
        var b = SoundBuffer.Mono(loop + fade);
        var noise = new NoiseSource(Seed(name));
        var lp = new Filter(420f, 1f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float beat = (t * 14f) % 1f;
            float chop = MathF.Exp(-beat / 0.09f);
            float whine = 0.05f * MathF.Sin(2f * MathF.PI * 1850f * t) + 0.03f * MathF.Sin(2f * MathF.PI * 2620f * t);
            b.Left[i] = lp.LowPass(noise.White()) * (0.25f + chop) * 2f + MathF.Sin(2f * MathF.PI * 28f * t) * chop * 0.3f + whine;
        }
        return b.LoopSeamless(fade).Normalize(0.7f).ToClip(name);
    }

    private static Engine.AudioClip MakeGearShift(string name)
    {
        var b = SoundBuffer.Mono(0.28f);
        SoundKit.Thud(b, 0f, 220f, 120f, 0.02f, 0.04f, 0.8f);
        SoundKit.Noise(b, 0f, 0.12f, NoiseColor.White, FilterMode.LowPass, 1200f, 500f, 0.8f, 0.001f, 0.02f, 0.8f, Seed(name));
        SoundKit.Click(b, 0.005f, 0.4f, Seed(name, 1), 2500f);
        return b.Normalize(0.6f).ToClip(name);
    }

    // Brake squeal: a high whistle that wavers; loops (whole cycles in one second).
    private static Engine.AudioClip MakeBrakeSqueal(string name)
    {
        var b = SoundBuffer.Mono(1f);
        var noise = new NoiseSource(Seed(name));
        var hp = new Filter(3000f, 0.7f, b.SampleRate);
        double phase = 0;
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            // 2400 Hz plus a 6 Hz wobble whose phase integral is whole over the second, so the loop closes.
            float hz = 2400f + 60f * MathF.Sin(2f * MathF.PI * 6f * t);
            phase += hz / b.SampleRate;
            float w = (float)(2 * Math.PI * phase);
            b.Left[i] = 0.7f * MathF.Sin(w) + 0.15f * MathF.Sin(2f * w) + hp.HighPass(noise.White()) * 0.12f;
        }
        return b.Normalize(0.4f).ToClip(name);
    }

    // A car horn: two reedy tones a third apart.
    private static Engine.AudioClip MakeKlaxon(string name)
    {
        var b = SoundBuffer.Mono(0.6f);
        var o1 = new Oscillator(Waveform.Square);
        var o2 = new Oscillator(Waveform.Square, 0.3);
        var lp = new Filter(2200f, 1.5f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float x = o1.Next(392f, b.SampleRate) + o2.Next(494f, b.SampleRate);
            b.Left[i] = Shaper.Saturate(lp.LowPass(x) * 0.6f, 2f) * Envelope.Adsr(t, 0.01f, 0.05f, 0.9f, 0.06f, 0.5f);
        }
        return b.Normalize(0.75f).ToClip(name);
    }

    // A wailing siren: one rise and fall every three seconds; loops (the pitch curve's integral is whole cycles).
    private static Engine.AudioClip MakeSiren(string name)
    {
        var b = SoundBuffer.Mono(3f);
        var lp = new Filter(4000f, 0.8f, b.SampleRate);
        var tri = new Oscillator(Waveform.Triangle);
        var sq = new Oscillator(Waveform.Square);
        // The first pass only settles the filter, so the kept pass starts as the loop's end left it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < b.Frames; i++)
            {
                float t = b.TimeAt(i);
                float hz = 950f + 420f * MathF.Sin(2f * MathF.PI * t / 3f - MathF.PI / 2f);
                float x = 0.7f * tri.Next(hz, b.SampleRate) + 0.3f * sq.Next(hz, b.SampleRate);
                b.Left[i] = Shaper.Saturate(lp.LowPass(x), 1.5f);
            }
        }
        return b.Normalize(0.6f).ToClip(name);
    }

    // A car striking a light object: a hollow thump and a plastic crack.
    private static Engine.AudioClip MakeCarHit(string name)
    {
        var b = SoundBuffer.Mono(0.55f);
        SoundKit.Thud(b, 0f, 110f, 50f, 0.03f, 0.06f, 1f);
        SoundKit.Noise(b, 0f, 0.25f, NoiseColor.White, FilterMode.BandPass, 1500f, 900f, 1f, 0.001f, 0.04f, 0.9f, Seed(name));
        var r = new SynthRandom(Seed(name, 1));
        for (int i = 0; i < 4; i++) SoundKit.Click(b, r.Range(0.03f, 0.3f), r.Range(0.1f, 0.3f), Seed(name, 2 + i), r.Range(1500f, 3000f));
        return b.Saturate(1.5f).Normalize(0.8f).ToClip(name);
    }

    // A car striking a person: dull, no metal, no glass.
    private static Engine.AudioClip MakeCarHitHuman(string name)
    {
        var b = SoundBuffer.Mono(0.45f);
        SoundKit.Thud(b, 0f, 85f, 40f, 0.04f, 0.07f, 1f);
        SoundKit.Noise(b, 0f, 0.3f, NoiseColor.White, FilterMode.LowPass, 650f, 300f, 0.8f, 0.002f, 0.05f, 1f, Seed(name));
        SoundKit.Noise(b, 0.005f, 0.05f, NoiseColor.White, FilterMode.HighPass, 2000f, 2000f, 0.7f, 0.0005f, 0.006f, 0.4f, Seed(name, 1));
        return b.Normalize(0.8f).ToClip(name);
    }

    /// <summary>Metal crunching into metal with breaking glass; <paramref name="force"/> scales the boom and the debris.</summary>
    private static Engine.AudioClip MakeCrash(string name, float length, float force)
    {
        var b = SoundBuffer.Mono(length);
        SoundKit.Thud(b, 0f, 90f, 35f, 0.04f, 0.1f * force, 1f * force);
        SoundKit.Noise(b, 0f, length * 0.7f, NoiseColor.White, FilterMode.BandPass, 1300f, 600f, 1.2f, 0.002f, 0.15f * force, 1.1f, Seed(name));
        SoundKit.Partials(b, 0.005f, new[] { 181f, 287f, 415f, 623f, 911f }, new[] { 0.3f, 0.25f, 0.2f, 0.14f, 0.1f }, new[] { 1f, 0.8f, 0.6f, 0.5f, 0.4f }, 0.3f);
        var r = new SynthRandom(Seed(name, 1));
        int shards = (int)(10 * force);
        for (int i = 0; i < shards; i++)
        {
            float hz = r.Range(3000f, 6500f);
            SoundKit.Partials(b, r.Range(0.04f, length * 0.6f), new[] { hz, hz * 1.41f }, new[] { 0.03f, 0.02f }, new[] { 1f, 0.5f }, r.Range(0.08f, 0.2f));
        }
        b.Saturate(1.8f);
        if (force > 1.2f) b.Reverb(0.5f, 0.6f, 0.4f);
        return b.FadeOut(length * 0.3f).Normalize(0.9f).ToClip(name);
    }

    // A cabin door: latch, slide, stop.
    private static Engine.AudioClip MakeCabinOpen(string name)
    {
        var b = SoundBuffer.Mono(0.8f);
        SoundKit.Click(b, 0.02f, 0.8f, Seed(name), 2500f);
        SoundKit.Partials(b, 0.02f, new[] { 1400f, 2300f }, new[] { 0.04f, 0.025f }, new[] { 1f, 0.5f }, 0.3f);
        SoundKit.Noise(b, 0.1f, 0.5f, NoiseColor.Pink, FilterMode.BandPass, 700f, 1100f, 1.5f, 0.15f, 0.15f, 0.6f, Seed(name, 1));
        SoundKit.Thud(b, 0.62f, 180f, 100f, 0.02f, 0.04f, 0.7f);
        SoundKit.Click(b, 0.62f, 0.5f, Seed(name, 2), 1800f);
        return b.Normalize(0.7f).ToClip(name);
    }

    // The car-robot change: servos at several pitches, each ending in a clank, then a final lock.
    private static Engine.AudioClip MakeTransformation(string name)
    {
        var b = SoundBuffer.Mono(2.1f);
        var r = new SynthRandom(Seed(name));
        float at = 0f;
        for (int i = 0; i < 5; i++)
        {
            float length = r.Range(0.2f, 0.35f);
            float from = r.Range(300f, 700f);
            SoundKit.Tone(b, at, length, from, from * r.Range(1.5f, 2.4f), Waveform.Square, 0.02f, length, 0.18f);
            SoundKit.Noise(b, at, length, NoiseColor.White, FilterMode.HighPass, 3000f, 3000f, 0.7f, 0.03f, 0.1f, 0.12f, Seed(name, 10 + i));
            SoundKit.Partials(b, at + length, new[] { 300f + 60f * i, 470f + 80f * i, 760f }, new[] { 0.12f, 0.09f, 0.06f }, new[] { 1f, 0.7f, 0.4f }, 0.4f);
            SoundKit.Thud(b, at + length, 140f, 70f, 0.02f, 0.05f, 0.5f);
            at += length + 0.05f;
        }
        SoundKit.Thud(b, 1.75f, 120f, 45f, 0.04f, 0.12f, 1f);
        SoundKit.Partials(b, 1.75f, new[] { 210f, 333f, 527f, 811f }, new[] { 0.3f, 0.22f, 0.16f, 0.1f }, new[] { 1f, 0.8f, 0.6f, 0.4f }, 0.5f);
        return b.LowPass(6000f).Normalize(0.85f).ToClip(name);
    }

    // The mech standing still: a low electric hum and a faint wavering servo; two seconds, whole cycles, loops.
    private static Engine.AudioClip MakeMechIdle(string name)
    {
        var b = SoundBuffer.Mono(2f);
        double servo = 0;
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float w = 2f * MathF.PI * 50f * t;
            float hum = MathF.Sin(w) + 0.5f * MathF.Sin(2f * w) + 0.3f * MathF.Sin(3f * w) + 0.12f * MathF.Sin(5f * w);
            servo += (900f + 40f * MathF.Sin(MathF.PI * t)) / b.SampleRate;
            b.Left[i] = hum * 0.5f + 0.08f * MathF.Sin((float)(2 * Math.PI * servo));
        }
        return b.Normalize(0.55f).ToClip(name);
    }

    // A heavy metal foot coming down: thud, clank and a hiss of hydraulics.
    private static Engine.AudioClip MakeMechStep(string name)
    {
        var b = SoundBuffer.Mono(0.75f);
        SoundKit.Thud(b, 0f, 75f, 38f, 0.04f, 0.12f, 1.2f);
        SoundKit.Partials(b, 0.02f, new[] { 310f, 483f, 722f, 1051f }, new[] { 0.15f, 0.12f, 0.08f, 0.05f }, new[] { 1f, 0.7f, 0.5f, 0.3f }, 0.35f);
        SoundKit.Noise(b, 0.08f, 0.5f, NoiseColor.White, FilterMode.HighPass, 2500f, 2500f, 0.7f, 0.05f, 0.12f, 0.25f, Seed(name));
        return b.Saturate(1.4f).Normalize(0.85f).ToClip(name);
    }

    /// <summary>
    /// A servo sweeping from <paramref name="from"/> to <paramref name="to"/> with hydraulic hiss, ending in a clunk at
    /// <paramref name="clunkAt"/>; settling down starts with a latch released and lands heavier.
    /// </summary>
    private static Engine.AudioClip MakeServo(string name, float length, float from, float to, float clunkAt, bool settling)
    {
        var b = SoundBuffer.Mono(length);
        var osc = new Oscillator(Waveform.Square);
        var lp = new Filter(2500f, 1.5f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float k = t / clunkAt;
            b.Left[i] = lp.LowPass(osc.Next(SoundKit.Glide(from, to, k), b.SampleRate)) * Envelope.Arch(t, clunkAt) * 0.3f;
        }
        if (settling)
        {
            SoundKit.Click(b, 0.01f, 0.8f, Seed(name, 1), 2000f);
            SoundKit.Partials(b, 0.01f, new[] { 1200f, 1900f }, new[] { 0.04f, 0.03f }, new[] { 1f, 0.5f }, 0.3f);
            SoundKit.Noise(b, 0f, clunkAt, NoiseColor.Pink, FilterMode.BandPass, 2500f, 900f, 1f, 0.005f, 0.3f, 0.5f, Seed(name));
            SoundKit.Thud(b, clunkAt, 85f, 30f, 0.04f, 0.14f, 1.3f);
        }
        else
        {
            SoundKit.Noise(b, 0.05f, clunkAt, NoiseColor.White, FilterMode.HighPass, 3000f, 3000f, 0.7f, 0.2f, 0.4f, 0.2f, Seed(name));
            SoundKit.Thud(b, clunkAt, 110f, 45f, 0.03f, 0.08f, 1f);
        }
        SoundKit.Partials(b, clunkAt, new[] { 260f, 410f, 650f }, new[] { 0.12f, 0.08f, 0.05f }, new[] { 1f, 0.6f, 0.4f }, 0.4f);
        return b.Normalize(0.8f).ToClip(name);
    }

    // A ratcheting turn of the mech's hips.
    private static Engine.AudioClip MakeMechTurn(string name)
    {
        var b = SoundBuffer.Mono(0.85f);
        var osc = new Oscillator(Waveform.Saw);
        var lp = new Filter(1800f, 1.2f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float hz = 600f + 300f * MathF.Sin(MathF.PI * t / 0.8f);
            float ratchet = 0.55f + 0.45f * MathF.Sign(MathF.Sin(2f * MathF.PI * 28f * t));
            b.Left[i] = lp.LowPass(osc.Next(hz, b.SampleRate)) * ratchet * Envelope.Arch(t, 0.8f) * 0.4f;
        }
        SoundKit.Noise(b, 0f, 0.8f, NoiseColor.White, FilterMode.HighPass, 3500f, 3500f, 0.7f, 0.1f, 0.3f, 0.15f, Seed(name));
        return b.Normalize(0.7f).ToClip(name);
    }
}
