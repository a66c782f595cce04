using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A block of text in its rectangle: DejaVu Sans at <see cref="FontSize"/> canvas units, aligned by
/// <see cref="Alignment"/>, wrapped at the rectangle's width when <see cref="Wrap"/> is set. The layout is kept
/// until the text or its size changes, so an unchanged text costs no allocation per frame.
/// </summary>
[SuppressMessage("Naming", "CA1724:Type names should not match namespaces", Justification = "the engine's own name for it, which scene files and game scripts use")]
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown; null reads back as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>A copy drawn behind the text, offset by <see cref="ShadowOffset"/>; clear (the default) draws none. Keeps light text readable over a light 3D view.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>How far the shadow sits from the text, in canvas units (x right, y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    internal TextLayout Layout { get; } = new();

    /// <summary>The size the text needs unwrapped (or wrapped at <paramref name="maxWidth"/>), in canvas units.</summary>
    public Vector2 Measure(float maxWidth = float.PositiveInfinity)
    {
        var layout = new TextLayout();
        layout.Update(_value, FontSize, maxWidth, float.IsFinite(maxWidth), LineSpacing, FontMetrics.Current);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>The layout for a rectangle <paramref name="width"/> canvas units wide.</summary>
    internal TextLayout LayoutFor(float width)
    {
        Layout.Update(_value, FontSize, width, Wrap, LineSpacing, FontMetrics.Current);
        return Layout;
    }
}
