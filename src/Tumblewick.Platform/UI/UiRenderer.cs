/*
 * Turns the UI nodes of a frame into raylib draw calls and serves as the painter that modals draw
 * with. Draw collects the nodes, sends images to DrawImage and text to DrawTextNode in list order,
 * so later nodes cover earlier ones, then adds the focus ring, the modals and the frame-rate
 * counter. The node path and the painter path share DrawSliced for bordered sprites and DrawLayout
 * for text. Draw stores the frame number first, because the texture lookups pass it on. Text
 * appears only if it was laid out with this renderer's own font metrics.
 */
using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Rendering;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Content.Color;
using RlColor = Raylib_cs.Color;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Draws the canvases (after the 3D pass) and the modal layer with raylib's 2D calls, in window pixels. It keeps
/// its own GPU copies of the sprites' textures. The window host hands it to the renderer, which calls it on the
/// main thread, window open, between BeginDrawing/BeginTextureMode and their end.
/// </summary>
internal sealed class UiRenderer : UiPainter, IRenderOverlay
{
    /// <summary>
    /// Refilled by each Draw and kept afterwards, so its count also covers laid-out elements that
    /// drew nothing.
    /// </summary>
    private readonly List<UiNode> _nodes = [];
    /// <summary>
    /// Width is part of the key only for wrapped text, so unwrapped text shares one layout across
    /// rectangles of different widths.
    /// </summary>
    private readonly Dictionary<(string Text, float Size, float Width, bool Wrap), TextLayout> _painterText = [];
    private readonly GpuTextures _textures = new();
    private readonly UiFont _font;
    private long _frame;

    /// <summary>
    /// Creating the font also sets FontMetrics.Current, so layouts made from then on carry the
    /// metrics that DrawLayout insists on.
    /// </summary>
    public UiRenderer()
    {
        _font = new UiFont();
        Sprites.EnsureBuilt();
    }

    /// <summary>Elements drawn in the last frame, for tests.</summary>
    public int LastNodeCount => _nodes.Count;

    public void Draw(long frame)
    {
        // The first test keeps a second Draw with the same frame number from sweeping again.
        if (frame != _frame && frame % Renderer.IdleSweepInterval == 0)
        {
            _textures.SweepIdle(frame, Renderer.MaxIdleFrames);
        }

        _frame = frame;
        UiLayout.Collect(_nodes);
        for (int i = 0; i < _nodes.Count; i++)
        {
            UiNode node = _nodes[i];
            Graphic? g = node.Element.Graphic;
            if (g is null || !g.IsActiveAndEnabled || g.IsDestroyed)
            {
                continue;
            }

            Color color = g.DrawColor(node);
            // Fully transparent elements are skipped before any texture lookup or text layout.
            if (color.A <= 0f)
            {
                continue;
            }

            switch (g)
            {
                case Image image:
                    DrawImage(image, node, color);
                    break;
                case Text text:
                    DrawTextNode(text, node, color);
                    break;
            }
        }

        // Changing text, or a resize that changes sizes and widths, keeps adding keys and nothing
        // else removes them. Clearing here is harmless because DrawText looks its layout up on
        // each call and rebuilds a missing one.
        if (_painterText.Count > 512)
        {
            _painterText.Clear();
        }

        if (UiFocus.RingRect is { } ring)
        {
            DrawFocusRing(ring);
        }

        // Modals come after the canvases and the focus ring, so they cover both.
        ModalLayer.Draw(this);
        FrameRateCounter.Draw(this);
    }

    public override void FillRect(Rect rect, Color color) => DrawRectangleRec(ToRl(rect), RaylibColor.From(color));

    public override void FillRoundedRect(Rect rect, float radius, Color color)
    {
        float shortSide = Math.Min(rect.Width, rect.Height);
        // Raylib takes roundness as a share of half the short side, not as pixels. A radius of 10
        // on a 200 by 40 rectangle gives 20 / 40 = 0.5; a radius of 30 gives 1.5 and is clamped to
        // 1, a full half circle.
        float roundness = shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        DrawRectangleRounded(ToRl(rect), roundness, 8, RaylibColor.From(color));
    }

