using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Sample;

/// <summary>Fills the sample's bar back and forth by its x scale.</summary>
public sealed class SamplePulse : Behaviour
{
    private const float Speed = 1.5f;

    protected override void Update()
    {
        float fill = 0.5f + (0.5f * MathF.Sin((float)Time.GameTime * Speed));
        Transform.LocalScale = new Vector3(fill, 1f, 1f);
    }
}
