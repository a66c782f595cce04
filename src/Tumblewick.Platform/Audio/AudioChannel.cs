namespace Tumblewick.Platform.Audio;

/// <summary>Which of the mixer's buses a sound plays on; each bus has its own volume.</summary>
public enum AudioChannel
{
    Effects,
    Music,
    UI,
}
