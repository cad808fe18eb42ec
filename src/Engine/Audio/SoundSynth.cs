namespace Empire.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain is a level 0..1).</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0.05f, float Sustain = 0.7f, float Release = 0.08f)
{
    /// <summary>A short attack, a little decay to 70 %, and a short release.</summary>
    public static readonly Envelope Default = new(0.005f, 0.05f, 0.7f, 0.08f);
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0.0f, 0.05f);
    public static readonly Envelope Soft = new(0.03f, 0.1f, 0.8f, 0.2f);
    public static readonly Envelope Pad = new(0.4f, 0.3f, 0.8f, 0.8f);
    public static readonly Envelope Click = new(0.0005f, 0.02f, 0.0f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float Level(float t, float length)
    {
        if (t < 0 || t > length) return 0;
        // a note shorter than its release fades over its second half instead
        var release = Math.Min(Release, length * 0.5f);
        var releaseStart = length - release;
        float level;
        if (t < Attack) level = t / Math.Max(1e-5f, Attack);
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (t - Attack) / Math.Max(1e-5f, Decay);
        else level = Sustain;
        if (Sustain <= 0 && t >= Attack + Decay) level = 0;
        if (t > releaseStart && release > 0)
        {
            // fade from wherever the note is to zero over the release
            var atRelease = releaseStart < Attack ? releaseStart / Math.Max(1e-5f, Attack)
                : releaseStart < Attack + Decay ? 1 - (1 - Sustain) * (releaseStart - Attack) / Math.Max(1e-5f, Decay)
                : Sustain;
            level = Math.Min(level, atRelease * (1 - (t - releaseStart) / release));
        }
        return Math.Clamp(level, 0, 1);
    }
}

/// <summary>One note of a melody: frequency in hertz (0 is a rest), start and length in seconds.</summary>
public readonly record struct Note(float Frequency, float Start, float Length, float Volume = 1f);

/// <summary>
/// Makes short sounds in code: tones, sweeps, noise bursts, chords and melodies, mixed into
/// mono float samples at 44.1 kHz. Deterministic: noise uses a seeded generator.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The frequency of a note name such as "A4", "C#5" or "Eb3" (A4 = 440 Hz).</summary>
    public static float NoteFrequency(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length < 2) throw new ArgumentException($"'{name}' is not a note.", nameof(name));
        var letter = char.ToUpperInvariant(name[0]);
        var semitone = letter switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
            _ => throw new ArgumentException($"'{name}' is not a note.", nameof(name)),
        };
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name[i..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new ArgumentException($"'{name}' is not a note.", nameof(name));
        semitone += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semitone / 12f);
    }

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null) =>
        Sweep(name, frequency, frequency, seconds, wave, volume, envelope);

    /// <summary>A tone gliding from <paramref name="from"/> to <paramref name="to"/> hertz (exponentially).</summary>
    public static AudioClip Sweep(string name, float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null)
    {
        var samples = new float[Frames(seconds)];
        AddSweep(samples, 0, from, to, seconds, wave, volume, envelope ?? Envelope.Default, new Random(3));
        return new AudioClip(name, samples);
    }

    /// <summary>
    /// A noise burst; <paramref name="brightness"/> from 0 (dull, low-passed) to 1 (white noise).
    /// </summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.4f, float brightness = 0.5f, Envelope? envelope = null, int seed = 1)
    {
        var samples = new float[Frames(seconds)];
        var env = envelope ?? new Envelope(0.002f, 0.05f, 0.3f, 0.05f);
        var random = new Random(seed);
        var alpha = Math.Clamp(brightness, 0.01f, 1f);
        float y = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(random.NextDouble() * 2 - 1);
            y += alpha * (white - y); // one-pole low-pass
            samples[i] = y * volume * env.Level(t, seconds) * (alpha < 1 ? 1 + (1 - alpha) * 2 : 1);
        }
        return new AudioClip(name, Normalize(samples, volume));
    }

    /// <summary>Several tones sounding together.</summary>
    public static AudioClip Chord(string name, float[] frequencies, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null)
    {
        var samples = new float[Frames(seconds)];
        var env = envelope ?? Envelope.Soft;
        var random = new Random(1);
        foreach (var f in frequencies) AddSweep(samples, 0, f, f, seconds, wave, volume / Math.Max(1, frequencies.Length), env, random);
        return new AudioClip(name, samples);
    }

    /// <summary>Notes placed in time (a jingle, a loop of music).</summary>
    public static AudioClip Melody(string name, IEnumerable<Note> notes, Waveform wave = Waveform.Triangle, float volume = 0.4f, Envelope? envelope = null, float? totalSeconds = null)
    {
        var list = notes.ToList();
        var length = totalSeconds ?? (list.Count == 0 ? 0.1f : list.Max(n => n.Start + n.Length));
        var samples = new float[Frames(length)];
        var env = envelope ?? Envelope.Pluck;
        var random = new Random(2);
        foreach (var n in list)
            if (n.Frequency > 0) AddSweep(samples, Frames(n.Start), n.Frequency, n.Frequency, n.Length, wave, volume * n.Volume, env, random);
        return new AudioClip(name, samples);
    }

    /// <summary>Mixes clips (mono, same rate) into one, each starting at its offset in seconds.</summary>
    public static AudioClip Mix(string name, params (AudioClip clip, float offset, float gain)[] parts)
    {
        var frames = parts.Length == 0 ? 1 : parts.Max(p => Frames(p.offset) + p.clip.Frames);
        var samples = new float[frames];
        foreach (var (clip, offset, gain) in parts)
        {
            if (clip.Channels != 1) throw new ArgumentException("Only mono clips can be mixed.");
            var start = Frames(offset);
            for (var i = 0; i < clip.Samples.Length; i++) samples[start + i] += clip.Samples[i] * gain;
        }
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1, 1);
        return new AudioClip(name, samples);
    }

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (0..1); noise draws from <paramref name="random"/>.</summary>
    internal static float Sample(Waveform wave, float phase, Random random) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,
        Waveform.Triangle => 4 * MathF.Abs(phase - 0.5f) - 1,
        Waveform.Saw => (2 * phase - 1) * 0.8f,
        _ => (float)(random.NextDouble() * 2 - 1),
    };

    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(Math.Max(0, seconds) * SampleRate));

    private static void AddSweep(float[] into, int offset, float from, float to, float seconds, Waveform wave, float volume, Envelope env, Random random)
    {
        var frames = Frames(seconds);
        double phase = 0;
        var ratio = from > 0 && to > 0 ? Math.Log(to / from) : 0;
        for (var i = 0; i < frames && offset + i < into.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = from > 0 && to > 0 ? from * Math.Exp(ratio * (t / Math.Max(1e-5, seconds))) : from + (to - from) * t / seconds;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var s = Sample(wave, (float)phase, random);
            into[offset + i] = Math.Clamp(into[offset + i] + s * volume * env.Level(t, seconds), -1, 1);
        }
    }

    private static float[] Normalize(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 1e-6f) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }
}
