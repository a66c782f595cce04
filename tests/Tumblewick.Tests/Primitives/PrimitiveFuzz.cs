using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// Robustness over random parameters, options and editor mode, including zero, negative, huge and non-finite values.
/// To add a shape: a row in <see cref="Shapes"/> and an arm in the switch of the test, calling <see cref="Run{T}"/>
/// with a randomiser (draw sizes and counts from <see cref="Draw"/>) and the shape's vertex-count formula in double.
/// </summary>
public sealed class PrimitiveFuzz
{
    public const int Cases = 100_000;

    /// <summary>Parameter sets whose formula asks for more vertices than this (but not past the limit) are skipped.</summary>
    public const int VertexBudget = 800;

    public static TheoryData<string> Shapes => ["Cube", "Plane", "Disk", "Sphere", "Capsule", "Cylinder", "Pyramid", "Slope", "Torus"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RandomParametersNeverBreakTheMesh(string shape)
    {
        using var fx = new PrimitiveFixture();
        Result result = shape switch
        {
            "Cube" => Run<CubePrimitive>(11, (c, d) =>
            {
                (c.Width, c.Length, c.Height) = (d.Size(), d.Size(), d.Size());
                (c.WidthSegments, c.LengthSegments, c.HeightSegments) = (d.Count(), d.Count(), d.Count());
            }, c =>
            {
                double a = c.WidthSegments + 1.0, b = c.LengthSegments + 1.0, h = c.HeightSegments + 1.0;
                return 2 * (a * b + b * h + a * h);
            }),
            "Plane" => Run<PlanePrimitive>(12, (c, d) =>
            {
                (c.Width, c.Length) = (d.Size(), d.Size());
                (c.WidthSegments, c.LengthSegments) = (d.Count(), d.Count());
            }, c => (c.WidthSegments + 1.0) * (c.LengthSegments + 1.0)),
            "Disk" => Run<DiskPrimitive>(13, (c, d) => (c.Radius, c.Sides) = (d.Size(), d.Count()), c => c.Sides + 1.0),
            "Sphere" => Run<SpherePrimitive>(14, (c, d) =>
                (c.Radius, c.LatitudeSegments, c.LongitudeSegments) = (d.Size(), d.Count(), d.Count()),
                c => c.LatitudeSegments * (c.LongitudeSegments + 1.0)),
            "Capsule" => Run<CapsulePrimitive>(15, (c, d) =>
            {
                (c.Radius, c.Height) = (d.Size(), d.Size());
                (c.HeightSegments, c.Rings, c.Sides) = (d.Count(), d.Count(), d.Count());
            }, c => (c.Sides + 1.0) * (2.0 * c.Rings + c.HeightSegments + 3.0)),
            // The mesh-collider shapes also count their collision mesh, which ColliderDetails can make the larger (see Either).
            "Cylinder" => Run<CylinderPrimitive>(16, (c, d) =>
            {
                (c.Radius, c.Height, c.ColliderDetails) = (d.Size(), d.Size(), d.Size());
                (c.Sides, c.HeightSegments) = (d.Count(), d.Count());
            }, c => Either((c.Sides + 1.0) * (c.HeightSegments + 3.0), 4.0 * Math.Max(3.0, (double)c.ColliderDetails * c.Sides) + 4.0)),
            "Pyramid" => Run<PyramidPrimitive>(17, (c, d) =>
            {
                (c.Width, c.Length, c.Height) = (d.Size(), d.Size(), d.Size());
                c.HeightSegments = d.Count();
            }, c => 8.0 * c.HeightSegments + 8.0),
            "Slope" => Run<SlopePrimitive>(18, (c, d) =>
            {
                (c.Width, c.Length, c.Height) = (d.Size(), d.Size(), d.Size());
                (c.WidthSegments, c.LengthSegments) = (d.Count(), d.Count());
            }, c => 3.0 * (c.WidthSegments + 1.0) * (c.LengthSegments + 1.0) + (c.LengthSegments + 1.0) * (c.LengthSegments + 2.0)),
            "Torus" => Run<TorusPrimitive>(19, (c, d) =>
            {
                (c.OuterRadius, c.ColliderDetails) = (d.Size(), d.Size());
                // Mostly a tube thinner than the ring (below OuterRadius, whatever its sign), else anything.
                c.InnerRadius = d.Chance(0.7) ? c.OuterRadius - MathF.Abs(c.OuterRadius) * (float)d.Random.NextDouble() : d.Size();
                (c.Sides, c.Segments) = (d.Count(), d.Count());
            }, c => Either((c.Sides + 1.0) * (c.Segments + 2.0),
                (Math.Max(4.0, (double)c.ColliderDetails * (c.Segments + 1.0)) + 1.0) * (Math.Max(4.0, (double)c.ColliderDetails * c.Sides) + 1.0))),
            _ => throw new ArgumentException(shape),
        };

        Assert.True(result.Generated > Cases / 4, $"{shape}: only {result.Generated} sets generated a mesh");
        Assert.True(result.Refused > 100, $"{shape}: only {result.Refused} sets hit a guard");
        Assert.True(result.Huge > 10, $"{shape}: only {result.Huge} sets asked for more than the vertex limit");
    }

    /// <summary>How many sets made a mesh, were refused with a warning, asked for more than the limit, were skipped.</summary>
    public readonly record struct Result(int Generated, int Refused, int Huge, int Skipped, long Vertices);

    /// <summary>
    /// Drives <see cref="Cases"/> parameter sets through one reused object: randomise the options and parameters,
    /// regenerate, then check the mesh. Needs an engine reset by the caller (the fixture).
    /// </summary>
    public static Result Run<T>(int seed, Action<T, Draw> randomise, Func<T, double> vertexCount) where T : Primitive, new()
    {
        var draw = new Draw(seed);
        int warnings = 0;
        using IDisposable sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning && line.Contains("the mesh is left empty", StringComparison.Ordinal))
            {
                warnings++;
            }
        });
        T shape = new GameObject("Fuzz").AddComponent<T>();
        int generated = 0, refused = 0, huge = 0, skipped = 0;
        long vertices = 0;
        for (int i = 0; i < Cases; i++)
        {
            randomise(shape, draw);
            double formula = vertexCount(shape);
            if (formula > VertexBudget && formula <= Primitive.MaxVertexCount)
            {
                skipped++;
                continue;
            }

            if (formula > Primitive.MaxVertexCount)
            {
                huge++;
            }

            shape.FlipNormals = draw.Chance(0.2);
            shape.FlipUVsHorizontal = draw.Chance(0.2);
            shape.FlipUVsVertical = draw.Chance(0.2);
            shape.GenerateTangents = draw.Chance(0.8);
            shape.GenerateCollider = draw.Chance(0.9);
            Application.IsEditor = draw.Chance(0.1);
            warnings = 0;

            shape.UpdatePrimitive();

            Mesh mesh = PrimitiveFixture.MeshOf(shape);
            string? problem = warnings > 1 ? $"{warnings} warnings"
                : warnings == 1 && (mesh.VertexCount != 0 || mesh.Triangles.Length != 0) ? "warned but generated"
                : Check(mesh, shape.GenerateTangents);
            if (problem is not null)
            {
                Assert.Fail($"{typeof(T).Name} case {i}: {Describe(shape)}: {problem}");
            }

            if (warnings == 1)
            {
                refused++;
            }
            else if (mesh.VertexCount > 0)
            {
                generated++;
                vertices += mesh.VertexCount;
            }
        }

        Application.IsEditor = false;
        return new Result(generated, refused, huge, skipped, vertices);
    }

    /// <summary>What is wrong with the mesh, or null.</summary>
    private static string? Check(Mesh mesh, bool tangents)
    {
        int n = mesh.VertexCount;
        if (mesh.Uv.Length != n || mesh.Normals.Length != n || mesh.Tangents.Length != (tangents ? n : 0))
        {
            return $"{n} positions, {mesh.Uv.Length} UVs, {mesh.Normals.Length} normals, {mesh.Tangents.Length} tangents";
        }

        Vector3[] positions = mesh.Vertices, normals = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        Vector4[] tangentArray = mesh.Tangents;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = positions[i], q = normals[i];
            if (!Finite(p.X, p.Y, p.Z) || !Finite(q.X, q.Y, q.Z) || !Finite(uv[i].X, uv[i].Y, 0f))
            {
                return $"vertex {i} position {p} normal {q} uv {uv[i]}";
            }

            if (tangents)
            {
                Vector4 t = tangentArray[i];
                if (!Finite(t.X, t.Y, t.Z) || t.W is not (1f or -1f))
                {
                    return $"tangent {i} is {t}";
                }
            }
        }

        int[] tris = mesh.Triangles;
        if (tris.Length % 3 != 0)
        {
            return $"{tris.Length} indices";
        }

        for (int k = 0; k < tris.Length; k++)
        {
            if ((uint)tris[k] >= (uint)n)
            {
                return $"index {k} is {tris[k]} of {n} vertices";
            }
        }

        return null;
    }

    /// <summary>
    /// The vertex count to budget for a shape that also builds a collision mesh: whichever of the two would be
    /// generated but is over the budget, so the set is skipped; otherwise the larger.
    /// </summary>
    private static double Either(double visual, double collision) =>
        visual > VertexBudget && visual <= Primitive.MaxVertexCount ? visual
        : collision > VertexBudget && collision <= Primitive.MaxVertexCount ? collision
        : Math.Max(visual, collision);

    private static bool Finite(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    private static string Describe(Primitive p)
    {
        var fields = p.GetType().GetFields().Select(f => $"{f.Name}={f.GetValue(p)}");
        return string.Join(", ", fields);
    }

    /// <summary>Random values, mostly small and valid, with zero, negatives, huge and non-finite values mixed in.</summary>
    public sealed class Draw(int seed)
    {
        private static readonly int[] OddCounts = [int.MinValue, int.MaxValue, int.MaxValue / 2, 1 << 24, 3_000_000, 65_536, 100_000];
        private static readonly float[] OddSizes =
        [
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, 1e30f, -1e20f,
            1e-30f, float.Epsilon, -float.Epsilon, Primitive.MaxSize, -Primitive.MaxSize, 2 * Primitive.MaxSize, 1e-7f, -0f,
        ];

        public Random Random { get; } = new(seed);

        public bool Chance(double p) => Random.NextDouble() < p;

        /// <summary>Mostly 1…6; sometimes 0 or negative, sometimes up to 24, rarely huge.</summary>
        public int Count()
        {
            int r = Random.Next(100);
            return r switch
            {
                < 70 => Random.Next(1, 7),
                < 82 => Random.Next(-3, 1),
                < 96 => Random.Next(7, 25),
                _ => OddCounts[Random.Next(OddCounts.Length)],
            };
        }

        /// <summary>Mostly within ±5; sometimes 0, sometimes tiny, huge or not finite.</summary>
        public float Size()
        {
            int r = Random.Next(100);
            return r switch
            {
                < 80 => (float)(Random.NextDouble() * 10 - 5),
                < 85 => 0f,
                _ => OddSizes[Random.Next(OddSizes.Length)],
            };
        }
    }
}
