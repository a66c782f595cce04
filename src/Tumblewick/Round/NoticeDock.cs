using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Round;

/// <summary>
/// Moves the notices into the gap between the shop and the level buttons when the round ends. The game-over screen
/// leaves a notice showing, and the corner it uses in play is taken by the round's result there.
/// </summary>
public sealed class NoticeDock : Behaviour
{
    [SceneField]
    private RectTransform[] _notices = [];

    /// <summary>The notices' top edge at game over, in canvas units below the top (under the shop's row).</summary>
    public float GameOverTop { get; set; } = 535f;

    /// <summary>The notices' height at game over, so they fit the gap above the level buttons.</summary>
    public float GameOverHeight { get; set; } = 100f;

    protected override void OnEnable() => RoundEvents.Over += Dock;

    protected override void OnDisable() => RoundEvents.Over -= Dock;

    private void Dock()
    {
        foreach (RectTransform notice in _notices)
        {
            notice.AnchorMin = new Vector2(0.5f, 1f);
            notice.AnchorMax = new Vector2(0.5f, 1f);
            notice.Pivot = new Vector2(0.5f, 1f);
            notice.AnchoredPosition = new Vector2(0f, -GameOverTop);
            notice.SizeDelta = new Vector2(notice.SizeDelta.X, GameOverHeight);
        }
    }
}
