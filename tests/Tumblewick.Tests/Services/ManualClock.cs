namespace Tumblewick.Tests.Services;

/// <summary>A wall clock that moves only when the test moves it.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}
