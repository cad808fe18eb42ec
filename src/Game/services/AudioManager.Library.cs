using Empire.Engine.Audio;

namespace Empire.Services;

/// <summary>
/// The game's sounds, synthesized in code: a smoky late-night lounge loop for the music (walking
/// upright bass, electric piano, vibraphone, brushes and a ride cymbal in C minor), the city's
/// night ambience, and one effect of its own for every moment that has a sound. Every effect is
/// matched to the same loudness (<see cref="Loudness.EffectTarget"/>), the two loops to
/// <see cref="Loudness.LoopTarget"/>; the mix volumes of <see cref="AudioManager"/> set the balance.
/// Building all of them takes about a quarter of a second, so the clips are made once per process,
/// on a worker thread, and shared.
/// </summary>
public static class GameSoundLibrary
{
    public const string EmpireBackground = "EmpireBackground";
    public const string EmpireAmbience = "EmpireAmbience";

    /// <summary>Every effect name, in the order the effects list is configured.</summary>
    public static readonly string[] EffectNames =
    {
        EmpireAmbience, "OpenDialogue", "CloseDialogue", "ButtonTap", "BottomMenuSwitch", "TapOnBuilding", "GridMove",
        "UpgradeStart", "UpgradeComplete", "StartProduce", "SpendGold", "SpendCash",
        "CashCollect", "WeedCollect", "ConcreteCollect", "SteelCollect", "GoldCollect",
    };

    public static readonly string[] MusicNames = { EmpireBackground };

    /// <summary>
    /// False where nothing can be heard (a window without a sound device): each clip is then kept
    /// by its name and length only (<see cref="AudioClip.WithoutSamples"/>), not its 9 MB of
    /// samples. Set before the first clip is made.
    /// </summary>
    public static bool KeepSamples { get; set; } = true;

