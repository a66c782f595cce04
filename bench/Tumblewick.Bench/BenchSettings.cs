using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Tumblewick.Bench;

/// <summary>
/// The runtime settings a group ran with, printed before its figures: the collector and the JIT change the
/// figures more than most code changes do, so a figure is only comparable with one taken under the same.
/// </summary>
public static class BenchSettings
{
    public static void Print(string group)
    {
        IReadOnlyDictionary<string, object> gc = GC.GetConfigurationVariables();
        string key = group + ".settings.";
        BenchMath.ReportText(key + "gc", GCSettings.IsServerGC ? "server" : "workstation");
        BenchMath.ReportText(key + "gc_concurrent", Setting(gc, "ConcurrentGC"));
        BenchMath.ReportText(key + "gc_latency_mode", GCSettings.LatencyMode.ToString());
        BenchMath.ReportText(key + "loh_threshold_bytes", Setting(gc, "LOHThreshold"));
        BenchMath.ReportText(key + "tiered_compilation", Switch("System.Runtime.TieredCompilation", "TieredCompilation"));
        BenchMath.ReportText(key + "tiered_pgo", Switch("System.Runtime.TieredPGO", "TieredPGO"));
        BenchMath.ReportText(key + "quick_jit_for_loops", Switch("System.Runtime.TieredCompilation.QuickJitForLoops", "TC_QuickJitForLoops"));
        BenchMath.ReportText(key + "optimized_build", (!IsJitOptimizerDisabled()).ToString());
        BenchMath.ReportText(key + "runtime_config_as_game", GameConfigDifference() ?? "True");
        BenchMath.ReportText(key + "runtime", RuntimeInformation.FrameworkDescription);
        BenchMath.ReportText(key + "processors", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
    }

    private static string Setting(IReadOnlyDictionary<string, object> gc, string name) =>
        gc.TryGetValue(name, out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?" : "default";

    /// <summary>A runtime switch as the process got it: the environment wins over the runtime config, else the runtime's default (on).</summary>
    private static string Switch(string property, string environment)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("DOTNET_" + environment) ?? Environment.GetEnvironmentVariable("COMPlus_" + environment);
        if (fromEnvironment is not null)
        {
            return fromEnvironment == "0" ? "False" : "True";
        }

        return AppContext.GetData(property) is { } configured ? Convert.ToString(configured, CultureInfo.InvariantCulture) ?? "?" : "True";
    }

    /// <summary>Null when every runtime setting the game's own runtime config names has the game's value here; else the first that differs.</summary>
    private static string? GameConfigDifference()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Tumblewick.runtimeconfig.json");
        if (!File.Exists(path))
        {
            return $"False (no {path})";
        }

        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        if (!config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out System.Text.Json.JsonElement properties))
        {
            return null;
        }

        foreach (System.Text.Json.JsonProperty property in properties.EnumerateObject())
        {
            string game = property.Value.ToString();
            string here = Convert.ToString(AppContext.GetData(property.Name), CultureInfo.InvariantCulture) ?? "unset";
            if (!string.Equals(game, here, StringComparison.OrdinalIgnoreCase))
            {
                return $"False ({property.Name} is {here} here, {game} in the game)";
            }
        }

        return null;
    }

    private static bool IsJitOptimizerDisabled() =>
        typeof(Tumblewick.Round.GameController).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            is [DebuggableAttribute { IsJITOptimizerDisabled: true }, ..];
}
