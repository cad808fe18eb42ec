namespace Empire.Engine.Audio;

/// <summary>A sound in memory: mono or stereo 32-bit float samples in [-1, 1], interleaved.</summary>
/// <remarks>A clip <see cref="WithoutSamples"/> keeps only its length, for an output that plays nothing.</remarks>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly int _frames;

    public AudioClip(string name, float[] samples, int sampleRate = SoundSynth.SampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        _frames = samples.Length / channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    private AudioClip(AudioClip of)
    {
        Name = of.Name;
        Samples = Array.Empty<float>();
        SampleRate = of.SampleRate;
        Channels = of.Channels;
        _frames = of._frames;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// The same sound's name and length without its samples: what a silent output needs (its voices
    /// end after the clip's length), at none of the memory.
    /// </summary>
    public AudioClip WithoutSamples() => new(this);

    /// <summary>False for a clip <see cref="WithoutSamples"/>.</summary>
    public bool HasSamples => Samples.Length > 0 || _frames == 0;

    /// <summary>Identity for device caches.</summary>
    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => _frames;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The samples as signed 16-bit PCM.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // A sample of 2 scales to 65534 and is clamped to 32767; the bare cast would wrap it to
        // -2.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0;
        foreach (var s in Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
