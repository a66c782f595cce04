namespace Tumblewick.Settings;

/// <summary>How the sun's shadows are drawn: not at all, or on a shadow map of 1024², 2048² or 4096² texels.</summary>
public enum ShadowQuality
{
    Off,
    Low,
    Medium,
    High,
}
