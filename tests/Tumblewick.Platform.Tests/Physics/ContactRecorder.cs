using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

/// <summary>Records the physics callbacks its object receives, with the step each arrived after.</summary>
internal sealed class ContactRecorder : Behaviour, ICollisionListener, ITriggerListener
{
    public List<Collider> Triggers { get; } = [];

    public List<Collision> Collisions { get; } = [];

    public List<long> CollisionSteps { get; } = [];

    /// <summary>Velocity of this object's body when each collision was told.</summary>
    public List<System.Numerics.Vector3> VelocityAtCollision { get; } = [];

    public Action<Collision>? OnCollision { get; set; }

    public void OnTriggerEnter(Collider other) => Triggers.Add(other);

    public void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        CollisionSteps.Add(GameObject.Scene.GetModule<PhysicsWorld>().StepCount);
        VelocityAtCollision.Add(GetComponent<Rigidbody>()?.Velocity ?? default);
        OnCollision?.Invoke(collision);
    }
}
