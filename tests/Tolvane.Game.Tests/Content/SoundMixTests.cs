/*
 * Plays sounds on the loaded game's sound system and compares the voices' gains, then checks the
 * menu music clip by itself. Voices are found by the clip they play, and their Gain is read after
 * voice limits, ducking and the volume option have taken effect.
 */
using Tolvane.Engine.Audio;

namespace Tolvane.Game.Tests.Content;

/// <summary>The game's mix: shots give way to the sounds that tell the player something.</summary>
public class SoundMixTests
{
    [Fact]
    public void A_burst_of_shots_stays_within_its_voices_and_quiet_under_a_coin_and_a_hit()
    {
        var engine = new GameHost().LoadGame();
        // Whatever the scene's start played has had its moment.
        engine.RunFor(1f);
        var ship = GameManager.GM!.player!;
        var audio = ship.thisAudio!;
        var shot = ship.weapons[0].fireSound!;
        var sound = engine.Sound;
        // The twelve requests come with no frame between them, so the voice limit has to act at
        // once.
        for (int i = 0; i < 12; i++) audio.PlayOneShot(shot);
        var shots = sound.Voices.Where(v => v.Clip == shot).ToList();
        Assert.Equal(SoundMixContent.Shots.MaxVoices, shots.Count);
        // Must be read before the coin and the hit play, as the measure for how far the shots are
        // ducked.
        float alone = shots[0].Gain;

        audio.PlayOneShot(SoundPresets.Coin);
        audio.PlayOneShot(ShipEffects.HitSound);
        var coin = sound.Voices.Single(v => v.Clip == SoundPresets.Coin);
        var hit = sound.Voices.Single(v => v.Clip == ShipEffects.HitSound);
        Assert.Equal(SoundMixContent.Shots.MaxVoices, sound.Voices.Count(v => v.Clip == shot));
        Assert.True(shots[0].Gain < alone * 0.5f, $"the shots were not ducked: {shots[0].Gain} of {alone}");
        Assert.True(coin.Gain > 4 * shots[0].Gain);
        Assert.True(hit.Gain > 4 * shots[0].Gain);
        // The sound option still silences all of them.
        sound.Mixer.SetFloat("soundVolume", AudioMixer.MinDecibels);
        // Idle voices have no clip, and looping ones are left out of the check.
        Assert.All(sound.Voices.Where(v => v.Clip != null && !v.Loop), v => Assert.Equal(0f, v.Gain));
        sound.Mixer.SetFloat("soundVolume", 0);
    }

    [Fact]
    public void The_menu_music_is_made_away_from_the_main_thread_and_then_sounds()
    {
        var clip = MenuMusicContent.Clip;
        Assert.True(clip.IsStreamed);
        Assert.True(clip.Length > 15f);
        // The samples are made in the background, so the test waits, 30 seconds at most, before it
        // reads any.
        Assert.True(MenuMusicContent.WaitUntilMade(TimeSpan.FromSeconds(30)));
        var some = new float[clip.SampleRate];
        clip.Read(clip.SampleRate * 2, some);
        Assert.InRange(Synth.Peak(some), 0.05f, 1f);
    }
}
