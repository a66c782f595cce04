using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Sample;

/// <summary>Moves its object slowly around a small ellipse, so the sample's camera has something to follow.</summary>
public sealed class SampleBob : Behaviour
{
    private const float Speed = 0.6f;
    private const float RadiusX = 1.2f;
    private const float RadiusZ = 0.8f;

    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        float t = (float)Time.GameTime * Speed;
        Transform.Position = _home + new Vector3(MathF.Sin(t) * RadiusX, 0f, MathF.Cos(t) * RadiusZ);
    }
}