    private static AudioClip Kept(AudioClip clip) => KeepSamples ? clip : clip.WithoutSamples();

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Effects = new(
        () => BuildEffects().ToDictionary(e => e.Key, e => Kept(e.Value), StringComparer.Ordinal), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> Music = new(() => Kept(BuildMusic()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> Ambience = new(() => Kept(BuildAmbience()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The short effects (not the ambience loop), built on first use.</summary>
    public static IReadOnlyDictionary<string, AudioClip> ShortEffects => Effects.Value;

    /// <summary>The music loop, built on first use.</summary>
    public static AudioClip MusicLoop => Music.Value;

    /// <summary>The ambience loop, built on first use.</summary>
    public static AudioClip AmbienceLoop => Ambience.Value;

    private static readonly Lazy<AudioClip> Lever = new(() => Kept(LeverPull()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> Tick = new(() => Kept(SpinTick()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The gold machine's lever: played by a sound source of the machine's own, not by name.</summary>
    public static AudioClip GoldMachineLever => Lever.Value;

    /// <summary>The click of the gold machine's reel passing a face (every 40 degrees).</summary>
    public static AudioClip GoldMachineTick => Tick.Value;

    /// <summary>Whether every clip is built (they are made on a worker thread at start-up).</summary>
    public static bool Ready => Effects.IsValueCreated && Music.IsValueCreated && Ambience.IsValueCreated;

    /// <summary>Starts building every clip on a worker thread, the effects first; the task ends when all exist.</summary>
    public static Task PrepareAsync() =>
        Ready ? Task.CompletedTask : Task.Run(() => { _ = Effects.Value; _ = Ambience.Value; _ = Music.Value; });

    /// <summary>The clip of a name (effect, ambience or music); null for a name the game has no sound for.</summary>
    public static AudioClip? Find(string name) => name switch
    {
        EmpireBackground => MusicLoop,
        EmpireAmbience => AmbienceLoop,
        _ => ShortEffects.TryGetValue(name, out var clip) ? clip : null,
    };

    private static float N(string note) => SoundSynth.NoteFrequency(note);

    // ------------------------------------------------------------------ effects

    private static Dictionary<string, AudioClip> BuildEffects()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            ["OpenDialogue"] = OpenDialogue(),
            ["CloseDialogue"] = CloseDialogue(),
            ["ButtonTap"] = ButtonTap(),
            ["BottomMenuSwitch"] = BottomMenuSwitch(),
            ["TapOnBuilding"] = TapOnBuilding(),
            ["GridMove"] = GridMove(),
            ["UpgradeStart"] = UpgradeStart(),
            ["UpgradeComplete"] = UpgradeComplete(),
            ["StartProduce"] = StartProduce(),
            ["SpendGold"] = SpendGold(),
            ["SpendCash"] = SpendCash(),
            ["CashCollect"] = CashCollect(),
            ["WeedCollect"] = WeedCollect(),
            ["ConcreteCollect"] = ConcreteCollect(),
            ["SteelCollect"] = SteelCollect(),
            ["GoldCollect"] = GoldCollect(),
        };
        return clips;
    }

    private static readonly Partial[] Marimba = { new(1, 1, 0.2f), new(3.93f, 0.3f, 0.05f), new(9.2f, 0.08f, 0.015f) };
    private static readonly Partial[] Vibes = { new(1, 1, 1.2f), new(4f, 0.22f, 0.25f), new(10f, 0.06f, 0.06f) };
    private static readonly Partial[] Anvil = { new(1, 1, 0.5f), new(2.32f, 0.6f, 0.35f), new(4.25f, 0.4f, 0.2f), new(6.63f, 0.25f, 0.12f), new(9.38f, 0.15f, 0.07f) };
    private static readonly Partial[] Wood = { new(1, 1, 0.03f), new(2.76f, 0.45f, 0.015f), new(5.4f, 0.15f, 0.008f) };

    /// <summary>An electric-piano note: FM with a bright attack that mellows, plus a little tine.</summary>
    private static void Rhodes(SoundBuffer b, float at, float length, float f, float gain)
    {
        b.Fm(at, length, f, 1f, 1.3f, 0.35f, gain, new Envelope(0.004f, 0.6f, 0.45f, 0.25f), tremoloRate: 4.8f, tremoloDepth: 0.18f);
        b.Partials(at, Math.Min(length, 0.5f), f * 7.02f, new[] { new Partial(1, 0.06f, 0.06f) }, gain);
    }

    /// <summary>A bell (FM at an inharmonic ratio).</summary>
    private static void Bell(SoundBuffer b, float at, float length, float f, float gain, float index = 2.2f) =>
        b.Fm(at, length, f, 3.5f, index, 0.18f, gain, new Envelope(0.001f, 0.3f, 0.25f, length * 0.6f));

    private static AudioClip OpenDialogue()
    {
        var b = new SoundBuffer(0.7f);
        b.Noise(0, 0.24f, 0.35f, new Envelope(0.14f, 0.05f, 0.6f, 0.08f), FilterKind.BandPass, 500, 3200, q: 1.2f, seed: 31);
        Rhodes(b, 0.07f, 0.5f, N("Eb5"), 0.32f);
        Rhodes(b, 0.12f, 0.5f, N("Bb5"), 0.22f);
        return b.Reverb(0.15f, 0.5f).FadeOut(0.1f).ToClip("OpenDialogue");
    }

    private static AudioClip CloseDialogue()
    {
        var b = new SoundBuffer(0.55f);
        b.Noise(0, 0.2f, 0.35f, new Envelope(0.02f, 0.05f, 0.6f, 0.12f), FilterKind.BandPass, 2600, 450, q: 1.2f, seed: 32);
        Rhodes(b, 0.02f, 0.22f, N("Bb4"), 0.3f);
        Rhodes(b, 0.1f, 0.4f, N("Eb4"), 0.3f);
        return b.Reverb(0.12f, 0.45f).FadeOut(0.1f).ToClip("CloseDialogue");
    }

    private static AudioClip LeverPull()
    {
        var b = new SoundBuffer(0.7f);
        // the handle pulled down over its ratchet, the catch letting go with a thump, the spring ringing after
        for (var i = 0; i < 6; i++)
            b.Noise(i * 0.035f, 0.012f, 0.22f + i * 0.03f, Envelope.Click, FilterKind.BandPass, 2600 - i * 180, q: 3, seed: 70 + i);
        b.Tone(0.22f, 0.16f, 130, Waveform.Sine, 0.6f, Envelope.Pluck, glideTo: 60);
        b.Noise(0.22f, 0.05f, 0.35f, Envelope.Click, FilterKind.LowPass, 900, seed: 77);
        b.Partials(0.24f, 0.4f, 720, Anvil, 0.12f);
        return b.Reverb(0.1f, 0.35f).FadeOut(0.1f).ToClip("GoldMachineLever");
    }

    private static AudioClip SpinTick()
    {
        var b = new SoundBuffer(0.06f);
        b.Noise(0, 0.01f, 0.45f, Envelope.Click, FilterKind.BandPass, 4200, q: 2.5f, seed: 78);
        b.Partials(0, 0.05f, 2100, Wood, 0.3f);
        return b.ToClip("GoldMachineTick");
    }

    private static AudioClip ButtonTap()
    {
        var b = new SoundBuffer(0.1f);
        b.Partials(0, 0.09f, 1250, Wood, 0.6f);
        b.Noise(0, 0.008f, 0.25f, Envelope.Click, FilterKind.HighPass, 3500, seed: 33);
        return b.ToClip("ButtonTap");
    }

    private static AudioClip BottomMenuSwitch()
    {
        var b = new SoundBuffer(0.28f);
        b.Noise(0, 0.07f, 0.3f, new Envelope(0.01f, 0.03f, 0.4f, 0.03f), FilterKind.BandPass, 1400, 4800, q: 1.5f, seed: 34);
        b.Partials(0.01f, 0.18f, N("G5"), Marimba, 0.4f);
        b.Partials(0.055f, 0.2f, N("D6"), Marimba, 0.32f);
        return b.ToClip("BottomMenuSwitch");
    }

    private static AudioClip TapOnBuilding()
    {
        var b = new SoundBuffer(0.35f);
        b.Partials(0, 0.33f, N("C5"), Marimba, 0.55f);
        b.Tone(0, 0.07f, 190, Waveform.Sine, 0.35f, Envelope.Pluck, glideTo: 120);
        return b.ToClip("TapOnBuilding");
    }

    private static AudioClip GridMove()
    {
        var b = new SoundBuffer(0.13f);
        b.Tone(0, 0.1f, 240, Waveform.Sine, 0.6f, new Envelope(0.002f, 0.06f, 0.1f, 0.03f), glideTo: 150);
        b.Noise(0, 0.045f, 0.3f, new Envelope(0.001f, 0.03f, 0.2f, 0.01f), FilterKind.LowPass, 900, seed: 35);
        return b.ToClip("GridMove");
    }

    private static AudioClip UpgradeStart()
    {
        var b = new SoundBuffer(0.75f);
        // two hammer strokes on metal, a ratchet, then a bright go-ahead note
        foreach (var (at, f) in new[] { (0f, 880f), (0.16f, 830f) })
        {
            b.Partials(at, 0.25f, f, Anvil, 0.3f);
            b.Noise(at, 0.012f, 0.3f, Envelope.Click, FilterKind.HighPass, 2500, seed: 36);
        }
        for (var i = 0; i < 5; i++) b.Noise(0.33f + i * 0.03f, 0.012f, 0.2f, Envelope.Click, FilterKind.BandPass, 3800, q: 2, seed: 40 + i);
        b.Partials(0.5f, 0.25f, N("G5"), Vibes, 0.3f);
        return b.Reverb(0.12f, 0.4f).FadeOut(0.08f).ToClip("UpgradeStart");
    }

    private static AudioClip UpgradeComplete()
    {
        var b = new SoundBuffer(1.7f);
        string[] arp = { "C5", "Eb5", "G5", "Bb5", "D6" };
        for (var i = 0; i < arp.Length; i++) b.Partials(i * 0.07f, 1.1f, N(arp[i]), Vibes, 0.2f, tremoloRate: 5.5f, tremoloDepth: 0.25f);
        foreach (var n in new[] { "C4", "G4", "Bb4", "Eb5" }) Rhodes(b, 0.36f, 1.2f, N(n), 0.12f);
        b.Noise(0.35f, 0.9f, 0.05f, new Envelope(0.05f, 0.3f, 0.4f, 0.5f), FilterKind.HighPass, 7000, seed: 37);
        return b.Reverb(0.25f, 0.7f).FadeOut(0.3f).ToClip("UpgradeComplete");
    }

    private static AudioClip StartProduce()
    {
        var b = new SoundBuffer(0.8f);
        var motor = new SoundBuffer(0.55f);
        motor.Tone(0, 0.55f, 70, Waveform.Saw, 0.5f, new Envelope(0.08f, 0.1f, 0.9f, 0.15f), glideTo: 150);
        motor.Filter(FilterKind.LowPass, 500, 1.2f, sweepTo: 1200);
        // the machine chugs: a 14 Hz pulse on the motor
        for (var i = 0; i < motor.Samples.Length; i++) motor.Samples[i] *= 0.65f + 0.35f * MathF.Sin(2 * MathF.PI * 14 * i / SoundBuffer.Rate);
        b.Add(motor);
        b.Pluck(0.5f, 0.3f, N("E5"), 0.3f, brightness: 0.7f, sustain: 0.995f, seed: 38);
        b.Partials(0.5f, 0.3f, N("B5"), Marimba, 0.2f);
        return b.FadeOut(0.06f).ToClip("StartProduce");
    }

    private static AudioClip SpendGold()
    {
        var b = new SoundBuffer(0.95f);
        string[] fall = { "G6", "D6", "Bb5", "G5" };
        for (var i = 0; i < fall.Length; i++) Bell(b, i * 0.06f, 0.5f, N(fall[i]), 0.18f);
        b.Tone(0.24f, 0.2f, 150, Waveform.Sine, 0.45f, Envelope.Pluck, glideTo: 70);
        b.Noise(0.22f, 0.05f, 0.2f, Envelope.Click, FilterKind.LowPass, 1200, seed: 39);
        return b.Reverb(0.2f, 0.6f).FadeOut(0.2f).ToClip("SpendGold");
    }

    private static AudioClip SpendCash()
    {
        var b = new SoundBuffer(0.85f);
        // the register's keys, the drawer sliding out with a bump, and the bell
        for (var i = 0; i < 3; i++)
        {
            b.Noise(i * 0.045f, 0.015f, 0.3f, Envelope.Click, FilterKind.BandPass, 2200 + i * 300, q: 2.5f, seed: 50 + i);
            b.Partials(i * 0.045f, 0.04f, 1600 + i * 120, Wood, 0.15f);
        }
        b.Noise(0.14f, 0.12f, 0.25f, new Envelope(0.01f, 0.05f, 0.5f, 0.04f), FilterKind.BandPass, 700, 400, q: 1, seed: 54);
        b.Tone(0.25f, 0.08f, 110, Waveform.Sine, 0.4f, Envelope.Pluck);
        Bell(b, 0.2f, 0.6f, N("E6"), 0.22f, index: 1.6f);
        Bell(b, 0.2f, 0.6f, N("C7"), 0.14f, index: 1.2f);
        return b.FadeOut(0.15f).ToClip("SpendCash");
    }

    private static AudioClip CashCollect()
    {
        var b = new SoundBuffer(0.55f);
        // banknotes riffled, then a soft double ding
        for (var i = 0; i < 9; i++)
            b.Noise(i * 0.02f, 0.018f, 0.3f * (1 - i * 0.07f), new Envelope(0.002f, 0.01f, 0.3f, 0.005f), FilterKind.BandPass, 2600 + (i % 3) * 500, q: 1.4f, seed: 60 + i);
        b.Tone(0.16f, 0.12f, N("B5"), Waveform.Sine, 0.25f, Envelope.Pluck);
        b.Tone(0.23f, 0.3f, N("E6"), Waveform.Sine, 0.25f, Envelope.Pluck);
        return b.Reverb(0.1f, 0.4f).FadeOut(0.1f).ToClip("CashCollect");
    }

    private static AudioClip WeedCollect()
    {
        var b = new SoundBuffer(0.6f);
        // leaves brushed three times, and two warm plucked notes
        for (var i = 0; i < 3; i++)
            b.Noise(i * 0.08f, 0.14f, 0.3f, new Envelope(0.05f, 0.04f, 0.5f, 0.05f), FilterKind.BandPass, 1800 - i * 250, 900, q: 0.9f, seed: 70 + i);
        b.Pluck(0.12f, 0.45f, N("A3"), 0.35f, brightness: 0.45f, sustain: 0.994f, seed: 73);
        b.Pluck(0.2f, 0.4f, N("E4"), 0.3f, brightness: 0.45f, sustain: 0.994f, seed: 74);
        return b.FadeOut(0.1f).ToClip("WeedCollect");
    }

    private static AudioClip ConcreteCollect()
    {
        var b = new SoundBuffer(0.5f);
        // gravel: many short low grains, and the weight of a sack landing
        var random = new Random(80);
        for (var i = 0; i < 34; i++)
        {
            var at = (float)(random.NextDouble() * 0.28);
            b.Noise(at, 0.012f, 0.25f * (float)(0.5 + random.NextDouble() * 0.5), Envelope.Click, FilterKind.LowPass, 900 + (float)random.NextDouble() * 900, seed: 81 + i);
        }
        b.Tone(0.02f, 0.22f, 95, Waveform.Sine, 0.5f, Envelope.Pluck, glideTo: 55);
        return b.FadeOut(0.1f).ToClip("ConcreteCollect");
    }

    private static AudioClip SteelCollect()
    {
        var b = new SoundBuffer(1.0f);
        b.Partials(0, 0.95f, 620, Anvil, 0.3f);
        b.Partials(0.09f, 0.8f, 930, Anvil, 0.18f);
        b.Noise(0, 0.015f, 0.35f, Envelope.Click, FilterKind.HighPass, 2000, seed: 90);
        return b.Reverb(0.12f, 0.5f).FadeOut(0.2f).ToClip("SteelCollect");
    }

    private static AudioClip GoldCollect()
    {
        var b = new SoundBuffer(1.0f);
        string[] rise = { "C6", "Eb6", "F6", "G6", "Bb6", "C7" };
        for (var i = 0; i < rise.Length; i++) Bell(b, i * 0.045f, 0.55f, N(rise[i]), 0.13f, index: 1.4f);
        b.Noise(0.05f, 0.5f, 0.04f, new Envelope(0.05f, 0.2f, 0.5f, 0.25f), FilterKind.HighPass, 8000, seed: 91);
        return b.Reverb(0.22f, 0.6f).FadeOut(0.2f).ToClip("GoldCollect");
    }

    // ------------------------------------------------------------------ loops

    /// <summary>
    /// Eight bars of a slow swing in C minor (Cm9, Abmaj9, Dm7b5, G7b9, Cm9, Fm9, Dm7b5, G7alt):
    /// walking bass, electric-piano comping, a sparse vibraphone line, brushes and ride, with a
    /// room around them and a hint of record crackle. Seamless when looped.
    /// </summary>
    public static AudioClip BuildMusic(float tempo = 76)
    {
        var beat = 60f / tempo;
        const int bars = 8;
        var loop = bars * 4 * beat;
        var b = new SoundBuffer(loop + 3f);
        float T(float beats) => beats * beat;

        string[][] bass =
        {
            new[] { "C2", "D2", "Eb2", "G2" }, new[] { "Ab1", "C2", "Eb2", "C#2" }, new[] { "D2", "F2", "Ab2", "Ab1" }, new[] { "G1", "B1", "D2", "C#2" },
            new[] { "C2", "Eb2", "G2", "E2" }, new[] { "F2", "Ab2", "C2", "Eb2" }, new[] { "D2", "F2", "Ab2", "Ab1" }, new[] { "G1", "B1", "F2", "C#2" },
        };
        string[][] chords =
        {
            new[] { "Eb3", "G3", "Bb3", "D4" }, new[] { "G3", "Bb3", "C4", "Eb4" }, new[] { "F3", "Ab3", "C4", "D4" }, new[] { "F3", "Ab3", "B3", "D4" },
            new[] { "Eb3", "G3", "Bb3", "D4" }, new[] { "Eb3", "G3", "Ab3", "C4" }, new[] { "F3", "Ab3", "C4", "D4" }, new[] { "F3", "Ab3", "B3", "Eb4" },
        };
        var bassLine = new SoundBuffer(b.Seconds);
        for (var bar = 0; bar < bars; bar++)
            for (var q = 0; q < 4; q++)
            {
                var f = N(bass[bar][q]);
                var at = T(bar * 4 + q);
                var accent = q == 0 ? 1f : q == 2 ? 0.9f : 0.8f;
                bassLine.Pluck(at, beat * 0.95f, f, 0.42f * accent, brightness: 0.25f, sustain: 0.997f, seed: 100 + bar * 4 + q);
                bassLine.Tone(at, beat * 0.9f, f, Waveform.Sine, 0.25f * accent, new Envelope(0.006f, 0.25f, 0.5f, 0.1f));
            }
        bassLine.Filter(FilterKind.LowPass, 700, 0.8f);
        b.Add(bassLine);

        // comping: two patterns that alternate bar by bar (swung eighths fall on 2/3 of a beat)
        (float at, float len, float gain)[][] comp =
        {
            new[] { (0f, 1.4f, 1f), (2.667f, 1.1f, 0.75f) },
            new[] { (0.667f, 0.9f, 0.85f), (2f, 1.6f, 0.9f) },
        };
        for (var bar = 0; bar < bars; bar++)
            foreach (var (at, len, gain) in comp[bar % 2])
                foreach (var note in chords[bar])
                    Rhodes(b, T(bar * 4 + at), T(len), N(note), 0.085f * gain);

        // the vibraphone: (beat, length in beats, note)
        (float at, float len, string note)[] melody =
        {
            (0.667f, 0.333f, "G4"), (1, 1, "Bb4"), (2, 0.667f, "D5"), (2.667f, 1.333f, "C5"),
            (4.667f, 1, "Eb5"), (5.667f, 0.333f, "D5"), (6, 0.667f, "C5"), (6.667f, 1.333f, "G4"),
            (8.667f, 0.333f, "Ab4"), (9, 0.667f, "C5"), (9.667f, 1, "F5"), (10.667f, 0.333f, "Eb5"), (11, 1, "D5"),
            (12, 1.5f, "B4"), (13.667f, 0.333f, "Ab4"), (14, 2, "G4"),
            (16.667f, 0.333f, "G4"), (17, 0.667f, "C5"), (17.667f, 0.333f, "Eb5"), (18, 1.667f, "G5"),
            (20, 0.667f, "F5"), (20.667f, 0.333f, "Eb5"), (21, 1, "C5"), (22, 1.667f, "Ab4"),
            (24.667f, 0.333f, "F4"), (25, 0.667f, "Ab4"), (25.667f, 0.333f, "C5"), (26, 1, "D5"), (27, 1, "C5"),
            (28, 1, "B4"), (29, 0.667f, "Ab4"), (29.667f, 2.333f, "G4"),
        };
        foreach (var (at, len, note) in melody)
            b.Partials(T(at), T(len) + 0.6f, N(note), Vibes, 0.12f, tremoloRate: 5.2f, tremoloDepth: 0.3f);

        // brushes on 2 and 4, a feathered kick on 1 and 3, the ride in a swing pattern
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4;
            foreach (var q in new[] { 1, 3 })
                b.Noise(T(t0 + q), 0.22f, 0.09f, new Envelope(0.025f, 0.08f, 0.3f, 0.1f), FilterKind.BandPass, 2600, 1800, q: 0.8f, seed: 200 + bar * 4 + q);
            foreach (var q in new[] { 0, 2 })
                b.Tone(T(t0 + q), 0.16f, 62, Waveform.Sine, 0.2f, Envelope.Pluck, glideTo: 45);
            foreach (var (at, accent) in new[] { (0f, 0.8f), (1f, 1f), (1.667f, 0.6f), (2f, 0.8f), (3f, 1f), (3.667f, 0.6f) })
                b.Noise(T(t0 + at), 0.35f, 0.06f * accent, new Envelope(0.001f, 0.05f, 0.35f, 0.28f), FilterKind.BandPass, 7200, q: 1.2f, seed: 300 + bar * 8 + (int)(at * 3));
        }

        // record crackle: sparse soft clicks
        var random = new Random(400);
        for (var i = 0; i < 60; i++)
            b.Noise((float)(random.NextDouble() * loop), 0.003f, 0.04f * (float)random.NextDouble(), Envelope.Click, FilterKind.BandPass, 3000, q: 0.7f, seed: 401 + i);

        b.Reverb(0.22f, 0.75f, 0.4f);
        b.FoldIntoLoop(loop);
        return b.ToClip(EmpireBackground, Loudness.LoopTarget);
    }

    /// <summary>
    /// The city at night: a low traffic rumble that breathes, cars passing at a distance, a soft
    /// wind and one far-off horn, in a wide room. Seamless when looped.
    /// </summary>
    public static AudioClip BuildAmbience(float seconds = 14f)
    {
        const float fade = 1.5f;
        // the continuous beds: a low traffic rumble that breathes (in whole cycles of the loop) and a soft wind
        var bed = new SoundBuffer(seconds + fade);
        bed.Noise(0, bed.Seconds, 0.6f, new Envelope(0, 0, 1, 0), FilterKind.LowPass, 260, q: 0.6f, seed: 500);
        for (var i = 0; i < bed.Samples.Length; i++)
        {
            var t = i / (float)SoundBuffer.Rate;
            bed.Samples[i] *= 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 2 * t / seconds);
        }
        bed.Noise(0, bed.Seconds, 0.04f, new Envelope(0, 0, 1, 0), FilterKind.BandPass, 900, 1400, q: 2f, seed: 504);
        bed.CrossfadeLoop(seconds, fade);

        // the events: cars passing at a distance and a horn far away, in a wide room
        var b = new SoundBuffer(seconds + 2.5f);
        foreach (var (at, length, from, to, gain, seed) in new[] { (1.0f, 3.6f, 380f, 900f, 0.16f, 501), (5.8f, 2.8f, 700f, 330f, 0.12f, 502), (9.4f, 4.2f, 420f, 760f, 0.14f, 503) })
            b.Noise(at, length, gain, new Envelope(length * 0.45f, 0.1f, 0.9f, length * 0.45f), FilterKind.BandPass, from, to, q: 1.1f, seed: seed);
        var horn = new SoundBuffer(1f);
        horn.Tone(0, 0.28f, N("F4"), Waveform.Saw, 0.2f, Envelope.Soft);
        horn.Tone(0, 0.28f, N("A4"), Waveform.Saw, 0.16f, Envelope.Soft);
        horn.Tone(0.36f, 0.42f, N("F4"), Waveform.Saw, 0.2f, Envelope.Soft);
        horn.Tone(0.36f, 0.42f, N("A4"), Waveform.Saw, 0.16f, Envelope.Soft);
        horn.Filter(FilterKind.LowPass, 900, 0.7f);
        b.Add(horn, 7.3f, 0.35f);
        b.Reverb(0.35f, 0.85f, 0.5f);
        b.FoldIntoLoop(seconds);
        b.Add(bed);
        return b.ToClip(EmpireAmbience, Loudness.LoopTarget);
    }
}
