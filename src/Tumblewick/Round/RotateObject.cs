using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>Spins its object at a constant rate about its own axes.</summary>
public sealed class RotateObject : Behaviour
{
    [SceneField]
    private Vector3 _direction;

    protected override void Update() => Transform.Rotate(_direction * Time.DeltaTime);
}
