using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.State;

namespace Tumblewick.Services;

/// <summary>
/// Asks, once when it starts, for the store-review prompt. The native-dialog plugin counts launches and hours
/// and decides whether the prompt shows; this component does nothing else, and nothing per frame. Before the
/// start policy is accepted it waits for the acceptance, so the prompt never covers the start policy.
/// </summary>
public sealed class AskForReveiw : Behaviour
{
    public const int LaunchesUntilPrompt = 2;
    public const int HoursUntilFirstPrompt = 1;
    public const int HoursBetweenPrompts = 1;
    public const string Title = "Hello!";
    public const string Message = "If you enjoyed this game please review in Google Play- I will make more levels :)";
    public const bool IsAmazonStore = false;

    private bool _waitingForConsent;

    protected override void Start()
    {
        if (ConsentState.IsStartPolicyAccepted)
        {
            RequestReview();
            return;
        }

        _waitingForConsent = true;
        ConsentState.StartPolicyAccepted += RequestAfterConsent;
    }

    protected override void OnDestroy() => StopWaiting();

    private static void RequestReview() =>
        NativeDialogs.RequestReview(LaunchesUntilPrompt, HoursUntilFirstPrompt, HoursBetweenPrompts, Title, Message, IsAmazonStore);

    private void RequestAfterConsent()
    {
        StopWaiting();
        RequestReview();
    }

    private void StopWaiting()
    {
        if (_waitingForConsent)
        {
            _waitingForConsent = false;
            ConsentState.StartPolicyAccepted -= RequestAfterConsent;
        }
    }
}
