/*
 * Pins down what becomes of the colliders on a game object when a shape is added to it, rebuilt,
 * or told not to generate one. Each test opens a PrimitiveFixture, sets up an object, lets
 * AddComponent or UpdatePrimitive do the work, and then reads the colliders back. The tables pair
 * shapes with collider kinds, and the helpers at the end hide the differences between concrete
 * types. Where a test sets Application.IsEditor, it does so before adding the shape, because the
 * outcome depends on it.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>How a shape finds, adds, keeps and removes its collider, at play time and in the editor.</summary>
public sealed class ColliderRuleTests
{
    /// <summary>
    /// Plane and disk expect a box just as the cube does; Resized shows that box lying flat, with a
    /// height of 0.
    /// </summary>
    public static TheoryData<Type, Type> Kinds => new()
    {
        { typeof(CubePrimitive), typeof(BoxCollider) },
        { typeof(PlanePrimitive), typeof(BoxCollider) },
        { typeof(DiskPrimitive), typeof(BoxCollider) },
        { typeof(SpherePrimitive), typeof(SphereCollider) },
        { typeof(CapsulePrimitive), typeof(CapsuleCollider) },
    };

    /// <summary>Each shape with every size set to 3, and its collider's settings then.</summary>
    public static TheoryData<Type, Type, object> Resized => new()
    {
        { typeof(CubePrimitive), typeof(BoxCollider), new Vector3(3, 3, 3) },
        { typeof(PlanePrimitive), typeof(BoxCollider), new Vector3(3, 0, 3) },
        { typeof(DiskPrimitive), typeof(BoxCollider), new Vector3(6, 0, 6) },
        { typeof(SpherePrimitive), typeof(SphereCollider), 3f },
        { typeof(CapsulePrimitive), typeof(CapsuleCollider), (3f, 7f) },
    };

    [Theory]
    [MemberData(nameof(Resized))]
    public void AColliderOfTheRightKindIsKeptAndOnlyResized(Type shape, Type kind, object settings)
    {
        using var fx = new PrimitiveFixture();
        var go = new GameObject("Keep");
        var existing = (Collider)go.AddComponent(kind);
        // The centre, and for a capsule the direction, mark the collider: the shape may write its
        // size but must leave both of these alone.
        SetCenter(existing, new Vector3(1, 2, 3));
        if (existing is CapsuleCollider axis)
        {
            axis.Direction = 2;
        }

        var p = (Primitive)go.AddComponent(shape);
        Scale(p, 3f);
        p.UpdatePrimitive();

        // Single rules out a second collider, and Same rules out a swap for a new one of the same
        // kind.
        Assert.Same(existing, Assert.Single(Colliders(go)));
        Assert.Equal(new Vector3(1, 2, 3), CenterOf(existing));
        // The result is a Vector3, a float or a (radius, height) tuple, boxed so that one assert
        // can compare it with the table. A type name matches none of those, so an unexpected kind
        // fails and shows what it was.
        object actual = existing switch
        {
            BoxCollider box => box.Size,
            SphereCollider sphere => sphere.Radius,
            CapsuleCollider capsule => (capsule.Radius, capsule.Height),
            _ => existing.GetType().Name,
        };
        Assert.Equal(settings, actual);
        if (existing is CapsuleCollider kept)
        {
            Assert.Equal(2, kept.Direction);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AtPlayTimeAColliderOfAnotherKindStaysBesideTheNewOne(Type shape, Type kind)
    {
        using var fx = new PrimitiveFixture();
        var go = new GameObject("Beside");
        var other = go.AddComponent<MeshCollider>();

        var p = (Primitive)go.AddComponent(shape);
        p.UpdatePrimitive();
        // The second update must find the shape's own collider behind the foreign one; if it
        // looked only at the first, it would add a third and the count would not be 2.
        p.UpdatePrimitive();

        List<Collider> colliders = Colliders(go);
        Assert.Equal(2, colliders.Count);
        Assert.Same(other, colliders[0]);
        Assert.IsType(kind, colliders[1]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void InTheEditorAColliderOfAnotherKindIsReplaced(Type shape, Type kind)
    {
        using var fx = new PrimitiveFixture();
        Application.IsEditor = true;
        var go = new GameObject("Replace");
        var other = go.AddComponent<MeshCollider>();

        // Adding the shape has to be enough for the replacement, so no update follows.
        go.AddComponent(shape);

        Assert.True(other.IsDestroyed);
        Assert.IsType(kind, Assert.Single(Colliders(go)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithoutGenerateColliderTheFirstColliderGoesOnlyInTheEditor(bool editor, bool removed)
    {
        using var fx = new PrimitiveFixture();
        Application.IsEditor = editor;
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        // Held from before the change, so that it can still be inspected once it is off the
        // object.
        var collider = sphere.GetComponent<SphereCollider>()!;

        sphere.GenerateCollider = false;
        sphere.Radius = 4f;
        sphere.UpdatePrimitive();

        Assert.Equal(removed, collider.IsDestroyed);
        Assert.Equal(removed ? null : collider, sphere.GetComponent<Collider>());
        // Radius 4 was set with generation off, so the collider must still have the 0.5 it was
        // built with, whether it was removed or kept.
        Assert.Equal(0.5f, collider.Radius);
    }

    private static List<Collider> Colliders(GameObject go)
    {
        var list = new List<Collider>();
        go.GetComponents(list);
        return list;
    }

    /// <summary>Sets every size parameter of the shape to <paramref name="value"/>.</summary>
    private static void Scale(Primitive p, float value)
    {
        // The value is a radius for the disk, so 3 gives a box 6 across. The capsule's height is 2
        // * 3 + 1 = 7, which is the (3, 7) in Resized.
        switch (p)
        {
            case CubePrimitive c: (c.Width, c.Height, c.Length) = (value, value, value); break;
            case PlanePrimitive c: (c.Width, c.Length) = (value, value); break;
            case DiskPrimitive c: c.Radius = value; break;
            case SpherePrimitive c: c.Radius = value; break;
            case CapsulePrimitive c: (c.Radius, c.Height) = (value, 2 * value + 1); break;
            default: throw new ArgumentException(p.GetType().Name);
        }
    }

    private static void SetCenter(Collider c, Vector3 centre)
    {
        // Other kinds pass through unchanged here, while CenterOf throws for them.
        switch (c)
        {
            case BoxCollider box: box.Center = centre; break;
            case SphereCollider sphere: sphere.Center = centre; break;
            case CapsuleCollider capsule: capsule.Center = centre; break;
        }
    }

    private static Vector3 CenterOf(Collider c) => c switch
    {
        BoxCollider box => box.Center,
        SphereCollider sphere => sphere.Center,
        CapsuleCollider capsule => capsule.Center,
        _ => throw new ArgumentException(c.GetType().Name),
    };
}
