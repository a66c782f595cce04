using System.Runtime.CompilerServices;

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

    private static bool s_initializeOnStartup = true;
    private static bool s_enabled = true;
    private static bool s_limitUserTracking;
    private static bool s_deviceStatsEnabled = true;
    private static bool s_performanceReportingEnabled = true;

    /// <summary>Whether analytics starts with the next launch.</summary>
    public static bool InitializeOnStartup { get => s_initializeOnStartup; set => Set(ref s_initializeOnStartup, value); }

    /// <summary>Whether analytics events are collected in this run.</summary>
    public static bool Enabled { get => s_enabled; set => Set(ref s_enabled, value); }

    /// <summary>True asks the engine not to track the user across apps.</summary>
    public static bool LimitUserTracking { get => s_limitUserTracking; set => Set(ref s_limitUserTracking, value); }

    /// <summary>Whether device statistics are collected.</summary>
    public static bool DeviceStatsEnabled { get => s_deviceStatsEnabled; set => Set(ref s_deviceStatsEnabled, value); }

    /// <summary>The engine's crash and performance reporting.</summary>
    public static bool PerformanceReportingEnabled { get => s_performanceReportingEnabled; set => Set(ref s_performanceReportingEnabled, value); }

    internal static void Reset()
    {
        s_initializeOnStartup = true;
        s_enabled = true;
        s_limitUserTracking = false;
        s_deviceStatsEnabled = true;
        s_performanceReportingEnabled = true;
    }

    // Records the write under the switch's name first: a failure armed for it leaves the switch as it was.
    private static void Set(ref bool field, bool value, [CallerMemberName] string name = "")
    {
        StandInFaults.Record(Service, name, value);
        field = value;
    }
}
