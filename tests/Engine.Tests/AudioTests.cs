/*
 * Checks playback and mixing through a headless engine, and sound synthesis, loudness, filters and
 * WAV output directly on samples. Playback tests build sources with Source and move time forward
 * by stepping the app, with Seconds turning a duration into frames, so they do not wait in real
 * time. The signal tests use tones with known pitch or level and compare the measured result with
 * arithmetic.
 */
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Platform;

namespace Empire.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own app and Dispose closes it afterwards.
    /// </summary>
    private readonly EngineApp _app = EngineApp.CreateHeadless();
    private AudioSystem Audio => _app.Audio;
    /// <summary>
    /// The cast throws if the headless app ever gets another device, which would make the voice
    /// counts below meaningless.
    /// </summary>
    private NullAudioDevice Device => (NullAudioDevice)_app.Audio.Device;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Puts the source on a new object of its own and does not start it; tests call Play
    /// themselves.
    /// </summary>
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
        // Counts 60 frames to the second: 0.25 s is 15 frames and 0.2 s is 12. Rounding avoids
        // losing a frame when the product falls just below a whole number.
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
        // The gain is 10 to the power of dB / 20, so -20 gives 0.1. By that formula -80 would give
        // 0.0001, which still shows at four decimals; the expected 0 therefore proves a hard
        // cut-off at -80.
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
        // -6.0206 dB halves the level, so the source's own 0.8 becomes 0.4, while the effect in
        // the other group stays at 1.
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.Equal(1f, effect.EffectiveVolume, 3);

        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, -80));
        _app.Step();
        // -80 dB counts as silence, so the comparison is exact.
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(0f, effect.EffectiveVolume);
        Assert.True(music.IsPlaying); // muted, not stopped

        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, 0));
        Assert.True(mixer.GetFloat(AudioMixer.MasterVolume, out var db) && db == 0);
        _app.Step();
        // The return to 0.4 shows that muting the master did not overwrite the music group's own
        // level.
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        // Unknown parameter names are answered with false, not with an exception.
        Assert.False(mixer.SetFloat("NoSuchVolume", 0));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
    }

    // a window without a sound device keeps its clips without their samples: they must time alike
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_device_sources_keep_time_loop_pause_and_end(bool withoutSamples)
    {
        var mixer = Audio.Mixer;
        AudioClip Clip(AudioClip c) => withoutSamples ? c.WithoutSamples() : c;
        var shot = Source(mixer.Effects, Clip(SoundSynth.Tone("shot", 440, 0.5f)));
        var loop = Source(mixer.Effects, Clip(SoundSynth.Noise("ambience", 0.5f)), loop: true);
        Assert.Equal(0.5f, shot.Clip!.Length, 0.001f);
        Assert.Equal(withoutSamples, !shot.Clip.HasSamples);
        shot.Play();
        loop.Play();
        // Half of the 0.5 s clip has been played when the pause comes.
        Seconds(0.25);
        Assert.True(shot.IsPlaying);
        shot.Pause();
        // Twice the clip's length passes here; if a paused source kept counting, it would have
        // ended.
        Seconds(1);
        Assert.Equal(AudioSourceState.Paused, shot.State);
        shot.Play(); // resumes where it was
        // Playing time is now 0.25 + 0.2 = 0.45 s, just short of the end.
        Seconds(0.2);
        Assert.True(shot.IsPlaying);
        // Playing time would now be 0.65 s, past the 0.5 s end, so the source has stopped by
        // itself. The loop has run for 1.65 s without a break.
        Seconds(0.2);
        Assert.Equal(AudioSourceState.Stopped, shot.State);
        Assert.True(loop.IsPlaying); // looped around twice by now

        loop.Stop();
        Assert.False(loop.IsPlaying);
        // Stopping keeps the voice allotted to the source; only destroying its object, followed by
        // a step, gives it back. The remaining one belongs to the shot, although that has ended as
        // well.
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
        // 0.5 s at 44100 samples per second.
        Assert.Equal(22050, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 3);
        Assert.InRange(tone.Peak(), 0.3f, 0.5f);
        Assert.Equal(0f, tone.Samples[^1], 2); // the release ends in silence: no click

        // 441 Hz over 0.5 s: the middle of the clip crosses zero upwards about 441 times per second
        var crossings = 0;
        // One period of 441 Hz is 100 samples, so these 10,000 samples hold 100 upward crossings;
        // the range allows one more or less at the ends.
        for (var i = 5000; i < 15000; i++) if (tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 99, 101);

        var chord = SoundSynth.Chord("c", new[] { SoundSynth.NoteFrequency("C4"), SoundSynth.NoteFrequency("E4"), SoundSynth.NoteFrequency("G4") }, 0.3f);
        Assert.InRange(chord.Peak(), 0.05f, 1f);
        // The same seed must give the same samples, or generated sounds would differ between runs.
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
        // In a loop the first sample follows the last, and a large step between the two is heard
        // as a click.
        Assert.True(Math.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.05f, "the loop jumps where it starts over");
    }

    /// <summary>
    /// Measures a half-second sine at full level, optionally changed first. The return value of
    /// process is ignored, so it must alter the buffer it is given.
    /// </summary>
    private static float SineLevel(float hertz, Func<SoundBuffer, SoundBuffer>? process = null)
    {
        var b = new SoundBuffer(0.5f).Tone(0, 0.5f, hertz, Waveform.Sine, 1f, new Envelope(0, 0, 1, 0));
        process?.Invoke(b);
        return Loudness.Measure(b.Samples);
    }

    [Fact]
    public void Loudness_weights_like_the_ear_and_normalizing_meets_the_target_under_the_peak_limit()
    {
        // 1000 Hz is the reference that should read close to 0; the next two lines measure their
        // distance from it.
        Assert.InRange(SineLevel(1000), -0.7f, 0.7f);
        Assert.True(SineLevel(50) < SineLevel(1000) - 6, "lows count less");
        Assert.True(SineLevel(4000) > SineLevel(1000) + 2, "presence counts more");

        var quiet = new SoundBuffer(0.4f).Tone(0, 0.4f, 700, Waveform.Triangle, 0.05f, Envelope.Soft);
        var clip = quiet.ToClip("quiet", -16f);
        // The tone starts at a level of only 0.05, so this shows that quiet sounds are raised to
        // the target too.
        Assert.Equal(-16f, Loudness.Measure(clip), 0.1f);
        // a single click cannot reach the target without passing the peak limit: the limit wins
        var click = new SoundBuffer(0.2f).Noise(0, 0.002f, 0.1f, Envelope.Click, seed: 3).ToClip("click", 0f);
        // Checked from both sides: the peak may not pass the limit, yet must come within 0.01 of
        // it, so the click was made as loud as allowed.
        Assert.True(click.Peak() <= Loudness.PeakLimit + 1e-5f && click.Peak() > Loudness.PeakLimit - 0.01f);
        // Silence has no level from which a gain could be worked out, so it has to come through
        // unchanged.
        Assert.Equal(0, new SoundBuffer(0.1f).ToClip("silent").Peak());
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 200f, 6000f)]
    [InlineData(FilterKind.HighPass, 6000f, 200f)]
    [InlineData(FilterKind.BandPass, 1000f, 8000f)]
    public void Filters_pass_their_band_and_cut_the_other(FilterKind kind, float passed, float cut)
    {
        // The corner lies between the passed and the cut frequency for the low and high pass, and
        // on the passed frequency for the band pass.
        var corner = kind switch { FilterKind.LowPass => 1000f, FilterKind.HighPass => 1500f, _ => 1000f };
        // Subtracting the unfiltered level cancels the ear weighting at that frequency and leaves
        // only what the filter did, in dB.
        float Through(float hz) => SineLevel(hz, b => b.Filter(kind, corner, 0.7071f)) - SineLevel(hz);
        Assert.InRange(Through(passed), -3.5f, 1f);
        Assert.True(Through(cut) < -15, $"{cut} Hz through {kind}: {Through(cut):0.0} dB");
    }

    [Fact]
    public void Voices_sound_at_their_pitch_and_loops_fold_their_tails_into_the_start()
    {
        // the pitch is the shortest lag (1 to 10 ms) at which the waveform matches itself nearly as
        // well as at its best lag (multiples of the period match equally well)
        static float Pitch(float[] s)
        {
            // At 44100 samples per second these are 4410, 8820, 44 and 441: skip the first 0.1 s,
            // compare 0.2 s, and try lags for about 1000 down to 100 Hz. The highest index read is
            // below 13,700, so a one-second buffer is long enough.
            int from = SoundBuffer.Rate / 10, count = SoundBuffer.Rate / 5, min = SoundBuffer.Rate / 1000, max = SoundBuffer.Rate / 100;
            var scores = new double[max + 2];
            // Runs one lag further on both sides because the search below looks at each lag's
            // neighbours; scores has max + 2 slots for that reason.
            for (var lag = min - 1; lag <= max + 1; lag++)
                for (var i = from; i < from + count; i++) scores[lag] += s[i] * (double)s[i + lag];
            var best = scores.Max();
            // Taking the first peak within 90 % of the best avoids landing an octave low. For 440
            // Hz the period is 100.2 samples, so lag 100 wins and gives 441, inside the 1 %
            // tolerance.
            for (var lag = min; lag <= max; lag++)
                if (scores[lag] >= 0.9 * best && scores[lag] >= scores[lag - 1] && scores[lag] >= scores[lag + 1]) return SoundBuffer.Rate / (float)lag;
            return 0;
        }
        Assert.Equal(220, Pitch(new SoundBuffer(1f).Pluck(0, 1f, 220, 0.8f, brightness: 0.2f).Samples), 220 * 0.01f);
        Assert.Equal(330, Pitch(new SoundBuffer(1f).Fm(0, 1f, 330, 1f, 1.5f, 0.1f, 0.5f, Envelope.Soft).Samples), 330 * 0.01f);
        Assert.Equal(440, Pitch(new SoundBuffer(1f).Partials(0, 1f, 440, new[] { new Partial(1, 1, 2f), new Partial(3.9f, 0.3f, 0.1f) }, 0.5f).Samples), 440 * 0.01f);

        // a note that rings past the loop end is heard at the start of the next turn
        var b = new SoundBuffer(2f).Tone(0.9f, 0.6f, 300, Waveform.Sine, 0.5f, new Envelope(0, 0, 1, 0.05f));
        // The note sounds from 0.9 to 1.5 s, so the half second after the loop end moves to the
        // start, which was silent before. The first third of a second must therefore rise above
        // 0.3.
        b.FoldIntoLoop(1f);
        Assert.Equal(SoundBuffer.Rate, b.Samples.Length);
        Assert.True(b.Samples.Take(SoundBuffer.Rate / 3).Max(Math.Abs) > 0.3f);
        // a continuous bed keeps its level through the cross-faded seam
        var bed = new SoundBuffer(3f).Noise(0, 3f, 0.5f, new Envelope(0, 0, 1, 0), seed: 8).CrossfadeLoop(2f, 0.5f);
        Assert.Equal(2 * SoundBuffer.Rate, bed.Samples.Length);
        float Rms(int from, int count) => MathF.Sqrt(bed.Samples.Skip(from).Take(count).Average(x => x * x));
        // Compares 0.125 to 0.375 s with 1.0 to 1.5 s. Two unrelated noises mixed at half gain
        // each would come out at about 0.71 of the level and fail, so the fade has to keep the
        // power constant.
        Assert.InRange(Rms(SoundBuffer.Rate / 8, SoundBuffer.Rate / 4) / Rms(SoundBuffer.Rate, SoundBuffer.Rate / 2), 0.85f, 1.15f);
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_pcm()
    {
        var clip = SoundSynth.Tone("w", 440, 0.25f);
        var path = Path.Combine(Path.GetTempPath(), $"empire-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip);
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header, then two bytes per sample in one channel: 11,025 frames make
            // 22,094 bytes.
            Assert.Equal(44 + clip.Frames * 2, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // Byte 24 of the header holds the sample rate.
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            // Sample 1000 starts 2000 bytes after the header.
            Assert.Equal(clip.ToPcm16()[1000], BitConverter.ToInt16(bytes, 44 + 2000));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Octave numbers change at C, so C5 lies only three semitones above A4: 440 * 2^(3/12) =
    /// 523.25. The last two cases cover sharps and flats.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C5", 523.25f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb4", 311.13f)]
    public void Note_names(string name, float hertz) => Assert.Equal(hertz, SoundSynth.NoteFrequency(name), 0.05f);
}
