/*
 * Checks sound from single clips up to the voices an engine plays. Mixer tests set decibel
 * parameters and read group gains. Source tests put AudioSource components in a test engine's
 * scene, advance it by frames of 1/60 s, and look at the source's state and at e.Sound.Voices.
 * Nothing is listened to: clips are mostly silent arrays whose length gives the timing, and
 * synthesised sounds are judged by peak and by counted sign changes.
 */
using Tolvane.Engine.Audio;

namespace Tolvane.Engine.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_map_to_linear_gain_and_minus_80_is_silence(float db, float linear)
    {
        // Gain is 10^(dB/20), so -20 dB gives 0.1 and -6.0206 dB gives 0.5.
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 3);
        // Silence has no way back: -80 and -120 both give 0, so only positive gains are converted
        // in reverse.
        if (linear > 0) Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 2);
    }

    [Fact]
    public void Mixer_parameters_are_named_clamped_and_drive_their_groups()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.GetFloat("musicVolume", out var music));
        Assert.Equal(0f, music);
        Assert.False(mixer.GetFloat("bloomVolume", out var unknown));
        Assert.Equal(0f, unknown);
        // An unknown name is refused by both calls, and a failed read hands out 0.
        Assert.False(mixer.SetFloat("bloomVolume", -80));

        // The value is clamped to the -80 floor yet the call still succeeds, and only the music
        // group falls silent.
        Assert.True(mixer.SetFloat("musicVolume", -200));
        mixer.GetFloat("musicVolume", out music);
        Assert.Equal(-80f, music);
        Assert.Equal(0f, mixer.Music.Gain);
        Assert.Equal(1f, mixer.Sound.Gain);

        // Levels multiply down the tree: master 0.5 times sound 0.5 gives 0.25 for the sound
        // group.
        mixer.SetFloat("masterVolume", -6.0206f);
        mixer.SetFloat("soundVolume", -6.0206f);
        Assert.Equal(0.25f, mixer.Sound.Gain, 3);
        Assert.Same(mixer.Music, mixer.FindGroup("Music"));
    }

    [Fact]
    public void Sources_play_on_the_real_clock_end_loop_and_follow_the_mixer()
    {
        var e = TestEngine.Create();
        // 22050 samples at 44100 Hz last 0.5 s, which is 30 frames at normal pitch.
        var clip = AudioClip.FromSamples("half second", new float[22050], 44100);
        var node = e.Scene.CreateNode("Music");
        var music = node.AddComponent<AudioSource>();
        music.Clip = clip;
        music.OutputGroup = e.Sound.Mixer.Music;
        music.Volume = 0.5f;
        music.Play();
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, e.Sound.Voices[0].Gain);

        // The voice is already playing, so this shows that its gain follows the mixer at once,
        // with no frame run in between.
        e.Sound.Mixer.SetFloat("musicVolume", -80);
        Assert.Equal(0f, e.Sound.Voices[0].Gain);
        e.Sound.Mixer.SetFloat("musicVolume", 0);

        e.Time.TimeScale = 0; // the game's pause does not stop the clock of sound
        e.Run(15);
        Assert.Equal(0.25f, music.Time, 3);
        // These 15 frames bring the total to 0.5 s, the clip's end, where a source that does not
        // loop drops its voice by itself.
        e.Run(15);
        Assert.False(music.IsPlaying);
        Assert.Empty(e.Sound.Voices);

        music.Loop = true;
        music.Pitch = 2;
        music.Play();
        // 21 frames are 0.35 s of real time, doubled by the pitch.
        e.Run(21); // 0.7 s of clip time wraps to 0.2
        Assert.True(music.IsPlaying);
        Assert.Equal(0.2f, music.Time, 2);
    }

    [Fact]
    public void A_source_given_a_new_clip_while_playing_plays_the_new_clip_from_its_start()
    {
        var e = TestEngine.Create();
        var first = AudioClip.FromSamples("world 1", new float[44100 * 4], 44100);
        var second = AudioClip.FromSamples("world 2", new float[44100 * 4], 44100);
        var music = e.Scene.CreateNode("Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Clip = first;
        music.Play();
        // Half a second in, so the later check for time 0 proves a restart and not a position
        // carried over.
        e.Run(30);

        music.Clip = second;
        Assert.True(music.IsPlaying);
        Assert.Same(second, Assert.Single(e.Sound.Voices).Clip);
        Assert.Equal(0f, music.Time);

        music.Pause();                         // a paused source takes the clip and stays paused
        music.Clip = first;
        Assert.Same(first, Assert.Single(e.Sound.Voices).Clip);
        Assert.False(music.IsPlaying);
        music.UnPause();
        Assert.True(music.IsPlaying);

        music.Clip = null;                     // no clip, nothing to play
        Assert.Empty(e.Sound.Voices);
        Assert.False(music.IsPlaying);

        var idle = e.Scene.CreateNode("idle").AddComponent<AudioSource>();
        idle.Clip = first;                     // a source that was not playing does not start
        Assert.Empty(e.Sound.Voices);
    }

    [Fact]
    public void Global_pause_holds_voices_except_those_that_ignore_it()
    {
        var e = TestEngine.Create();
        var clip = AudioClip.FromSamples("one second", new float[44100], 44100);
        var a = e.Scene.CreateNode("a").AddComponent<AudioSource>();
        var ui = e.Scene.CreateNode("ui").AddComponent<AudioSource>();
        ui.IgnoreListenerPause = true;
        a.Clip = ui.Clip = clip;
        a.Play();
        ui.Play();
        e.Sound.Paused = true;
        e.Run(30);
        // The global pause freezes the position but leaves IsPlaying true, whereas the source's
        // own Pause below makes it false.
        Assert.Equal(0f, a.Time);
        Assert.Equal(0.5f, ui.Time, 3);
        Assert.True(a.IsPlaying);
        e.Sound.Paused = false;
        e.Run(30);
        Assert.Equal(0.5f, a.Time, 3);

        a.Pause();
        Assert.False(a.IsPlaying);
        e.Run(10);
        // Still 0.5 after ten more frames: a paused source keeps its place.
        Assert.Equal(0.5f, a.Time, 3);
        a.UnPause();
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_end_by_themselves_and_stop_with_the_source()
    {
        var e = TestEngine.Create();
        var node = e.Scene.CreateNode("ship");
        var src = node.AddComponent<AudioSource>();
        var shot = AudioClip.FromSamples("shot", new float[4410], 44100); // 0.1 s
        src.PlayOneShot(shot);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, src.OneShotCount);
        Assert.False(src.IsPlaying); // one-shots are not the main clip
        // Seven frames are about 0.117 s, just past the 0.1 s clip.
        e.Run(7);
        Assert.Equal(0, src.OneShotCount);

        // No frame runs during the loop, so no voice can end by age and only the limit keeps the
        // count down.
        for (int i = 0; i < AudioSystem.MaxVoices + 10; i++) src.PlayOneShot(shot);
        Assert.Equal(AudioSystem.MaxVoices, e.Sound.Voices.Count); // the oldest make room
        node.SetActive(false);
        Assert.Empty(e.Sound.Voices);
        src.PlayOneShot(shot); // an inactive source stays silent
        Assert.Empty(e.Sound.Voices);
    }

    /// <summary>
    /// Each key must equal the clip's own Name, which the theory below compares.
    /// </summary>
    public static TheoryData<string, AudioClip> Presets => new()
    {
        { "click", SoundPresets.Click }, { "coin", SoundPresets.Coin }, { "shot", SoundPresets.Shot },
        { "explosion", SoundPresets.Explosion }, { "hit", SoundPresets.Hit }, { "power up", SoundPresets.PowerUp },
        { "alert", SoundPresets.Alert }, { "whoosh", SoundPresets.Whoosh }, { "star", SoundPresets.Star },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Synthesised_clips_are_audible_finite_and_below_full_scale(string name, AudioClip clip)
    {
        Assert.Equal(name, clip.Name);
        var s = clip.Samples!;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = Synth.Peak(s);
        // The upper bound is the 0.95 limit that loud layers are held to, plus a little room for
        // rounding.
        Assert.InRange(peak, 0.05f, 0.951f);
        Assert.InRange(clip.Length, 0.04f, 1.5f);
        Assert.True(MathF.Abs(s[^1]) < 0.02f, "ends near silence, no click at the end");
    }

    [Fact]
    public void Synth_length_sweep_and_loud_layers()
    {
        // No attack, decay or release and full sustain give a flat envelope, so the whole length
        // counts towards the pitch.
        var tone = Synth.Clip("tone", new SynthPatch { Frequency = 440, Duration = 0.5f, Attack = 0, Decay = 0, Sustain = 1, Release = 0 });
        Assert.Equal(22050, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 4);
        // A tone changes sign twice per cycle: about 440 changes in 0.5 s, halved and divided by
        // the length, give 440 Hz, with 1% allowed.
        Assert.Equal(440, ZeroCrossings(tone.Samples!) / 2f / tone.Length, 0.01 * 440);

        var sweep = Synth.Clip("sweep", new SynthPatch { Frequency = 200, EndFrequency = 800, Duration = 1, Attack = 0, Decay = 0, Sustain = 1, Release = 0 });
        var half = sweep.Samples!.Length / 2;
        // A linear rise would average 350 Hz in the first half and 650 Hz in the second, a ratio
        // of about 1.86, which clears 1.8.
        Assert.True(ZeroCrossings(sweep.Samples.AsSpan(half)) > 1.8f * ZeroCrossings(sweep.Samples.AsSpan(0, half)));

        var loud = Synth.Clip("loud", Enumerable.Range(0, 8).Select(_ => new SynthPatch { Wave = Waveform.Square, Volume = 1, Duration = 0.1f }).ToArray());
        Assert.Equal(0.95f, Synth.Peak(loud.Samples!), 3); // eight full layers are limited, not clipped

        var filtered = Synth.Clip("dull", new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.5f, LowPass = 300, Sustain = 1 });
        var bright = Synth.Clip("bright", new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.5f, Sustain = 1 });
        // The low-pass removes the fast changes, so filtered noise crosses zero far less often
        // than the same noise left bright.
        Assert.True(ZeroCrossings(filtered.Samples!) < ZeroCrossings(bright.Samples!) / 3);
        // The same patch must give the same samples, noise included, so a sound is repeatable from
        // run to run.
        Assert.Equal(bright.Samples!, Synth.Clip("again", new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.5f, Sustain = 1 }).Samples!);
    }

    [Fact]
    public void Streamed_clips_render_by_position_and_read_silence_past_the_end()
    {
        // The callback knows no end and would go on with 1.00 at frame 100; cutting off there is
        // left to Read.
        var clip = AudioClip.Streamed("ramp", 1, (frame, dest) => { for (int i = 0; i < dest.Length; i++) dest[i] = (frame + i) / 100f; }, 100);
        Assert.True(clip.IsStreamed);
        var buf = new float[8];
        clip.Read(96, buf);
        Assert.Equal([0.96f, 0.97f, 0.98f, 0.99f, 0, 0, 0, 0], buf);
        // Samples that are not finite become 0 when the clip is made, and the good one between
        // them is kept.
        var bad = AudioClip.FromSamples("nan", [float.NaN, 1, float.PositiveInfinity]);
        Assert.Equal([0f, 1f, 0f], bad.Samples!);
    }

    [Fact]
    public void A_scene_reload_silences_its_sources_but_keeps_the_mixer_levels()
    {
        var e = TestEngine.Create();
        var clip = AudioClip.FromSamples("long", new float[44100], 44100);
        e.LoadScene("Main", s =>
        {
            var src = s.CreateNode("Music").AddComponent<AudioSource>();
            src.Clip = clip;
            src.PlayOnAwake = true;
        });
        Assert.Empty(e.Sound.Voices); // starts at the end of the first frame, once the scene is built
        e.Run(1);
        Assert.Single(e.Sound.Voices);
        // The source names no output group, yet this level mutes it, as the zero gain after the
        // reload shows.
        e.Sound.Mixer.SetFloat("soundVolume", -80);
        e.ReloadScene();
        e.Run(1);
        Assert.Empty(e.Sound.Voices); // the old scene's source stopped with it
        e.Run(1);
        Assert.Single(e.Sound.Voices); // the new scene's source started afresh
        Assert.Equal(0f, e.Sound.Voices[0].Gain);
        e.Shutdown();
        Assert.Empty(e.Sound.Voices);
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: -1, 0, 1, -1 gives 2.
    /// Fewer than two samples give 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
