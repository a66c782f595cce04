using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>
/// A notice that shows the first time only: a figure that fell off the level is braked again every second on its
/// way down, and the same news again would hold the notice on screen. Each round loads the scene afresh.
/// </summary>
public sealed class ShowOncePerRound : Behaviour
{
    private bool _shown;

    protected override void OnEnable()
    {
        if (_shown)
        {
            // Hidden again before anything is drawn.
            GameObject.SetActive(false);
            return;
        }

        _shown = true;
    }
}
