using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

/// <summary>
/// The humanoid test figure: 11 parts (Hips, Spine, Head, upper and lower arms and legs) of boxes, a sphere and
/// capsules, 65 kg in all, in a T-pose facing +z with its feet at the root. Parts are nested under the hips as a
/// rigged figure is; every part has CCD on, is tagged "Player" and hangs from its parent by a CharacterJoint
/// with human limits and projection on. The game's figures are built the same way.
/// </summary>
internal sealed class HumanoidFigure
{
    public const string PartTag = "Player";
    public const float ProjectionDistance = 0.03f;

    private HumanoidFigure(GameObject root) => Root = root;

    public GameObject Root { get; }

    public List<Rigidbody> Parts { get; } = [];

    public List<CharacterJoint> Joints { get; } = [];

    public Rigidbody Hips => Parts[0];

    public static HumanoidFigure Build(Vector3 feet, string name = "Figure")
    {
        var root = new GameObject(name);
        root.Transform.Position = feet;
        var figure = new HumanoidFigure(root);

        Rigidbody hips = figure.Box("Hips", root.Transform, new Vector3(0f, 1.02f, 0f), new Vector3(0.32f, 0.20f, 0.18f), 10f);
        Rigidbody spine = figure.Box("Spine", hips.Transform, new Vector3(0f, 1.35f, 0f), new Vector3(0.36f, 0.44f, 0.20f), 15f);
        Rigidbody head = figure.Sphere("Head", spine.Transform, new Vector3(0f, 1.69f, 0f), 0.11f, 5f);
        figure.Joint(spine, hips, new Vector3(0f, -0.23f, 0f), Vector3.UnitY, Vector3.UnitX, -30f, 30f, 35f, 35f);
        figure.Joint(head, spine, new Vector3(0f, -0.12f, 0f), Vector3.UnitY, Vector3.UnitX, -40f, 40f, 45f, 45f);

        foreach (int side in new[] { -1, 1 })
        {
            string prefix = side < 0 ? "Left" : "Right";
            Rigidbody upperArm = figure.Capsule(prefix + "UpperArm", spine.Transform, new Vector3(side * 0.35f, 1.50f, 0f), 0.05f, 0.30f, 0, 2.5f);
            Rigidbody lowerArm = figure.Capsule(prefix + "LowerArm", upperArm.Transform, new Vector3(side * 0.655f, 1.50f, 0f), 0.045f, 0.29f, 0, 2f);
            Rigidbody upperLeg = figure.Capsule(prefix + "UpperLeg", hips.Transform, new Vector3(side * 0.09f, 0.69f, 0f), 0.07f, 0.44f, 1, 8f);
            Rigidbody lowerLeg = figure.Capsule(prefix + "LowerLeg", upperLeg.Transform, new Vector3(side * 0.09f, 0.23f, 0f), 0.06f, 0.44f, 1, 5f);

            figure.Joint(upperArm, spine, new Vector3(-side * 0.16f, 0f, 0f), new Vector3(side, 0f, 0f), Vector3.UnitZ, -45f, 45f, 80f, 80f);

            // Elbows bend the forearm forward, knees swing the shin back: hinges.
            float elbowLow = side < 0 ? 0f : -140f, elbowHigh = side < 0 ? 140f : 0f;
            figure.Joint(lowerArm, upperArm, new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitY, Vector3.UnitZ, elbowLow, elbowHigh, 0f, 0f);
            figure.Joint(upperLeg, hips, new Vector3(0f, 0.23f, 0f), -Vector3.UnitY, Vector3.UnitX, -30f, 30f, 80f, 80f);
            figure.Joint(lowerLeg, upperLeg, new Vector3(0f, 0.23f, 0f), Vector3.UnitX, Vector3.UnitZ, 0f, 140f, 0f, 0f);
        }

        return figure;
    }

    /// <summary>Gives every part the same velocity (before the first step, or at any time).</summary>
    public void Launch(Vector3 velocity)
    {
        foreach (Rigidbody part in Parts)
        {
            part.Velocity = velocity;
        }
    }

    /// <summary>
    /// How far, in degrees, the worst elbow or knee (a joint with no swing) stands outside its twist range or off
    /// its hinge axis. The parts start unrotated, so the relative rotation of the two parts is the joint's own.
    /// </summary>
    public float LargestHingeOvershoot()
    {
        float largest = 0f;
        foreach (CharacterJoint joint in Joints)
        {
            if (joint.Swing1Limit != 0f || joint.Swing2Limit != 0f)
            {
                continue;
            }

            Quaternion relative = Quaternion.Inverse(joint.ConnectedBody!.Transform.Rotation) * joint.Transform.Rotation;
            Vector3 axis = Vector3.Normalize(joint.Axis);
            float twist = 2f * MathF.Atan2(Vector3.Dot(new Vector3(relative.X, relative.Y, relative.Z), axis), relative.W);
            twist = MathF.IEEERemainder(twist, 2f * MathF.PI) * 180f / MathF.PI;
            float offAxis = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(axis, relative), axis), -1f, 1f)) * 180f / MathF.PI;
            largest = MathF.Max(largest, MathF.Max(offAxis, MathF.Max(joint.LowTwistLimit - twist, twist - joint.HighTwistLimit)));
        }

        return largest;
    }

    /// <summary>The largest distance between a joint's two anchors as the transforms stand now.</summary>
    public float LargestJointGap()
    {
        float largest = 0f;
        foreach (CharacterJoint joint in Joints)
        {
            Vector3 own = joint.Transform.TransformPoint(joint.Anchor);
            Vector3 other = joint.ConnectedBody!.Transform.TransformPoint(joint.ConnectedAnchor);
            largest = MathF.Max(largest, Vector3.Distance(own, other));
        }

        return largest;
    }

    private Rigidbody Part(string name, Transform parent, Vector3 position, float mass)
    {
        var obj = new GameObject(name) { Tag = PartTag };
        obj.Transform.SetParent(parent);
        obj.Transform.Position = Root.Transform.TransformPoint(position);
        Rigidbody rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.ContinuousCollision = true;
        rb.Friction = 0.6f;
        Parts.Add(rb);
        return rb;
    }

    private Rigidbody Box(string name, Transform parent, Vector3 position, Vector3 size, float mass)
    {
        Rigidbody rb = Part(name, parent, position, mass);
        rb.GameObject.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    private Rigidbody Sphere(string name, Transform parent, Vector3 position, float radius, float mass)
    {
        Rigidbody rb = Part(name, parent, position, mass);
        rb.GameObject.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    private Rigidbody Capsule(string name, Transform parent, Vector3 position, float radius, float height, int direction, float mass)
    {
        Rigidbody rb = Part(name, parent, position, mass);
        CapsuleCollider capsule = rb.GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return rb;
    }

    private void Joint(Rigidbody part, Rigidbody parent, Vector3 anchor, Vector3 axis, Vector3 swingAxis,
        float lowTwist, float highTwist, float swing1, float swing2)
    {
        CharacterJoint joint = part.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.SwingAxis = swingAxis;
        joint.LowTwistLimit = lowTwist;
        joint.HighTwistLimit = highTwist;
        joint.Swing1Limit = swing1;
        joint.Swing2Limit = swing2;
        joint.EnableProjection = true;
        joint.ProjectionDistance = ProjectionDistance;
        Joints.Add(joint);
    }
}
