using Tolvane.Engine.Audio;

namespace Tolvane.Game;

/// <summary>
/// The effects' mix: every kind of sound has its own channel under the sound level, with its level,
/// the most voices it plays at once and what it ducks. Shots are many and quiet and give way: a pickup
/// or a hit lowers them for a moment, so the sounds that tell the player something always come through.
/// </summary>
public static class SoundMixContent
{
    /// <summary>One kind of sound: its channel, level in decibels and voice limit (0: none).</summary>
    public sealed record Kind(string Name, string Parameter, float Decibels, int MaxVoices);

    public static readonly Kind Shots = new("Shots", "shotsVolume", -7f, 4);
    public static readonly Kind EnemyShots = new("Enemy Shots", "enemyShotsVolume", -6f, 3);
    public static readonly Kind Hits = new("Hits", "hitsVolume", 0f, 4);
    public static readonly Kind Pickups = new("Pickups", "pickupsVolume", 0f, 4);
    public static readonly Kind Explosions = new("Explosions", "explosionsVolume", -2f, 5);
    public static readonly Kind Interface = new("Interface", "interfaceVolume", 0f, 0);

    public static readonly Kind[] Table = [Shots, EnemyShots, Hits, Pickups, Explosions, Interface];

    /// <summary>How far a pickup or a hit lowers the shots, and for how long.</summary>
    public const float DuckDecibels = 10f;
    public const float DuckHold = 0.18f;

    /// <summary>Sets the channels up on the engine's mixer and routes the game's clips to them.</summary>
    public static void Apply(AudioMixer mixer, IEnumerable<AudioClip?> shipShots)
    {
        var g = new Dictionary<Kind, AudioMixerGroup>();
        foreach (var k in Table)
        {
            var group = mixer.AddGroup(k.Name, k.Parameter, mixer.Sound);
            group.MaxVoices = k.MaxVoices;
            mixer.SetFloat(k.Parameter, k.Decibels);
            g[k] = group;
        }
        foreach (var duck in new[] { Hits, Pickups })
        {
            g[duck].Ducks(g[Shots], DuckDecibels, DuckHold);
            g[duck].Ducks(g[EnemyShots], DuckDecibels, DuckHold);
        }

        foreach (var clip in shipShots) Route(mixer, clip, g[Shots]);
        Route(mixer, g[EnemyShots], EnemySounds.Zap, EnemySounds.Launch, EnemySounds.Lob, EnemySounds.Charge);
        Route(mixer, g[Hits], ShipEffects.HitSound, EnemySounds.Hit, ShipEffects.ShieldBreakSound, ShipEffects.ShieldUpSound);
        Route(mixer, g[Pickups], SoundPresets.Coin, SoundPresets.PowerUp, SoundPresets.Star);
        Route(mixer, g[Explosions], SoundPresets.Explosion, EnemySounds.Break, EnemySounds.Shatter, EnemySounds.Rise,
            ShipEffects.BlastSound, ShipEffects.DeathSound);
        Route(mixer, g[Interface], SoundPresets.Click, SoundPresets.Alert, SoundPresets.Whoosh);
    }

    private static void Route(AudioMixer mixer, AudioMixerGroup group, params AudioClip[] clips)
    {
        foreach (var c in clips) mixer.Route(c, group);
    }

    private static void Route(AudioMixer mixer, AudioClip? clip, AudioMixerGroup group)
    {
        if (clip != null) mixer.Route(clip, group);
    }
}
