using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>What a collision-start callback is told; a copy, valid after the callback returns.</summary>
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

    /// <summary>Velocity of the other body relative to this one at first contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points in world space.</summary>
    public IReadOnlyList<Vector3> Contacts { get; }
}
