using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Aim;

/// <summary>
/// Keeps the aim and power panels (hint, bar, button) off the figure and the arrows: each frame of those phases it
/// finds where the figure, the arrow and the ghost of the last launch are on screen and puts the panel in the first
/// of four places that leaves them clear: along the bottom (the panel's own place), in a column on the left or on
/// the right, or along the top. A place that is still clear is kept, so the panel does not hop while the arrow
/// sweeps. It moves the panels only; the round never reads them.
/// </summary>
public sealed class LaunchPanelPlacer : Behaviour
{
    /// <summary>The places a panel can take, in the order they are tried.</summary>
    public enum Place
    {
        Bottom,
        Left,
        Right,
        Top,
    }

    private const float Margin = 24f;
    private const float Gap = 16f;
    private const float ColumnHintHeight = 116f;
    private const float MinColumnWidth = 640f;
    private const float TopStart = 150f;

    // Metres around each body's centre, a little more than the thickest limb.
    private const float BodyRadius = 0.22f;

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private Canvas? _canvas;

    [SceneField]
    private GameObject? _directionScreen;

    [SceneField]
    private GameObject? _forceScreen;

    // Each panel's parts, bottom to top as the scene lays them out; a hint's text sits over its backing.
    [SceneField]
    private RectTransform?[] _directionParts = [];

    [SceneField]
    private RectTransform?[] _forceParts = [];

    [SceneField]
    private MeshRenderer?[] _arrows = [];

    private Part[] _direction = [];
    private Part[] _force = [];
    private readonly Vector3[] _corners = new Vector3[8];

    /// <summary>Where the panel in view sits now.</summary>
    public Place Current { get; private set; }

    /// <summary>The figure and the arrows on the canvas as last found (empty when not in view).</summary>
    public Rect KeepOut { get; private set; }

    protected override void Awake()
    {
        _direction = Capture(_directionParts);
        _force = Capture(_forceParts);
    }

    protected override void LateUpdate()
    {
        Part[]? parts = _forceScreen is { ActiveInHierarchy: true } ? _force
            : _directionScreen is { ActiveInHierarchy: true } ? _direction : null;
        if (parts is null || parts.Length == 0 || _canvas is null)
        {
            return;
        }

        KeepOut = FindKeepOut();
        Rect root = _canvas.RootRect;
        if (KeepOut.Width <= 0f || Clear(parts, Current, root))
        {
            Apply(parts, Current, root);
            return;
        }

        Place best = Place.Bottom;
        float bestOverlap = float.MaxValue;
        for (Place p = Place.Bottom; p <= Place.Top; p++)
        {
            float overlap = Overlap(parts, p, root);
            if (overlap < bestOverlap)
            {
                best = p;
                bestOverlap = overlap;
            }

            if (overlap <= 0f)
            {
                break;
            }
        }

        Current = best;
        Apply(parts, best, root);
    }

    private bool Clear(Part[] parts, Place place, Rect root) => Overlap(parts, place, root) <= 0f;

    /// <summary>How much of the keep-out the panel's solid parts cover at <paramref name="place"/>, in canvas units squared.</summary>
    private float Overlap(Part[] parts, Place place, Rect root)
    {
        float area = 0f;
        Rect keep = KeepOut;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!parts[i].Solid)
            {
                continue;
            }

