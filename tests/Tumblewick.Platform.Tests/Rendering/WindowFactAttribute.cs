using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>A test that needs a real window; skipped, saying why, when there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay(out string reason))
        {
            Skip = "needs a window: " + reason + " (.ci/run provides one)";
        }
    }
}
