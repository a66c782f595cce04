using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Round;

/// <summary>
/// Moves the notices into a place of their own on the game-over screen when the round ends: that screen leaves a
/// notice showing, and the corner the notices use in play is taken by the round's result there.
/// </summary>
public sealed class NoticeDock : Behaviour
{
    [SceneField]
    private RectTransform[] _notices = [];

    /// <summary>The anchor and pivot of the notices at game over.</summary>
    public Vector2 GameOverAnchor { get; set; } = new(1f, 0f);

    public Vector2 GameOverPosition { get; set; } = new(-20f, 25f);

    public Vector2 GameOverSize { get; set; } = new(470f, 100f);

    protected override void OnEnable() => RoundEvents.Over += Dock;

    protected override void OnDisable() => RoundEvents.Over -= Dock;

    private void Dock()
    {
        foreach (RectTransform notice in _notices)
        {
            notice.AnchorMin = GameOverAnchor;
            notice.AnchorMax = GameOverAnchor;
            notice.Pivot = GameOverAnchor;
            notice.AnchoredPosition = GameOverPosition;
            notice.SizeDelta = GameOverSize;
        }
    }
}
