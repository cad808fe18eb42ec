namespace Empire.Engine.Audio;

/// <summary>
/// How loud a clip sounds, for matching the levels of sounds against each other. The measure
/// weights the signal roughly as the ear does (lows below about 100 Hz count less, presence above
/// 1.5 kHz a little more, like the weighting of broadcast loudness meters) and takes the loudest
/// 100 ms window, in decibels of full scale: a short click and a long chime that measure the same
/// sound about equally loud. A full-scale 1 kHz sine measures about 0 dB.
/// </summary>
public static class Loudness
{
    /// <summary>The level every effect is matched to.</summary>
    public const float EffectTarget = -16f;
    /// <summary>The level of the music and the ambience clips (their mix volume sets the balance).</summary>
    public const float LoopTarget = -16f;
    /// <summary>The highest sample a matched clip may reach (−1 dB of full scale).</summary>
    public const float PeakLimit = 0.891f;
    public const float WindowSeconds = 0.1f;

    /// <summary>The loudest window of the weighted signal, in dB of full scale (−120 for silence).</summary>
    public static float Measure(AudioClip clip) => Measure(clip.Samples, clip.SampleRate, clip.Channels);

    public static float Measure(float[] samples, int sampleRate = SoundSynth.SampleRate, int channels = 1)
    {
        var frames = samples.Length / channels;
        if (frames == 0) return -120;
        var weighted = new float[frames];
        var highPass = new Biquad(FilterKind.HighPass, 100, 0.5f, 0, sampleRate);
        var shelf = new Biquad(FilterKind.HighShelf, 1500, 0.7071f, 4, sampleRate);
        for (var i = 0; i < frames; i++)
        {
            float x = 0;
            for (var c = 0; c < channels; c++) x += samples[i * channels + c];
            weighted[i] = shelf.Process(highPass.Process(x / channels));
        }
        var window = Math.Min(frames, Math.Max(1, (int)(WindowSeconds * sampleRate)));
        var hop = Math.Max(1, window / 4);
        double sum = 0;
        for (var i = 0; i < window; i++) sum += weighted[i] * (double)weighted[i];
        var best = sum;
        // slide the window, recomputing the sum every hop from the running total
        for (var startAt = hop; startAt + window <= frames; startAt += hop)
        {
            for (var i = startAt - hop; i < startAt; i++) sum -= weighted[i] * (double)weighted[i];
            for (var i = startAt + window - hop; i < startAt + window; i++) sum += weighted[i] * (double)weighted[i];
            best = Math.Max(best, sum);
        }
        var meanSquare = Math.Max(0, best) / window;
        // a full-scale sine has a mean square of 0.5: call that 0 dB
        return meanSquare <= 1e-12 ? -120f : (float)(10 * Math.Log10(meanSquare * 2));
    }

    /// <summary>
    /// A copy of the clip scaled to <paramref name="targetDb"/> (see <see cref="Measure(AudioClip)"/>)
    /// whose peak stays at or below <paramref name="peakLimit"/>; a silent clip stays silent.
    /// </summary>
    public static AudioClip Normalize(AudioClip clip, float targetDb, float peakLimit = PeakLimit)
    {
        var level = Measure(clip);
        var peak = clip.Peak();
        if (level <= -119 || peak <= 1e-6f) return clip;
        var gain = MathF.Pow(10, (targetDb - level) / 20);
        gain = Math.Min(gain, peakLimit / peak);
        var samples = new float[clip.Samples.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = clip.Samples[i] * gain;
        return new AudioClip(clip.Name, samples, clip.SampleRate, clip.Channels);
    }
}
