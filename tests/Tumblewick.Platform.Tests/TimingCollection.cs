namespace Tumblewick.Platform.Tests;

/// <summary>
/// Tests that compare wall-clock times run alone: the cores are the process's, and tests running beside them would
/// stretch one measurement and not the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