            Rect r = Placed(parts, i, place, root);
            float w = MathF.Min(r.XMax, keep.XMax + Gap) - MathF.Max(r.X, keep.X - Gap);
            float h = MathF.Min(r.YMax, keep.YMax + Gap) - MathF.Max(r.Y, keep.Y - Gap);
            area += w > 0f && h > 0f ? w * h : 0f;
        }

        return area;
    }

    /// <summary>Where part <paramref name="i"/> lies on the canvas at <paramref name="place"/> (y up from the bottom).</summary>
    private static Rect Placed(Part[] parts, int i, Place place, Rect root)
    {
        Part p = parts[i];
        Vector2 size = Size(parts, i, place);
        float column = ColumnWidth(parts);
        Vector2 centre = place switch
        {
            Place.Left => new Vector2(Margin + (column / 2f), p.Y + p.Lift),
            Place.Right => new Vector2(root.Width - Margin - (column / 2f), p.Y + p.Lift),
            Place.Top => new Vector2(root.Width / 2f, root.Height - TopStart - (Highest(parts) - p.Y)),
            _ => new Vector2(root.Width / 2f, p.Y),
        };
        return new Rect(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y);
    }

    private static Vector2 Size(Part[] parts, int i, Place place)
    {
        Part p = parts[i];
        if (place is Place.Left or Place.Right && p.IsHint)
        {
            // In a column the hint wraps onto two lines.
            return new Vector2(ColumnWidth(parts), p.Solid ? ColumnHintHeight : ColumnHintHeight - 10f);
        }

        return p.Size;
    }

    /// <summary>As wide as the widest part that does not wrap, and wide enough for a hint in two lines.</summary>
    private static float ColumnWidth(Part[] parts)
    {
        float w = MinColumnWidth;
        foreach (Part p in parts)
        {
            w = p.IsHint ? w : MathF.Max(w, p.Size.X);
        }

        return w;
    }

    private static float Highest(Part[] parts)
    {
        float y = 0f;
        foreach (Part p in parts)
        {
            y = MathF.Max(y, p.Y);
        }

        return y;
    }

    private static void Apply(Part[] parts, Place place, Rect root)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            Part p = parts[i];
            Rect r = Placed(parts, i, place, root);
            p.Rect.AnchorMin = Vector2.Zero;
            p.Rect.AnchorMax = Vector2.Zero;
            p.Rect.AnchoredPosition = r.Center;
            p.Rect.SizeDelta = r.Size;
        }
    }

    /// <summary>The canvas rectangle around the figure's bodies and the visible arrows; empty when none is in front of the camera.</summary>
    private Rect FindKeepOut()
    {
        Camera? camera = Camera.Main;
        RagdollController? figure = _controller?.Ragdoll;
        if (camera is null || _canvas is null)
        {
            return default;
        }

        float scale = _canvas.ScaleFactor;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        if (figure is { IsDestroyed: false })
        {
            Vector3 up = camera.Transform.Up * BodyRadius;
            IReadOnlyList<Platform.Physics.Rigidbody> bodies = figure.RigidBodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                Vector3 at = bodies[i].Transform.Position;
                Vector3 c = camera.WorldToScreenPoint(at), e = camera.WorldToScreenPoint(at + up);
                if (c.Z > 0f && e.Z > 0f)
                {
                    float r = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(e.X, e.Y));
                    Grow(ref min, ref max, new Vector2(c.X, Screen.Height - c.Y), r);
                }
            }
        }

        foreach (MeshRenderer? arrow in _arrows)
        {
            if (arrow is null || arrow.IsDestroyed || !arrow.GameObject.ActiveInHierarchy || arrow.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }

            Corners(mesh.Bounds, arrow.Transform.LocalToWorldMatrix);
            foreach (Vector3 corner in _corners)
            {
                Vector3 s = camera.WorldToScreenPoint(corner);
                if (s.Z > 0f)
                {
                    Grow(ref min, ref max, new Vector2(s.X, Screen.Height - s.Y), 0f);
                }
            }
        }

        return min.X <= max.X ? Rect.FromCorners(min / scale, max / scale) : default;
    }

    private void Corners(Platform.Content.Bounds b, Matrix4x4 world)
    {
        Vector3 lo = b.Min, hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            _corners[i] = Vector3.Transform(local, world);
        }
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 at, float radius)
    {
        min = Vector2.Min(min, at - new Vector2(radius));
        max = Vector2.Max(max, at + new Vector2(radius));
    }

    /// <summary>Each part's place along the bottom as the scene has it; only parts with an image count as covering.</summary>
    private static Part[] Capture(RectTransform?[] rects)
    {
        var parts = new List<Part>(rects.Length);
        foreach (RectTransform? rect in rects)
        {
            if (rect is null)
            {
                continue;
            }

            bool hint = rect.GameObject.Name.StartsWith("Hint", StringComparison.Ordinal);
            parts.Add(new Part
            {
                Rect = rect,
                Y = rect.AnchoredPosition.Y,
                Size = rect.SizeDelta,
                Solid = rect.GetComponent<Image>() is not null,
                IsHint = hint,

                // The two-line hint of a column needs more room above the bar.
                Lift = hint ? (ColumnHintHeight - rect.SizeDelta.Y) / 2f : 0f,
            });
        }

        return [.. parts];
    }

    private struct Part
    {
        public RectTransform Rect;
        public Vector2 Size;
        public float Y;
        public float Lift;
        public bool Solid;
        public bool IsHint;
    }
}
