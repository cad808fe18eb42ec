using Empire.Engine.Core;

namespace Empire.Engine.Audio;

public enum AudioSourceState { Stopped, Playing, Paused }

/// <summary>
/// Plays one clip on a scene object, routed to a mixer group. The level heard is
/// <see cref="Volume"/> times the group's gain and its parents' (down to silence at −80 dB).
/// Looping clips start over when they end. Without a sound device the source still keeps its
/// state and ends after the clip's length.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private int _voice;
    private AudioSystem? _system;
    private float _lastVolume = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>The mixer group this source plays through (the master when null).</summary>
    public AudioMixerGroup? Output { get; set; }
    public bool Loop { get; set; }
    /// <summary>The source's own level, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    public AudioSourceState State { get; private set; }
    public bool IsPlaying => State == AudioSourceState.Playing;

    protected override void Awake()
    {
        _system = AudioSystem.Current;
        _system?.Register(this);
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        ReleaseVoice();
        _system?.Unregister(this);
        State = AudioSourceState.Stopped;
    }

    /// <summary>Starts the clip from the beginning, or resumes it when paused.</summary>
    public void Play()
    {
        if (_clip == null || IsDestroyed) return;
        var device = Device();
        if (device == null) return;
        if (_voice == 0) _voice = device.CreateVoice(_clip);
        ApplyVolume(force: true);
        if (State == AudioSourceState.Paused) device.Resume(_voice);
        else device.Play(_voice);
        State = AudioSourceState.Playing;
    }

    public void Pause()
    {
        if (State != AudioSourceState.Playing) return;
        if (Device() is { } device && _voice != 0) device.Pause(_voice);
        State = AudioSourceState.Paused;
    }

    public void UnPause()
    {
        if (State == AudioSourceState.Paused) Play();
    }

    public void Stop()
    {
        if (State == AudioSourceState.Stopped) return;
        if (Device() is { } device && _voice != 0) device.Stop(_voice);
        State = AudioSourceState.Stopped;
    }

    /// <summary>The level sent to the device now.</summary>
    public float EffectiveVolume =>
        Mute ? 0 : Math.Clamp(Volume, 0, 1) * ((Output ?? _system?.Mixer.Master)?.EffectiveGain ?? 1f);

    internal void Tick()
    {
        if (State != AudioSourceState.Playing || _voice == 0) return;
        var device = Device();
        if (device == null) return;
        ApplyVolume(force: false);
        if (!device.IsPlaying(_voice))
        {
            if (Loop && _clip is { Length: > 0 }) device.Play(_voice);
            else State = AudioSourceState.Stopped;
        }
    }

    private void ApplyVolume(bool force)
    {
        var v = EffectiveVolume;
        if (!force && Math.Abs(v - _lastVolume) < 1e-5f) return;
        _lastVolume = v;
        Device()?.SetVolume(_voice, v);
    }

    private IAudioDevice? Device()
    {
        if (_system == null)
        {
            _system = AudioSystem.Current;
            _system?.Register(this);
        }
        return _system?.Device;
    }

    private void ReleaseVoice()
    {
        if (_voice != 0) Device()?.DestroyVoice(_voice);
        _voice = 0;
        _lastVolume = -1;
    }
}
