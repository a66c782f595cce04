using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.Services;

namespace Tumblewick.Privacy;

/// <summary>
/// The seven pages the consent screens link to, read once from Resources/Settings/PolicyLinks.json. Only absolute
/// http and https addresses are accepted: any other link is refused when the file is read and again when it is
/// opened, each time with a log line, and never reaches the browser. Main thread only.
/// </summary>
public static class PolicyLinks
{
    public const string FileName = "PolicyLinks";

    public const string Maker = "maker";
    public const string Google = "google";
    public const string PrimaryNetwork = "primaryNetwork";
    public const string ThirdNetwork = "thirdNetwork";
    public const string SecondaryNetwork = "secondaryNetwork";
    public const string AnalyticsService = "analyticsService";
    public const string EngineAds = "engineAds";

    /// <summary>The names of the links, in the order the policy screen lists them.</summary>
    public static IReadOnlyList<string> Names => S.Names;

    /// <summary>The accepted address of the link <paramref name="name"/>, or null when it is missing or was refused.</summary>
    public static string? Get(string name)
    {
        EnsureLoaded();
        return S.Links!.TryGetValue(name, out string? url) ? url : null;
    }

    /// <summary>Opens the link <paramref name="name"/> in the browser; false (after a log line) when there is no accepted address.</summary>
    public static bool Open(string name)
    {
        string? url = Get(name);
        if (url is null)
        {
            Log.Warn($"policy link \"{name}\" not opened: {SettingsFile.DisplayName(FileName)} gives no accepted http(s) address for it");
            return false;
        }

        return Browser.OpenUrl(url);
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>Forgets what was read, so the next use reads the file again; for tests.</summary>
    internal static void Reload() => S.Links = null;

    private static void EnsureLoaded()
    {
        if (S.Links is not null)
        {
            return;
        }

        S.Links = new Dictionary<string, string>(StringComparer.Ordinal);
        using JsonDocument? doc = SettingsFile.Read(FileName);
        if (doc is null)
        {
            return;
        }

        string file = SettingsFile.DisplayName(FileName);
        if (!doc.RootElement.TryGetProperty("links", out JsonElement links) || links.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: \"links\" is missing or not an object");
            return;
        }

        foreach (string name in S.Names)
        {
            string? url = SettingsFile.String(links, name, file, "links.");
            if (url is null)
            {
                continue;
            }

            if (!IsWebAddress(url))
            {
                Log.Warn($"{file}: links.{name} (\"{url}\") is not an http or https address; it is refused and will not be opened");
                continue;
            }

            S.Links[name] = url;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly IReadOnlyList<string> Names = [Maker, Google, PrimaryNetwork, ThirdNetwork, SecondaryNetwork, AnalyticsService, EngineAds];
        public Dictionary<string, string>? Links;
    }
}
