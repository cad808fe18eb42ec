using Empire.Engine.Logging;
using Raylib_cs;

namespace Empire.Engine.Audio;

/// <summary>
/// Sound output through Raylib (miniaudio). Each clip is uploaded once; every voice is an
/// alias of it with its own volume and play state. Opening fails quietly when the machine
/// has no sound device, and the caller falls back to the silent device.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Sound> _voices = new();
    private int _next;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the default output; null (and nothing printed) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            var ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (!ready)
            {
                Log.Info("[Audio] No sound device: sounds are silent.");
                return null;
            }
            return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("[Audio] The sound library is not available: sounds are silent.");
            return null;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip.Id, out var sound))
        {
            var pcm = clip.ToPcm16();
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames, // frames per channel (raylib's frameCount)
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            _clips[clip.Id] = sound;
        }
        var id = ++_next;
        _voices[id] = Raylib.LoadSoundAlias(sound);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void Play(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s); }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.PauseSound(s); }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.ResumeSound(s); }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.StopSound(s); }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var s) && Raylib.IsSoundPlaying(s);
    public void SetVolume(int voice, float linear) { if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, Math.Clamp(linear, 0, 4)); }
    public void Update(float deltaSeconds) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _voices.Values) Raylib.UnloadSoundAlias(s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Keeps the ALSA library from printing its own error lines to the terminal when it looks
/// for a sound card that does not exist; the engine reports a missing device itself.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;

    [System.Runtime.InteropServices.DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA calls this with a printf format and more arguments; they are ignored.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { SetHandler(&Ignore); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
