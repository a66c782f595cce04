using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Lays out every enabled canvas into a flat list of <see cref="UiNode"/>s in drawing order and finds what the
/// pointer is over. Pure arithmetic over <see cref="Rendering.Screen"/>; allocation-free once warm.
/// </summary>
internal static class UiLayout
{
    /// <summary>Canvas root units (y up) to window pixels (y down).</summary>
    public static Rect ToScreen(Rect canvasRect, float scale) =>
        new(canvasRect.X * scale, Rendering.Screen.Height - (canvasRect.YMax * scale), canvasRect.Width * scale, canvasRect.Height * scale);

    /// <summary>Every element of every enabled root canvas, lowest sort order first, parents before children.</summary>
    public static void Collect(List<UiNode> into)
    {
        into.Clear();
        S.SortedCanvases.Clear();
        foreach (Canvas c in Canvas.AllEnabled)
        {
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.IsRoot)
            {
                InsertSorted(c);
            }
        }

        foreach (Canvas canvas in S.SortedCanvases)
        {
            Rect root = canvas.RootRect;
            float scale = canvas.ScaleFactor;
            RectTransform? rt = canvas.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }

            var node = new UiNode
            {
                Element = rt,
                Local = root,
                Screen = ToScreen(root, scale),
                PixelsX = scale,
                PixelsY = scale,
                Alpha = 1f,
                Interactable = true,
                BlocksRaycasts = true,
                Canvas = canvas,
            };
            ApplyGroup(rt.Group, ref node);
            into.Add(node);
            Children(canvas.Transform, root, UiSpace.Identity, node, into);
        }
    }

    /// <summary>The topmost element under <paramref name="pixel"/> that takes the pointer, or -1.</summary>
    public static int HitTest(List<UiNode> nodes, Vector2 pixel)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = nodes[i];
            if (!n.BlocksRaycasts || !n.Screen.Contains(pixel))
            {
                continue;
            }

            RectTransform e = n.Element;
            Graphic? g = e.Graphic;
            if ((g is not null && g.RaycastTarget && g.IsActiveAndEnabled) || (e.Selectable is { } s && s.IsActiveAndEnabled))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The control that a hit on <paramref name="node"/> belongs to: on the element or its nearest ancestor.</summary>
    public static Selectable? ControlOf(in UiNode node)
    {
        for (Transform? t = node.Element.Transform; t is not null; t = t.Parent)
        {
            Selectable? s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return s;
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>
    /// The element's rectangle in its parent's units and the element's space, which maps that rectangle (and its
    /// children's) to the canvas root, its own scale included.
    /// </summary>
    public static void Place(RectTransform element, Canvas canvas, out Rect local, out UiSpace space)
    {
        if (element.GameObject == canvas.GameObject)
        {
            local = canvas.RootRect;
            space = UiSpace.Identity;
            return;
        }

        // Find the parent's placement first: the nearest ancestor with a rectangle, up to the canvas.
        Rect parentRect = canvas.RootRect;
        UiSpace parentSpace = UiSpace.Identity;
        for (Transform? t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            RectTransform? p = t.GameObject.GetComponent<RectTransform>();
            if (t.GameObject == canvas.GameObject)
            {
                break;
            }

            if (p is not null)
            {
                Place(p, canvas, out parentRect, out parentSpace);
                break;
            }
        }

        local = element.Compute(parentRect);
        space = parentSpace.Child(local, element.Pivot, Scale2(element));
    }

    private static void Children(Core.Transform parent, Rect parentRect, UiSpace parentSpace, in UiNode parentNode, List<UiNode> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Core.Transform t = parent.GetChild(i);
            GameObject obj = t.GameObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            RectTransform? rt = obj.GetComponent<RectTransform>();
            if (rt is null)
            {
                // Not a UI element: its children use the same rectangle.
                Children(t, parentRect, parentSpace, parentNode, into);
                continue;
            }

            Rect local = rt.Compute(parentRect);
            UiSpace space = parentSpace.Child(local, rt.Pivot, Scale2(rt));
            var node = new UiNode
            {
                Element = rt,
                Local = local,
                Screen = ToScreen(space.Apply(local), parentNode.Canvas.ScaleFactor),
                PixelsX = space.Scale.X * parentNode.Canvas.ScaleFactor,
                PixelsY = space.Scale.Y * parentNode.Canvas.ScaleFactor,
                Alpha = parentNode.Alpha,
                Interactable = parentNode.Interactable,
                BlocksRaycasts = parentNode.BlocksRaycasts,
                Canvas = parentNode.Canvas,
            };
            ApplyGroup(rt.Group, ref node);
            into.Add(node);
            Children(t, local, space, node, into);
        }
    }

    private static void ApplyGroup(CanvasGroup? group, ref UiNode node)
    {
        if (group is null || group.IsDestroyed)
        {
            return;
        }

        node.Alpha *= group.Alpha;
        node.Interactable &= group.Interactable;
        node.BlocksRaycasts &= group.BlocksRaycasts;
    }

    private static Vector2 Scale2(RectTransform rt)
    {
        Vector3 s = rt.Transform.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    private static void InsertSorted(Canvas canvas)
    {
        int i = S.SortedCanvases.Count;
        while (i > 0 && S.SortedCanvases[i - 1].SortOrder > canvas.SortOrder)
        {
            i--;
        }

        S.SortedCanvases.Insert(i, canvas);
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Canvas> SortedCanvases = [];
    }
}
