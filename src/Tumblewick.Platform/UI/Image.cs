namespace Tumblewick.Platform.UI;

/// <summary>
/// Draws a sprite (or, without one, a plain rectangle) in its rectangle, multiplied by <see cref="Graphic.Color"/>.
/// A <see cref="FillAmount"/> below 1 shows only that share of it, cut along <see cref="FillMethod"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>The share shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fill from the right (horizontal) or top (vertical) instead.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Keep the sprite's aspect, centred in the rectangle (simple images only).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per border texel of a sliced sprite.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>The part of <paramref name="rect"/> (window pixels, y down) the fill amount leaves visible, and that share.</summary>
    internal Rect FilledRect(Rect rect)
    {
        float f = FillAmount;
        if (f >= 1f)
        {
            return rect;
        }

        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            return FillReversed ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
        }

        float h = rect.Height * f;
        return FillReversed ? rect with { Height = h } : rect with { Y = rect.YMax - h, Height = h };
    }
}
