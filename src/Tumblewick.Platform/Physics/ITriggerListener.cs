namespace Tumblewick.Platform.Physics;

/// <summary>
/// A behaviour told when a collider enters a trigger: its object's, or one on its Rigidbody's object. Called after
/// the physics step that found the overlap, once per entry, while the behaviour is enabled and active.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
