/*
 * Exercises what the primitives inherit from their common base, using whichever concrete shape
 * makes the effect easiest to count. Adding a shape to an object generates at once; after that a
 * test changes fields and calls UpdatePrimitive, or toggles Enabled, and reads the mesh back
 * through PrimitiveFixture.MeshOf. An update refills the existing mesh, whereas enabling again
 * makes a new one, so several tests compare references as well as contents. The nested Exposed
 * types open up protected members for the normal reversal test, and the Declarations table pins
 * the public fields and their defaults.
 */
using System.Numerics;
using System.Reflection;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>Lifecycle, options and post-processing shared by every shape.</summary>
public sealed class PrimitiveBaseTests
{
    [Fact]
    public void BarePrimitiveGivesAnEmptyFlaggedMeshAndTheDefaultMaterialAndLeavesCollidersAlone()
    {
        using var fx = new PrimitiveFixture();
        var go = new GameObject("Bare");
        var sphere = go.AddComponent<SphereCollider>();

        var p = go.AddComponent<Primitive>();

        Mesh mesh = PrimitiveFixture.MeshOf(p);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Equal((HideFlags)13, mesh.HideFlags);
        Material? material = go.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.NotNull(material);
        Assert.Equal("Diffuse", material.Shader.Name);
        Assert.Equal((HideFlags)13, material.HideFlags);
        // The base type has no collider of its own to put in place, so the SphereCollider that was
        // there before must still be the one found.
        Assert.Same(sphere, go.GetComponent<Collider>());
        Assert.False(sphere.IsDestroyed);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void AddingAShapeAddsItsFilterAndRendererAndAShapeAtDefaultsHasAFullNamedMesh()
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();

        Assert.NotNull(cube.GetComponent<MeshFilter>());
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        Mesh mesh = PrimitiveFixture.MeshOf(cube);
        Assert.Equal("Cube", mesh.Name);
        // With one segment per side the cube has 6 faces of 4 vertices each, unshared so that each
        // face keeps its own normals: 24 in all.
        Assert.Equal(24, mesh.Normals.Length);
        Assert.Equal(24, mesh.Uv.Length);
        Assert.Equal(24, mesh.Tangents.Length);
        Assert.IsType<BoxCollider>(cube.GetComponent<Collider>());
    }

    [Fact]
    public void EnablingTwiceMakesTwoMeshesButTheDefaultMaterialOnce()
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Mesh first = PrimitiveFixture.MeshOf(cube);
        Material material = renderer.SharedMaterial!;

        cube.Enabled = false;
        Assert.Same(first, PrimitiveFixture.MeshOf(cube));
        Assert.False(first.IsDestroyed, "at play time disabling keeps the mesh");
        // Clearing the slot makes enabling assign the default material again; getting the same
        // instance back shows that it is shared and not created anew each time.
        renderer.SharedMaterial = null;
        cube.Enabled = true;

