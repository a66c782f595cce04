using Tumblewick.Platform.Host;

namespace Tumblewick.Tests;

/// <summary>
/// A test that opens a real window. Without a display it is skipped with the reason (opening one would end the
/// process); run the tests under xvfb-run to include it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay(out string reason))
        {
            Skip = reason;
        }
    }
}
