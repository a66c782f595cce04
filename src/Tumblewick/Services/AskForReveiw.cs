using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;

namespace Tumblewick.Services;

/// <summary>
/// Asks, once when it starts, for the store-review prompt. The native-dialog plugin counts launches and hours
/// and decides whether the prompt shows; this component does nothing else, and nothing per frame.
/// </summary>
public sealed class AskForReveiw : Behaviour
{
    public const int LaunchesUntilPrompt = 2;
    public const int HoursUntilFirstPrompt = 1;
    public const int HoursBetweenPrompts = 1;
    public const string Title = "Hello!";
    public const string Message = "If you enjoyed this game please review in Google Play- I will make more levels :)";
    public const bool IsAmazonStore = false;

    protected override void Start() =>
        NativeDialogs.RequestReview(LaunchesUntilPrompt, HoursUntilFirstPrompt, HoursBetweenPrompts, Title, Message, IsAmazonStore);
}
