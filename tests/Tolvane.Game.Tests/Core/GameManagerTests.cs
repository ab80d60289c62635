/*
 * Checks the game manager's rules on a SpineWorld: pausing, completing a level, slow motion, the
 * enemy sweep, camera placements, music per world and the accounts of an endless run. A test
 * creates the world, lets a few frames pass, drives it through GM, LM, the ship or the UI, then
 * reads state, preferences or analytics events. Endless and GhostZ belong together: one starts an
 * endless run, the other quits it and starts the next to see where the ghost is put.
 * AnalyticsManager.Recent is static and outlives a world, so tests compare counts or look at its
 * last entry.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// The state before the pause is not remembered: pausing from LevelComplete or GameOver also
    /// ends in Ready. Game state, time scale and sound have to change together, hence the tuples.
    /// </summary>
    [Theory]
    [InlineData(GameState.Ready)]
    [InlineData(GameState.LevelComplete)]
    [InlineData(GameState.GameOver)]
    public void Pause_from_any_state_goes_to_paused_and_the_next_pause_to_ready(GameState from)
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        w.GM.gameState = from;
        w.GM.Pause();
        Assert.Equal((GameState.Paused, 0f, true), (w.GM.gameState, w.Engine.Time.TimeScale, w.Engine.Sound.Paused));
        w.GM.Pause();
        Assert.Equal((GameState.Ready, 1f, false), (w.GM.gameState, w.Engine.Time.TimeScale, w.Engine.Sound.Paused));
    }

    [Fact]
    public void A_second_level_complete_changes_nothing()
    {
        // The recent events are a short rolling list that earlier runs fill: start it empty.
        lock (AnalyticsManager.Recent) AnalyticsManager.Recent.Clear();
        var w = SpineWorld.Create();
        w.Frames(2);
        w.LM.LevelStart();
        w.Frames(2);
        // Counts the events before the calls, so that the check is on the rise. Three calls, two
        // through the level manager and one straight to the game manager, may add one event.
        int before = AnalyticsManager.Recent.Count(e => e.StartsWith("LevelComplete"));
        w.LM.LevelComplete();
        w.LM.LevelComplete();
        w.GM.LevelComplete();
        Assert.Equal(GameState.LevelComplete, w.GM.gameState);
        Assert.Equal(before + 1, AnalyticsManager.Recent.Count(e => e.StartsWith("LevelComplete")));
    }

    [Fact]
    public void SlowMo_reaches_a_third_and_comes_back()
    {
        var w = SpineWorld.Create();
        w.Run(0.5f);
        // After 0.22 s the time scale must be near its low of a third, and 0.7 s later it must be
        // 1 again to two decimals.
        w.GM.SlowMo(0);
        w.Run(0.22f);
        Assert.InRange(w.Engine.Time.TimeScale, 0.29f, 0.4f);
        w.Run(0.7f);
        Assert.Equal(1f, w.Engine.Time.TimeScale, 2);
    }

    [Fact]
    public void KillAllEnemies_breaks_one_tagged_object_every_twentieth_of_a_second()
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        var enemies = Enumerable.Range(0, 10).Select(i =>
        {
            var n = w.Engine.Scene.CreateNode("enemy" + i);
            n.Tag = "Enemy";
            return n.AddComponent<Breakable>();
        }).ToList();
        w.Engine.Scene.Destroy(enemies[3].Node);       // gone before its turn: skipped, the wait still counts
        w.GM.KillAllEnemies();
        // 0.26 s at one turn per 0.05 s makes about five; the range of 4 to 6 allows for how the
        // turns fall on frames.
        w.Run(0.26f);
        int broken = enemies.Count(e => e.isDead);
        Assert.InRange(broken, 4, 6);
        w.Run(0.3f);
        // After 0.56 s all ten turns, 0.5 s in total, are over. Nine are broken, because the one
        // destroyed beforehand was removed without being broken.
        Assert.Equal(9, enemies.Count(e => e.isDead));
    }

    /// <summary>
    /// With PoolCopies a destroyed copy is handed out again by the next Instantiate, so a reference
    /// kept by the sweep can point to an object that now lives a new life. The sweep has to tell
    /// the two lives apart.
    /// </summary>
    [Fact]
    public void KillAllEnemies_leaves_alone_a_new_spawn_that_reuses_an_enemy_of_the_sweep_gone_before_its_turn()
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        var scene = w.Engine.Scene;
        var template = new Node("pooled enemy") { Tag = "Enemy", PoolCopies = true };
        template.AddComponent<Breakable>();
        var enemies = Enumerable.Range(0, 4).Select(_ => scene.Instantiate(template)).ToList();
        w.GM.KillAllEnemies();
        scene.Destroy(enemies[3]);                     // shot down before the sweep reaches it
        // This frame lets the destruction go through, so that the copy can be reused; the Same
        // check below makes sure it was.
        w.Frames(1);
        var respawned = scene.Instantiate(template);   // the same object, a new life
        Assert.Same(enemies[3], respawned);
        // Four turns take about 0.2 s, so by now the sweep has passed the place of the reused
        // enemy.
        w.Run(0.5f);
        Assert.False(respawned.GetComponent<Breakable>()!.isDead);
        Assert.True(respawned.Exists());
    }

    [Fact]
    public void First_level_flies_in_with_placement_4_and_later_levels_use_the_default()
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        w.LM.LevelStart();
        Assert.Equal(4, w.CC.cameraIndex);
        w.Run(2.2f);
        int last = w.CC.cameraPositions.Count - 1;
        Assert.Equal(last, w.CC.cameraIndex);      // ResetCamera 2.1 s later
        w.LM.LevelComplete();
        // Completing a level switches to placement 0, and the next level goes straight back to the
        // default, without the fly-in through placement 4.
        Assert.Equal(0, w.CC.cameraIndex);
        w.LM.NextLevel();
        Assert.Equal(last, w.CC.cameraIndex);
        Assert.Equal(2, w.GM.run);
    }

    [Fact]
    public void The_next_world_plays_its_own_music_track()
    {
        // Level 10 is the last of the first world, so the next level is 11 in world 2. World n
        // plays the track at index n - 1.
        var w = new Results.ResultsWorld(level: 10);
        var gm = w.GM;
        var music = gm.music!;
        Assert.Same(gm.worldMusicTracks[0], music.Clip);
        w.Engine.RunFor(1f);
        w.LM.LevelComplete();
        w.LM.NextLevel();
        Assert.Equal((11, 2), (w.LM.level, w.LM.world));
        Assert.True(music.IsPlaying);
        // Exactly one voice may come from the music source; the old track must not sound on beside
        // the new one.
        var voice = Assert.Single(w.Engine.Sound.Voices, v => v.Source == music);
        Assert.Same(gm.worldMusicTracks[1], voice.Clip);
        Assert.NotSame(gm.worldMusicTracks[0], gm.worldMusicTracks[1]);
    }

    [Fact]
    public void A_boss_with_music_of_its_own_plays_it_until_the_next_level_starts()
    {
        var w = new Results.ResultsWorld(level: 10);
        var gm = w.GM;
        var music = gm.music!;
        // One second of silence is enough, because the test compares which clip is set and not how
        // it sounds.
        gm.musicBoss = Tolvane.Engine.Audio.AudioClip.FromSamples("fight", new float[22050], 22050);
        w.Engine.RunFor(1f);
        w.LM.LevelComplete();
        // The world's track fades out under the warning before the fight's comes in.
        w.Engine.RunFor(1f);
        Assert.Same(gm.musicBoss, music.Clip);
        Assert.True(music.IsPlaying);
        w.LM.NextLevel();
        Assert.Same(gm.worldMusicTracks[1], music.Clip);
    }

    /// <summary>An endless run that has just started, the ship on its way.</summary>
    private static SpineWorld Endless()
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        w.GM.player!.Node.Position = new Vector3(0, 0.9f, 0);   // at its hover height, where a resurrection puts it back
        // StartEndless has to come before LevelStart, so that the level begins as an endless one.
        // GhostZ keeps the same order.
        w.GM.StartEndless();
        w.LM.LevelStart();
        return w;
    }

    /// <summary>Where the next endless run puts the ghost marker.</summary>
    private static float GhostZ(SpineWorld w)
    {
        // Quits the current run, puts a bare marker with a body renderer in as the ghost template
        // and starts a new endless run. The copy made for that run shows the recorded place, and
        // Single also fails if there is none or more than one.
        w.GM.Quit();
        w.Frames(2);
        var ghost = new Node("Ghost");
        ghost.AddChild("body").AddComponent(new MeshRenderer());
        w.GM.ghost = ghost;
        w.GM.StartEndless();
        w.LM.LevelStart();
        return Assert.Single(w.Engine.Scene.Roots, n => n.Name == "Ghost(Clone)").Position.Z;
    }

    [Fact]
    public void An_endless_death_and_the_declined_retry_count_the_distance_and_the_time_once()
    {
        var w = Endless();
        var ship = w.GM.player!;
        w.Run(3f);
        float deathZ = ship.Node.Position.Z;
        // Read after three seconds of flight, yet the total still rises by about 3 at the death:
        // the time is added when the run ends, not frame by frame.
        float timeBefore = w.GM.totalTime;
        w.GM.score = 500;
        ship.Die();                                       // first pass: the retry offer
        float distance = w.Engine.Prefs.GetFloat("totalDistanceTraveled");
        Assert.Equal(ship.distanceTraveled, distance, 3);
        Assert.Equal(500, w.Engine.Prefs.GetInt("endlessBestScore"));
        Assert.StartsWith("NEW RECORD", w.UI.LastPopup);
        float counted = w.GM.totalTime - timeBefore;
        Assert.InRange(counted, 2.9f, 3.1f);

        w.Run(1.5f);                                      // thinking it over
        // With the retry marked as used, GameOver takes the final pass. It must add neither the
        // distance again nor the 1.5 s spent on the offer, but it does write bestScore, where the
        // first pass wrote endlessBestScore.
        w.GM.retryUsed = true;
        w.GM.GameOver();                                  // declined: the final pass
        Assert.Equal(distance, w.Engine.Prefs.GetFloat("totalDistanceTraveled"));
        Assert.Equal(counted, w.GM.totalTime - timeBefore, 3);
        Assert.Equal(500, w.Engine.Prefs.GetInt("bestScore"));
        Assert.Equal(deathZ, GhostZ(w), 0.5f);
    }

    /// <summary>
    /// Both cases continue a run past its first stretch, once by a retry and once by completing a
    /// level. The marker must follow the last death and not an earlier position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ghost_stands_where_the_ship_last_died_after_a_retry_or_in_a_later_endless_level(bool laterLevel)
    {
        var w = Endless();
        var ship = w.GM.player!;
        w.Run(2f);
        float firstZ = ship.Node.Position.Z;
        if (laterLevel)
        {
            w.LM.LevelComplete();                         // the next stretch starts by itself 5 s later
            w.Run(5.5f);
            Assert.Equal(2, w.LM.level);
        }
        else
        {
            ship.Die();
            w.Run(1.2f);
            w.UI.Retry("shop");
        }
        w.Run(3f);
        float deathZ = ship.Node.Position.Z;
        // Being more than 5 units further on makes sure that a marker left at the first place
        // would miss the tolerance of 0.5 below.
        Assert.True(deathZ > firstZ + 5, $"the ship got from {firstZ} to {deathZ}");
        ship.Die();
        if (!laterLevel) Assert.True(w.GM.retryUsed);     // a death after a retry is the final pass at once
        Assert.Equal(deathZ, GhostZ(w), 0.5f);
    }

    /// <summary>
    /// 0.25 is 2.5 tenths and goes to the even 2, giving 0.2; 0.75 is 7.5 tenths and goes to the
    /// even 8, giving 0.8. 0.43 is no half and simply rounds down to 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(0.43f, 0.4f)]
    public void Quit_reports_progress_rounded_to_tenths_with_halves_to_even(float fraction, float reported)
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        w.LM.LevelStart();
        // Set after LevelStart, so that the fraction is taken of the started level's size.
        w.GM.player!.distanceTraveled = w.LM.levelSize * fraction;
        w.GM.Quit();
        Assert.EndsWith($"progress={reported:0.0}", AnalyticsManager.Recent[^1]);
    }
}
