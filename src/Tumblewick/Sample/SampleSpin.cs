using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Sample;

/// <summary>Turns its object in the renderer's sample scene; its button stops and starts it, Space squares it up.</summary>
public sealed class SampleSpin : Behaviour
{
    private const float DegreesPerSecond = 60f;
    private static readonly Vector3 Axis = new(0.3f, 1f, 0.2f);

    [SceneField]
    private Text? _label;

    /// <summary>Bound to the sample's button.</summary>
    public void ToggleSpin()
    {
        Enabled = !Enabled;
        if (_label is not null)
        {
            _label.Value = Enabled ? "Stop spin" : "Spin";
        }
    }

    protected override void Update()
    {
        Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime);
        if (Keyboard.GetKeyDown(Key.Space))
        {
            Transform.LocalRotation = Quaternion.Identity;
        }
    }
}
