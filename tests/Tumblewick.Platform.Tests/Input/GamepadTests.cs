/*
 * Scripts a gamepad through InputState.Pad and checks what comes out of it: key presses, stick and
 * trigger values, the last device used, UI focus and camera motion. Each test creates an
 * EngineFixture first, changes the pad state, and only then steps the host, because input is read
 * frame by frame. Axes set with MoveAxes stay as they are until the next call, while a tap lasts a
 * single frame. KeySpy records what game code would see from the keyboard, one entry for each
 * Update.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.UI.Ui;

namespace Tumblewick.Platform.Tests.Input;

/// <summary>The gamepad through the scripted input source: bindings to keys, dead zones, focus and the last device.</summary>
public sealed class GamepadTests
{
    [Theory]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Start, Key.Escape)]
    [InlineData(PadButton.Y, Key.R)]
    [InlineData(PadButton.X, Key.P)]
    public void A_bound_button_presses_its_key_for_one_frame_and_holds_it_while_held(PadButton button, Key key)
    {
        using var engine = new EngineFixture();
        PadBindings.Bind(button, key);
        var spy = new GameObject("Spy").AddComponent<KeySpy>();
        spy.Watched = key;

        InputState.Pad.Press(button);
        engine.Host.Step();
        engine.Host.Step();
        InputState.Pad.Release(button);
        engine.Host.Step();

        // The button is held over two steps and released before the third, so the key reads down
        // and held, then held only, then neither.
        Assert.Equal([(true, true), (false, true), (false, false)], spy.Frames);
        Assert.Equal(button, PadBindings.ButtonFor(key));
    }

    [Fact]
    public void Unbound_buttons_press_no_key_and_a_modal_blocks_the_game_reads()
    {
        using var engine = new EngineFixture();
        var spy = new GameObject("Spy").AddComponent<KeySpy>();
        spy.Watched = Key.Escape;
        // B has no binding in this fresh engine, although another test binds it to Escape, so the
        // spy must see nothing.
        InputState.Pad.Tap(PadButton.B);
        engine.Host.Step();
        Assert.Equal([(false, false)], spy.Frames);

        new AlertModal("Hi", "There", "OK").Show();
        InputState.Pad.Tap(PadButton.Y);
        engine.Host.Step();
        Assert.False(Gamepad.GetButtonDown(PadButton.Y));
        // The unblocked read shows that the tap did arrive, so the false result above comes from
        // the modal and not from lost input.
        Assert.True(Gamepad.GetButtonDownUnblocked(PadButton.Y));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the remaining travel stretched to the full range: 0.6
    /// gives (0.6 - 0.2) / (1 - 0.2) = 0.5. Only the length is compared, so the downward row
    /// expects 1, not -1.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, 1f)]
    public void Sticks_read_zero_inside_the_dead_zone_and_the_full_range_outside(float x, float y, float expected)
    {
        using var engine = new EngineFixture();
        InputState.Pad.MoveAxes(new Vector2(x, y), new Vector2(x, y), 0.05f, 1f);
        engine.Host.Step();

        Assert.Equal(expected, Gamepad.LeftStick.Length(), 3);
        Assert.Equal(expected, Gamepad.RightStick.Length(), 3);
        // The left trigger was set to 0.05 and must still read exactly zero, so triggers ignore
        // small values too.
        Assert.Equal(0f, Gamepad.LeftTrigger);
        Assert.Equal(1f, Gamepad.RightTrigger, 3);
    }

    [Fact]
    public void The_last_device_follows_the_last_input_and_resting_sticks_do_not_count()
    {
        using var engine = new EngineFixture();
        Assert.Equal(InputDevice.KeyboardMouse, InputState.LastDevice);
        InputState.Pad.Tap(PadButton.A);
        engine.Host.Step();
        Assert.Equal(InputDevice.Gamepad, InputState.LastDevice);

        InputState.TapKey(Key.Space);
        engine.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, InputState.LastDevice);

        // A lean of 0.1 is inside the dead zone, so it must not take the last device away from the
        // keyboard; the 0.9 below does.
        InputState.Pad.MoveAxes(new Vector2(0.1f, 0f), Vector2.Zero, 0f, 0f);
        engine.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, InputState.LastDevice);
        InputState.Pad.MoveAxes(new Vector2(0f, 0.9f), Vector2.Zero, 0f, 0f);
        engine.Host.Step();
        Assert.Equal(InputDevice.Gamepad, InputState.LastDevice);

        // The stick is centred before the pointer moves, otherwise its 0.9 lean would still be
        // active in the same frame.
        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);
        InputState.MovePointer(new Vector2(200, 200));
        engine.Host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, InputState.LastDevice);
    }

    [Fact]
    public void A_presses_the_focused_control_instead_of_its_key_and_the_d_pad_and_stick_move_the_focus()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        PadBindings.Bind(PadButton.A, Key.Space);
        Canvas canvas = Canvas();
        (Button left, Func<int> leftClicks) = Button("Left", canvas, new Vector2(-200, 0), new Vector2(100, 50));
        (Button right, Func<int> rightClicks) = Button("Right", canvas, new Vector2(200, 0), new Vector2(100, 50));
        right.ShortcutKeys = [Key.Space];
        var spy = new GameObject("Spy").AddComponent<KeySpy>();
        spy.Watched = Key.Space;

        // Without the ring, A is the step's main key.
        InputState.Pad.Tap(PadButton.A);
        engine.Host.Step();
        // A tap begins and ends within one frame, so the key reads as down but not as held.
        Assert.Equal((true, false), spy.Frames[^1]);

        // The first direction press only brings up the focus, here on the right button; the next
        // one moves it to the left button.
        InputState.Pad.Tap(PadButton.Down);
        engine.Host.Step();
        Assert.Same(right, UiFocus.Focused);
        InputState.Pad.Tap(PadButton.Left);
        engine.Host.Step();
        Assert.Same(left, UiFocus.Focused);

        // The stick moves once on leaning over, then repeats only after a pause.
        InputState.Pad.MoveAxes(new Vector2(1f, 0f), Vector2.Zero, 0f, 0f);
        engine.Host.Step();
        Assert.Same(right, UiFocus.Focused);
        // Swinging straight to the other side counts as a new lean, so the focus moves at once
        // without waiting for the repeat pause.
        InputState.Pad.MoveAxes(new Vector2(-1f, 0f), Vector2.Zero, 0f, 0f);
        engine.Host.Step();
        Assert.Same(left, UiFocus.Focused);
        InputState.Pad.MoveAxes(new Vector2(1f, 0f), Vector2.Zero, 0f, 0f);
        engine.Host.Step();
        // Centring the stick must leave the focus where it is, on the right button, which the
        // click counts below confirm.
        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 0f);
        engine.Host.Step();

        InputState.Pad.Tap(PadButton.A);
        engine.Host.Step();
        Assert.Equal(1, rightClicks());
        Assert.Equal(0, leftClicks());
        // The same tap that gave Space earlier now goes to the focused button, so the game sees no
        // key.
        Assert.Equal((false, false), spy.Frames[^1]);
    }

    [Fact]
    public void The_right_stick_orbits_the_camera_and_the_triggers_zoom()
    {
        using var engine = new EngineFixture();
        var target = new GameObject("Target");
        var cameraObject = new GameObject("Camera");
        cameraObject.AddComponent<Camera>();
        CameraOrbit orbit = cameraObject.AddComponent<CameraOrbit>();
        orbit.Target = target.Transform;
        engine.Host.Run(5);
        float yaw = orbit.Yaw, distance = orbit.Distance;

        InputState.Pad.MoveAxes(Vector2.Zero, new Vector2(1f, 0f), 0f, 0f);
        // Sixty frames of 1/60 s make one second, so the yaw should change by the per-second rate,
        // compared to the nearest whole degree.
        engine.Host.Run(60);
        Assert.Equal(orbit.StickDegreesPerSecond, orbit.Yaw - yaw, 0);
        Assert.True(orbit.SecondsSinceInput < 0.1f, "the stick counts as the player's own camera input");

        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 0f, 1f);
        engine.Host.Run(60);
        // One second on the right trigger multiplies the distance by the zoom factor; one second
        // on the left must undo exactly that and return to the starting distance.
        Assert.Equal(distance * orbit.TriggerZoomPerSecond, orbit.Distance, 1);
        InputState.Pad.MoveAxes(Vector2.Zero, Vector2.Zero, 1f, 0f);
        engine.Host.Run(60);
        Assert.Equal(distance, orbit.Distance, 1);
    }

    /// <summary>
    /// Set Watched before the first step, because each Update adds an entry for whichever key is
    /// watched at that moment.
    /// </summary>
    private sealed class KeySpy : Behaviour
    {
        public Key Watched { get; set; }

        public List<(bool Down, bool Held)> Frames { get; } = [];

        protected internal override void Update() => Frames.Add((Keyboard.GetKeyDown(Watched), Keyboard.GetKey(Watched)));
    }
}
