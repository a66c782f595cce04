namespace Tumblewick.Platform.Services;

/// <summary>The primary ad network's personal-information data-use consent.</summary>
public enum PiDataUseConsent
{
    /// <summary>No answer given.</summary>
    Unknown = -1,

    /// <summary>Ads may not be personalised from the player's behaviour.</summary>
    NoBehavioral = 0,

    /// <summary>Ads may be personalised.</summary>
    YesBehavioral = 1,
}
