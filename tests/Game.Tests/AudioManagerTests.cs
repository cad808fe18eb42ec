/*
 * Checks on a headless engine which clip each game sound gets and how the music and effects
 * switches, the master mute and late clips act on the audio sources. The constructor puts an
 * AudioManager on a root object and waits for its clips, so tests that use _audio start with every
 * source filled. The last two tests build a second manager on an inactive object, because its
 * lists must be filled before activation sets it up. The manager publishes itself through Views,
 * which is therefore reset before and after each test.
 */
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;

namespace Empire.Game.Tests;

public sealed class AudioManagerTests : IDisposable
{
    private readonly EngineApp _app = EngineApp.CreateHeadless();
    private readonly GameObject _root;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        Views.ResetForTests();
        _root = new GameObject("GameManager");
        _audio = _root.AddComponent<AudioManager>();
        _audio.WaitForClips();
    }

    /// <summary>
    /// The root object goes first, while the engine it lives in still exists.
    /// </summary>
    public void Dispose()
    {
        GameObject.DestroyImmediate(_root);
        _app.Dispose();
        Views.ResetForTests();
    }

    private static readonly string[] AllNames = GameSoundLibrary.MusicNames.Concat(GameSoundLibrary.EffectNames).ToArray();

    private Sound Music(string name) => _audio.backgroundSounds.First(s => s.clipName == name);
    private Sound Effect(string name) => _audio.sfxSounds.First(s => s.clipName == name);

    /// <summary>
    /// Covers the whole library in one pass: every clip is checked alone, then against every other
    /// clip, and at the end the two loops are checked at their seam.
    /// </summary>
    [Fact]
    public void Every_game_sound_is_its_own_audible_clip_at_the_matched_loudness()
    {
        var clips = new List<AudioClip>();
        foreach (var name in AllNames)
        {
            // Single also proves that a name occurs only once across the music and effects lists
            // together.
            var sound = _audio.backgroundSounds.Concat(_audio.sfxSounds).Single(s => s.clipName == name);
            var clip = Assert.IsType<AudioClip>(sound.clip);
            Assert.Same(clip, sound.source!.Clip);
            // Loudness may differ from the common target by less than half a decibel, for music
            // and effects alike.
            Assert.True(Math.Abs(Loudness.Measure(clip) - Loudness.EffectTarget) < 0.5f, $"{name}: {Loudness.Measure(clip):0.0} dB");
            Assert.True(clip.Peak() <= Loudness.PeakLimit + 1e-4f, $"{name}: peak {clip.Peak()}");
            Assert.Equal(name is "EmpireBackground" or "EmpireAmbience", sound.loop);
            // Loops must run longer than 8 seconds; one-shot effects must last between 0.05 and 2
            // seconds.
            Assert.True(sound.loop ? clip.Length > 8 : clip.Length is > 0.05f and < 2f, $"{name}: {clip.Length} s");
            clips.Add(clip);
        }
        // no two sounds are the same clip or a scaled copy of one: their waveforms barely correlate
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
                Assert.True(Math.Abs(Correlation(clips[a], clips[b])) < 0.5, $"{clips[a].Name} sounds like {clips[b].Name}");

        // the loops repeat without a click: the jump across the seam is no larger than any inside
        foreach (var loop in new[] { GameSoundLibrary.MusicLoop, GameSoundLibrary.AmbienceLoop })
        {
            // On repeat the last sample is followed by the first, so that jump is compared with
            // the largest step between neighbours. If the largest inner step is 0.1, going from
            // 0.3 to -0.2 at the seam fails.
            var s = loop.Samples;
            var largest = 0f;
            for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[0] - s[^1]) <= largest, loop.Name);
        }
    }

    /// <summary>
    /// Normalised correlation over the length of the shorter clip, between -1 and 1. Volume cancels
    /// out: for y = 2x it is 2 / sqrt(1 * 4) = 1. An inverted copy gives -1, which is why the
    /// caller takes the absolute value. A silent clip gives 0 and avoids dividing by zero. The
    /// clips are compared from their first samples, without shifting one against the other.
    /// </summary>
    private static double Correlation(AudioClip x, AudioClip y)
    {
        var n = Math.Min(x.Samples.Length, y.Samples.Length);
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++)
        {
            xy += x.Samples[i] * (double)y.Samples[i];
            xx += x.Samples[i] * (double)x.Samples[i];
            yy += y.Samples[i] * (double)y.Samples[i];
        }
        return xx <= 0 || yy <= 0 ? 0 : xy / Math.Sqrt(xx * yy);
    }

    [Fact]
    public void Effects_switched_off_play_and_stop_nothing_and_switching_on_resumes_the_ambience()
    {
        // Caching the name is what lets the ambience come back when effects are switched on again.
        _audio.PlaySoundAndCache("EmpireAmbience");
        var ambience = Effect("EmpireAmbience").source!;
        Assert.True(ambience.IsPlaying);

        _audio.SwitchSFXBehaviour();
        Assert.False(_audio.IsSFXAllowed);
        Assert.False(ambience.IsPlaying);
        _audio.PlaySound("ButtonTap");
        Assert.False(Effect("ButtonTap").source!.IsPlaying);

        // while off, stopping is refused too: a source started before stays as it is
        _audio.IsSFXAllowed = true;
        // Setting IsSFXAllowed directly only changes the flag and leaves running sources alone,
        // unlike SwitchSFXBehaviour, which stopped the ambience above. That makes it possible to
        // have a sound playing while effects are off.
        _audio.PlaySound("SteelCollect");
        _audio.IsSFXAllowed = false;
        _audio.StopSound("SteelCollect");
        Assert.True(Effect("SteelCollect").source!.IsPlaying);

        _audio.SwitchSFXBehaviour();
        Assert.True(ambience.IsPlaying);
        _audio.StopSound("EmpireAmbience");
        Assert.False(ambience.IsPlaying);
        _audio.PlaySound("NoSuchSound"); // nothing, and no error
    }

    [Fact]
    public void Music_asked_for_while_off_plays_when_switched_on_and_off_stops_it()
    {
        _audio.IsMusicAllowed = false; // as the user data answer sets it
        _audio.BackgroundMusic("EmpireBackground", E_AudioAction.Play);
        var music = Music("EmpireBackground").source!;
        Assert.False(music.IsPlaying);
        // The refused request is remembered by name, and the switch below uses it to start the
        // music.
        Assert.Equal("EmpireBackground", _audio.CachedBackgroundMusicName);

        _audio.SwitchMusicBehaviour();
        Assert.True(music.IsPlaying);
        _audio.BackgroundMusic("EmpireBackground", E_AudioAction.Pause);
        Assert.Equal(AudioSourceState.Paused, music.State);
        _audio.BackgroundMusic("EmpireBackground", E_AudioAction.Play);
        // After a pause, Play must resume the music, and it must still be running once the engine
        // has moved on.
        _app.Step(30);
        Assert.True(music.IsPlaying);

        _audio.SwitchMusicBehaviour();
        Assert.False(music.IsPlaying);
        // the effects are not the music's business
        _audio.PlaySound("CashCollect");
        Assert.True(Effect("CashCollect").source!.IsPlaying);
    }

    [Fact]
    public void Master_mute_silences_everything_and_unmute_returns_to_zero_decibels()
    {
        _audio.PlaySound("GoldCollect");
        var source = Effect("GoldCollect").source!;
        Assert.True(source.EffectiveVolume > 0);
        _audio.MuteMasterAudio(true);
        // GetFloat returns whether the parameter exists, so both that and the value of -80 dB are
        // required.
        Assert.True(_audio.masterMixer!.GetFloat(AudioMixer.MasterVolume, out var db) && db == -80);
        Assert.Equal(0, source.EffectiveVolume);
        _audio.MuteMasterAudio(false);
        Assert.True(_audio.masterMixer.GetFloat(AudioMixer.MasterVolume, out db) && db == 0);
        // Back at 0 dB the mixer no longer lowers the sound, so the source is at the manager's
        // effect volume again, compared to three decimals.
        Assert.Equal(AudioManager.EffectVolume, source.EffectiveVolume, 3);
        Assert.Same(_app.Audio.Mixer, _audio.masterMixer);
        Assert.Same(_app.Audio.Mixer.Effects, source.Output);
    }

    [Fact]
    public void Configured_lists_are_used_as_given_and_of_two_sounds_with_one_name_the_first_plays()
    {
        var holder = new GameObject("Other") { };
        // The object is inactive while the lists are filled, so activation finds them already
        // configured.
        holder.SetActive(false);
        var other = holder.AddComponent<AudioManager>();
        var first = new Sound("Beep", SoundSynth.Tone("first", 440, 0.5f));
        var second = new Sound("Beep", SoundSynth.Tone("second", 660, 0.5f));
        other.sfxSounds.AddRange(new[] { first, second });
        holder.SetActive(true);

        Assert.Same(_audio, AudioManager.Instance); // the first one created stays the instance
        Assert.Same(_audio, Views.AudioManager);
        // The music list stays empty: a manager that was given sounds of its own isn't topped up
        // with the game's defaults.
        Assert.Empty(other.backgroundSounds);
        other.PlaySound("Beep");
        Assert.True(first.source!.IsPlaying);
        Assert.False(second.source!.IsPlaying);
        other.StopSound("Beep");
        Assert.False(first.source.IsPlaying);
        GameObject.DestroyImmediate(holder);
        // Destroying the second manager must not clear the instance that belongs to the first.
        Assert.Same(_audio, AudioManager.Instance);
    }

    [Fact]
    public void A_play_asked_for_before_the_loops_are_made_starts_when_they_arrive()
    {
        var holder = new GameObject("Early");
        holder.SetActive(false);
        var early = holder.AddComponent<AudioManager>();
        // a manager whose clips are still missing, as one created before the worker finished
        early.backgroundSounds.Add(new Sound("EmpireBackground", null, loop: true));
        early.sfxSounds.Add(new Sound("EmpireAmbience", null, loop: true));
        early.sfxSounds.Add(new Sound("ButtonTap", null));
        holder.SetActive(true);
        // Stands in for the worker that makes the clips; it ends after 50 ms of real time.
        early.SetPendingForTests(Task.Delay(50));

        early.BackgroundMusic("EmpireBackground", E_AudioAction.Play);
        early.PlaySound("ButtonTap"); // a tap heard late would be wrong: skipped
        early.PlaySoundAndCache("EmpireAmbience");
        early.SwitchSFXBehaviour(); // effects go off before the clips arrive: the ambience must wait
        // The wait runs on real time, with steps that let the manager notice the finished task.
        // The deadline turns a hang into a failed assertion.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!early.ClipsReady && DateTime.UtcNow < deadline) _app.Step();

        Assert.True(early.ClipsReady);
        Assert.True(early.backgroundSounds[0].source!.IsPlaying);
        Assert.Same(GameSoundLibrary.MusicLoop, early.backgroundSounds[0].source!.Clip);
        Assert.False(early.sfxSounds[0].source!.IsPlaying);
        // The skipped tap still receives its clip, so later taps can be heard.
        Assert.Same(GameSoundLibrary.Find("ButtonTap"), early.sfxSounds[1].source!.Clip);
        Assert.False(early.sfxSounds[1].source!.IsPlaying);
        // The ambience request survived the switch-off and is honoured now that both the clip and
        // the permission are there.
        early.SwitchSFXBehaviour();
        Assert.True(early.sfxSounds[0].source!.IsPlaying);
        GameObject.DestroyImmediate(holder);
    }
}
