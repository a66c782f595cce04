/*
 * Follows keyboard and pad focus through UiFocus, over canvas controls and inside a review prompt.
 * The tests queue input on InputState, step the host so that it takes effect, and then read the
 * focused control, the ring or the click counts. A step has to follow the input before anything is
 * asserted. Positions are offsets from the screen centre with y growing upwards, which decides
 * what the arrow keys can reach.
 */
using System.Numerics;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Keyboard and pad focus over the canvases and in modals.</summary>
public sealed class FocusTests
{
    [Fact]
    public void Tab_steps_through_the_controls_the_pointer_could_press_and_Enter_presses_the_focused_one()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button first, Func<int> firstClicks) = Button("First", canvas, new Vector2(-300, 0), new Vector2(100, 50));
        (Button second, Func<int> secondClicks) = Button("Second", canvas, new Vector2(0, 0), new Vector2(100, 50));
        (Button hidden, _) = Button("Hidden", canvas, new Vector2(300, 0), new Vector2(100, 50));
        hidden.GameObject.SetActive(false);
        (Button greyed, _) = Button("Greyed", canvas, new Vector2(300, 200), new Vector2(100, 50));
        greyed.Interactable = false;
        (Button covered, _) = Button("Covered", canvas, new Vector2(-300, 200), new Vector2(100, 50));
        // The cover shares the button's centre and is twice its size each way, 200×100 over
        // 100×50. Being added later, it lies on top, so the pointer could not reach the button and
        // Tab has to pass it by as well.
        Element("Cover", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, 200), new Vector2(200, 100)).GameObject.AddComponent<Image>();
        engine.Host.Step();

        // With nothing focused, Enter has no control to press and must not pick one itself.
        InputState.TapKey(Key.Enter);
        engine.Host.Step();
        Assert.Null(UiFocus.Focused);
        Assert.Equal(0, firstClicks() + secondClicks());

        var seen = new List<Selectable?>();
        // Four taps over two reachable controls show that the order wraps round. A hidden, greyed
        // or covered button in the cycle would break the alternation.
        for (int i = 0; i < 4; i++)
        {
            InputState.TapKey(Key.Tab);
            engine.Host.Step();
            seen.Add(UiFocus.Focused);
        }

        Assert.Equal([first, second, first, second], seen);
        // The focus is on the second button after the loop, so going backwards lands on the first.
        // Shift is held over the step because the direction depends on it while Tab is handled.
        InputState.PressKey(Key.Shift);
        InputState.TapKey(Key.Tab);
        engine.Host.Step();
        Assert.Same(first, UiFocus.Focused);
        InputState.ReleaseKey(Key.Shift);
        InputState.TapKey(Key.Enter);
        engine.Host.Step();
        Assert.Equal(1, firstClicks());
        Assert.Equal(0, secondClicks());
        Assert.DoesNotContain(covered, seen);
    }

    // Up and Down walk rows: the corner's row is the nearest one above, so Up takes it even though it lies off to the
    // side; Left and Right pass it by for the control straight across. A control a few pixels lower or higher
    // (Left, Right) is in the middle's own row, never the next one up or down.
    [Theory]
    [InlineData(Key.Up, "Corner")]
    [InlineData(Key.Down, "Down")]
    [InlineData(Key.Left, "Left")]
    [InlineData(Key.Right, "Right")]
    public void An_arrow_goes_to_the_nearest_control_on_its_side(Key arrow, string expected)
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button middle, _) = Button("Middle", canvas, Vector2.Zero, new Vector2(100, 50));
        // In a straight line this one is nearer to the middle than Corner, about 151 against 178.
        // Up still picks Corner, because its row is 110 above and this row is 150 above.
        Button("Up", canvas, new Vector2(20, 150), new Vector2(100, 50));
        Button("Down", canvas, new Vector2(-20, -150), new Vector2(100, 50));
        Button("Left", canvas, new Vector2(-250, 10), new Vector2(100, 50));
        Button("Right", canvas, new Vector2(250, -10), new Vector2(100, 50));

        // Nearer, but far off to the side of the way of Left and Right.
        Button("Corner", canvas, new Vector2(140, 110), new Vector2(60, 40));
        UiFocus.Focus(middle);
        engine.Host.Step();

        InputState.TapKey(arrow);
        engine.Host.Step();

        Assert.Equal(expected, UiFocus.Focused!.GameObject.Name);
    }

    [Fact]
    public void An_arrow_that_a_pressable_control_takes_as_its_shortcut_stays_that_shortcut()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button back, Func<int> backClicks) = Button("StepBack", canvas, new Vector2(-200, 0), new Vector2(100, 50));
        back.ShortcutKeys = [Key.Left];
        (Button play, _) = Button("Play", canvas, Vector2.Zero, new Vector2(100, 50));
        Button("Above", canvas, new Vector2(0, 200), new Vector2(100, 50));
        UiFocus.Focus(play);
        engine.Host.Step();

        // StepBack lies straight to the left of Play, so the focus would move there if the button
        // did not claim the key. Up is unclaimed and still moves the focus.
        InputState.TapKey(Key.Left);
        engine.Host.Step();
        Assert.Same(play, UiFocus.Focused);
        InputState.TapKey(Key.Up);
        engine.Host.Step();
        Assert.Equal("Above", UiFocus.Focused!.GameObject.Name);
        // Keeping Left out of focus movement does not turn it into a click on StepBack here.
        Assert.Equal(0, backClicks());
    }

    [Fact]
    public void The_ring_shows_once_the_keys_navigate_hides_on_mouse_use_and_follows_a_control_that_goes_away()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button done, _) = Button("Done", canvas, new Vector2(0, -200), new Vector2(200, 60));
        (Button launch, _) = Button("Launch", canvas, new Vector2(10, -200), new Vector2(200, 60));
        // Launch starts hidden and sits 10 units from Done, so it can later take over almost the
        // same place.
        launch.GameObject.SetActive(false);
        (Button far, _) = Button("Far", canvas, new Vector2(400, 250), new Vector2(100, 50));
        // The pointer gets a known position first, so that the later move to (300, 300) is a real
        // change. No key has navigated yet, hence no ring.
        InputState.MovePointer(new Vector2(5, 5));
        engine.Host.Step();
        Assert.Null(UiFocus.RingRect);

        InputState.TapKey(Key.Tab);
        engine.Host.Step();
        Assert.Same(done, UiFocus.Focused);
        Assert.NotNull(UiFocus.RingRect);

        // Both switches happen before one step, so the focus code finds Done gone and Launch
        // already there. It must choose Launch, 10 units away, over Far in the opposite corner.
        done.GameObject.SetActive(false);
        launch.GameObject.SetActive(true);
        engine.Host.Step();
        Assert.Same(launch, UiFocus.Focused);

        // Moving the mouse hides the ring. The new position is not over Far, and the move must not
        // send the focus there.
        InputState.MovePointer(new Vector2(300, 300));
        engine.Host.Step();
        Assert.Null(UiFocus.RingRect);
        Assert.False(UiFocus.IsShown);
        Assert.NotSame(far, UiFocus.Focused);
    }

    [Fact]
    public void A_modal_keeps_the_focus_and_the_canvas_behind_it_is_never_pressed()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        Canvas canvas = Canvas();
        (Button behind, Func<int> behindClicks) = Button("Behind", canvas, Vector2.Zero, new Vector2(100, 50));
        // Behind holds the canvas focus when the prompt opens, so an Enter that leaked past the
        // modal would be counted as a click on it.
        UiFocus.Focus(behind);
        engine.Host.Step();
        var prompt = new ReviewPromptModal("Hello!", "Review?").Show();

        InputState.TapKey(Key.Right);
        engine.Host.Step();
        // While the prompt is open the canvas ring is gone, but the canvas focus itself is kept on
        // Behind. The arrow acts inside the prompt, and Enter then answers it with the later
        // button.
        Assert.Null(UiFocus.RingRect);
        Assert.Same(behind, UiFocus.Focused);
        InputState.TapKey(Key.Enter);
        engine.Host.Step();

        Assert.Equal(ReviewPromptModal.LaterButton, prompt.Choice);
        Assert.Equal(0, behindClicks());
    }

    [Theory]
    [InlineData(false, ReviewPromptModal.ReviewButton)]
    [InlineData(true, ReviewPromptModal.LaterButton)]
    public void In_the_review_prompt_the_first_key_only_shows_the_focus(bool twice, string expected)
    {
        using var engine = new EngineFixture();
        var prompt = new ReviewPromptModal("Hello!", "Review?").Show();
        // One Tab reveals the focus on the review button, and a second moves it to the later
        // button. Each tap gets its own step so that the two count as separate presses.
        for (int i = 0; i < (twice ? 2 : 1); i++)
        {
            InputState.TapKey(Key.Tab);
            engine.Host.Step();
        }

        Assert.True(UiFocus.IsShown);
        // The pad button presses what the keyboard focused, so both devices share one focus.
        InputState.Pad.Tap(PadButton.A);
        engine.Host.Step();
        Assert.Equal(expected, prompt.Choice);
    }
}
