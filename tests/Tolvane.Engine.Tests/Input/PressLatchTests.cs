using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Tests.Ui;

namespace Tolvane.Engine.Tests.Input;

public class PressLatchTests
{
    /// <summary>
    /// Changes the machine reported before each frame ("P" press, "R" release, "-" none) and what each
    /// frame is handed: held, and "p" / "r" for a press / release seen in it.
    /// </summary>
    [Theory]
    [InlineData("PR", "pr")]              // a tap inside one frame
    [InlineData("P R", "Hp r")]
    [InlineData("PR PR", "pr pr")]
    [InlineData("P RP R", "Hp r pr")]     // up and down again inside a frame: the second press waits a frame
    [InlineData("PRPR - -", "pr pr -")]   // two taps inside one frame: one each frame, none lost
    [InlineData("PP RR", "Hp r")]         // repeats are no change
    [InlineData("R P", "- Hp")]           // a release of nothing held
    public void Each_frame_gets_at_most_one_press_and_one_release_in_order(string reported, string handed)
    {
        var latch = new PressLatch();
        var frames = new List<string>();
        foreach (var frame in reported.Split(' '))
        {
            foreach (var c in frame)
                if (c == 'P') latch.Press();
                else if (c == 'R') latch.Release();
            latch.Take(out bool held, out bool pressed, out bool released);
            var seen = (held ? "H" : "") + (pressed ? "p" : "") + (released ? "r" : "");
            frames.Add(seen.Length == 0 ? "-" : seen);
        }
        Assert.Equal(handed, string.Join(" ", frames.Take(handed.Split(' ').Length)));
        Assert.Equal(0, latch.Pending);
    }

    [Theory]
    [InlineData(false, false, 1, "pr")]     // tapped between two looks
    [InlineData(true, true, 1, "r Hp")]     // let go and pressed again between two looks
    [InlineData(false, true, 0, "Hp")]      // a source without a queue of presses
    [InlineData(true, false, 0, "r")]
    [InlineData(false, false, 2, "pr pr")]
    public void A_look_at_states_and_a_count_of_presses_gives_every_change(bool wasHeld, bool held, int presses, string handed)
    {
        var latch = new PressLatch();
        if (wasHeld)
        {
            latch.Press();
            latch.Take(out _, out _, out _);
        }
        latch.Observe(wasHeld, held, presses);
        var frames = new List<string>();
        while (frames.Count < 4)
        {
            latch.Take(out bool h, out bool p, out bool r);
            frames.Add((h ? "H" : "") + (p ? "p" : "") + (r ? "r" : ""));
            if (latch.Pending == 0) break;
        }
        Assert.Equal(handed, string.Join(" ", frames));
    }

    /// <summary>A machine whose button changes are fed to a latch, the way the window's input source does.</summary>
    private sealed class LatchedPointer(Vector2 at) : IInputSource
    {
        public readonly PressLatch Button = new();

        public void Poll(Hosting.Engine engine)
        {
            Button.Take(out bool held, out bool pressed, out bool released);
            engine.Input.SetPointer(at, held, pressed, released);
        }
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button_once()
    {
        var f = new UiFixture();
        var button = f.Button("play_btn", null, Vector2.Zero, new(300, 120));
        var pointer = new LatchedPointer(f.Screen(Vector2.Zero));
        f.Engine.InputSource = pointer;
        f.Engine.Run(2);

        pointer.Button.Press();
        pointer.Button.Release();
        f.Engine.Run(1);
        Assert.Equal(1, button.ClickCount);
        f.Engine.Run(3);
        Assert.Equal(1, button.ClickCount);

        // Two quick clicks inside one frame are two clicks, one frame apart.
        pointer.Button.Press();
        pointer.Button.Release();
        pointer.Button.Press();
        pointer.Button.Release();
        f.Engine.Run(1);
        Assert.Equal(2, button.ClickCount);
        f.Engine.Run(1);
        Assert.Equal(3, button.ClickCount);
    }
}
