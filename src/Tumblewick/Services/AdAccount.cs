namespace Tumblewick.Services;

/// <summary>
/// One advertising account: the identifiers the ad networks and the engine's ad service are set up with. Values come
/// from Resources/Settings/Advertising.json, never from code; an empty string means "not set".
/// </summary>
public sealed record AdAccount(
    string PrimaryAppId,
    string PrimaryAppSignature,
    string PrimaryAppIdAmazon,
    string PrimaryAppSignatureAmazon,
    string SecondarySdkKey,
    string EngineAdsId)
{
    /// <summary>An account with nothing set (the settings could not be read).</summary>
    public static AdAccount Empty { get; } = new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);
}
