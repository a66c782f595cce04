using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>A collision shape on an object; part of the body of the nearest Rigidbody above it, static without one.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and never pushes.</summary>
    public bool IsTrigger { get; set; }
}
