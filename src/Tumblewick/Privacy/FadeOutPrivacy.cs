using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Privacy;

/// <summary>
/// Fades an overlay in: fully transparent when shown, then more opaque by each frame's duration, so it is opaque one
/// second after it appears (values above 1 draw opaque).
/// </summary>
public sealed class FadeOutPrivacy : Behaviour
{
    // Set from the scene file by the loader, through reflection; the compiler cannot see that.
    [SceneField] private CanvasGroup _canvasGroup = null!;

    protected override void OnEnable() => _canvasGroup.Alpha = 0f;

    protected override void Update() => _canvasGroup.Alpha += Time.DeltaTime;
}
