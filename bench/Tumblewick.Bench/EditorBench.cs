/*
 * Builds a level as JSON bytes in memory, then repeatedly parses it and instantiates its template
 * in an empty scene, timing both steps together. The same bytes serve each run, so generating them
 * costs the figures nothing. The first three of the 18 runs are discarded as warm-up and the
 * median comes from the other 15.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;

namespace Tumblewick.Bench;

/// <summary>
/// Custom levels: reading a shared level of 500 shapes (cubes, cylinders, spheres and slopes with colliders and
/// materials) through the allow-list and the loader, and building it in a scene, as the custom levels panel and a
/// custom round do. Prints the median of warm runs.
/// </summary>
public sealed class EditorBench : IBenchGroup
{
    private const int Shapes = 500;
    private const int Runs = 15;

    public string Name => "editor";

    public void Run()
    {
        BenchContext.Fresh();
        GameBoot.Install();
        byte[] file = Level(Shapes);
        var load = new List<double>();
        // The scene's builder does nothing, so each run's reload, done before the clock starts,
        // gives the level a scene without content of its own.
        SceneManager.Register("Bench", static _ => { });
        for (int run = 0; run < Runs + 3; run++)
        {
            SceneManager.LoadSceneNow("Bench");
            long start = Stopwatch.GetTimestamp();
            CustomLevel level = LevelFile.Read("bench.json", file);
            level.Template.Instantiate();
            double ms = BenchMath.Ms(Stopwatch.GetTimestamp() - start);
            if (run >= 3)
            {
                load.Add(ms);
            }
        }

        BenchMath.Report("levels.load_ms", BenchMath.Median(load));
        BenchMath.Report("levels.file_kb", file.Length / 1024.0);
    }

    private static byte[] Level(int shapes)
    {
        // The doubled braces are escapes: each piece passes through string.Format, which turns
        // them into the single braces JSON needs.
        string[] pieces =
        [
            "{{ \"type\": \"CubePrimitive\", \"Width\": 2, \"Height\": 0.5, \"Length\": 3, \"GenerateCollider\": true }}",
            "{{ \"type\": \"CylinderPrimitive\", \"Radius\": 0.5, \"Height\": 2, \"Sides\": 24, \"GenerateCollider\": true }}",
            "{{ \"type\": \"SpherePrimitive\", \"Radius\": 0.6, \"GenerateCollider\": true }}",
            "{{ \"type\": \"SlopePrimitive\", \"Width\": 2, \"Height\": 1, \"Length\": 3, \"GenerateCollider\": true }}",
        ];
        var text = new StringBuilder("""
            { "level": { "format": 1, "name": "Bench" }, "objects": [ { "name": "Bench",
              "components": [ { "type": "LevelSettings", "_coins": [], "_stars": [], "StartPos": "@Start" } ],
              "children": [ { "name": "Start", "position": [0, 2, 0] }
            """);
        for (int i = 0; i < shapes; i++)
        {
            // The leading comma follows the Start child or the previous shape. Positions fill a
            // grid of 25 by 5 by 4, which holds exactly 500 shapes without repeating a position.
            // Shape 137 is a cylinder (137 % 4 = 1) at [36, 0, 4], turned by 2055 % 360 = 255
            // degrees.
            text.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Shape{{i}}", "tag": "Level", "position": [{{i % 25 * 3}}, {{i / 25 % 5}}, {{i / 125 * 4}}], "rotation": [0, {{i * 15 % 360}}, 0],
                    "components": [ {{string.Format(CultureInfo.InvariantCulture, pieces[i % pieces.Length])}},
                      { "type": "MeshRenderer", "SharedMaterial": { "color": "#8f9bb3", "pattern": "stone", "shader": "Diffuse" } } ] }
                """);
        }

        // Closes, in order, the children, the root object, the objects list and the document.
        return Encoding.UTF8.GetBytes(text.Append("] } ] }").ToString());
    }
}
