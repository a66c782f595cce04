using Tumblewick.Bench;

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

Tumblewick.Platform.Core.Log.EchoToConsole = false;
foreach (IBenchGroup group in chosen)
{
    group.Run();
}

return 0;
