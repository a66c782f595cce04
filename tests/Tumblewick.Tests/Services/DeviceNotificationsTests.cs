/*
 * Checks the alerts raised through DeviceNotifications from two sides: what the box and the native
 * dialog call carry, and how an open box keeps key presses from the game. The tests build a
 * GameFixture first, raise an alert, then read ModalLayer.Top or the service call log. The key
 * tests add a KeyProbe, which counts the presses that reach a behaviour's Update, and use Tap to
 * run one frame per key.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

public sealed class DeviceNotificationsTests
{
    [Theory]
    [InlineData("Not Enough Coins!")]
    [InlineData("")]
    [InlineData("two\nlines")]
    public void ShowMessage_shows_the_games_title_the_message_and_one_Ok_button(string message)
    {
        using var game = new GameFixture();
        DeviceNotifications.ShowMessage(message);

        AlertModal box = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Equal(1, ModalLayer.Count);
        Assert.Equal(("Tumblewick", message, "Ok!"), (box.Title, box.Message, box.ButtonLabel));
        ServiceCall call = Assert.Single(ServiceCallLog.Of(NativeDialogs.Service));
        Assert.Equal("ShowAlert", call.Call);
        Assert.Equal(["Tumblewick", message, "Ok!"], call.Args);
    }

    [Theory]
    [InlineData(nameof(DeviceNotifications.DisplayNoInternet), "Please check the Internet connection.")]
    [InlineData(nameof(DeviceNotifications.DisplayDidNotFinishVideo), "You Must watch the full video to unlock the level")]
    [InlineData(nameof(DeviceNotifications.DisplayUnlockedSuccess), "Congratulations! Level Unlocked")]
    public void The_canned_alerts_carry_their_messages(string method, string message)
    {
        using var game = new GameFixture();
        // Attribute arguments must be constants and cannot hold delegates, so the theory passes
        // names and this switch turns them back into methods. An unlisted name falls through to
        // DisplayUnlockedSuccess, so a new case needs its own arm.
        Action show = method switch
        {
            nameof(DeviceNotifications.DisplayNoInternet) => DeviceNotifications.DisplayNoInternet,
            nameof(DeviceNotifications.DisplayDidNotFinishVideo) => DeviceNotifications.DisplayDidNotFinishVideo,
            _ => DeviceNotifications.DisplayUnlockedSuccess,
        };
        show();
        AlertModal box = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Equal(("Tumblewick", message, "Ok!"), (box.Title, box.Message, box.ButtonLabel));
    }

    [Fact]
    public void An_open_alert_holds_the_games_keys_until_its_button_is_pressed()
    {
        using var game = new GameFixture();
        var keys = new GameObject("Keys").AddComponent<KeyProbe>();
        AlertModal box = NativeDialogs.ShowAlert("Tumblewick", "Not Enough Coins!", "Ok!");

        Tap(game, Key.R);
        Assert.Equal(0, keys.Presses);
        Assert.True(box.IsOpen);

        // Closing through Press rather than a key means the next tap of R is the only press the
        // probe can count.
        box.Press();
        Assert.False(box.IsOpen);
        Tap(game, Key.R);
        Assert.Equal(1, keys.Presses);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void The_key_that_closes_the_alert_does_not_reach_the_game(Key key)
    {
        using var game = new GameFixture();
        var keys = new GameObject("Keys").AddComponent<KeyProbe>();
        keys.Watched = key;
        DeviceNotifications.ShowMessage("Not Enough Coins!");

        // This one frame both closes the alert and runs the probe's Update, so the key must stay
        // withheld even though the box is gone by the end of it. The second tap shows that the
        // block ends there: the count goes from 0 to 1.
        Tap(game, key);
        Assert.Equal(0, ModalLayer.Count);
        Assert.True(keys.Presses == 0, $"{key} closed the alert and also reached the game in the same frame");
        Tap(game, key);
        Assert.Equal(1, keys.Presses);
    }

    private static void Tap(GameFixture game, Key key)
    {
        InputState.TapKey(key);
        game.Host.Step();
    }

    private sealed class KeyProbe : Behaviour
    {
        public Key Watched { get; set; } = Key.R;

        public int Presses { get; private set; }

        protected override void Update()
        {
            if (Keyboard.GetKeyDown(Watched))
            {
                Presses++;
            }
        }
    }
}
