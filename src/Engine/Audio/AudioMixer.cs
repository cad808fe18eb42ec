namespace Empire.Engine.Audio;

/// <summary>
/// A mixer group: a volume in decibels applied to everything routed to it and to its child
/// groups. −80 dB (or lower) is silence; 0 dB leaves the level unchanged.
/// </summary>
public sealed class AudioMixerGroup
{
    public const float MinDecibels = -80f, MaxDecibels = 20f;
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's volume in decibels, clamped to [−80, 20].</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0 : Math.Clamp(value, MinDecibels, MaxDecibels);
    }

    /// <summary>Silences the group without changing its volume.</summary>
    public bool Muted { get; set; }

    /// <summary>This group's own gain as a factor (0 when muted or at −80 dB).</summary>
    public float Gain => Muted ? 0 : AudioMixer.DecibelsToLinear(_volumeDb);

    /// <summary>The gain of this group times that of every parent up to the master.</summary>
    public float EffectiveGain => Gain * (Parent?.EffectiveGain ?? 1f);

    public override string ToString() => $"AudioMixerGroup({Name}, {VolumeDb} dB)";
}

/// <summary>
/// The mixer: a master group with child groups (music and effects by default), and named,
/// exposed volume parameters in decibels ("MasterVolume", "MusicVolume", "EffectsVolume").
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", EffectsVolume = "EffectsVolume";

    public AudioMixer(string masterName = "Master")
    {
        Master = new AudioMixerGroup(this, masterName, null);
        _groups[masterName] = Master;
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyCollection<AudioMixerGroup> Groups => _groups.Values;

    /// <summary>A mixer with "Music" and "Effects" under the master and the three volumes exposed.</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        var music = mixer.CreateGroup("Music");
        var effects = mixer.CreateGroup("Effects");
        mixer.Expose(MasterVolume, mixer.Master);
        mixer.Expose(MusicVolume, music);
        mixer.Expose(EffectsVolume, effects);
        return mixer;
    }

    public AudioMixerGroup Music => FindGroup("Music") ?? throw new InvalidOperationException("This mixer has no 'Music' group.");
    public AudioMixerGroup Effects => FindGroup("Effects") ?? throw new InvalidOperationException("This mixer has no 'Effects' group.");

    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        if (_groups.ContainsKey(name)) throw new ArgumentException($"A group named '{name}' exists.", nameof(name));
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups[name] = group;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>Makes a group's volume settable under <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Sets an exposed volume in decibels; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        group.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0;
        return false;
    }

    /// <summary>Decibels to a linear factor; −80 dB and below is exactly 0.</summary>
    public static float DecibelsToLinear(float db) => db <= AudioMixerGroup.MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear factor to decibels; 0 (or less) is −80 dB.</summary>
    public static float LinearToDecibels(float linear) =>
        linear <= 0.0001f ? AudioMixerGroup.MinDecibels : Math.Max(AudioMixerGroup.MinDecibels, 20f * MathF.Log10(linear));
}