        Mesh second = PrimitiveFixture.MeshOf(cube);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed, "the replaced mesh is released");
        Assert.Equal(24, second.VertexCount);
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void DestroyingTheObjectReleasesItsMesh()
    {
        using var fx = new PrimitiveFixture();
        var capsule = PrimitiveFixture.Add<CapsulePrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(capsule);

        GameObject.DestroyImmediate(capsule.GameObject);

        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void ARendererWithAMaterialKeepsIt()
    {
        using var fx = new PrimitiveFixture();
        var go = new GameObject("Painted");
        var renderer = go.AddComponent<MeshRenderer>();
        var own = new Material(Shader.Find("Unlit")!);
        // The material is in place before the shape is added, because the default is filled in
        // during that first generation and only into an empty slot.
        renderer.SharedMaterial = own;

        go.AddComponent<SpherePrimitive>();

        Assert.Same(own, renderer.SharedMaterial);
    }

    [Fact]
    public void DisablingInTheEditorDetachesAndDestroysTheMesh()
    {
        using var fx = new PrimitiveFixture();
        Application.IsEditor = true;
        var disk = PrimitiveFixture.Add<DiskPrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(disk);

        disk.Enabled = false;

        Assert.Null(disk.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(mesh.IsDestroyed);
        // The version is read after the mesh was destroyed; if it stays the same, UpdatePrimitive
        // on a disabled shape has not written to the dead mesh.
        int version = mesh.Version;
        disk.UpdatePrimitive();
        Assert.Equal(version, mesh.Version);
        disk.Enabled = true;
        // Enabling again has to bring back a full mesh: 12 default sides plus one more vertex make
        // 13.
        Assert.Equal(13, PrimitiveFixture.MeshOf(disk).VertexCount);
    }

    [Fact]
    public void FlipNormalsNegatesNormalsAndSwapsTheFirstTwoIndicesOfEveryTriangle()
    {
        using var fx = new PrimitiveFixture();
        var plain = PrimitiveFixture.Add<CapsulePrimitive>("Plain");
        var flipped = PrimitiveFixture.Add<CapsulePrimitive>("Flipped");
        flipped.FlipNormals = true;
        flipped.UpdatePrimitive();

        Mesh a = PrimitiveFixture.MeshOf(plain), b = PrimitiveFixture.MeshOf(flipped);
        Assert.Equal(a.Normals.Select(n => -n), b.Normals);
        int[] ta = a.Triangles, tb = b.Triangles;
        Assert.Equal(ta.Length, tb.Length);
        for (int k = 0; k < ta.Length; k += 3)
        {
            // Swapping two corners reverses the winding, so (0, 1, 2) becomes (1, 0, 2). This has
            // to go with the negated normals, or the visible side and the lit side would disagree.
            Assert.Equal((ta[k + 1], ta[k], ta[k + 2]), (tb[k], tb[k + 1], tb[k + 2]));
        }
    }

    [Theory]
    [InlineData(typeof(ExposedCube))]
    [InlineData(typeof(ExposedSphere))]
    public void ReverseNormalsTwiceRestoresTheMeshExactly(Type type)
    {
        using var fx = new PrimitiveFixture();
        var shape = (IExposed)new GameObject("Twice").AddComponent(type);
        Mesh mesh = shape.Mesh;
        // Normals and triangles are copied before the reversal, so the comparison can't end up
        // matching an array against itself.
        Vector3[] normals = [.. mesh.Normals];
        int[] triangles = [.. mesh.Triangles];

        shape.ReverseTwice();

        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(triangles, mesh.Triangles);
    }

    /// <summary>
    /// A flip changes the sign and does not mirror within 0 to 1: u = 0.25 becomes -0.25, not 0.75.
    /// The fourth row shows that the two flips act independently.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.25f, 0.75f)]
    [InlineData(true, false, -0.25f, 0.75f)]
    [InlineData(false, true, 0.25f, -0.75f)]
    [InlineData(true, true, -0.25f, -0.75f)]
    public void UvFlipsNegateTheirCoordinate(bool horizontal, bool vertical, float u, float v)
    {
        using var fx = new PrimitiveFixture();
        var plane = PrimitiveFixture.Add<PlanePrimitive>();
        plane.WidthSegments = 4;
        plane.LengthSegments = 4;
        plane.FlipUVsHorizontal = horizontal;
        plane.FlipUVsVertical = vertical;
        plane.UpdatePrimitive();

        // Row 3, column 1 of the 5 × 5 grid carries (0.25, 0.75) before any flip.
        Assert.Equal(new Vector2(u, v), PrimitiveFixture.MeshOf(plane).Uv[3 * 5 + 1]);
    }

    /// <summary>
    /// Negating u reverses the direction in which it grows, so the tangent's x changes sign; w
    /// changes with it, which keeps the bitangent pointing the same way.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -1f)]
    [InlineData(true, -1f, 1f)]
    public void PlaneTangentsFollowTheHorizontalFlip(bool flipHorizontal, float x, float w)
    {
        using var fx = new PrimitiveFixture();
        var plane = PrimitiveFixture.Add<PlanePrimitive>();
        plane.WidthSegments = 3;
        plane.LengthSegments = 2;
        plane.FlipUVsHorizontal = flipHorizontal;
        plane.UpdatePrimitive();

        Vector4[] tangents = PrimitiveFixture.MeshOf(plane).Tangents;
        // Three by two segments give (3 + 1) * (2 + 1) = 12 vertices, with one tangent each.
        Assert.Equal(12, tangents.Length);
        Assert.All(tangents, t => Assert.Equal(new Vector4(x, 0f, 0f, w), t));
    }

    [Fact]
    public void WithoutGenerateTangentsTheMeshHasNoTangents()
    {
        using var fx = new PrimitiveFixture();
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        sphere.GenerateTangents = false;
        sphere.UpdatePrimitive();

        Assert.Empty(PrimitiveFixture.MeshOf(sphere).Tangents);
        // Shows that the mesh was still generated, since an empty one would have no tangents
        // either.
        Assert.Equal(156, PrimitiveFixture.MeshOf(sphere).VertexCount);
    }

    [Fact]
    public void UpdatePrimitiveStartsFromAClearedMeshEveryTime()
    {
        using var fx = new PrimitiveFixture();
        var cube = PrimitiveFixture.Add<CubePrimitive>();
        Mesh mesh = PrimitiveFixture.MeshOf(cube);
        Vector3[] before = mesh.Vertices;

        // A width of zero yields no geometry, so anything left in the mesh afterwards would be
        // data from the previous generation.
        cube.Width = 0f;
        cube.UpdatePrimitive();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Tangents);

        cube.Width = 1f;
        cube.UpdatePrimitive();
        // The two checks work as a pair: a different array shows that the vertices were written
        // again, and equal contents show that the empty generation in between left no trace.
        Assert.NotSame(before, mesh.Vertices);
        Assert.Equal(before, mesh.Vertices);
    }

    [Fact]
    public void ResetToDefaultsRestoresOptionsAndParametersAndRegenerates()
    {
        using var fx = new PrimitiveFixture();
        var capsule = PrimitiveFixture.Add<CapsulePrimitive>();
        capsule.Sides = 5;
        capsule.Height = 7f;
        capsule.GenerateTangents = false;
        capsule.FlipNormals = true;
        capsule.UpdatePrimitive();

        // No UpdatePrimitive call follows, so the full mesh and the collider height checked below
        // must come from the reset itself.
        capsule.ResetToDefaults();

        Assert.Equal(12, capsule.Sides);
        Assert.Equal(2f, capsule.Height);
        Assert.True(capsule.GenerateTangents);
        Assert.False(capsule.FlipNormals);
        Mesh mesh = PrimitiveFixture.MeshOf(capsule);
        Assert.Equal(208, mesh.VertexCount);
        Assert.Equal(208, mesh.Tangents.Length);
        Assert.Equal(2f, capsule.GetComponent<CapsuleCollider>()!.Height);
    }

    /// <summary>
    /// The value's position within the first range is carried over to the second. In the third row
    /// 15 lies halfway from 10 to 20, and halfway from 1 to -1 is 0, so a reversed target range
    /// works too. In the second row -5 lies half a range below the minimum and gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, -0.5f)]
    [InlineData(15f, 10f, 20f, 1f, -1f, 0f)]
    public void UtilsScaleMapsLinearlyWithoutClamping(float value, float min, float max, float min2, float max2, float expected) =>
        Assert.Equal(expected, Utils.scale(value, min, max, min2, max2));

    /// <summary>
    /// Names and defaults are matched by position. The defaults are boxed, and a boxed 1f doesn't
    /// equal a boxed 1, so each literal must have its field's type: float for sizes, int for
    /// segment counts.
    /// </summary>
    public static TheoryData<Type, string[], object[]> Declarations => new()
    {
        { typeof(Primitive), ["FlipNormals", "FlipUVsVertical", "FlipUVsHorizontal", "GenerateCollider", "OptimizeMesh", "GenerateTangents"],
            [false, false, false, true, true, true] },
        { typeof(CubePrimitive), ["Width", "Length", "Height", "WidthSegments", "LengthSegments", "HeightSegments"], [1f, 1f, 1f, 1, 1, 1] },
        { typeof(PlanePrimitive), ["Width", "Length", "WidthSegments", "LengthSegments"], [1f, 1f, 1, 1] },
        { typeof(DiskPrimitive), ["Radius", "Sides"], [0.5f, 12] },
        { typeof(SpherePrimitive), ["Radius", "LatitudeSegments", "LongitudeSegments"], [0.5f, 12, 12] },
        { typeof(CapsulePrimitive), ["Radius", "Height", "HeightSegments", "Rings", "Sides"], [0.5f, 2f, 1, 6, 12] },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void StoredFieldsAreDeclaredInOrderWithTheirDefaults(Type type, string[] names, object[] defaults)
    {
        // DeclaredOnly leaves out inherited fields, so the base options are checked in their own
        // row and don't have to be repeated for each shape.
        FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.Equal(names, fields.Select(f => f.Name));
        // Created without a GameObject, so no generation has run and the values read are those set
        // at construction.
        object instance = Activator.CreateInstance(type)!;
        Assert.Equal(defaults, fields.Select(f => f.GetValue(instance)));
        if (type != typeof(Primitive))
        {
            Assert.Equal(typeof(Primitive), type.BaseType);
            // The inherited options are checked here on the derived instance, where a shape's
            // constructor could have changed them.
            Assert.True(((Primitive)instance).GenerateCollider && ((Primitive)instance).OptimizeMesh);
        }
    }

    /// <summary>
    /// Gives the reversal test one type through which to reach both shapes, whose mesh field and
    /// ReverseNormals method are not public.
    /// </summary>
    public interface IExposed
    {
        Mesh Mesh { get; }

        void ReverseTwice();
    }

    public sealed class ExposedCube : CubePrimitive, IExposed
    {
        public Mesh Mesh => mMesh;

        public void ReverseTwice()
        {
            // Both calls act on the mesh as it stands, with no regeneration in between; an update
            // would rebuild the data and hide a reversal that doesn't undo itself.
            ReverseNormals();
            ReverseNormals();
        }
    }

    public sealed class ExposedSphere : SpherePrimitive, IExposed
    {
        public Mesh Mesh => mMesh;

        public void ReverseTwice()
        {
            ReverseNormals();
            ReverseNormals();
        }
    }
}
