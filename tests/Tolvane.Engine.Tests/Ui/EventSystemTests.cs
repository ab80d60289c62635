/*
 * Tests how pointer presses find their way to buttons and when the game should ignore them.
 * UiFixture supplies an engine, a canvas and a simulated pointer; a test places controls around
 * the centre, presses or clicks at a converted screen position, and steps frames so that the event
 * system sees the input. A press selects and a release over the same button clicks, so the two are
 * often checked on separate frames. SteeringProbe plays the part of game code that asks whether
 * the UI has claimed the pointer.
 */
using System.Numerics;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

public class EventSystemTests
{
    [Fact]
    public void Click_on_a_button_selects_it_and_raises_its_event_once()
    {
        var f = new UiFixture();
        var button = f.Button("play_btn", null, Vector2.Zero, new(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Positions are given in canvas units from the centre and have to be converted, because
        // the pointer works in screen coordinates.
        var at = f.Screen(Vector2.Zero);

        f.Input.PressPointer(at);
        f.Engine.Run(1);
        Assert.Same(button.Node, f.Events.CurrentSelected);
        Assert.True(f.Events.IsPointerOverUi);
        Assert.Equal(SelectionState.Pressed, button.State);
        // The press alone selects and shows the pressed state; the event waits for the release.
        Assert.Equal(0, clicks);
        f.Input.ReleasePointer(at);
        f.Engine.Run(1);
        Assert.Equal(1, clicks);
        Assert.Same(button.Node, f.Events.CurrentSelected); // the selection outlives the release
        f.Engine.Run(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Release_off_the_button_keeps_the_selection_but_does_not_click()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, Vector2.Zero, new(300, 120));
        f.Input.PressPointer(f.Screen(Vector2.Zero));
        f.Engine.Run(1);
        // 400 units up is well outside the 120 high button, so the click is cancelled. The
        // selection was made by the press and is not undone.
        f.Input.ReleasePointer(f.Screen(new Vector2(0, 400)));
        f.Engine.Run(1);
        Assert.Equal(0, button.ClickCount);
        Assert.Same(button.Node, f.Events.CurrentSelected);
    }

    [Fact]
    public void Topmost_graphic_wins_and_a_label_child_routes_to_its_button()
    {
        var f = new UiFixture();
        var below = f.Button("below", null, Vector2.Zero, new(400, 400));
        // Made later than the other button and so on top of it where the two overlap.
        var above = f.Button("above", null, Vector2.Zero, new(200, 200));
        var label = f.Scene.CreateNode("text", above.Node);
        label.AddComponent<RectTransform>().Stretch();
        // The text is hit before the button it covers, so the click has to travel up from the
        // child to its parent.
        label.AddComponent<Text>().Value = "GO";
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, above.ClickCount);
        Assert.Equal(0, below.ClickCount);
        // The upper button reaches 100 units from the centre and the lower one 200, so 150 hits
        // the lower one alone.
        f.Click(f.Screen(new Vector2(150, 0))); // outside the top one, inside the lower one
        Assert.Equal(1, below.ClickCount);
        Assert.Same(below.Node, f.Events.CurrentSelected);
    }

    public static TheoryData<string> Blockers => new() { "not interactable", "group not interactable" };

    /// <summary>
    /// Two ways to disable a button, its own flag and that of a CanvasGroup, must give the same
    /// result: the press is caught by the UI but leads to no selection and no click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void Non_interactable_buttons_block_the_pointer_but_select_nothing(string how)
    {
        var f = new UiFixture();
        var other = f.Button("other", null, new(0, 600), new(200, 100));
        // Selects something first, so that the null check further down proves a clearing and not
        // just an empty start.
        f.Click(f.Screen(new Vector2(0, 600)));
        Assert.Same(other.Node, f.Events.CurrentSelected);

        var button = f.Button("b", null, Vector2.Zero, new(300, 120));
        if (how == "not interactable") button.Interactable = false;
        else button.Node.AddComponent<CanvasGroup>().Interactable = false;
        f.Input.PressPointer(f.Screen(Vector2.Zero));
        f.Engine.Run(1);
        Assert.True(f.Events.IsPointerOverUi);
        Assert.Null(f.Events.CurrentSelected); // the earlier selection is cleared
        f.Input.ReleasePointer();
        f.Engine.Run(1);
        Assert.Equal(0, button.ClickCount);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void A_group_that_stops_blocking_lets_presses_through_to_what_lies_below()
    {
        var f = new UiFixture();
        var below = f.Button("below", null, Vector2.Zero, new(400, 400));
        var screen = f.Panel("screen", null, Vector2.Zero, new(1080, 1920));
        var front = f.Button("front", screen, Vector2.Zero, new(400, 400));
        var group = screen.AddComponent<CanvasGroup>();
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, front.ClickCount);

        // The group switches off hits for the whole branch below it, so the press falls through to
        // the button behind. Alpha plays no part in that; it is set to check that it reaches the
        // child's draw colour.
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, front.ClickCount);
        Assert.Equal(1, below.ClickCount);
        Assert.Equal(0f, front.GetComponent<Image>()!.DrawColor.A);
    }

