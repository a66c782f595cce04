using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// A fresh engine for one primitive test, at play time (not the editor), with warnings captured.
/// Dispose it at the end of the test.
/// </summary>
public sealed class PrimitiveFixture : IDisposable
{
    private readonly EngineContext _context;
    private readonly IDisposable _sink;

    public PrimitiveFixture()
    {
        _context = new EngineContext();
        Log.EchoToConsole = false;
        _sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                Warnings.Add(line);
            }
        });
    }

    public List<string> Warnings { get; } = [];

    /// <summary>A new active object carrying <typeparamref name="T"/>, already enabled and generated with its defaults.</summary>
    public static T Add<T>(string name = "Shape") where T : Primitive, new() => new GameObject(name).AddComponent<T>();

    public static Mesh MeshOf(Primitive p) => p.GetComponent<MeshFilter>()!.SharedMesh!;

    public void Dispose()
    {
        _sink.Dispose();
        _context.Dispose();
    }
}
