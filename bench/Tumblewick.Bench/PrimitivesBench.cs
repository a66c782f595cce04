using System.Diagnostics;
using Raylib_cs;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Primitives;
using Mesh = Tumblewick.Platform.Content.Mesh;

namespace Tumblewick.Bench;

/// <summary>
/// Mesh generation of the nine shapes. Generation alone: vertices per second at about 1,000,000 vertices with
/// tangents on (collider off: it is not part of the mesh). Against raylib's native generators, under a display
/// (xvfb-run): our generation plus upload through the renderer ÷ raylib's GenMesh* (which also uploads), at the
/// nearest triangle count (and, where raylib's mesh is unindexed, also at the nearest vertex count), tangents off,
/// both sides freeing their GPU copy each round.
/// </summary>
public sealed class PrimitivesBench : IBenchGroup
{
    private const double WarmUpSeconds = 0.3;
    private const double MinSeconds = 0.75;

    public string Name => "primitives";

    public void Run()
    {
        BenchContext.Fresh();
        Generation("cube", Shape<CubePrimitive>(c => (c.WidthSegments, c.LengthSegments, c.HeightSegments) = (408, 408, 408)));
        Generation("plane", Shape<PlanePrimitive>(c => (c.WidthSegments, c.LengthSegments) = (999, 999)));
        Generation("disk", Shape<DiskPrimitive>(c => c.Sides = 999_999));
        Generation("sphere", Shape<SpherePrimitive>(c => (c.LatitudeSegments, c.LongitudeSegments) = (1000, 999)));
        Generation("capsule", Shape<CapsulePrimitive>(c => (c.Sides, c.Rings, c.HeightSegments) = (999, 498, 1)));
        Generation("cylinder", Shape<CylinderPrimitive>(c => (c.Sides, c.HeightSegments) = (999, 997)));
        Generation("pyramid", Shape<PyramidPrimitive>(c => c.HeightSegments = 124_999));
        Generation("slope", Shape<SlopePrimitive>(c => (c.WidthSegments, c.LengthSegments) = (499, 499)));
        Generation("torus", Shape<TorusPrimitive>(c => (c.Sides, c.Segments) = (999, 998)));
        BenchContext.Fresh();

        AgainstRaylib();
        BenchContext.Fresh();
    }

    private static void Generation(string shape, Primitive p)
    {
        p.GenerateTangents = true;
        double ms = MedianMs(p.UpdatePrimitive);
        int vertices = MeshOf(p).VertexCount;
        BenchMath.Report($"primitives.{shape}.vertices_per_s", vertices / (ms / 1000.0));
        GameObject.DestroyImmediate(p.GameObject);
    }

