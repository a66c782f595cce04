using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Round;

/// <summary>A hazard that flings the figure's hips with a velocity randomised once per round.</summary>
public sealed class RandomForceObject : Behaviour, ITriggerListener
{
    [SceneField]
    private Vector3 _force;

    /// <summary>The velocity given to the hips this round.</summary>
    public Vector3 Force => _force;

    protected override void Start()
    {
        _force.X = Randomise(_force.X);
        _force.Y = Randomise(_force.Y);
        _force.Z = Randomise(_force.Z);
    }

    public void OnTriggerEnter(Collider other) => Fling.Apply(this, other, _force);

    private static float Randomise(float c) => (c * 0.5f) + (c * Rng.Value);
}
