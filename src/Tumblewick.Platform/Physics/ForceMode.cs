namespace Tumblewick.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for the next step: Δv = F / mass · step.</summary>
    Force,

    /// <summary>An acceleration acting for the next step, whatever the mass: Δv = a · step.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds: Δv = J / mass.</summary>
    Impulse,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,
}
