namespace Tumblewick.Platform.UI;

/// <summary>One visible UI element as laid out this frame, in drawing order (later ones are on top).</summary>
internal struct UiNode
{
    public RectTransform Element;

    /// <summary>Unscaled rectangle in the parent's canvas units (text lays out in it).</summary>
    public Rect Local;

    /// <summary>Window pixels from the top-left corner.</summary>
    public Rect Screen;

    /// <summary>Pixels per local canvas unit along x and y; negative when mirrored.</summary>
    public float PixelsX;
    public float PixelsY;

    /// <summary>The product of the canvas groups above and on the element; may exceed 1.</summary>
    public float Alpha;

    /// <summary>Every canvas group above allows interaction.</summary>
    public bool Interactable;

    /// <summary>Every canvas group above lets the pointer hit things.</summary>
    public bool BlocksRaycasts;

    public Canvas Canvas;
}
