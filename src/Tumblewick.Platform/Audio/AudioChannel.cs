namespace Tumblewick.Platform.Audio;

/// <summary>Which of the mixer's volumes a source plays under.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}
