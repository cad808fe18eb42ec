using Empire.Engine.Logging;

namespace Empire.Engine.Audio;

/// <summary>
/// The sound output of the application: the device (silent when there is none), the mixer,
/// and every live audio source, advanced once per frame.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly HashSet<AudioSource> _sources = new();
    private readonly List<AudioSource> _tick = new();

    public static AudioSystem? Current { get; set; }

    public AudioSystem(IAudioDevice? device = null, AudioMixer? mixer = null)
    {
        Device = device ?? new NullAudioDevice();
        Mixer = mixer ?? AudioMixer.CreateDefault();
    }

    public IAudioDevice Device { get; }
    public AudioMixer Mixer { get; }
    public bool IsAudible => Device.IsAudible;
    public int SourceCount => _sources.Count;

    internal void Register(AudioSource source) => _sources.Add(source);
    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>Advances the device, restarts loops, ends finished sources and applies volume changes.</summary>
    public void Update(float deltaSeconds)
    {
        try
        {
            Device.Update(deltaSeconds);
            _tick.Clear();
            _tick.AddRange(_sources);
            foreach (var s in _tick) s.Tick();
        }
        catch (Exception ex)
        {
            Log.Error($"[Audio] Update failed: {ex.Message}");
        }
    }

    public void Dispose()
    {
        _sources.Clear();
        Device.Dispose();
    }
}
