namespace Tumblewick.Platform.UI;

/// <summary>The direction an image with a fill amount below 1 is cut along.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (or the right one when reversed).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top one when reversed).</summary>
    Vertical,
}
