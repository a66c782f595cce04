using System.Diagnostics.CodeAnalysis;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the phone's native-dialog plugin: alert boxes and the store-review prompt, shown as
/// in-window modals on the <see cref="ModalLayer"/>, which holds the game's input while one is open. Every call
/// is recorded in <see cref="ServiceCallLog"/> under <see cref="Service"/>. Main thread only.
/// </summary>
public static class NativeDialogs
{
    public const string Service = "NativeDialogs";

    /// <summary>
    /// The review bookkeeping of this run; made on first use from the data folder's <see cref="ReviewPrompt.FileName"/>
    /// and the system clock. Set it to use another file or clock; null makes a fresh one on next use.
    /// </summary>
    [AllowNull]
    public static ReviewPrompt ReviewPrompt
    {
        get => S.ReviewPrompt ??= new ReviewPrompt(
            Path.Combine(Application.PersistentDataPath, ReviewPrompt.FileName), TimeProvider.System);
        set => S.ReviewPrompt = value;
    }

    /// <summary>
    /// False for a run without a window (scripted rounds and frames): the review prompt then neither counts the run
    /// as a launch nor shows, so only the player's own starts count. True in a fresh context.
    /// </summary>
    public static bool ReviewPromptActive
    {
        get => S.ReviewPromptActive;
        set => S.ReviewPromptActive = value;
    }

    /// <summary>Shows an alert with a title, a message and one button, on top of any open modal.</summary>
    public static AlertModal ShowAlert(string title, string message, string button)
    {
        ServiceCallLog.Record(Service, nameof(ShowAlert), title, message, button);
        return new AlertModal(title, message, button).Show();
    }

    /// <summary>
    /// Asks for the store-review prompt. The plugin counts this run as a launch and shows the prompt only when its
    /// thresholds are met (see <c>ReviewPrompt.TryShow</c>); returns it, or null when not shown.
    /// The store flag changes nothing on desktop.
    /// </summary>
    public static ReviewPromptModal? RequestReview(int launchesUntilPrompt, int hoursUntilFirstPrompt, int hoursBetweenPrompts,
        string title, string message, bool isAmazon)
    {
        ServiceCallLog.Record(Service, nameof(RequestReview),
            launchesUntilPrompt, hoursUntilFirstPrompt, hoursBetweenPrompts, title, message, isAmazon);
        if (!ReviewPromptActive)
        {
            return null;
        }

        ReviewPrompt prompt = ReviewPrompt;
        if (!prompt.TryShow(launchesUntilPrompt, hoursUntilFirstPrompt, hoursBetweenPrompts))
        {
            return null;
        }

        return new ReviewPromptModal(title, message, choice =>
        {
            if (choice == ReviewPromptModal.ReviewButton)
            {
                prompt.MarkReviewed();
            }
        }).Show();
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public ReviewPrompt? ReviewPrompt;
        public bool ReviewPromptActive = true;
    }
}