    private static void AgainstRaylib()
    {
        if (!WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false, Audio = false },
            out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"primitives: no comparison with raylib's generators: {error}");
            return;
        }

        using (host)
        {
            using var gpu = new GpuMeshes();
            foreach ((string size, int plane, int sphere, int cylinder, int torus) in new[] { ("10k", 99, 41, 185, 41), ("60k", 243, 100, 1111, 100) })
            {
                // raylib's plane is indexed like ours: the same vertices are the same triangles.
                Compare(gpu, $"plane.{size}", () => Raylib.GenMeshPlane(10f, 10f, plane, plane), (v, _) =>
                {
                    int side = (int)Math.Round(Math.Sqrt(v)) - 1;
                    return Shape<PlanePrimitive>(c => (c.Width, c.Length, c.WidthSegments, c.LengthSegments) = (10f, 10f, side, side));
                });

                // raylib's sphere, cylinder and torus are unindexed (three vertices a triangle): the like-for-like
                // pair has raylib's triangle count; the pair at raylib's vertex count builds six times the triangles.
                Compare(gpu, $"sphere.{size}", () => Raylib.GenMeshSphere(1f, sphere, sphere), (_, t) =>
                {
                    int rings = (int)Math.Round(Math.Sqrt(t / 2.0)) + 1;
                    return Sphere(rings, (int)Math.Round(t / (2.0 * (rings - 1))));
                });
                Compare(gpu, $"sphere.{size}.same_vertices", () => Raylib.GenMeshSphere(1f, sphere, sphere), (v, _) =>
                {
                    int rings = (int)Math.Round(Math.Sqrt(v));
                    return Sphere(rings, (int)Math.Round((double)v / rings) - 1);
                });

                // raylib's cylinder has 8 bands and only its side count can change: match the bands, then the count.
                Compare(gpu, $"cylinder.{size}", () => Raylib.GenMeshCylinder(1f, 2f, cylinder), (_, t) =>
                    Cylinder((int)Math.Round(t / 18.0)));
                Compare(gpu, $"cylinder.{size}.same_vertices", () => Raylib.GenMeshCylinder(1f, 2f, cylinder), (v, _) =>
                    Cylinder((int)Math.Round(v / 11.0) - 1));
                Compare(gpu, $"torus.{size}", () => Raylib.GenMeshTorus(0.5f, 1f, torus, torus), (_, t) =>
                {
                    int sides = (int)Math.Round(Math.Sqrt(t / 2.0));
                    return Torus(sides, (int)Math.Round(t / (2.0 * sides)) - 1);
                });
                Compare(gpu, $"torus.{size}.same_vertices", () => Raylib.GenMeshTorus(0.5f, 1f, torus, torus), (v, _) =>
                {
                    int sides = (int)Math.Round(Math.Sqrt(v)) - 1;
                    return Torus(sides, (int)Math.Round((double)v / (sides + 1)) - 2);
                });
            }
        }
    }

    private static SpherePrimitive Sphere(int rings, int segments) =>
        Shape<SpherePrimitive>(c => (c.Radius, c.LatitudeSegments, c.LongitudeSegments) = (1f, rings, segments));

    private static CylinderPrimitive Cylinder(int sides) =>
        Shape<CylinderPrimitive>(c => (c.Radius, c.Height, c.HeightSegments, c.Sides) = (1f, 2f, 8, sides));

    private static TorusPrimitive Torus(int sides, int segments) =>
        Shape<TorusPrimitive>(c => (c.OuterRadius, c.InnerRadius, c.Sides, c.Segments) = (1f, 0.25f, sides, segments));

    /// <summary>
    /// Times raylib's generator (generate, upload, unload) and ours built for raylib's vertex and triangle counts
    /// (generate, then upload through the renderer, which frees the previous upload first), and reports the ratio
    /// of the medians; also how many full collections one regeneration of ours runs.
    /// </summary>
    private static void Compare(GpuMeshes gpu, string pair, Func<Raylib_cs.Mesh> native, Func<int, int, Primitive> ours)
    {
        Raylib_cs.Mesh probe = native();
        int nativeVertices = probe.VertexCount;
        int nativeTriangles = probe.TriangleCount;
        Raylib.UnloadMesh(probe);
        double nativeMs = MedianMs(() => Raylib.UnloadMesh(native()));

        Primitive p = ours(nativeVertices, nativeTriangles);
        p.GenerateTangents = false;
        Mesh mesh = MeshOf(p);
        Scene scene = SceneManager.ActiveScene;
        long frame = 0;
        double oursMs = MedianMs(() =>
        {
            p.UpdatePrimitive();
            gpu.Get(mesh, scene, ++frame);
        });

        int fullCollections = GC.CollectionCount(2);
        int calls = 0;
        double generateMs = MedianMs(() =>
        {
            p.UpdatePrimitive();
            calls++;
        });
        fullCollections = GC.CollectionCount(2) - fullCollections;

        string key = $"primitives.{pair}";
        BenchMath.Report($"{key}.vertices", mesh.VertexCount);
        BenchMath.Report($"{key}.raylib_vertices", nativeVertices);
        BenchMath.Report($"{key}.triangles", mesh.Triangles.Length / 3);
        BenchMath.Report($"{key}.raylib_triangles", nativeTriangles);
        BenchMath.Report($"{key}.ours_ms", oursMs);
        BenchMath.Report($"{key}.ours_generate_ms", generateMs);
        BenchMath.Report($"{key}.raylib_ms", nativeMs);
        BenchMath.Report($"{key}.ratio_vs_raylib", oursMs / nativeMs);

        // MedianMs collects once before its samples; the rest are the generator's own.
        BenchMath.Report($"{key}.full_collections_per_generate", Math.Max(0, fullCollections - 1) / (double)calls);
        mesh.Destroy();
        GameObject.DestroyImmediate(p.GameObject);
    }

    /// <summary>A shape on its own object, configured before its first generation; colliders off.</summary>
    private static T Shape<T>(Action<T> configure) where T : Primitive, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        T p = go.AddComponent<T>();
        p.GenerateCollider = false;
        configure(p);
        go.SetActive(true);
        return p;
    }

    private static Mesh MeshOf(Primitive p) => p.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Median wall time of <paramref name="work"/>: warmed up for <see cref="WarmUpSeconds"/> (so the JIT has
    /// settled), from a collected heap, then over at least 7 runs and <see cref="MinSeconds"/>.
    /// </summary>
    private static double MedianMs(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 2 || Stopwatch.GetElapsedTime(start).TotalSeconds < WarmUpSeconds; i++)
        {
            work();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new List<double>();
        start = Stopwatch.GetTimestamp();
        while (samples.Count < 7 || (Stopwatch.GetElapsedTime(start).TotalSeconds < MinSeconds && samples.Count < 5000))
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            samples.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - t0));
        }

        return BenchMath.Median(samples);
    }
}
