using Tumblewick.Platform.Services;

namespace Tumblewick.Services;

/// <summary>Native alert boxes with the game's title and a single "Ok!" button. Main thread only.</summary>
public static class DeviceNotifications
{
    public const string Title = "Tumblewick";
    public const string Button = "Ok!";

    /// <summary>Shows an alert with <paramref name="message"/>; an empty message still shows the title and the button.</summary>
    public static void ShowMessage(string message) => NativeDialogs.ShowAlert(Title, message ?? string.Empty, Button);

    public static void DisplayNoInternet() => ShowMessage("Please check the Internet connection.");

    public static void DisplayDidNotFinishVideo() => ShowMessage("You Must watch the full video to unlock the level");

    public static void DisplayUnlockedSuccess() => ShowMessage("Congratulations! Level Unlocked");
}
