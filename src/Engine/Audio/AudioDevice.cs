namespace Empire.Engine.Audio;

/// <summary>
/// Plays voices (one per audio source) on the sound output. A voice is created for a clip and
/// keeps its own volume and play state.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>False when nothing is heard (no output device); playback state is still tracked.</summary>
    bool IsAudible { get; }
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    void Play(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float linear);
    /// <summary>Advances the device by one frame.</summary>
    void Update(float deltaSeconds);
}

/// <summary>
/// The silent device, used headless and when no sound output exists: voices advance with
/// time and end after their clip's length, so code that waits for a sound behaves the same.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Position;
        public bool Playing;
        public float Volume = 1;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public string Name => "silent";
    public bool IsAudible => false;
    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        var id = ++_next;
        _voices[id] = new Voice { Clip = clip };
        return id;
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Position = 0;
        v.Playing = v.Clip.Length > 0;
    }

    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Playing = false; }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Position < v.Clip.Length) v.Playing = true;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = false;
        v.Position = 0;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing;

    public void SetVolume(int voice, float linear) { if (_voices.TryGetValue(voice, out var v)) v.Volume = linear; }

    /// <summary>The volume last set on a voice (tests).</summary>
    public float GetVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0;

    public void Update(float deltaSeconds)
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Playing) continue;
            v.Position += deltaSeconds;
            if (v.Position >= v.Clip.Length) v.Playing = false;
        }
    }

    public void Dispose() => _voices.Clear();
}
