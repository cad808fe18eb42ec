namespace Empire.Engine.Audio;

/// <summary>
/// Ready-made synthesized sounds for common interface and game moments, made from
/// <see cref="SoundSynth"/> primitives. Each call builds a new clip (cache it: building a loop
/// takes a few milliseconds).
/// </summary>
public static class SoundPresets
{
    private static float N(string note) => SoundSynth.NoteFrequency(note);

    /// <summary>A short, soft tap (buttons, tabs).</summary>
    public static AudioClip Click(string name = "click") =>
        SoundSynth.Mix(name,
            (SoundSynth.Tone("click-body", 1400, 0.035f, Waveform.Triangle, 0.45f, Envelope.Click), 0, 1),
            (SoundSynth.Noise("click-noise", 0.02f, 0.15f, 0.9f, Envelope.Click, seed: 11), 0, 1));

    /// <summary>A rising blip (a panel opens).</summary>
    public static AudioClip Open(string name = "open") =>
        SoundSynth.Sweep(name, 420, 900, 0.14f, Waveform.Sine, 0.4f, new Envelope(0.005f, 0.05f, 0.6f, 0.06f));

    /// <summary>A falling blip (a panel closes).</summary>
    public static AudioClip Close(string name = "close") =>
        SoundSynth.Sweep(name, 800, 380, 0.13f, Waveform.Sine, 0.35f, new Envelope(0.005f, 0.05f, 0.6f, 0.06f));

    /// <summary>A bright pop (something is chosen or placed).</summary>
    public static AudioClip Pop(string name = "pop") =>
        SoundSynth.Sweep(name, 300, 1200, 0.08f, Waveform.Sine, 0.5f, Envelope.Pluck);

    /// <summary>A low thud (a heavy object lands, a building moves a cell).</summary>
    public static AudioClip Thud(string name = "thud") =>
        SoundSynth.Mix(name,
            (SoundSynth.Sweep("thud-body", 160, 60, 0.16f, Waveform.Sine, 0.7f, Envelope.Pluck), 0, 1),
            (SoundSynth.Noise("thud-noise", 0.06f, 0.3f, 0.15f, Envelope.Click, seed: 5), 0, 1));

    /// <summary>Two quick high notes, like a coin.</summary>
    public static AudioClip Coin(string name = "coin") =>
        SoundSynth.Melody(name, new[] { new Note(N("B5"), 0, 0.07f), new Note(N("E6"), 0.07f, 0.22f) }, Waveform.Square, 0.22f, Envelope.Pluck);

    /// <summary>A rattle of coins with a bell: money paid or collected.</summary>
    public static AudioClip Cash(string name = "cash") =>
        SoundSynth.Mix(name,
            (SoundSynth.Noise("cash-rattle", 0.18f, 0.25f, 0.8f, new Envelope(0.002f, 0.06f, 0.3f, 0.08f), seed: 3), 0, 1),
            (SoundSynth.Chord("cash-bell", new[] { N("E6"), N("B6") }, 0.35f, Waveform.Sine, 0.35f, Envelope.Pluck), 0.05f, 1));

    /// <summary>A soft rustle (a crop is gathered).</summary>
    public static AudioClip Rustle(string name = "rustle") =>
        SoundSynth.Noise(name, 0.3f, 0.3f, 0.35f, new Envelope(0.04f, 0.1f, 0.5f, 0.12f), seed: 9);

    /// <summary>A metallic clank (steel, tools).</summary>
    public static AudioClip Clank(string name = "clank") =>
        SoundSynth.Mix(name,
            (SoundSynth.Chord("clank-ring", new[] { 523f, 1187f, 2213f }, 0.3f, Waveform.Sine, 0.6f, Envelope.Pluck), 0, 1),
            (SoundSynth.Noise("clank-hit", 0.03f, 0.3f, 1f, Envelope.Click, seed: 4), 0, 1));

