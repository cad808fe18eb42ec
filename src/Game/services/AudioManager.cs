using Empire.Engine.Hosting;
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Services;

/// <summary>One named sound of the audio manager's lists, with the source made for it at start.</summary>
public sealed class Sound
{
    /// <summary>The name callers use.</summary>
    public string clipName = "";
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    /// <summary>Created when the manager starts.</summary>
    public AudioSource? source;

    public Sound() { }

    public Sound(string clipName, AudioClip? clip, bool loop = false, float volume = 1f)
    {
        this.clipName = clipName;
        this.clip = clip;
        this.loop = loop;
        this.volume = volume;
    }

    public override string ToString() => $"Sound({clipName}{(loop ? ", loop" : "")}, {volume:0.##})";
}

/// <summary>
/// Plays the background music and the sound effects by name. Each sound has its own audio source
/// on the music or the effects child object, routed to the mixer's music or effects group. Music
/// and effects each have a switch (the player's settings); switching one back on resumes the
/// last music asked for, or the cached effect (the city's ambience loop). The whole output mutes
/// through the master volume while an advertisement plays. Without a sound device everything
/// keeps its state and nothing is heard.
/// </summary>
/// <remarks>
/// When both lists are empty at Awake the game's own sounds are configured
/// (<see cref="GameSoundLibrary"/>); their clips are synthesized on a worker thread and attached
/// when ready. Music or a loop asked for before then starts as soon as its clip is there; a short
/// effect asked for before then is skipped (it would sound late).
/// </remarks>
public sealed class AudioManager : Component, IAudioManager
{
    /// <summary>Mix volume of the music (the clips are matched to one loudness; this sets the balance).</summary>
    public const float MusicVolume = 0.42f;
    /// <summary>Mix volume of the looping city ambience.</summary>
    public const float AmbienceVolume = 0.35f;
    /// <summary>Mix volume of the short effects.</summary>
    public const float EffectVolume = 0.9f;

    // ---- fields in declaration order ----

    public static AudioManager? Instance { get; private set; }

    /// <summary>The mixer whose exposed "MasterVolume" mutes everything (the engine's mixer unless configured).</summary>
    public AudioMixer? masterMixer;
    public AudioMixerGroup? backgroundMixer;
    public AudioMixerGroup? sfxMixer;
    /// <summary>Carries the music's audio sources.</summary>
    public GameObject? backgroundGroup;
    public List<Sound> backgroundSounds = new();
    /// <summary>Carries the effects' audio sources.</summary>
    public GameObject? sfxGroup;
    public List<Sound> sfxSounds = new();
    private bool _isMusicAllowed = true;
    private bool _isSFXAllowed = true;
    private string _cachedBackgroundMusicName = "";
    private string _cachedSFXName = "";

    private Task? _clipsPending;
    // what was asked of looping sounds whose clip is still being made: replayed when they arrive
    private readonly List<(Sound sound, E_AudioAction action)> _waiting = new();

    public bool IsMusicAllowed { get => _isMusicAllowed; set => _isMusicAllowed = value; }
    public bool IsSFXAllowed { get => _isSFXAllowed; set => _isSFXAllowed = value; }

    /// <summary>The last music name asked for.</summary>
    public string CachedBackgroundMusicName => _cachedBackgroundMusicName;

    /// <summary>The effect replayed when effects are switched back on.</summary>
    public string CachedSFXName => _cachedSFXName;

    /// <summary>Raised with the name of every effect asked for, allowed or not (tests listen to what the views ask for).</summary>
    public event Action<string>? SoundAsked;

    /// <summary>Whether every configured sound has its clip (they arrive a moment after start).</summary>
    public bool ClipsReady => _clipsPending == null;

    protected override void Awake()
    {
        Instance ??= this;
        if (Instance == this) Views.AudioManager = this;

        var mixer = masterMixer ??= AudioSystem.Current?.Mixer ?? AudioMixer.CreateDefault();
        backgroundMixer ??= mixer.FindGroup("Music") ?? mixer.Master;
        sfxMixer ??= mixer.FindGroup("Effects") ?? mixer.Master;
        backgroundGroup ??= new GameObject("BackgroundSounds", GameObject);
        sfxGroup ??= new GameObject("SFXSounds", GameObject);
        if (backgroundSounds.Count == 0 && sfxSounds.Count == 0) ConfigureGameSounds();

        CreateAudioSourceList(backgroundSounds, backgroundGroup, backgroundMixer);
        CreateAudioSourceList(sfxSounds, sfxGroup, sfxMixer);
    }

    protected override void Update()
    {
        if (_clipsPending is not { IsCompleted: true } done) return;
        _clipsPending = null;
        if (done.IsFaulted)
        {
            Log.Error($"[Audio] The sounds could not be made: {done.Exception?.GetBaseException().Message}");
            return;
        }
        AttachClips();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(Views.AudioManager, this)) Views.AudioManager = null;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>
    /// Remembers <paramref name="p_name"/> as the music to resume; when music is allowed, plays,
    /// pauses or stops the first music sound of that name.
    /// </summary>
    public void BackgroundMusic(string p_name, E_AudioAction p_action)
    {
        _cachedBackgroundMusicName = p_name;
        if (!_isMusicAllowed) return;
        var sound = First(backgroundSounds, p_name);
        if (sound != null) Apply(sound, p_action);
    }