    [Fact]
    public void Transparent_graphics_still_block_and_raycast_targets_can_be_turned_off()
    {
        var f = new UiFixture();
        var below = f.Button("below", null, Vector2.Zero, new(400, 400));
        var veil = f.Panel("veil", null, Vector2.Zero, new(1080, 1920)).GetComponent<Image>()!;
        // Visibility and hit testing are separate: a fully transparent image still catches the
        // press until RaycastTarget is turned off.
        veil.Alpha = 0;
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(0, below.ClickCount);
        Assert.Null(f.Events.CurrentSelected); // a press on a plain panel selects nothing
        veil.RaycastTarget = false;
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, below.ClickCount);
    }

    [Fact]
    public void Pointer_over_ui_tells_the_game_to_leave_the_press_alone()
    {
        var f = new UiFixture();
        f.Button("pause_btn", null, new(0, 800), new(200, 200));
        // A behaviour in the scene, so its Update runs within the same frames that handle the
        // pointer.
        var probe = f.Scene.CreateNode("ship").AddComponent<SteeringProbe>();

        // a press on the button, dragged off it: never steers
        f.Input.PressPointer(f.Screen(new Vector2(0, 800)));
        f.Engine.Run(1);
        // The pointer is now over the empty field, but the press began on the button and stays
        // claimed until it is released.
        f.Input.MovePointer(f.Screen(new Vector2(0, 0)));
        f.Engine.Run(3);
        f.Input.ReleasePointer();
        f.Engine.Run(1);
        Assert.Equal(0, probe.SteeredFrames);

        // a press on the open field steers while held
        f.Input.PressPointer(f.Screen(Vector2.Zero));
        f.Engine.Run(3);
        Assert.Equal(3, probe.SteeredFrames);
        Assert.False(f.Events.IsPointerOverUiAt(f.Screen(Vector2.Zero)));
        // This query takes a position of its own and does not depend on the press, which is still
        // held at the centre.
        Assert.True(f.Events.IsPointerOverUiAt(f.Screen(new Vector2(0, 800))));
    }

    [Fact]
    public void Click_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, Vector2.Zero, new(300, 120));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, f.Engine.ExceptionCount);
        // The click is counted although its listener threw; the exception is caught and added to
        // the engine's count.
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Copied_buttons_get_their_own_event_and_destroyed_selection_clears()
    {
        var f = new UiFixture();
        var template = f.Button("ui_level_dot", null, Vector2.Zero, new(100, 100));
        int clicks = 0;
        template.OnClick.AddListener(() => clicks++);
        // The copy takes over the listener added so far, so one click on it adds 1 from that and
        // 10 from its own, 11 in total. The template still has a single listener, which shows that
        // the two lists are separate.
        var copy = f.Scene.Instantiate(template.Node, f.Root).GetComponent<Button>()!;
        // Both buttons would otherwise be in play for the click; switching off the template leaves
        // the copy to receive it.
        template.Node.SetActive(false);
        copy.OnClick.AddListener(() => clicks += 10);
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(11, clicks);
        Assert.Equal(1, template.OnClick.Count);
        Assert.Same(copy.Node, f.Events.CurrentSelected);
        f.Scene.Destroy(copy.Node);
        // The selection is checked after one more frame, which gives the event system a step to
        // drop the destroyed node.
        f.Engine.Run(1);
        Assert.Null(f.Events.CurrentSelected);
    }

    private sealed class SteeringProbe : Engine.Scenes.Behaviour
    {
        public int SteeredFrames;

        protected internal override void Update()
        {
            // Counts the frames in which the pointer is held and the UI has not claimed it, the
            // same test a game would make before steering.
            if (Input.PointerHeld && !EventSystem.Of(Scene!).PointerBlocked) SteeredFrames++;
        }
    }
}
