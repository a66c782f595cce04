using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>What a collision-start callback is told; a copy, valid after the callback returns.</summary>
[SuppressMessage("Naming", "CA1724:Type names should not match namespaces", Justification = "the engine's own name for it, which scene files and game scripts use")]
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<Vector3> contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// Velocity of the other collider relative to this one at the first contact point, taken when the contact
    /// began (before the step resolved it); its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points in world space at first contact.</summary>
    public IReadOnlyList<Vector3> Contacts { get; }
}
