/*
 * Checks that a primitive given parameters it cannot mesh ends up with an empty mesh, one warning
 * and a collider, and that the guard neither fires one vertex early nor stays on once the value is
 * corrected. The refusal test takes its rows from Refused, whose factories go through Set so that
 * the bad value is in place before the object first becomes active. The other tests start from
 * PrimitiveFixture.Add, which generates a default mesh first, and call UpdatePrimitive after each
 * change. Every test creates its fixture before any primitive, because the fixture supplies the
 * engine context and collects the warnings.
 */
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>Counts the formulas do not hold for, counts too large to allocate, and sizes that are not finite.</summary>
public sealed class PrimitiveGuardTests
{
    /// <summary>
    /// Each row is a label for failure messages, a factory, and text the warning must contain. The
    /// factory is a delegate, so no object is built while rows are enumerated, only inside the test
    /// once its fixture exists. By the formula in PrimitiveFuzz, the cube with 2000 segments each
    /// needs 2 · 3 · 2001² = 24,024,006 vertices; its row expects just "Segments", which fits any
    /// of the three field names. The disk at the limit needs Sides + 1 vertices, one more than
    /// MaxVertexCount.
    /// </summary>
    public static TheoryData<string, Func<Primitive>, string> Refused => new()
    {
        { "cube WidthSegments 0", () => Set<CubePrimitive>(c => c.WidthSegments = 0), "WidthSegments" },
        { "cube LengthSegments -1", () => Set<CubePrimitive>(c => c.LengthSegments = -1), "LengthSegments" },
        { "cube HeightSegments min", () => Set<CubePrimitive>(c => c.HeightSegments = int.MinValue), "HeightSegments" },
        { "cube Width NaN", () => Set<CubePrimitive>(c => c.Width = float.NaN), "Width" },
        { "cube Height -inf", () => Set<CubePrimitive>(c => c.Height = float.NegativeInfinity), "Height" },
        { "cube Length 1e30", () => Set<CubePrimitive>(c => c.Length = 1e30f), "Length" },
        { "cube 2000 segments each", () => Set<CubePrimitive>(c => (c.WidthSegments, c.LengthSegments, c.HeightSegments) = (2000, 2000, 2000)), "Segments" },
        { "cube WidthSegments max", () => Set<CubePrimitive>(c => c.WidthSegments = int.MaxValue), "WidthSegments" },
        { "plane WidthSegments 0", () => Set<PlanePrimitive>(c => c.WidthSegments = 0), "WidthSegments" },
        { "plane Length +inf", () => Set<PlanePrimitive>(c => c.Length = float.PositiveInfinity), "Length" },
        { "plane huge grid", () => Set<PlanePrimitive>(c => (c.WidthSegments, c.LengthSegments) = (int.MaxValue, int.MaxValue)), "WidthSegments" },
        { "disk Sides 0", () => Set<DiskPrimitive>(c => c.Sides = 0), "Sides" },
        { "disk Sides max", () => Set<DiskPrimitive>(c => c.Sides = int.MaxValue), "Sides" },
        { "disk Sides at the limit", () => Set<DiskPrimitive>(c => c.Sides = Primitive.MaxVertexCount), "Sides" },
        { "disk Radius NaN", () => Set<DiskPrimitive>(c => c.Radius = float.NaN), "Radius" },
        { "sphere LatitudeSegments 1", () => Set<SpherePrimitive>(c => c.LatitudeSegments = 1), "LatitudeSegments" },
        { "sphere LongitudeSegments 0", () => Set<SpherePrimitive>(c => c.LongitudeSegments = 0), "LongitudeSegments" },
        { "sphere Radius -inf", () => Set<SpherePrimitive>(c => c.Radius = float.NegativeInfinity), "Radius" },
        { "sphere huge", () => Set<SpherePrimitive>(c => c.LongitudeSegments = int.MaxValue), "LongitudeSegments" },
        { "capsule Rings 0", () => Set<CapsulePrimitive>(c => c.Rings = 0), "Rings" },
        { "capsule Sides -3", () => Set<CapsulePrimitive>(c => c.Sides = -3), "Sides" },
        { "capsule HeightSegments 0", () => Set<CapsulePrimitive>(c => c.HeightSegments = 0), "HeightSegments" },
        { "capsule Height NaN", () => Set<CapsulePrimitive>(c => c.Height = float.NaN), "Height" },
        { "capsule Radius max float", () => Set<CapsulePrimitive>(c => c.Radius = float.MaxValue), "Radius" },
        { "capsule Height far below Radius", () => Set<CapsulePrimitive>(c => c.Height = 1e-45f), "Height" },
        { "capsule huge rings", () => Set<CapsulePrimitive>(c => c.Rings = int.MaxValue / 2), "Rings" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedParametersLeaveTheMeshEmptyWithOneWarningAndStillAttachTheCollider(string what, Func<Primitive> make, string field)
    {
        using var fx = new PrimitiveFixture();
        Primitive p = make();

        Mesh mesh = PrimitiveFixture.MeshOf(p);
        Assert.True(mesh.VertexCount == 0 && mesh.Triangles.Length == 0 && mesh.Tangents.Length == 0, $"{what}: mesh not empty");
        // Exactly one warning also shows that activation generated only once; a second attempt
        // with the same bad value would warn again.
        string warning = Assert.Single(fx.Warnings);
        Assert.Contains(p.GetType().Name, warning, StringComparison.Ordinal);
        Assert.Contains(field, warning, StringComparison.Ordinal);
        Assert.Contains("Shape", warning, StringComparison.Ordinal);
        // Asking for the base Collider type lets one assertion serve every shape in the rows,
        // whichever collider it attaches.
        Assert.NotNull(p.GetComponent<Collider>());
    }

    [Fact]
    public void AMeshOfExactlyTheVertexLimitIsGenerated()
    {
        using var fx = new PrimitiveFixture();
        var disk = PrimitiveFixture.Add<DiskPrimitive>();
        disk.GenerateTangents = false;
        // A disk has Sides + 1 vertices, so this lands exactly on MaxVertexCount and shows that
        // the limit itself is allowed.
        disk.Sides = Primitive.MaxVertexCount - 1;
        disk.UpdatePrimitive();

        Assert.Equal(Primitive.MaxVertexCount, PrimitiveFixture.MeshOf(disk).VertexCount);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void ARefusedMeshComesBackOnceTheParameterIsFixed()
    {
        using var fx = new PrimitiveFixture();
        var sphere = PrimitiveFixture.Add<SpherePrimitive>();
        sphere.LatitudeSegments = 0;
        sphere.UpdatePrimitive();
        sphere.LatitudeSegments = 12;
        sphere.UpdatePrimitive();

        // A sphere has LatitudeSegments · (LongitudeSegments + 1) vertices, so 156 = 12 · 13
        // relies on the default of 12 longitude segments.
        Assert.Equal(156, PrimitiveFixture.MeshOf(sphere).VertexCount);
        // The one warning belongs to the update with 0 latitude segments; the default mesh and the
        // corrected one must add none.
        Assert.Single(fx.Warnings);
    }

    private static T Set<T>(Action<T> change) where T : Primitive, new()
    {
        var go = new Tumblewick.Platform.Core.GameObject("Shape");
        // The object must be inactive before the component is added. Otherwise the shape would be
        // enabled and generated with its defaults before the change is applied.
        go.SetActive(false);
        T p = go.AddComponent<T>();
        change(p);
        // Activation triggers the first generation, now with the changed parameters, so no
        // UpdatePrimitive call is needed.
        go.SetActive(true);
        return p;
    }
}