    public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        // Too small to leave a hole in the middle, so it is filled instead. Past this test both
        // inner sides are above zero, which the division below relies on.
        if (rect.Width <= 2f * thickness || rect.Height <= 2f * thickness)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }

        // Raylib draws the line outside the rectangle it is given: shrink it so the stroke stays inside.
        var inside = new Rect(rect.X + thickness, rect.Y + thickness, rect.Width - (2f * thickness), rect.Height - (2f * thickness));
        float shortSide = Math.Min(inside.Width, inside.Height);
        // The inner edge of the stroke has the smaller radius. For 100 by 40 with radius 14 and
        // thickness 7, the inside is 86 by 26 and the roundness 2 * 7 / 26, about 0.54.
        float roundness = Math.Clamp(2f * Math.Max(0f, radius - thickness) / shortSide, 0f, 1f);
        DrawRectangleRoundedLinesEx(ToRl(inside), roundness, 8, thickness, RaylibColor.From(color));
    }

    public override void DrawSprite(Sprite sprite, Rect rect, Color color, bool sliced = false, float borderScale = 1f)
    {
        Texture2D tex = _textures.Get(sprite.Texture, _frame);
        if (sliced)
        {
            DrawSliced(tex, sprite, rect, borderScale, RaylibColor.From(color));
        }
        else
        {
            DrawTexturePro(tex, ToRl(sprite.Region), ToRl(rect), Vector2.Zero, 0f, RaylibColor.From(color));
        }
    }

    public override void DrawText(string text, Rect rect, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true)
    {
        var key = (text, size, wrap ? rect.Width : 0f, wrap);
        if (!_painterText.TryGetValue(key, out TextLayout? layout))
        {
            layout = new TextLayout();
            _painterText.Add(key, layout);
        }

        layout.Update(text, size, rect.Width, wrap, 1f, FontMetrics.Current);
        // Painter text is laid out in window pixels already, so the local size equals the screen
        // size and both scales are 1.
        DrawLayout(layout, rect, new Rect(rect.X, rect.Y, rect.Width, rect.Height), 1f, 1f, alignment, RaylibColor.From(color));
    }

    public void Dispose()
    {
        _font.Dispose();
        _textures.Dispose();
    }

    private void DrawImage(Image image, in UiNode node, Color color)
    {
        Rect rect = node.Screen;
        Sprite? sprite = image.Sprite;
        RlColor tint = RaylibColor.From(color);
        if (sprite is null)
        {
            DrawRectangleRec(ToRl(image.FilledRect(rect)), tint);
            return;
        }

        Texture2D tex = _textures.Get(sprite.Texture, _frame);
        // Sliced images return here, so the aspect fit and the mirroring below do not apply to
        // them. One factor, from the y scale, serves both axes and keeps corners in proportion.
        if (image.Type == ImageType.Sliced)
        {
            float scale = image.SliceScale * MathF.Abs(node.PixelsY);
            DrawSliced(tex, sprite, image.FilledRect(rect), scale, tint);
            return;
        }

        if (image.PreserveAspect && rect.Height > 0f)
        {
            float aspect = sprite.Aspect;
            // Fits the sprite inside the rectangle and centres it. A square sprite in 200 by 100
            // becomes 100 by 100, moved 50 right; a rectangle narrower than the sprite keeps its
            // width and is centred vertically instead.
            rect = rect.Width / rect.Height > aspect
                ? new Rect(rect.Center.X - (rect.Height * aspect * 0.5f), rect.Y, rect.Height * aspect, rect.Height)
                : new Rect(rect.X, rect.Center.Y - (rect.Width / aspect * 0.5f), rect.Width, rect.Width / aspect);
        }

        Rect shown = image.FilledRect(rect);
        Rect region = sprite.Region;

        // Cut the same share out of the sprite (in visual terms, so mirrored images cut from the right side).
        float fx0 = rect.Width > 0 ? (shown.X - rect.X) / rect.Width : 0f, fx1 = rect.Width > 0 ? (shown.XMax - rect.X) / rect.Width : 1f;
        float fy0 = rect.Height > 0 ? (shown.Y - rect.Y) / rect.Height : 0f, fy1 = rect.Height > 0 ? (shown.YMax - rect.Y) / rect.Height : 1f;
        // The screen rectangle is normalised and never shows mirroring; only the sign of the pixel
        // scales does. If the left quarter is shown, the share 0 to 0.25 becomes 0.75 to 1 when
        // flipped.
        bool flipX = node.PixelsX < 0f, flipY = node.PixelsY < 0f;
        if (flipX)
        {
            (fx0, fx1) = (1f - fx1, 1f - fx0);
        }

        if (flipY)
        {
            (fy0, fy1) = (1f - fy1, 1f - fy0);
        }

        var src = new Rectangle(region.X + (fx0 * region.Width), region.Y + (fy0 * region.Height), (fx1 - fx0) * region.Width, (fy1 - fy0) * region.Height);
        if (flipX)
        {
            // Raylib reads a negative source size as a mirrored draw of the same region, so X and
            // Y stay at its top-left corner.
            src.Width = -src.Width;
        }

        if (flipY)
        {
            src.Height = -src.Height;
        }

        DrawTexturePro(tex, src, ToRl(shown), Vector2.Zero, 0f, tint);
    }

    private static void DrawSliced(Texture2D tex, Sprite sprite, Rect dst, float scale, RlColor tint)
    {
        Rect r = sprite.Region;
        Vector4 b = sprite.Border;

        // Border sizes on screen, shrunk together (by one factor on both axes, so round corners stay round) when
        // the rectangle is too small for them.
        float l = b.X * scale, bottom = b.Y * scale, right = b.Z * scale, top = b.W * scale;
        // Two 30-pixel borders in a width of 40 give 40 / 60, about 0.67, so each shrinks to 20
        // and the middle column vanishes.
        float fitX = l + right > dst.Width && l + right > 0 ? dst.Width / (l + right) : 1f;
        float fitY = top + bottom > dst.Height && top + bottom > 0 ? dst.Height / (top + bottom) : 1f;
        float fit = MathF.Min(fitX, fitY);
        l *= fit;
        right *= fit;
        top *= fit;
        bottom *= fit;

        // Four cuts per axis bound three columns and rows. Source cuts use the unscaled borders,
        // destination cuts the fitted ones; y runs down, so the top border (W) comes before the
        // bottom one (Y).
        Span<float> sx = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        Span<float> sy = [r.Y, r.Y + b.W, r.YMax - b.Y, r.YMax];
        Span<float> dx = [dst.X, dst.X + l, dst.XMax - right, dst.XMax];
        Span<float> dy = [dst.Y, dst.Y + top, dst.YMax - bottom, dst.YMax];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                // Drops cells without area, such as the middle ones when the borders use up the
                // rectangle.
                if (w <= 0f || h <= 0f)
                {
                    continue;
                }

                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                DrawTexturePro(tex, src, new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0f, tint);
            }
        }
    }

    private void DrawTextNode(Text text, in UiNode node, Color color)
    {
        if (text.Value.Length == 0)
        {
            return;
        }

        // Lines break in local units and are scaled only when drawn, so scaling an element does
        // not rewrap its text.
        TextLayout layout = text.LayoutFor(node.Local.Width);
        // Without the sign, mirrored text stays readable at its mirrored place.
        float px = MathF.Abs(node.PixelsX);
        float py = MathF.Abs(node.PixelsY);
        if (text.Shadow.A > 0f)
        {
            // Multiplying the alphas makes the shadow fade with its text: 0.5 under text at 0.4
            // draws at 0.2.
            Color shadow = text.Shadow with { A = text.Shadow.A * color.A };
            Rect behind = node.Screen with { X = node.Screen.X + (text.ShadowOffset.X * px), Y = node.Screen.Y + (text.ShadowOffset.Y * py) };
            DrawLayout(layout, behind, node.Local, px, py, text.Alignment, RaylibColor.From(shadow));
        }

        DrawLayout(layout, node.Screen, node.Local, px, py, text.Alignment, RaylibColor.From(color));
    }

    /// <summary>Draws a layout into a screen rectangle whose local size is <paramref name="local"/> (px, py pixels per unit).</summary>
    private void DrawLayout(TextLayout layout, Rect screen, Rect local, float px, float py, TextAnchor alignment, RlColor tint)
    {
        FontMetrics m = layout.Metrics ?? FontMetrics.Current;
        // Glyph indices and source rectangles fit only the atlas they were measured for, so a
        // layout from other metrics draws nothing rather than wrong glyphs.
        if (!ReferenceEquals(m, _font.Metrics))
        {
            return;
        }

        int a = (int)alignment;
        // Alignment values run in rows of three: the remainder picks left, centre or right, the
        // quotient top, middle or bottom. Value 4 gives 0.5 for both.
        float hAlign = (a % 3) * 0.5f;
        float vAlign = (a / 3) * 0.5f;
        // Atlas pixels to local units: size 24 from a base size of 96 gives 0.25.
        float s = layout.Size / m.BaseSize;
        // Half the spare line height goes above each line. With height 100, a 48-high layout,
        // middle alignment, line height 24 and size 20, this is 26 + 2 = 28. Text taller than its
        // box gives a negative first part and spills out.
        float voff = ((local.Height - layout.Height) * vAlign) + ((layout.LineHeight - layout.Size) * 0.5f);
        float pad = m.Padding;
        Texture2D atlas = _font.Font.Texture;
        for (int line = 0; line < layout.LineCount; line++)
        {
            float hoff = (local.Width - layout.LineWidth[line]) * hAlign;
            float top = (line * layout.LineHeight) + voff;
            for (int i = layout.LineStart[line]; i < layout.LineEnd[line]; i++)
            {
                int g = layout.Glyphs[i];
                // Blank glyphs need no quad; the positions in the layout already hold their
                // advance.
                if (m.SrcW[g] <= 0f || m.Codepoints[g] == ' ')
                {
                    continue;
                }

                float x = screen.X + ((layout.X[i] + hoff + ((m.OffX[g] - pad) * s)) * px);
                float y = screen.Y + ((top + ((m.OffY[g] - pad) * s)) * py);
                // The source grows by the padding on each side, and x and y above start the same
                // padding earlier, so the glyph itself does not move.
                var src = new Rectangle(m.SrcX[g] - pad, m.SrcY[g] - pad, m.SrcW[g] + (2f * pad), m.SrcH[g] + (2f * pad));
                // Only the position is rounded to whole pixels; a rounded size would distort the
                // glyph's scale.
                var dst = new Rectangle(MathF.Round(x), MathF.Round(y), src.Width * s * px, src.Height * s * py);
                DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, tint);
            }
        }
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
