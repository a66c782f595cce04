using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;

namespace Tumblewick.Sample;

/// <summary>Switches the sample's light's shadows with its toggle.</summary>
public sealed class SampleShadowSwitch : Behaviour
{
    [SceneField]
    private Toggle? _toggle;
    [SceneField]
    private Light? _light;

    /// <summary>Bound to the toggle's change.</summary>
    public void Apply()
    {
        if (_toggle is not null && _light is not null)
        {
            _light.Shadows = _toggle.IsOn;
        }
    }
}
