/*
 * Turns a filter kind, frequency, q and gain into five coefficients, then applies them to a signal
 * using the last two inputs and outputs. The constructor clears that history and calls Set;
 * Process must then see the samples in order. Set may run again between samples, as SoundBuffer
 * does every 32 samples of a sweep. This is a mutable struct: a copy carries its own history, and
 * each signal needs its own instance.
 */
namespace Empire.Engine.Audio;

public enum FilterKind { LowPass, HighPass, BandPass, HighShelf, LowShelf, Peak }

/// <summary>
/// A second-order filter section (the usual audio-cookbook low-pass, high-pass, band-pass, shelf
/// and peak shapes) with its own state, run one sample at a time.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public Biquad(FilterKind kind, float frequency, float q = 0.7071f, float gainDb = 0, int sampleRate = SoundSynth.SampleRate)
    {
        this = default;
        Set(kind, frequency, q, gainDb, sampleRate);
    }

    /// <summary>Changes the shape without clearing the state (for sweeps).</summary>
    public void Set(FilterKind kind, float frequency, float q = 0.7071f, float gainDb = 0, int sampleRate = SoundSynth.SampleRate)
    {
        // Stays below half the sample rate, where sin would reach 0; at 44100 Hz the ceiling is
        // 21609 Hz.
        var f = Math.Clamp(frequency, 10f, sampleRate * 0.49f);
        q = Math.Max(0.05f, q);
        var w0 = 2 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w0);
        var sin = Math.Sin(w0);
        var alpha = sin / (2 * q);
        // Divides by 40, not 20, because the peak's centre gain is a squared: 12 dB gives a ≈ 2
        // and a gain of about 4.
        var a = Math.Pow(10, gainDb / 40);
        double b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case FilterKind.Peak:
                b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a;
                a0 = 1 + alpha / a; a1 = -2 * cos; a2 = 1 - alpha / a;
                break;
            case FilterKind.HighShelf:
            case FilterKind.LowShelf:
            {
                // Built without alpha, so q has no effect on the shelves.
                var s = Math.Sqrt(a) * 2 * (sin / 2 * Math.Sqrt(2)); // shelf slope 1
                // Flipping the sign mirrors the high shelf's formulas into the low shelf's.
                var sign = kind == FilterKind.HighShelf ? 1 : -1;
                b0 = a * ((a + 1) + sign * (a - 1) * cos + s);
                b1 = -2 * sign * a * ((a - 1) + sign * (a + 1) * cos);
                b2 = a * ((a + 1) + sign * (a - 1) * cos - s);
                a0 = (a + 1) - sign * (a - 1) * cos + s;
                a1 = 2 * sign * ((a - 1) - sign * (a + 1) * cos);
                a2 = (a + 1) - sign * (a - 1) * cos - s;
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        // Dividing by a0 here spares Process a division per sample.
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(a1 / a0); _a2 = (float)(a2 / a0);
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older value is overwritten first, or both slots would hold the newest.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
