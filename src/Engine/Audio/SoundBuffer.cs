namespace Empire.Engine.Audio;

/// <summary>One partial of an additive voice: a frequency ratio, an amplitude and a decay time (seconds to fall to 1/e).</summary>
public readonly record struct Partial(float Ratio, float Amplitude, float Decay);

/// <summary>
/// A mono sample buffer that voices are added into at given times and that effects process in
/// place: the workbench for sounds richer than <see cref="SoundSynth"/>'s one-liners (electric
/// piano and bell tones by frequency modulation, plucked strings, additive mallets and metals,
/// filtered and swept noise, a small room reverb, loudness matching and seamless loops).
/// Samples are not clipped while mixing; <see cref="ToClip"/> scales to the asked loudness or peak.
/// Every method is deterministic (noise generators are seeded).
/// </summary>
public sealed class SoundBuffer
{
    public const int Rate = SoundSynth.SampleRate;

    public SoundBuffer(float seconds) => Samples = new float[Frames(seconds)];

    public SoundBuffer(float[] samples) => Samples = samples;

    public float[] Samples { get; private set; }
    public float Seconds => Samples.Length / (float)Rate;

    public static int Frames(float seconds) => Math.Max(1, At(seconds));

    /// <summary>The sample index at <paramref name="seconds"/>.</summary>
    public static int At(float seconds) => (int)MathF.Round(Math.Max(0, seconds) * Rate);

    // ---------------------------------------------------------------- voices

