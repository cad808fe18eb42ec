using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Platform;

namespace Empire.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly EngineApp _app = EngineApp.CreateHeadless();
    private AudioSystem Audio => _app.Audio;
    private NullAudioDevice Device => (NullAudioDevice)_app.Audio.Device;

    public void Dispose() => _app.Dispose();

    private AudioSource Source(AudioMixerGroup group, AudioClip clip, bool loop = false, float volume = 1f)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Output = group;
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }

    private void Seconds(double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        _app.Step(frames);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_to_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToLinear(db), 4);
        var group = new AudioMixer().Master;
        group.VolumeDb = db;
        Assert.Equal(gain, group.Gain, 4);
    }

    [Fact]
    public void Master_volume_mutes_every_group_and_group_volumes_stay_separate()
    {
        var mixer = Audio.Mixer;
        var music = Source(mixer.Music, SoundSynth.Tone("music", 220, 5), loop: true, volume: 0.8f);
        var effect = Source(mixer.Effects, SoundSynth.Tone("tap", 880, 5));
        music.Play();
        effect.Play();
        Assert.True(Device.IsAudible == false && music.IsPlaying && effect.IsPlaying);

        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, -6.0206f));
        _app.Step();
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.Equal(1f, effect.EffectiveVolume, 3);

        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, -80));
        _app.Step();
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(0f, effect.EffectiveVolume);
        Assert.True(music.IsPlaying); // muted, not stopped

        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, 0));
        Assert.True(mixer.GetFloat(AudioMixer.MasterVolume, out var db) && db == 0);
        _app.Step();
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.False(mixer.SetFloat("NoSuchVolume", 0));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
    }

    [Fact]
    public void Without_a_device_sources_keep_time_loop_pause_and_end()
    {
        var mixer = Audio.Mixer;
        var shot = Source(mixer.Effects, SoundSynth.Tone("shot", 440, 0.5f));
        var loop = Source(mixer.Effects, SoundSynth.Noise("ambience", 0.5f), loop: true);
        shot.Play();
        loop.Play();
        Seconds(0.25);
        Assert.True(shot.IsPlaying);
        shot.Pause();
        Seconds(1);
        Assert.Equal(AudioSourceState.Paused, shot.State);
        shot.Play(); // resumes where it was
        Seconds(0.2);
        Assert.True(shot.IsPlaying);
        Seconds(0.2);
        Assert.Equal(AudioSourceState.Stopped, shot.State);
        Assert.True(loop.IsPlaying); // looped around twice by now

        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(2, Device.VoiceCount);
        Component.Destroy(loop.GameObject);
        _app.Step();
        Assert.Equal(1, Device.VoiceCount);
        Assert.Equal(1, Audio.SourceCount);
    }

    [Fact]
    public void Synthesized_clips_have_the_asked_length_level_and_pitch()
    {
        var tone = SoundSynth.Tone("a", 441, 0.5f, Waveform.Sine, volume: 0.5f);
        Assert.Equal(22050, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 3);
        Assert.InRange(tone.Peak(), 0.3f, 0.5f);
        Assert.Equal(0f, tone.Samples[^1], 2); // the release ends in silence: no click

        // 441 Hz over 0.5 s: the middle of the clip crosses zero upwards about 441 times per second
        var crossings = 0;
        for (var i = 5000; i < 15000; i++) if (tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 99, 101);

        var chord = SoundSynth.Chord("c", new[] { SoundSynth.NoteFrequency("C4"), SoundSynth.NoteFrequency("E4"), SoundSynth.NoteFrequency("G4") }, 0.3f);
        Assert.InRange(chord.Peak(), 0.05f, 1f);
        Assert.Equal(SoundSynth.Noise("n", 0.1f, seed: 7).Samples, SoundSynth.Noise("n", 0.1f, seed: 7).Samples);
        var pcm = SoundSynth.Tone("full", 100, 0.1f, Waveform.Square, volume: 1f).ToPcm16();
        Assert.All(pcm, s => Assert.InRange(s, short.MinValue, short.MaxValue));
    }

    [Fact]
    public void Presets_are_audible_unclipped_and_loops_have_no_seam()
    {
        var clips = new[]
        {
            SoundPresets.Click(), SoundPresets.Open(), SoundPresets.Close(), SoundPresets.Pop(), SoundPresets.Thud(),
            SoundPresets.Coin(), SoundPresets.Cash(), SoundPresets.Rustle(), SoundPresets.Clank(), SoundPresets.Success(),
            SoundPresets.Error(), SoundPresets.Ambience(seconds: 2), SoundPresets.MusicLoop(),
        };
        foreach (var clip in clips)
        {
            Assert.True(clip.Length is > 0.01f and < 12f, $"{clip.Name}: {clip.Length} s");
            Assert.True(clip.Peak() is > 0.02f and <= 1f, $"{clip.Name}: peak {clip.Peak()}");
        }
        var loop = SoundPresets.Ambience(seconds: 2);
        Assert.True(Math.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.05f, "the loop jumps where it starts over");
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C5", 523.25f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb4", 311.13f)]
    public void Note_names(string name, float hertz) => Assert.Equal(hertz, SoundSynth.NoteFrequency(name), 0.05f);
}
