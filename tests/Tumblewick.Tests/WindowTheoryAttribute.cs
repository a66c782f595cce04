using Tumblewick.Platform.Host;

namespace Tumblewick.Tests;

/// <summary>A <see cref="WindowFactAttribute"/> with rows: skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.HasDisplay(out string reason))
        {
            Skip = reason;
        }
    }
}
