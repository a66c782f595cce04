namespace Tumblewick.Settings;

/// <summary>The size a saved clip is drawn at: 640×360, or 1280×720 for a sharper and larger file.</summary>
public enum ClipSize
{
    Small,
    Large,
}
