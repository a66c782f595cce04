using System.Numerics;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, in the game's left-handed frame
/// (+x right, +y up, +z forward). The world matrix is recomputed lazily; <see cref="Version"/> changes on
/// every change of the world pose, so owners of derived state (physics bodies) can spot outside writes.
/// </summary>
public sealed class Transform
{
    private static long s_versionCounter;

    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
        Version = ++s_versionCounter;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>A stamp that changes whenever this transform's world pose may have changed.</summary>
    public long Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child named <paramref name="name"/>, or a descendant at the path "A/B".</summary>
    public Transform? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        string head = slash < 0 ? name : name[..slash];
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == head && !child.GameObject.IsDestroyed)
            {
                return slash < 0 ? child : child.Find(name[(slash + 1)..]);
            }
        }

        return null;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>
    /// Puts back a pose read from <see cref="LocalPosition"/> and <see cref="LocalRotation"/>, bit for bit: the
    /// rotation is taken as it is, since normalising a normalised quaternion again can move its last bits.
    /// </summary>
    public void RestoreLocalPose(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
        MarkDirty();
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y; each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns about an axis given in local space.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
    }

    /// <summary>Turns by Euler angles (degrees, z then x then y) in local space.</summary>
    public void Rotate(Vector3 eulers) => LocalRotation = _localRotation * EulerMath.FromEuler(eulers);

    /// <summary>Moves along the local axes.</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        return Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? Vector3.Transform(point, inverse) : point;
    }

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> its world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{GameObject.Path} cannot become a child of its own descendant");
            }
        }

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Scene? oldScene = GameObject.Scene;
        if (Parent is null)
        {
            oldScene.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            oldScene.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.GameObject.Scene);
        }

        if (keepWorldPose)
        {
            Rotation = rotation;
            Position = position;
        }
        else
        {
            MarkDirty();
        }

        GameObject.RefreshActive();
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (Transform child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        Version = ++s_versionCounter;
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
