/*
 * Checks a meter that measures the frame rate and picks a smaller or larger render size from it.
 * Load builds a scene with the meter on a text node and runs one set-up frame; Run then feeds
 * frames of a fixed length, so rates and evaluation times are known in advance. The chosen size
 * (currentwidth, currentheight) and the scale in use (Screen.RenderScale) are separate: in
 * scene-change mode a choice reaches the screen only at the next Load. The last test watches the
 * quality switch, which follows the same kind of measurement.
 */
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Perf;

/// <summary>
/// The frame-rate meter against a scripted clock: every frame lasts exactly 1 / fps real seconds,
/// on a 1080 x 1920 screen, with scene reloads standing in for the game's level changes.
/// </summary>
public sealed class DynamicResolutionTests : IDisposable
{
    private readonly GameHost _host;
    private readonly ScriptedInput _input = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Keeps the last configuration, so Load() without an argument reloads the scene with the same
    /// settings.
    /// </summary>
    private Action<DynamicResolution> _configure = _ => { };

    public DynamicResolutionTests()
    {
        _host = new GameHost(input: _input);
        var e = _host.Engine;
        e.Screen.Width = 1080;
        e.Screen.Height = 1920;
        e.Logged += (_, line) => _log.Add(line);
    }

    public void Dispose() => _host.Dispose();

    private Engine.Hosting.Engine E => _host.Engine;

    private DynamicResolution Load(Action<DynamicResolution>? configure = null)
    {
        if (configure != null) _configure = configure;
        var setUp = _configure;
        DynamicResolution dr = null!;
        _host.Load("Meter", s =>
        {
            var n = s.CreateNode("fps_text");
            n.AddComponent<Text>();
            dr = n.AddComponent<DynamicResolution>();
            // Logging is turned off before the test's own settings are applied, so a test can
            // still turn it on.
            dr.log = false;
            setUp(dr);
        });
        E.Tick(1f / 60f); // the set-up frame
        return dr;
    }

