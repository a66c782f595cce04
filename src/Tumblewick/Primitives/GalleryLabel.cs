using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;

namespace Tumblewick.Primitives;

/// <summary>
/// Keeps a UI element (a direct child of a canvas) hanging under a point of the 3D scene as the main camera sees
/// it: the point <see cref="Offset"/> from <see cref="Target"/>. Placed after every Update, so it follows a moved
/// shape or camera and a resized window. Hidden while the point is behind the camera.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class GalleryLabel : Behaviour
{
    public Transform? Target;

    /// <summary>From the target's position, in world metres.</summary>
    public Vector3 Offset;

    private RectTransform _rect = null!;

    protected override void Awake() => _rect = GetComponent<RectTransform>()!;

    protected override void LateUpdate()
    {
        Camera? camera = Camera.Main;
        if (Target is null || Target.GameObject.IsDestroyed || camera is null)
        {
            return;
        }

        Vector3 viewport = camera.WorldToViewportPoint(Target.Position + Offset);
        Vector2 anchor = viewport.Z > 0f ? new Vector2(viewport.X, viewport.Y) : new Vector2(-10f, -10f);
        _rect.AnchorMin = anchor;
        _rect.AnchorMax = anchor;
    }
}
