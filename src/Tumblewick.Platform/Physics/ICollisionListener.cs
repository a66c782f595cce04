namespace Tumblewick.Platform.Physics;

/// <summary>
/// A behaviour told when its object's colliders (or those of its Rigidbody's object) start touching another
/// collider. Called after the physics step that made the contact, while the behaviour is enabled and active.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}
