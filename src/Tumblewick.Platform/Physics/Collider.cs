using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the body of the nearest <see cref="Rigidbody"/> on its object or
/// above it; with none it is static (a static collider moved by code pushes bodies like a kinematic one). Size
/// changes take effect at the next physics step. A degenerate size gives no shape and one warning.
/// </summary>
public abstract class Collider : PhysicsComponent
{
    private bool _isTrigger;
    private bool _enabled = true;

    /// <summary>A trigger reports entries through OnTriggerEnter and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeValue(ref _isTrigger, value);
    }

    /// <summary>A disabled collider takes no part in physics.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (value && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                Register();
            }
            else if (!value)
            {
                Unregister();
            }
        }
    }

    /// <summary>The body this collider moves with: the nearest Rigidbody on its object or above; null when static.</summary>
    public Rigidbody? AttachedRigidbody => World is not null && Body is not null ? Owner : Rigidbody.FindFor(Transform);

    /// <summary>Unique within the process; orders collider pairs.</summary>
    internal int Id { get; set; }

    /// <summary>The Jitter body carrying this collider's solid shapes (or, for a trigger, the body it follows).</summary>
    internal PhysicsBody? Body { get; set; }

    internal Rigidbody? Owner { get; set; }

    /// <summary>Whether the shapes were built as a trigger (kept out of the Jitter world).</summary>
    internal bool BuiltAsTrigger { get; set; }

    /// <summary>The Jitter shapes made from this collider; for a trigger they are not attached to any body.</summary>
    internal List<RigidBodyShape> Shapes { get; } = [];

    internal bool ShapeDirty { get; set; } = true;

    internal long SeenVersion { get; set; } = -1;

    /// <summary>Collider space to body space as it was when the shapes were built.</summary>
    internal Matrix4x4 BuiltToFrame { get; set; }

    internal string? LastWarning { get; set; }

    /// <summary>Pose and bounds of a static trigger (no body): refreshed when its transform moves.</summary>
    internal JVector TriggerPosition { get; set; }

    internal JQuaternion TriggerOrientation { get; set; } = JQuaternion.Identity;

    internal JBoundingBox TriggerBox { get; set; }

    /// <summary>True when the source data changed in a way only the collider can see (a mesh edited in place).</summary>
    internal virtual bool ContentChanged => false;

    private protected override bool TakesPart => _enabled;

    /// <summary>Appends this collider's shapes in body space; returns a warning when the settings cannot make one.</summary>
    internal abstract string? BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Stores a setting the shapes are built from, asking for a rebuild only when it changed.</summary>
    protected void SetShapeValue<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Asks for the shapes to be rebuilt at the next physics step.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkStructureDirty();
    }

    private protected override void AddTo(PhysicsWorld world) => world.Add(this);

    private protected override void RemoveFrom(PhysicsWorld world) => world.Remove(this);

    /// <summary>A readable number for warnings.</summary>
    private protected static string Show(float value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private protected static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";
}
