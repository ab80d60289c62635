/*
 * Covers the tweens that do more than blend two values: position and rotation shakes, and text
 * that is revealed character by character. Shakes are random but driven by the engine's seed, so
 * the tests check bounds, repeatability and the return to the start, not exact positions.
 * ShakePath records a path for the tests that compare whole runs; the text tests step half way and
 * then past the end.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Tests.Tweening;

public class ShakeAndTextTests
{
    /// <summary>
    /// Builds a new engine for each call, so two calls share nothing but their arguments, and equal
    /// seeds can be compared for equal paths. The shake lasts 1 s, which makes the last of the 60
    /// default entries the resting position.
    /// </summary>
    private static List<Vector3> ShakePath(int seed, bool fadeOut, int frames = 60)
    {
        var (engine, scene) = TestEngine.CreateWithScene(seed);
        var cam = scene.CreateNode("cam");
        cam.LocalPosition = new Vector3(1, 2, 3);
        cam.TweenShakeLocalPosition(1f, 0.5f, 10, 90f, fadeOut);
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            engine.Run(1);
            path.Add(cam.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void Position_shake_stays_within_its_strength_replays_by_seed_and_ends_where_it_began()
    {
        var a = ShakePath(5, fadeOut: false);
        var start = new Vector3(1, 2, 3);
        Assert.Equal(start, a[^1]);
        // The bound is the length of a vector with the full strength of 0.5 on all three axes,
        // about 0.866.
        Assert.All(a, p => Assert.InRange(Vector3.Distance(p, start), 0f, 0.5f * MathF.Sqrt(3f) + 1e-4f));
        Assert.True(a.Max(p => Vector3.Distance(p, start)) > 0.2f); // it does move
        Assert.Equal(a, ShakePath(5, fadeOut: false));
        Assert.NotEqual(a, ShakePath(6, fadeOut: false));
    }

    [Fact]
    public void Fading_shake_swings_less_towards_the_end()
    {
        var start = new Vector3(1, 2, 3);
        var p = ShakePath(3, fadeOut: true);
        // Compares the widest swing of the first third with that of the last quarter. Peaks are
        // used because a single frame may happen to lie near the start.
        float early = p.Take(20).Max(x => Vector3.Distance(x, start));
        float late = p.Skip(45).Max(x => Vector3.Distance(x, start));
        Assert.True(late < early * 0.6f, $"early {early}, late {late}");
    }

    [Fact]
    public void Shake_in_a_looping_sequence_swings_both_ways_again_in_the_second_pass()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var node = scene.CreateNode("n");
        engine.Tweens.Sequence().Append(node.TweenShakeLocalPosition(0.5f, 1f, 10, 0f, fadeOut: false)).SetLoops(2);
        // Frame 31 is just into the second 0.5 s pass, and the 28 samples stop at frame 59, before
        // the end at frame 60.
        engine.Run(31);
        var second = new List<Vector3>();
        for (int i = 0; i < 28; i++)
        {
            engine.Run(1);
            second.Add(node.LocalPosition);
        }
        // The node rests at the origin, so its position is the shake offset. A negative dot
        // product means that two samples point in opposing directions.
        Assert.Contains(second, a => second.Any(b => Vector3.Dot(a, b) < -0.1f));
        engine.Run(5);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
    }

    [Fact]
    public void Rotation_shake_returns_to_the_start_rotation()
    {
        var (engine, scene) = TestEngine.CreateWithScene();
        var light = scene.CreateNode("light");
        var q = Euler.FromEuler(10, 20, 0);
        light.LocalRotation = q;
        light.TweenShakeRotation(0.5f, 30f, 2, 90f, fadeOut: false);
        engine.Run(15);
        Assert.NotEqual(q, light.LocalRotation);
        engine.Run(20);
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, light.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Text_change_reveals_the_new_text_with_scrambled_digits_ahead()
    {
        var engine = TestEngine.Create();
        string text = "0";
        var seen = new List<string>();
        engine.Tweens.Text(() => text, s => text = s, "12345", 1f, ScrambleMode.Digits).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(text));
        engine.Run(30);
        // The text has its full final length from early on, though the old one was a single
        // character. Half of 5 is 2.5, so two characters are settled and three are still digits.
        Assert.Equal(5, text.Length);
        Assert.StartsWith("12", text);
        Assert.All(text, ch => Assert.True(char.IsAsciiDigit(ch)));
        Assert.True(seen.Distinct().Count() > 10); // the tail keeps rolling
        engine.Run(31);
        Assert.Equal("12345", text);
    }

    [Fact]
    public void Text_change_without_scrambling_shows_the_old_text_ahead()
    {
        var engine = TestEngine.Create();
        string text = "abcdefgh";
        engine.Tweens.Text(() => text, s => text = s, "XYZ", 1f).SetEase(Ease.Linear);
        engine.Run(30);
        // Half of 3 is 1.5, so one new character is shown, followed by the old text from its
        // second character on. The surplus old characters are gone at the end.
        Assert.Equal("Xbcdefgh", text);
        engine.Run(31);
        Assert.Equal("XYZ", text);
    }
}
