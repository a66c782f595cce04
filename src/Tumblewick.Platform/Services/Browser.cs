using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Opens links in the system browser through <see cref="Application.OpenUrl"/>, which accepts only http and https
/// addresses (anything else is refused with a log line). Every request is recorded in <see cref="ServiceCallLog"/>
/// under <see cref="Service"/>, refused or not. Main thread only.
/// </summary>
public static class Browser
{
    public const string Service = "Browser";

    /// <summary>Opens <paramref name="url"/>; false when it was refused.</summary>
    public static bool OpenUrl(string url)
    {
        StandInFaults.Record(Service, nameof(OpenUrl), url);
        return Application.OpenUrl(url ?? string.Empty);
    }
}
