using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Round;

/// <summary>A hazard that flings the figure's hips with a fresh random velocity inside a box at every pass.</summary>
public sealed class RandomForceObject1 : Behaviour, ITriggerListener
{
    [SceneField]
    private Vector3 _force1;

    [SceneField]
    private Vector3 _force2;

    public void OnTriggerEnter(Collider other)
    {
        if (!Fling.IsHips(other))
        {
            return;
        }

        float x = Rng.Range(_force1.X, _force2.X);
        float y = Rng.Range(_force1.Y, _force2.Y);
        float z = Rng.Range(_force1.Z, _force2.Z);
        Fling.Apply(this, other, new Vector3(x, y, z));
    }
}
