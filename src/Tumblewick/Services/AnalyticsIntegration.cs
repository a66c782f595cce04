using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;

namespace Tumblewick.Services;

/// <summary>
/// The hook through which the game reports named events. No analytics service receives them; on desktop each
/// event is only recorded in <see cref="ServiceCallLog"/> under <see cref="Service"/>. Main thread only.
/// </summary>
public static class AnalyticsIntegration
{
    public const string Service = "AnalyticsIntegration";

    /// <summary>On the first call of the process only: reports "Started App". Later calls do nothing.</summary>
    public static void Init()
    {
        if (S.Inited)
        {
            return;
        }

        S.Inited = true;
        LogEvent("Started App");
    }

    /// <summary>Reports a named event; nothing outside the process hears of it.</summary>
    public static void LogEvent(string eventName) => ServiceCallLog.Record(Service, nameof(LogEvent), eventName);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool Inited;
    }
}
