using Tumblewick.Bench;

Tumblewick.Platform.Core.Log.EchoToConsole = false;

// A measurement that needs a process of its own, started by its group.
if (args is [FreshProcess.Flag, string measurement])
{
    switch (measurement)
    {
        case RenderBench.FreshLoads:
            RenderBench.MemoryGrowthFromFirstLoad();
            return 0;
        case RoundBench.FreshRounds:
            RoundBench.FirstRoundsSpeed();
            return 0;
        case RoundBench.FreshReloads:
            RoundBench.ReloadGrowth();
            return 0;
        default:
            Console.Error.WriteLine($"unknown fresh measurement \"{measurement}\"");
            return 2;
    }
}

// The falls group checks its files in fresh processes under other runtime settings.
if (args.Length > 1 && args[0] == FallsBench.VerifyFlag)
{
    return Tumblewick.FallVerify.Run(args[1..], Console.Out);
}

// Groups are found by type so each lives in its own file; "all" runs every group.
var groups = typeof(IBenchGroup).Assembly.GetTypes()
    .Where(t => typeof(IBenchGroup).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchGroup)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Name, StringComparer.Ordinal)
    .ToList();

string wanted = args.Length > 0 ? args[0] : "all";
var chosen = wanted == "all" ? groups : groups.Where(g => g.Name == wanted).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown group \"{wanted}\"; groups: {string.Join(", ", groups.Select(g => g.Name))}, all");
    return 2;
}

foreach (IBenchGroup group in chosen)
{
    BenchSettings.Print(group.Name);
    group.Run();
}

return 0;
