/*
 * Drives four primitives through generation and inspects the mesh their MeshCollider ends up
 * holding, along with the visual mesh. Each test opens a PrimitiveFixture first, whose Warnings
 * list records what generation reports, then either adds a shape at its defaults and updates it,
 * or uses Make to set parameters ahead of the first generation. Two Randomise overloads feed the
 * repeated tests: one draws valid values, the other draws from the fuzz source and may turn a draw
 * down for its cost. A new shape needs rows in the tables and a case in both overloads, which
 * throw on a type they don't know.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using static Tumblewick.Tests.Primitives.SolidChecks;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// What the four shapes with generated collision meshes (cylinder, pyramid, slope, torus) share: the collision
/// mesh is replaced on every update and the old one destroyed, the attachment rule for mesh colliders, sound
/// tangents, the editor's reset, and the guards that leave a mesh empty with one warning.
/// </summary>
public sealed class MeshColliderShapeTests
{
    /// <summary>
    /// Each row gives the primitive type, the name its collision mesh must carry, and whether its
    /// collider must be convex. The name's length and the convex flag also seed the random tests,
    /// so changing either changes the values drawn there.
    /// </summary>
    public static TheoryData<Type, string, bool> Shapes => new()
    {
        { typeof(CylinderPrimitive), "CylinderCollider", false },
        { typeof(PyramidPrimitive), "PyramidCollider", true },
        { typeof(SlopePrimitive), "SlopeCollider", true },
        { typeof(TorusPrimitive), "TorusCollider", false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryUpdateReplacesTheCollisionMeshAndDestroysTheOldOne(Type shape, string name, bool convex)
    {
        using var fx = new PrimitiveFixture();
        var p = (Primitive)new GameObject("Shape").AddComponent(shape);
        var collider = p.GetComponent<MeshCollider>()!;
        // The list starts with the mesh that AddComponent already generated, so after 200 rounds
        // it holds 201 meshes, of which only the last may still be alive.
        var made = new List<Mesh> { collider.SharedMesh! };
        int destroyed = 0;
        made[0].Destroyed += _ => destroyed++;

        for (int i = 0; i < 200; i++)
        {
            if (i == 100)
            {
                // Re-enabling regenerates through the same path.
                p.Enabled = false;
                p.Enabled = true;
            }
            else
            {
                p.UpdatePrimitive();
            }

            Mesh current = collider.SharedMesh!;
            // Comparing with the whole history, not just the previous mesh, also catches an update
            // that goes back to an earlier mesh.
            Assert.DoesNotContain(current, made);
            made.Add(current);
            current.Destroyed += _ => destroyed++;
            Assert.Equal(name, current.Name);
            Assert.Equal(Primitive.GeneratedHideFlags, current.HideFlags);
            Assert.Equal(convex, collider.Convex);
        }

        // The collider component itself must survive the updates: the same instance is still there
        // and no second one was added beside it.
        Assert.Same(collider, Assert.Single(Colliders(p.GameObject)));
        Assert.All(made.Take(made.Count - 1), m => Assert.True(m.IsDestroyed, $"{name}: a replaced collision mesh was kept"));
        Assert.False(made[^1].IsDestroyed);
        // The flags checked above show that each replaced mesh is gone; the counter adds that the
        // Destroyed events number exactly 200, so none was missed or raised twice.
        Assert.Equal(made.Count - 1, destroyed);
    }

    /// <summary>
    /// Ownership decides what gets destroyed: a primitive reuses a MeshCollider it finds on the
    /// object and swaps in its own mesh, but a mesh assigned by someone else may be in use
    /// elsewhere and has to stay alive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void AMeshTheColliderWasGivenElsewhereIsReplacedButNotDestroyed(Type shape, string name, bool convex)
    {
        using var fx = new PrimitiveFixture();
        var go = new GameObject("Shape");
        var collider = go.AddComponent<MeshCollider>();
        var foreign = new Mesh("Foreign") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        collider.SharedMesh = foreign;

        go.AddComponent(shape);

        Assert.Same(collider, Assert.Single(Colliders(go)));
        Assert.Equal(name, collider.SharedMesh!.Name);
        Assert.Equal(convex, collider.Convex);
        Assert.False(foreign.IsDestroyed, $"{name}: destroyed a mesh it did not make");
    }

    /// <summary>
    /// The flag selects between two outcomes for the BoxCollider that was there first. At play time
    /// it stays and the MeshCollider joins it, giving two colliders; in the editor it is removed,
    /// leaving one.
    /// </summary>
    [Theory]
    [InlineData(typeof(CylinderPrimitive), false)]
    [InlineData(typeof(TorusPrimitive), false)]
    [InlineData(typeof(PyramidPrimitive), false)]
    [InlineData(typeof(SlopePrimitive), false)]
    [InlineData(typeof(CylinderPrimitive), true)]
    [InlineData(typeof(SlopePrimitive), true)]
    public void AColliderOfAnotherKindStaysAtPlayTimeAndGoesInTheEditor(Type shape, bool editor)
    {
        using var fx = new PrimitiveFixture();
        Application.IsEditor = editor;
        var go = new GameObject("Shape");
        var box = go.AddComponent<BoxCollider>();

        go.AddComponent(shape);
        var p = (Primitive)go.GetComponent(shape)!;
        // Updating twice more after the first generation shows that repeated updates settle on one
        // MeshCollider and don't add another each time.
        p.UpdatePrimitive();
        p.UpdatePrimitive();

        List<Collider> colliders = Colliders(go);
        Assert.Equal(editor ? 1 : 2, colliders.Count);
        Assert.Equal(!editor, colliders.Contains(box));
        Assert.Single(colliders.OfType<MeshCollider>());
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TangentsAreUnitOrthogonalToTheNormalsWithUnitHandedness(Type shape, string name, bool convex)
    {
        using var fx = new PrimitiveFixture();
        // A fixed seed per shape makes a failure repeatable. Slope and torus names are both 13
        // characters long, so the 100 added for convex shapes keeps their seeds apart: 113 and 13.
        var random = new Random(name.Length + (convex ? 100 : 0));
        var p = (Primitive)new GameObject("Shape").AddComponent(shape);
        for (int round = 0; round < 40; round++)
        {
            Randomise(p, random);
            p.FlipNormals = random.Next(2) == 0;
            p.FlipUVsHorizontal = random.Next(2) == 0;
            p.FlipUVsVertical = random.Next(2) == 0;
            p.UpdatePrimitive();

            Mesh mesh = PrimitiveFixture.MeshOf(p);
            // Without this check an empty mesh would pass, because the loop below would have no
            // vertex to look at.
            Assert.True(mesh.VertexCount > 0, $"{name} round {round}: nothing generated");
            Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Vector4 t = mesh.Tangents[i];
                var xyz = new Vector3(t.X, t.Y, t.Z);
                string where = $"{name} round {round}: tangent {i} = {t}, normal {mesh.Normals[i]}";
                Assert.True(MathF.Abs(xyz.Length() - 1f) < 1e-4f, where);
                // With both vectors at unit length the dot product is the cosine of the angle
                // between them, so the tolerance means the same whatever the stored normal's
                // length.
                Assert.True(MathF.Abs(Vector3.Dot(xyz, Vector3.Normalize(mesh.Normals[i]))) < 1e-4f, where);
                // W holds the handedness, the sign applied when a shader derives the bitangent
                // from normal and tangent; any other value would scale that bitangent.
                Assert.True(t.W is 1f or -1f, where);
            }
        }
    }

    /// <summary>
    /// The counts are those of the visual mesh at default parameters. For the cylinder, 12 sides
    /// and 1 height segment give (12 + 1) * (1 + 3) = 52 vertices, the same formula the cost check
    /// for random cylinders uses.
    /// </summary>
    [Theory]
    [InlineData(typeof(CylinderPrimitive), 52, 144)]
    [InlineData(typeof(PyramidPrimitive), 16, 18)]
    [InlineData(typeof(SlopePrimitive), 18, 24)]
    [InlineData(typeof(TorusPrimitive), 182, 936)]
    public void TheEditorResetRestoresTheDefaultsAndRegenerates(Type shape, int vertices, int indices)
    {
        using var fx = new PrimitiveFixture();
        Application.IsEditor = true;
        var p = (Primitive)new GameObject("Shape").AddComponent(shape);
        // Moves the parameters off their defaults before the reset; otherwise the counts would
        // match even if the reset did nothing.
        Randomise(p, new Random(5));
        p.FlipNormals = true;
        p.UpdatePrimitive();
        // Kept so that the end of the test can tell a fresh collision mesh from this one, and see
        // that the reset destroyed it.
        Mesh before = ColliderMesh(p);

        p.ResetToDefaults();

        Assert.False(p.FlipNormals);
        AssertCounts(PrimitiveFixture.MeshOf(p), vertices, indices, shape.Name + " after reset");
        Assert.NotSame(before, ColliderMesh(p));
        Assert.True(before.IsDestroyed);
    }

    /// <summary>Valid random parameters for each shape, small enough to check vertex by vertex.</summary>
    private static void Randomise(Primitive p, Random random)
    {
        // Gives sizes from 0.1 to about 4.1, so no dimension is zero or negative and generation is
        // never skipped.
        float Size() => 0.1f + (float)random.NextDouble() * 4f;
        switch (p)
        {
            case CylinderPrimitive c:
                (c.Radius, c.Height, c.Sides, c.HeightSegments) = (Size(), Size(), random.Next(3, 30), random.Next(1, 5));
                break;
            case PyramidPrimitive c:
                (c.Width, c.Length, c.Height, c.HeightSegments) = (Size(), Size(), Size(), random.Next(1, 8));
                break;
            case SlopePrimitive c:
                (c.Width, c.Length, c.Height, c.WidthSegments, c.LengthSegments) = (Size(), Size(), Size(), random.Next(1, 6), random.Next(1, 6));
                break;
            case TorusPrimitive c:
                c.OuterRadius = Size();
                // Takes 10 % to 90 % of the outer radius, which keeps the inner radius above zero
                // and below the outer one. The outer radius must therefore be drawn first.
                c.InnerRadius = c.OuterRadius * (0.1f + 0.8f * (float)random.NextDouble());
                (c.Sides, c.Segments) = (random.Next(4, 24), random.Next(3, 24));
                break;
            default:
                throw new ArgumentException(p.GetType().Name);
        }
    }

    /// <summary>
    /// Each row holds a label, a factory and the parameter the warning must name. The shapes are
    /// made by a delegate because generation has to happen inside the test, once its fixture is
    /// collecting warnings. The int.MaxValue rows catch a vertex count computed in int arithmetic,
    /// where adding 1 wraps to a negative number. Where several values are bad, as in "torus both
    /// negative", the row fixes which one is named.
    /// </summary>
    public static TheoryData<string, Func<Primitive>, string> Refused => new()
    {
        { "cylinder Sides 0", () => Make<CylinderPrimitive>(c => c.Sides = 0), "Sides" },
        { "cylinder Sides -5", () => Make<CylinderPrimitive>(c => c.Sides = -5), "Sides" },
        { "cylinder HeightSegments 0", () => Make<CylinderPrimitive>(c => c.HeightSegments = 0), "HeightSegments" },
        { "cylinder Sides max", () => Make<CylinderPrimitive>(c => c.Sides = int.MaxValue), "Sides" },
        { "cylinder HeightSegments max", () => Make<CylinderPrimitive>(c => c.HeightSegments = int.MaxValue), "HeightSegments" },
        { "cylinder 2000 by 2000", () => Make<CylinderPrimitive>(c => (c.Sides, c.HeightSegments) = (2000, 2000)), "Sides" },
        { "cylinder Radius NaN", () => Make<CylinderPrimitive>(c => c.Radius = float.NaN), "Radius" },
        { "cylinder Height +inf", () => Make<CylinderPrimitive>(c => c.Height = float.PositiveInfinity), "Height" },
        { "cylinder Radius 1e30", () => Make<CylinderPrimitive>(c => c.Radius = 1e30f), "Radius" },
        { "pyramid HeightSegments 0", () => Make<PyramidPrimitive>(c => c.HeightSegments = 0), "HeightSegments" },
        { "pyramid HeightSegments min", () => Make<PyramidPrimitive>(c => c.HeightSegments = int.MinValue), "HeightSegments" },
        { "pyramid HeightSegments max", () => Make<PyramidPrimitive>(c => c.HeightSegments = int.MaxValue), "HeightSegments" },
        { "pyramid Width NaN", () => Make<PyramidPrimitive>(c => c.Width = float.NaN), "Width" },
        { "pyramid Height -inf", () => Make<PyramidPrimitive>(c => c.Height = float.NegativeInfinity), "Height" },
        { "slope WidthSegments 0", () => Make<SlopePrimitive>(c => c.WidthSegments = 0), "WidthSegments" },
        { "slope LengthSegments -2", () => Make<SlopePrimitive>(c => c.LengthSegments = -2), "LengthSegments" },
        { "slope LengthSegments max", () => Make<SlopePrimitive>(c => c.LengthSegments = int.MaxValue), "LengthSegments" },
        { "slope WidthSegments max", () => Make<SlopePrimitive>(c => c.WidthSegments = int.MaxValue), "WidthSegments" },
        { "slope Length NaN", () => Make<SlopePrimitive>(c => c.Length = float.NaN), "Length" },
        { "slope Width max float", () => Make<SlopePrimitive>(c => c.Width = float.MaxValue), "Width" },
        { "torus Sides 1", () => Make<TorusPrimitive>(c => c.Sides = 1), "Sides" },
        { "torus Segments 0", () => Make<TorusPrimitive>(c => c.Segments = 0), "Segments" },
        { "torus both negative", () => Make<TorusPrimitive>(c => (c.Sides, c.Segments) = (-4, -5)), "Sides" },
        { "torus Sides max", () => Make<TorusPrimitive>(c => c.Sides = int.MaxValue), "Sides" },
        { "torus Segments max", () => Make<TorusPrimitive>(c => c.Segments = int.MaxValue), "Segments" },
        { "torus OuterRadius NaN", () => Make<TorusPrimitive>(c => c.OuterRadius = float.NaN), "OuterRadius" },
        { "torus InnerRadius -inf", () => Make<TorusPrimitive>(c => c.InnerRadius = float.NegativeInfinity), "InnerRadius" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedParametersLeaveTheMeshEmptyWithOneWarning(string what, Func<Primitive> make, string field)
    {
        using var fx = new PrimitiveFixture();
        Primitive p = make();

        Mesh mesh = PrimitiveFixture.MeshOf(p);
        Assert.True(mesh.VertexCount == 0 && mesh.Triangles.Length == 0, $"{what}: mesh not empty");
        // One warning is allowed for the whole generation, so a parameter that spoils both the
        // visual and the collision mesh must not be reported twice.
        string warning = Assert.Single(fx.Warnings);
        Assert.Contains(p.GetType().Name, warning, StringComparison.Ordinal);
        Assert.Contains(field, warning, StringComparison.Ordinal);
        Mesh collision = ColliderMesh(p);
        // The collision mesh isn't required to be empty here, only sound: finite positions,
        // indices in range and a vertex count within the limit.
        AssertFinite(collision, what);
    }

    /// <summary>
    /// These rows reach the collision mesh's own guard in two ways. A bad ColliderDetails affects
    /// nothing but the collider, while an exact zero in one dimension skips the visual mesh
    /// quietly, leaving the collider to report the other dimension that isn't finite.
    /// </summary>
    public static TheoryData<string, Func<Primitive>, string> CollisionOnlyRefused => new()
    {
        { "cylinder ColliderDetails NaN", () => Make<CylinderPrimitive>(c => c.ColliderDetails = float.NaN), "ColliderDetails" },
        { "cylinder ColliderDetails +inf", () => Make<CylinderPrimitive>(c => c.ColliderDetails = float.PositiveInfinity), "ColliderDetails" },
        { "cylinder ColliderDetails 1e9", () => Make<CylinderPrimitive>(c => c.ColliderDetails = 1e9f), "ColliderDetails" },
        { "torus ColliderDetails NaN", () => Make<TorusPrimitive>(c => c.ColliderDetails = float.NaN), "ColliderDetails" },
        { "torus ColliderDetails 1e5", () => Make<TorusPrimitive>(c => c.ColliderDetails = 1e5f), "ColliderDetails" },
        { "torus ColliderDetails -inf", () => Make<TorusPrimitive>(c => c.ColliderDetails = float.NegativeInfinity), "ColliderDetails" },
        { "cylinder zero Radius, NaN Height", () => Make<CylinderPrimitive>(c => (c.Radius, c.Height) = (0f, float.NaN)), "Height" },
        { "pyramid zero Width, infinite Height", () => Make<PyramidPrimitive>(c => (c.Width, c.Height) = (0f, float.PositiveInfinity)), "Height" },
        { "slope zero Height, NaN Length", () => Make<SlopePrimitive>(c => (c.Height, c.Length) = (0f, float.NaN)), "Length" },
    };

    /// <summary>The visual mesh is fine (or skipped quietly for an exact zero), but the collision mesh cannot be built.</summary>
    [Theory]
    [MemberData(nameof(CollisionOnlyRefused))]
    public void UnusableColliderInputsLeaveTheCollisionMeshEmptyWithOneWarning(string what, Func<Primitive> make, string field)
    {
        using var fx = new PrimitiveFixture();
        Primitive p = make();

        string warning = Assert.Single(fx.Warnings);
        Assert.Contains(p.GetType().Name, warning, StringComparison.Ordinal);
        Assert.Contains(field, warning, StringComparison.Ordinal);
        // This text tells the collider's warning from one about the visual mesh, which could name
        // the same type and field.
        Assert.Contains("collision mesh", warning, StringComparison.Ordinal);
        Mesh collision = ColliderMesh(p);
        Assert.True(collision.VertexCount == 0 && collision.Triangles.Length == 0, $"{what}: collision mesh not empty");
        Assert.False(string.IsNullOrEmpty(collision.Name));
    }

    [Fact]
    public void AnEmptyCollisionMeshFillsAgainOnceTheFactorIsFixed()
    {
        using var fx = new PrimitiveFixture();
        // Generation with a NaN factor leaves the collision mesh empty and records the one warning
        // that is still alone in the list at the end.
        var c = Make<CylinderPrimitive>(c => c.ColliderDetails = float.NaN);
        c.ColliderDetails = 0.5f;
        c.UpdatePrimitive();

        // A factor of 0.5 on the 12 default sides gives 6, hence 4 * 6 + 4 = 28 vertices and 72
        // indices, or 24 triangles.
        AssertCounts(ColliderMesh(c), 28, 72, "6-sided collider");
        Assert.Single(fx.Warnings);
    }

    /// <summary>
    /// The collision meshes under random, often broken, parameters: at most one warning per update, finite
    /// positions, indices in range, never above the vertex limit. (The visual meshes are covered by the fuzz.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void CollisionMeshesStaySoundUnderRandomParameters(Type shape, string name, bool convex)
    {
        using var fx = new PrimitiveFixture();
        // The seed is fixed per shape, so a reported case number can be replayed. The convex flag
        // separates torus and slope, whose names are equally long: 403 and 404.
        var draw = new PrimitiveFuzz.Draw(name.Length * 31 + (convex ? 1 : 0));
        var p = (Primitive)new GameObject("Fuzz").AddComponent(shape);
        // Tangents belong to the visual mesh, which isn't checked here, so leaving them out spares
        // work in every round.
        p.GenerateTangents = false;
        int built = 0, warned = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // A rejected draw has already been written to the shape, but no update runs on it and
            // the next draw overwrites the same parameters.
            if (!Randomise(p, draw))
            {
                continue;
            }

            // Cleared before each update so that the limit of one warning applies to that update
            // alone and not to the running total.
            fx.Warnings.Clear();
            p.UpdatePrimitive();
            Mesh collision = ColliderMesh(p);
            string where = $"{name} case {i}";
            Assert.True(fx.Warnings.Count <= 1, $"{where}: {fx.Warnings.Count} warnings: {string.Join(" | ", fx.Warnings)}");
            warned += fx.Warnings.Count;
            built += collision.VertexCount > 0 ? 1 : 0;
            AssertFinite(collision, where);
        }

        // These two floors keep the test from passing on nothing: enough draws must yield a real
        // collision mesh, and enough must run into a guard. Changing the seed, the budget or the
        // draw ranges can shift both totals.
        Assert.True(built > 5_000, $"{name}: only {built} collision meshes built");
        Assert.True(warned > 100, $"{name}: only {warned} warnings");
    }

    /// <summary>Draws one parameter set; false when its collision grid would be too slow for a test (but within the limit).</summary>
    private static bool Randomise(Primitive p, PrimitiveFuzz.Draw d)
    {
        // The limit on vertices per mesh for a draw to be run. A grid above it is skipped, unless
        // it also exceeds MaxVertexCount and is refused without being built.
        const double Budget = 3_000;
        switch (p)
        {
            case CylinderPrimitive c:
                (c.Radius, c.Height, c.Sides, c.HeightSegments, c.ColliderDetails) = (d.Size(), d.Size(), d.Count(), d.Count(), d.Size());
                // Estimates the collider's side count, which never falls below 3. Math.Max passes
                // NaN on, so a NaN factor reaches Within as NaN and the draw is run to exercise
                // the guard.
                double sides = Math.Max(3.0, (double)c.ColliderDetails * c.Sides);
                double visual = (c.Sides + 1.0) * (c.HeightSegments + 3.0);
                // Both meshes are built by one update, so each has to be affordable: a coarse
                // collider doesn't make up for a visual grid of 100,000 vertices, or the reverse.
                return Within(4 * sides + 4, Budget) && Within(visual, Budget);
            case PyramidPrimitive c:
                (c.Width, c.Length, c.Height, c.HeightSegments) = (d.Size(), d.Size(), d.Size(), d.Count());
                // The 8.0 makes this a double calculation, so a huge segment count can't wrap
                // round to a small one. A negative count gives a result under the budget, and the
                // draw is run.
                return Within(8.0 * c.HeightSegments + 8, Budget);
            case SlopePrimitive c:
                (c.Width, c.Length, c.Height, c.WidthSegments, c.LengthSegments) = (d.Size(), d.Size(), d.Size(), d.Count(), d.Count());
                // The first term covers three rectangular grids and the second the remaining
                // vertices, which grow with LengthSegments alone. One segment each way gives 3 * 2
                // * 2 + 2 * 3 = 18, the count expected after the editor reset.
                return Within(3.0 * (c.WidthSegments + 1.0) * (c.LengthSegments + 1.0) + (c.LengthSegments + 1.0) * (c.LengthSegments + 2.0), Budget);
            case TorusPrimitive c:
                (c.OuterRadius, c.Sides, c.Segments, c.ColliderDetails) = (d.Size(), d.Count(), d.Count(), d.Size());
                // The first branch keeps the inner radius smaller in size than the outer one; the
                // second draws it independently, so it can be larger, negative or unusable.
                c.InnerRadius = d.Chance(0.6) ? c.OuterRadius * (float)d.Random.NextDouble() : d.Size();
                // Scales the ring count by the collider factor with a floor of 4, and the line
                // below does the same for the sides. With a factor of 0.5 and 11 segments, n = 0.5
                // * 12 = 6.
                double n = Math.Max(4.0, (double)c.ColliderDetails * (c.Segments + 1.0));
                double m = Math.Max(4.0, (double)c.ColliderDetails * c.Sides);
                return Within((n + 1) * (m + 1), Budget) && Within((c.Sides + 1.0) * (c.Segments + 2.0), Budget);
            default:
                throw new ArgumentException(p.GetType().Name);
        }
    }

    /// <summary>Small enough to run, or so large (or not a number) that a guard refuses it at once.</summary>
    private static bool Within(double vertices, double budget) =>
        vertices <= budget || vertices > Primitive.MaxVertexCount || double.IsNaN(vertices);

    /// <summary>
    /// Accepts an empty mesh as sound, so callers that need geometry, or need none, must check for
    /// that themselves.
    /// </summary>
    private static void AssertFinite(Mesh mesh, string where)
    {
        int n = mesh.VertexCount;
        Assert.True(n <= Primitive.MaxVertexCount, $"{where}: {n} collision vertices");
        for (int i = 0; i < n; i++)
        {
            Vector3 v = mesh.Vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Assert.Fail($"{where}: collision vertex {i} is {v}");
            }
        }

        int[] tris = mesh.Triangles;
        Assert.True(tris.Length % 3 == 0, $"{where}: {tris.Length} collision indices");
        foreach (int t in tris)
        {
            // The cast to uint turns a negative index into a very large number, so one comparison
            // rejects both ends. With no vertices, any index at all fails.
            if ((uint)t >= (uint)n)
            {
                Assert.Fail($"{where}: collision index {t} of {n} vertices");
            }
        }
    }

    /// <summary>
    /// Lists the colliders of every kind on the object, so tests can count them and notice a
    /// leftover or a duplicate.
    /// </summary>
    private static List<Collider> Colliders(GameObject go)
    {
        var list = new List<Collider>();
        go.GetComponents(list);
        return list;
    }

    /// <summary>
    /// Adds the shape while its object is inactive, so nothing is generated until the change is in
    /// place and SetActive(true) starts the first generation. On an active object AddComponent
    /// would generate at the defaults first, and the changed value would need an UpdatePrimitive
    /// call to be seen.
    /// </summary>
    private static T Make<T>(Action<T> change) where T : Primitive, new()
    {
        var go = new GameObject("Shape");
        go.SetActive(false);
        T p = go.AddComponent<T>();
        change(p);
        go.SetActive(true);
        return p;
    }
}
