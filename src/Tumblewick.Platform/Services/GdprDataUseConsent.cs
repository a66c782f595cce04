namespace Tumblewick.Platform.Services;

/// <summary>A data-use consent of the GDPR kind, as the primary ad network takes it.</summary>
public enum GdprDataUseConsent
{
    NonBehavioral = 0,
    Behavioral = 1,
}