    /// <summary>When effects are allowed, plays the first effect of that name; an unknown name does nothing.</summary>
    public void PlaySound(string p_name)
    {
        SoundAsked?.Invoke(p_name);
        PlayEffect(p_name);
    }

    private void PlayEffect(string p_name)
    {
        if (!_isSFXAllowed) return;
        var sound = First(sfxSounds, p_name);
        if (sound != null) Apply(sound, E_AudioAction.Play);
    }

    /// <summary>Remembers <paramref name="p_name"/> as the effect to replay when effects come back on, then plays it.</summary>
    public void PlaySoundAndCache(string p_name)
    {
        _cachedSFXName = p_name;
        PlayEffect(p_name);
    }

    /// <summary>When effects are allowed, stops the first effect of that name.</summary>
    public void StopSound(string p_name)
    {
        if (!_isSFXAllowed) return;
        var sound = First(sfxSounds, p_name);
        if (sound != null) Apply(sound, E_AudioAction.Stop);
    }

    /// <summary>Flips the music switch: off stops every music source, on plays the cached music.</summary>
    public void SwitchMusicBehaviour()
    {
        _isMusicAllowed = !_isMusicAllowed;
        if (_isMusicAllowed) BackgroundMusic(_cachedBackgroundMusicName, E_AudioAction.Play);
        else StopAll(backgroundSounds);
    }

    /// <summary>Flips the effects switch: off stops every effect source, on plays the cached effect.</summary>
    public void SwitchSFXBehaviour()
    {
        _isSFXAllowed = !_isSFXAllowed;
        if (_isSFXAllowed) PlayEffect(_cachedSFXName);
        else StopAll(sfxSounds);
    }

    /// <summary>Silences the whole output ("MasterVolume" at −80 dB) or brings it back to 0 dB.</summary>
    public void MuteMasterAudio(bool p_state) => masterMixer?.SetFloat(AudioMixer.MasterVolume, p_state ? -80f : 0f);

    /// <summary>Adds an audio source to <paramref name="p_audioSourceList"/> for every sound, with its clip, output, loop flag and volume.</summary>
    public void CreateAudioSourceList(List<Sound> p_soundList, GameObject p_audioSourceList, AudioMixerGroup? p_mixerGroup)
    {
        foreach (var sound in p_soundList)
        {
            var source = p_audioSourceList.AddComponent<AudioSource>();
            source.Clip = sound.clip;
            source.Output = p_mixerGroup;
            source.Loop = sound.loop;
            source.Volume = sound.volume;
            sound.source = source;
        }
    }

    // ---------------------------------------------------------------- internals

    private static Sound? First(List<Sound> sounds, string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.clipName, name, StringComparison.Ordinal)) return s;
        return null;
    }

    private void Apply(Sound sound, E_AudioAction action)
    {
        var source = sound.source;
        if (source == null) return;
        if (source.Clip == null && _clipsPending != null)
        {
            // the clip is still being made: a loop keeps the latest wish, a short effect is skipped
            if (!sound.loop) return;
            _waiting.RemoveAll(w => w.sound == sound);
            _waiting.Add((sound, action));
            return;
        }
        switch (action)
        {
            case E_AudioAction.Play: source.Play(); break;
            case E_AudioAction.Pause: source.Pause(); break;
            case E_AudioAction.Stop: source.Stop(); break;
        }
    }

    private void StopAll(List<Sound> sounds)
    {
        foreach (var s in sounds) s.source?.Stop();
        _waiting.RemoveAll(w => sounds.Contains(w.sound));
    }

    private void ConfigureGameSounds()
    {
        var ready = GameSoundLibrary.Ready;
        backgroundSounds.Add(new Sound(GameSoundLibrary.EmpireBackground, ready ? GameSoundLibrary.MusicLoop : null, loop: true, volume: MusicVolume));
        foreach (var name in GameSoundLibrary.EffectNames)
        {
            var ambience = name == GameSoundLibrary.EmpireAmbience;
            sfxSounds.Add(new Sound(name, ready ? GameSoundLibrary.Find(name) : null, loop: ambience, volume: ambience ? AmbienceVolume : EffectVolume));
        }
        if (!ready)
        {
            _clipsPending = GameSoundLibrary.PrepareAsync();
            // a run that repeats exactly (the tour) attaches them in the same frame every time
            MainThreadQueue.Current.Started(_clipsPending, "the sounds");
        }
    }

    private void AttachClips()
    {
        foreach (var sound in backgroundSounds.Concat(sfxSounds))
        {
            if (sound.clip != null) continue;
            sound.clip = GameSoundLibrary.Find(sound.clipName);
            if (sound.source != null) sound.source.Clip = sound.clip;
        }
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (sound, action) in waiting)
        {
            // the switches may have changed while the clips were made
            var allowed = backgroundSounds.Contains(sound) ? _isMusicAllowed : _isSFXAllowed;
            if (allowed) Apply(sound, action);
        }
    }

    /// <summary>Makes the manager wait for <paramref name="pending"/> before attaching missing clips (tests).</summary>
    internal void SetPendingForTests(Task pending) => _clipsPending = pending;

    /// <summary>Waits (blocking) until the clips exist, then attaches them; for tools and tests.</summary>
    public void WaitForClips()
    {
        if (_clipsPending == null) return;
        _clipsPending.Wait();
        Update();
    }
}
