using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The root of a UI: its children are laid out in canvas units and drawn after the 3D scene, scaled from
/// <see cref="ReferenceResolution"/> to the window. With <see cref="MatchWidthOrHeight"/> at 1 (the default) the
/// canvas is always <see cref="ReferenceResolution"/>.Y units tall and as wide as the window's aspect allows.
/// Higher <see cref="SortOrder"/> draws later, on top, and takes the pointer first.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>
    /// The fewest canvas units across (0 for no limit): a window narrower than this for its height scales by its
    /// width instead, so a layout made for this width still fits a tall, narrow window, taller.
    /// </summary>
    public float MinimumWidth { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Rendering.Screen.Width / Math.Max(1f, ReferenceResolution.X);
            float h = Rendering.Screen.Height / Math.Max(1f, ReferenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float scale = MathF.Exp(((1f - match) * MathF.Log(w)) + (match * MathF.Log(h)));
            return MinimumWidth > 0f ? MathF.Min(scale, Rendering.Screen.Width / MinimumWidth) : scale;
        }
    }

    /// <summary>The whole window in canvas units, y up from the bottom-left corner.</summary>
    public Rect RootRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0f, 0f, Rendering.Screen.Width / s, Rendering.Screen.Height / s);
        }
    }

    /// <summary>Not inside another canvas (a nested canvas is laid out as an element of its parent).</summary>
    internal bool IsRoot
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Canvases between OnEnable and OnDisable. Do not modify.</summary>
    internal static List<Canvas> AllEnabled => S.EnabledCanvases;

    protected override void OnEnable()
    {
        UiInput.EnsureHooked();
        if (!S.EnabledCanvases.Contains(this))
        {
            S.EnabledCanvases.Add(this);
        }
    }

    protected override void OnDisable() => S.EnabledCanvases.Remove(this);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Canvas> EnabledCanvases = [];
    }
}
