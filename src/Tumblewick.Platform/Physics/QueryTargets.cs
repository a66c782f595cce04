namespace Tumblewick.Platform.Physics;

/// <summary>Which solid colliders a world query sees. Triggers are never seen.</summary>
public enum QueryTargets
{
    /// <summary>Colliders with no Rigidbody above them: the level, including pieces moved by code.</summary>
    Static,

    /// <summary>Static colliders and those of bodies.</summary>
    All,
}
