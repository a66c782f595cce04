using System.Runtime.CompilerServices;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the engine's own analytics and performance reporting. Nothing is collected or sent; the
/// switches only keep the value last set, and every write is recorded in <see cref="ServiceCallLog"/> under
/// <see cref="Service"/> with the switch's name as the call. The starting values are the engine's defaults (all
/// on, tracking not limited), which is what the game must switch off. Main thread only.
/// </summary>
public static class EngineAnalytics
{
    public const string Service = "EngineAnalytics";

    /// <summary>Whether analytics starts with the next launch.</summary>
    public static bool InitializeOnStartup { get => S.InitializeOnStartup; set => Set(ref S.InitializeOnStartup, value); }

    /// <summary>Whether analytics events are collected in this run.</summary>
    public static bool Enabled { get => S.Enabled; set => Set(ref S.Enabled, value); }

    /// <summary>True asks the engine not to track the user across apps.</summary>
    public static bool LimitUserTracking { get => S.LimitUserTracking; set => Set(ref S.LimitUserTracking, value); }

    /// <summary>Whether device statistics are collected.</summary>
    public static bool DeviceStatsEnabled { get => S.DeviceStatsEnabled; set => Set(ref S.DeviceStatsEnabled, value); }

    /// <summary>The engine's crash and performance reporting.</summary>
    public static bool PerformanceReportingEnabled { get => S.PerformanceReportingEnabled; set => Set(ref S.PerformanceReportingEnabled, value); }

    // Records the write under the switch's name first: a failure armed for it leaves the switch as it was.
    private static void Set(ref bool field, bool value, [CallerMemberName] string name = "")
    {
        StandInFaults.Record(Service, name, value);
        field = value;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool InitializeOnStartup = true;
        public bool Enabled = true;
        public bool LimitUserTracking;
        public bool DeviceStatsEnabled = true;
        public bool PerformanceReportingEnabled = true;
    }
}