    /// <summary>An upward arpeggio: something is finished or won.</summary>
    public static AudioClip Success(string name = "success") =>
        SoundSynth.Melody(name, new[]
        {
            new Note(N("C5"), 0, 0.12f), new Note(N("E5"), 0.1f, 0.12f), new Note(N("G5"), 0.2f, 0.12f), new Note(N("C6"), 0.3f, 0.4f),
        }, Waveform.Triangle, 0.35f, new Envelope(0.005f, 0.08f, 0.5f, 0.15f));

    /// <summary>A short low buzz: refused.</summary>
    public static AudioClip Error(string name = "error") =>
        SoundSynth.Melody(name, new[] { new Note(N("E3"), 0, 0.12f), new Note(N("C3"), 0.13f, 0.2f) }, Waveform.Square, 0.2f, Envelope.Soft);

    /// <summary>A quiet city hum that loops without a seam (traffic noise and a low drone).</summary>
    public static AudioClip Ambience(string name = "ambience", float seconds = 6f)
    {
        var noise = SoundSynth.Noise($"{name}-noise", seconds, 0.12f, 0.04f, new Envelope(0, 0, 1, 0), seed: 21);
        var drone = SoundSynth.Chord($"{name}-drone", new[] { 55f, 82.5f }, seconds, Waveform.Sine, 0.1f, new Envelope(0, 0, 1, 0));
        return Loopable(SoundSynth.Mix(name, (noise, 0, 1), (drone, 0, 1)), 0.25f);
    }

    /// <summary>A calm, jazzy bass and piano figure of four bars that loops.</summary>
    public static AudioClip MusicLoop(string name = "music", float tempo = 92)
    {
        var beat = 60f / tempo;
        var notes = new List<Note>();
        string[] bass = { "A2", "E2", "D2", "E2" };
        string[][] chords = { new[] { "A3", "C4", "E4" }, new[] { "G3", "B3", "E4" }, new[] { "F3", "A3", "D4" }, new[] { "G#3", "B3", "E4" } };
        string[] melody = { "E5", "C5", "D5", "B4", "A4", "C5", "B4", "G#4" };
        for (var bar = 0; bar < 4; bar++)
        {
            var t = bar * 4 * beat;
            notes.Add(new Note(N(bass[bar]), t, beat * 1.5f, 1.2f));
            notes.Add(new Note(N(bass[bar]) * 1.5f, t + 2 * beat, beat * 1.2f, 0.9f));
            foreach (var c in chords[bar])
            {
                notes.Add(new Note(N(c), t + beat, beat * 0.6f, 0.35f));
                notes.Add(new Note(N(c), t + 3 * beat, beat * 0.6f, 0.35f));
            }
            notes.Add(new Note(N(melody[bar * 2]), t + 0.5f * beat, beat * 1.4f, 0.6f));
            notes.Add(new Note(N(melody[bar * 2 + 1]), t + 2.5f * beat, beat * 1.2f, 0.6f));
        }
        var music = SoundSynth.Melody(name, notes, Waveform.Triangle, 0.3f, new Envelope(0.01f, 0.2f, 0.4f, 0.15f), totalSeconds: 16 * beat);
        return music;
    }

    /// <summary>Cross-fades the end of a clip into its start so that it loops without a click.</summary>
    public static AudioClip Loopable(AudioClip clip, float fadeSeconds)
    {
        var frames = clip.Frames;
        var fade = Math.Clamp((int)(fadeSeconds * clip.SampleRate), 1, frames / 2);
        var length = frames - fade;
        var samples = new float[length];
        Array.Copy(clip.Samples, samples, length);
        for (var i = 0; i < fade; i++)
        {
            var t = i / (float)fade;
            samples[i] = samples[i] * t + clip.Samples[length + i] * (1 - t);
        }
        return new AudioClip(clip.Name, samples, clip.SampleRate);
    }
}
