/*
 * Checks mixer groups added under the sound group, each meant for one kind of sound. A test adds a
 * group with its own volume parameter, routes a clip to it, and plays that clip as a one-shot from
 * an ordinary source. The route belongs to the clip, so one source can feed several groups.
 * Results are read from the engine's voice list and from the groups' gains.
 */
using Tolvane.Engine.Audio;

namespace Tolvane.Engine.Tests.Audio;

/// <summary>Channels per kind of sound: under the sound level, a limit on voices at once, and ducking.</summary>
public class MixerKindTests
{
    /// <summary>
    /// One second long, so no voice ends by itself within these tests.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[44100], 44100);

    [Fact]
    public void A_routed_clip_plays_through_its_channel_under_the_sound_level_whatever_the_source()
    {
        var e = TestEngine.Create();
        var mixer = e.Sound.Mixer;
        var shots = mixer.AddGroup("Shots", "shotsVolume", mixer.Sound);
        mixer.SetFloat("shotsVolume", -6.0206f);
        var shot = Clip("shot");
        var other = Clip("other");
        mixer.Route(shot, shots);
        var source = e.Scene.CreateNode("ship").AddComponent<AudioSource>();
        source.PlayOneShot(shot);
        source.PlayOneShot(other);
        Assert.Same(shots, e.Sound.Voices[0].Group);
        // A clip without a route, from a source without an output group, falls to the sound group.
        Assert.Same(mixer.Sound, e.Sound.Voices[1].Group);
        Assert.Equal(0.5f, e.Sound.Voices[0].Gain, 3);
        // The sound option mutes every kind of sound.
        mixer.SetFloat("soundVolume", -80);
        Assert.Equal(0f, e.Sound.Voices[0].Gain);
        // Asked again (a reloaded scene), the channel is the same one with its level.
        Assert.Same(shots, mixer.AddGroup("Shots", "shotsVolume", mixer.Sound));
    }

    [Fact]
    public void A_channel_at_its_limit_ends_its_own_oldest_voice_and_leaves_the_others()
    {
        var e = TestEngine.Create();
        var mixer = e.Sound.Mixer;
        var shots = mixer.AddGroup("Shots", "shotsVolume", mixer.Sound);
        shots.MaxVoices = 3;
        var shot = Clip("shot");
        var coin = Clip("coin");
        mixer.Route(shot, shots);
        var source = e.Scene.CreateNode("ship").AddComponent<AudioSource>();
        // The coin is older than every shot, so it would be the first to go if the limit looked
        // beyond its own group.
        source.PlayOneShot(coin);
        var ids = new List<long>();
        for (int i = 0; i < 8; i++)
        {
            source.PlayOneShot(shot);
            // A new voice is added at the end of the list, so the last one is the shot just
            // played.
            ids.Add(e.Sound.Voices[^1].Id);
        }
        Assert.Equal(3, e.Sound.Voices.Count(v => v.Clip == shot));
        // Of eight shots the last three remain, still in the order they were played.
        Assert.Equal(ids[^3..], e.Sound.Voices.Where(v => v.Clip == shot).Select(v => v.Id));
        Assert.Single(e.Sound.Voices, v => v.Clip == coin);
    }

    [Fact]
    public void A_pickup_ducks_the_shots_for_its_hold_then_they_come_back()
    {
        var e = TestEngine.Create();
        var mixer = e.Sound.Mixer;
        var shots = mixer.AddGroup("Shots", "shotsVolume", mixer.Sound);
        var pickups = mixer.AddGroup("Pickups", "pickupsVolume", mixer.Sound);
        pickups.Ducks(shots, 12, hold: 0.2f);
        shots.DuckRelease = 0.3f;
        var coin = Clip("coin");
        mixer.Route(coin, pickups);
        var source = e.Scene.CreateNode("ship").AddComponent<AudioSource>();
        source.PlayOneShot(coin);
        // The duck applies at once, before any frame runs: 12 dB down is a gain of about 0.25.
        Assert.Equal(AudioMixer.DecibelsToLinear(-12), shots.Gain, 3);
        Assert.Equal(1f, pickups.Gain);
        e.Run(6, 1f / 60f);   // 0.1 s: still held
        Assert.Equal(AudioMixer.DecibelsToLinear(-12), shots.Gain, 3);
        e.Run(15, 1f / 60f);  // 0.35 s: on the way back
        Assert.InRange(shots.Gain, 0.3f, 0.99f);
        // Hold and release end after 0.5 s, while the coin still sounds until 1 s: the hold sets
        // the length of the duck, not the clip.
        e.Run(30, 1f / 60f);  // 0.85 s: back
        Assert.Equal(1f, shots.Gain);
    }
}