    private void Run(float seconds, int fps)
    {
        // Whole frames only: 2.2 s at 20 fps is 44 frames of 0.05 s.
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) E.Tick(1f / fps);
    }

    [Fact]
    public void A_slow_first_evaluation_chooses_a_size_18_percent_smaller_that_takes_effect_at_the_next_scene()
    {
        var dr = Load();
        // 2.2 s just passes the first evaluation at 2 s. The new size is 0.82 of the screen, cut
        // to whole pixels: 1080 x 0.82 = 885.6 gives 885 and 1920 x 0.82 = 1574.4 gives 1574.
        Run(2.2f, 20);
        Assert.True(dr.resized);
        Assert.Equal((885, 1574), (dr.currentwidth, dr.currentheight));
        Assert.Equal(1f, E.Screen.RenderScale); // remembered only
        Assert.False(dr.IsInvoking()); // one change per scene

        // Ten more slow seconds change nothing, because no further evaluation is scheduled in this
        // scene.
        Run(10f, 20);
        Assert.Equal((885, 1574), (dr.currentwidth, dr.currentheight));

        Load();
        Assert.Equal(885f / 1080f, E.Screen.RenderScale, 4);
        Assert.Contains("resizing to 885x1574", _log);
        Assert.Equal(60, E.Screen.TargetFrameRate);
    }

    [Fact]
    public void Evaluations_without_a_limit_go_on_every_two_seconds_down_to_69_percent_and_no_lower()
    {
        // -1 lifts the limit on evaluations, and the other flag lets a new size apply without a
        // reload. The lower bound is 0.69 of the screen, cut to whole pixels: 745.2 gives 745 and
        // 1324.8 gives 1324.
        var dr = Load(d => { d.InvokeRecursively = -1; d.OnlyOnSceneChange = false; });
        Assert.Equal((745, 1324), (dr.MinimalWidth, dr.MinimalHeight));
        var heights = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Run(2f, 20);
            heights.Add(dr.currentheight);
        }
        // 0.82 the first time, 0.92 after, until the bound holds it.
        Assert.Equal([1574, 1448, 1332, 1324, 1324], heights);
        Assert.Equal(745, dr.currentwidth);
        Assert.Equal(745f / 1080f, E.Screen.RenderScale, 4); // applied at once in this mode
        Assert.True(dr.IsInvoking());
    }

    [Theory]
    [InlineData(0, 1574)]  // nothing measured: never a reason to go down
    [InlineData(28, 1448)]
    [InlineData(29, 1574)]
    [InlineData(48, 1574)]
    [InlineData(49, 1731)]
    public void After_the_first_change_only_rates_outside_29_to_48_move_the_size(int rate, int height)
    {
        // A static resolution schedules no evaluations, so only the direct calls below count. With
        // the scene average off, they judge the currentFps value set by hand.
        var dr = Load(d => { d.BasedOnSceneAvg = false; d.StaticResolution = true; d.InvokeRecursively = -1; });
        dr.currentFps = 20;
        // The first evaluation takes the large step, 1920 x 0.82 = 1574. The rows start from
        // there: 28 goes down by 0.92 to 1448, 49 goes up by 1.1 to 1731.
        dr.refreshResolution();
        Assert.Equal(1574, dr.currentheight);

        dr.currentFps = rate;
        dr.refreshResolution();
        Assert.Equal(height, dr.currentheight);
    }

    [Fact]
    public void No_measured_rate_changes_nothing_but_counts_as_the_first_evaluation()
    {
        var dr = Load(d => d.StaticResolution = true);
        Assert.Equal(0, dr.currentFps);
        dr.refreshResolution();
        Assert.Equal((1080, 1920), (dr.currentwidth, dr.currentheight));
        // The flag records that an evaluation has taken place, not that the size changed.
        Assert.True(dr.resized);
    }

    [Fact]
    public void A_static_resolution_only_scales_the_start_and_applies_the_chosen_size()
    {
        // The ratio scales what is drawn, 1080 x 0.8 = 864 by 1920 x 0.8 = 1536, but leaves the
        // chosen size at the full screen.
        var dr = Load(d => { d.StaticResolution = true; d.StartingRatioOverride = 0.8f; });
        Assert.Equal(0.8f, E.Screen.RenderScale, 4);
        Assert.Contains("resizing to 864x1536", _log);
        Assert.False(dr.IsInvoking());
        Run(6f, 20);
        Assert.Equal((1080, 1920), (dr.currentwidth, dr.currentheight));

        // The starting ratio is spent; the next scene applies the chosen size, which is still the screen's.
        dr = Load();
        // The reload sets the 0.8 ratio again, yet the scale is 1: that the ratio was used is
        // remembered beyond the scene.
        Assert.Equal(1f, E.Screen.RenderScale, 4);
        Assert.Equal(0, dr.lastSceneAvgFps);
    }

    [Fact]
    public void The_scene_average_starts_at_the_first_drop_and_is_what_the_evaluation_judges()
    {
        var dr = Load(d => d.InvokeRecursively = -1);
        Run(1f, 60);
        Assert.Equal(dr.currentFps, dr.currentAvgFps);
        Assert.InRange(dr.currentFps, 58, 62);
        // A slow patch after 2 s: the measurement drops at once, the average only a little.
        Run(1.2f, 60);
        // 132 frames in 2.2 s and 20 more in 1 s make about 47.5 fps overall, inside the band for
        // the average, while the current rate falls to about 20.
        Run(1f, 20);
        Assert.InRange(dr.currentFps, 19, 22);
        Assert.InRange(dr.currentAvgFps, 40, 55);
        Assert.Equal(dr.currentAvgFps, dr.lastSceneAvgFps);
        // The first evaluation (at 2 s) saw 60: nothing lowered, though the app is now resized.
        Assert.True(dr.resized);
        Assert.Equal(1920, dr.currentheight);
    }

    [Fact]
    public void The_overlay_shows_the_measurements_and_the_mode_and_its_key_hides_it()
    {
        var dr = Load(d => d.StartingRatioOverride = 0.5f);
        var text = dr.GetComponent<Text>()!;
        // Before anything is measured the overlay shows the full size with the 0.5 still as a
        // modifier. Later it shows 540x960 with a modifier of 1.
        Assert.Equal(
            "0 FPS - 0 Avg FPS\nResolution at next refresh: 1080x1920\nOriginal resolution: 1080x1920\n" +
            "Current res and modifier: 1080x1920 * 0.5\nMode: only at scene change 1 times\n      based on scene average",
            text.Value);
        Run(0.6f, 60);
        // Only the first digit is checked, so a reading of 60 or 61 passes alike.
        Assert.StartsWith("6", text.Value);
        Assert.Contains("Current res and modifier: 540x960 * 1\n", text.Value);

        _input.Tap(DynamicResolution.OverlayKey);
        E.Tick(1f / 60f);
        Assert.Equal("", text.Value);
        // A further second covers later refreshes, which must not write the text back while the
        // overlay is hidden.
        Run(1f, 60);
        Assert.Equal("", text.Value);
        _input.Tap(DynamicResolution.OverlayKey);
        E.Tick(1f / 60f);
        Assert.StartsWith("6", text.Value);
    }

    [Fact]
    public void Logging_writes_each_refresh_of_the_overlay_and_a_disabled_meter_stops_counting()
    {
        var dr = Load(d => { d.log = true; d.InvokeRecursively = -1; d.BasedOnSceneAvg = false; d.OnlyOnSceneChange = false; });
        Run(1.05f, 60);
        Assert.Equal(3, _log.Count(l => l.Contains(" Avg FPS\n")));

        dr = Load(d => { d.DisableResolutionChangesAndEvaluation = true; d.log = false; });
        // Disabling switches the meter's node off, so it gets no updates and the rate stays at 0.
        Assert.False(dr.Node.ActiveSelf);
        Run(1f, 60);
        Assert.Equal(0, dr.currentFps);
    }

    [Fact]
    public void Two_engines_keep_their_own_sizes()
    {
        Load();
        Run(2.2f, 20);
        using var other = new GameHost();
        other.Load("Meter", s => s.CreateNode("fps_text").AddComponent<DynamicResolution>().log = false);
        other.Engine.Tick(1f / 60f);
        // The first engine has already chosen a smaller size. If that choice were shared across
        // the process, the second would start out resized instead of at its own 540 x 960.
        var dr = other.Engine.Scene.FindComponent<DynamicResolution>()!;
        Assert.False(dr.resized);
        Assert.Equal((540, 960), (dr.currentwidth, dr.currentheight));
    }

    [Fact]
    public void The_quality_switch_follows_the_measured_rate_while_a_level_plays()
    {
        var w = SpineWorld.Create();
        w.LM.LevelStart();
        w.Engine.Tick(1f / 60f); // nothing measured yet: no reason to drop the glow
        Assert.Equal(0, w.Engine.Quality.Level);
        for (int i = 0; i < 40; i++) w.Engine.Tick(1f / 20f);
        Assert.Equal((1, true), (w.Engine.Quality.Level, w.GM.lowQuality));
        // 45 fps is too fast to lower the quality and too slow to raise it, so the level keeps its
        // last value. The gap stops it from flickering around a single limit.
        for (int i = 0; i < 40; i++) w.Engine.Tick(1f / 45f); // between the limits: stays low
        Assert.Equal(1, w.Engine.Quality.Level);
        for (int i = 0; i < 80; i++) w.Engine.Tick(1f / 60f);
        Assert.Equal((0, false), (w.Engine.Quality.Level, w.GM.lowQuality));
    }
}