    /// <summary>
    /// A tone of a basic waveform, gliding (exponentially) to <paramref name="glideTo"/> hertz when
    /// that is above zero, with an optional vibrato (<paramref name="vibratoDepth"/> in semitones).
    /// </summary>
    public SoundBuffer Tone(float start, float length, float frequency, Waveform wave, float gain, Envelope envelope,
        float glideTo = 0, float vibratoRate = 0, float vibratoDepth = 0, float vibratoDelay = 0)
    {
        var from = At(start);
        var n = Frames(length);
        double phase = 0;
        var glide = glideTo > 0 && frequency > 0 ? Math.Log(glideTo / frequency) : 0;
        var noise = new Random(17);
        for (var i = 0; i < n && from + i < Samples.Length; i++)
        {
            var t = i / (float)Rate;
            var f = frequency * Math.Exp(glide * t / length);
            if (vibratoDepth > 0 && t > vibratoDelay)
            {
                var depth = vibratoDepth * Math.Min(1, (t - vibratoDelay) / 0.25f);
                f *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * vibratoRate * (t - vibratoDelay)) / 12);
            }
            phase += f / Rate;
            phase -= Math.Floor(phase);
            var s = SoundSynth.Sample(wave, (float)phase, noise);
            Samples[from + i] += s * gain * envelope.Level(t, length);
        }
        return this;
    }

    /// <summary>
    /// A two-operator FM voice: a sine carrier at <paramref name="frequency"/> modulated by a sine at
    /// <paramref name="ratio"/> times it, with a modulation index that starts at <paramref name="index"/>
    /// and falls with <paramref name="indexDecay"/> seconds (bright attack, mellow tail). Ratio 1 with a
    /// small index is an electric piano; ratio 3.5 and a large index a bell.
    /// </summary>
    public SoundBuffer Fm(float start, float length, float frequency, float ratio, float index, float indexDecay, float gain, Envelope envelope,
        float tremoloRate = 0, float tremoloDepth = 0)
    {
        var from = At(start);
        var n = Frames(length);
        double carrier = 0, modulator = 0;
        for (var i = 0; i < n && from + i < Samples.Length; i++)
        {
            var t = i / (float)Rate;
            carrier += frequency / Rate;
            modulator += frequency * ratio / Rate;
            carrier -= Math.Floor(carrier);
            modulator -= Math.Floor(modulator);
            var idx = index * MathF.Exp(-t / Math.Max(1e-3f, indexDecay));
            var s = MathF.Sin(2 * MathF.PI * (float)carrier + idx * MathF.Sin(2 * MathF.PI * (float)modulator));
            var trem = tremoloDepth > 0 ? 1 - tremoloDepth * 0.5f * (1 - MathF.Cos(2 * MathF.PI * tremoloRate * t)) : 1;
            Samples[from + i] += s * gain * trem * envelope.Level(t, length);
        }
        return this;
    }

    /// <summary>
    /// An additive voice: sine partials with their own decays (mallets, vibraphone, bells, metal),
    /// a 2 ms attack and a short fade at the end of <paramref name="length"/>.
    /// </summary>
    public SoundBuffer Partials(float start, float length, float frequency, IReadOnlyList<Partial> partials, float gain,
        float tremoloRate = 0, float tremoloDepth = 0)
    {
        var from = At(start);
        var n = Frames(length);
        var fade = Math.Min(n / 2, Frames(0.03f));
        var attack = Frames(0.002f);
        foreach (var partial in partials)
        {
            var f = frequency * partial.Ratio;
            if (f >= Rate * 0.45f) continue;
            var w = 2 * Math.PI * f / Rate;
            // a sine by rotation: fast and free of phase drift
            double c = Math.Cos(w), s = Math.Sin(w), x = 1, y = 0;
            var decay = MathF.Exp(-1f / (Math.Max(1e-3f, partial.Decay) * Rate));
            var level = partial.Amplitude * gain;
            for (var i = 0; i < n && from + i < Samples.Length; i++)
            {
                var env = i < attack ? i / (float)attack : 1;
                if (i > n - fade) env *= (n - i) / (float)fade;
                var trem = tremoloDepth > 0 ? 1 - tremoloDepth * 0.5f * (1 - MathF.Cos(2 * MathF.PI * tremoloRate * i / Rate)) : 1;
                Samples[from + i] += (float)y * level * env * trem;
                level *= decay;
                var nx = x * c - y * s;
                y = x * s + y * c;
                x = nx;
            }
        }
        return this;
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): a burst of noise circulating in a delay line tuned to the
    /// note, losing its highs each turn. <paramref name="brightness"/> 0..1 colours the pluck;
    /// <paramref name="sustain"/> close to 1 rings longer. Upright bass, guitar, harp.
    /// </summary>
    public SoundBuffer Pluck(float start, float length, float frequency, float gain, float brightness = 0.5f, float sustain = 0.996f, int seed = 5)
    {
        var from = At(start);
        var n = Frames(length);
        var period = Math.Max(2, (int)MathF.Round(Rate / frequency - 0.5f));
        var line = new float[period];
        var random = new Random(seed);
        float lp = 0;
        var alpha = Math.Clamp(brightness, 0.02f, 1f);
        for (var i = 0; i < period; i++)
        {
            lp += alpha * ((float)(random.NextDouble() * 2 - 1) - lp);
            line[i] = lp;
        }
        // remove the offset so the string does not start with a thump
        var mean = line.Average();
        for (var i = 0; i < period; i++) line[i] -= mean;
        var peak = line.Max(MathF.Abs);
        if (peak > 0) for (var i = 0; i < period; i++) line[i] /= peak;
        var fade = Math.Min(n / 2, Frames(0.04f));
        var pos = 0;
        for (var i = 0; i < n && from + i < Samples.Length; i++)
        {
            var next = (pos + 1) % period;
            var v = line[pos];
            line[pos] = (v + line[next]) * 0.5f * sustain;
            pos = next;
            var env = i > n - fade ? (n - i) / (float)fade : 1;
            Samples[from + i] += v * gain * env;
        }
        return this;
    }

    /// <summary>
    /// Noise shaped by an envelope and, when given, a filter whose frequency sweeps exponentially
    /// from <paramref name="filterFrom"/> to <paramref name="filterTo"/> hertz over the noise.
    /// </summary>
    public SoundBuffer Noise(float start, float length, float gain, Envelope envelope, FilterKind? filter = null,
        float filterFrom = 1000, float filterTo = 0, float q = 0.7071f, int seed = 1)
    {
        var from = At(start);
        var n = Frames(length);
        var random = new Random(seed);
        var bq = filter is { } kind ? new Biquad(kind, filterFrom, q) : default;
        var to = filterTo > 0 ? filterTo : filterFrom;
        var ratio = Math.Log(to / filterFrom);
        for (var i = 0; i < n && from + i < Samples.Length; i++)
        {
            var t = i / (float)Rate;
            var x = (float)(random.NextDouble() * 2 - 1);
            if (filter is { } k)
            {
                if (ratio != 0 && (i & 31) == 0) bq.Set(k, (float)(filterFrom * Math.Exp(ratio * t / length)), q);
                x = bq.Process(x);
            }
            Samples[from + i] += x * gain * envelope.Level(t, length);
        }
        return this;
    }

    /// <summary>Adds another buffer at <paramref name="start"/> seconds, scaled by <paramref name="gain"/>.</summary>
    public SoundBuffer Add(SoundBuffer other, float start = 0, float gain = 1)
    {
        var from = At(start);
        for (var i = 0; i < other.Samples.Length && from + i < Samples.Length; i++) Samples[from + i] += other.Samples[i] * gain;
        return this;
    }

    // ---------------------------------------------------------------- effects

    /// <summary>Runs the whole buffer through a filter; a sweep moves its frequency exponentially from start to end.</summary>
    public SoundBuffer Filter(FilterKind kind, float frequency, float q = 0.7071f, float gainDb = 0, float sweepTo = 0)
    {
        var bq = new Biquad(kind, frequency, q, gainDb);
        var ratio = sweepTo > 0 ? Math.Log(sweepTo / frequency) : 0;
        for (var i = 0; i < Samples.Length; i++)
        {
            if (ratio != 0 && (i & 31) == 0) bq.Set(kind, (float)(frequency * Math.Exp(ratio * i / Samples.Length)), q, gainDb);
            Samples[i] = bq.Process(Samples[i]);
        }
        return this;
    }

    /// <summary>Multiplies every sample.</summary>
    public SoundBuffer Gain(float gain)
    {
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence.</summary>
    public SoundBuffer FadeOut(float seconds)
    {
        var n = Math.Min(Samples.Length, Frames(seconds));
        for (var i = 0; i < n; i++) Samples[Samples.Length - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>
    /// A small room: eight damped comb filters into four all-pass filters (after the well-known
    /// "Freeverb" layout, mono), mixed in at <paramref name="wet"/>. The buffer should have room
    /// for the tail (or be folded into a loop afterwards).
    /// </summary>
    public SoundBuffer Reverb(float wet = 0.2f, float room = 0.8f, float damping = 0.3f, float preDelay = 0.012f)
    {
        int[] combTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        int[] allpassTuning = { 556, 441, 341, 225 };
        var feedback = 0.7f + 0.28f * Math.Clamp(room, 0, 1);
        var combs = combTuning.Select(l => new float[l]).ToArray();
        var combPos = new int[combs.Length];
        var combLp = new float[combs.Length];
        var allpasses = allpassTuning.Select(l => new float[l]).ToArray();
        var allPos = new int[allpasses.Length];
        var pre = new float[Math.Max(1, Frames(preDelay))];
        var prePos = 0;
        var output = new float[Samples.Length];
        for (var i = 0; i < Samples.Length; i++)
        {
            var input = pre[prePos];
            pre[prePos] = Samples[i] * 0.015f;
            prePos = (prePos + 1) % pre.Length;
            float sum = 0;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var y = buf[combPos[c]];
                combLp[c] = y * (1 - damping) + combLp[c] * damping;
                buf[combPos[c]] = input + combLp[c] * feedback;
                combPos[c] = (combPos[c] + 1) % buf.Length;
                sum += y;
            }
            for (var a = 0; a < allpasses.Length; a++)
            {
                var buf = allpasses[a];
                var b = buf[allPos[a]];
                buf[allPos[a]] = sum + b * 0.5f;
                sum = b - sum;
                allPos[a] = (allPos[a] + 1) % buf.Length;
            }
            output[i] = sum;
        }
        for (var i = 0; i < Samples.Length; i++) Samples[i] = Samples[i] * (1 - wet * 0.5f) + output[i] * wet * 3f;
        return this;
    }

    /// <summary>
    /// Makes the first <paramref name="loopSeconds"/> a seamless loop: whatever sounds past the loop
    /// end (release tails, reverb) is added to the start, as it would be heard when the loop repeats.
    /// </summary>
    public SoundBuffer FoldIntoLoop(float loopSeconds)
    {
        var n = Math.Min(Samples.Length, Frames(loopSeconds));
        var loop = new float[n];
        for (var i = 0; i < Samples.Length; i++) loop[i % n] += Samples[i];
        Samples = loop;
        return this;
    }

    /// <summary>
    /// Makes the first <paramref name="loopSeconds"/> a seamless loop of a continuous sound (a noise
    /// bed, a drone): the part after the loop end is cross-faded into the start with equal power,
    /// so uncorrelated noise keeps its level through the seam. The buffer needs
    /// <paramref name="fadeSeconds"/> beyond the loop.
    /// </summary>
    public SoundBuffer CrossfadeLoop(float loopSeconds, float fadeSeconds)
    {
        var n = Math.Min(Samples.Length, Frames(loopSeconds));
        var fade = Math.Clamp(Frames(fadeSeconds), 1, Math.Min(n, Samples.Length - n));
        var loop = new float[n];
        Array.Copy(Samples, loop, n);
        for (var i = 0; i < fade && n + i < Samples.Length; i++)
        {
            var t = (i + 0.5f) / fade;
            loop[i] = Samples[i] * MathF.Sin(t * MathF.PI / 2) + Samples[n + i] * MathF.Cos(t * MathF.PI / 2);
        }
        Samples = loop;
        return this;
    }

    // ---------------------------------------------------------------- output

    /// <summary>
    /// The buffer as a clip, scaled so that its loudness (<see cref="Loudness.Measure"/>) is
    /// <paramref name="loudnessDb"/>, but never above <paramref name="peakLimit"/>.
    /// </summary>
    public AudioClip ToClip(string name, float loudnessDb = Loudness.EffectTarget, float peakLimit = Loudness.PeakLimit)
    {
        var clip = new AudioClip(name, Samples);
        return Loudness.Normalize(clip, loudnessDb, peakLimit);
    }
}
