using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

// The loader sets these fields through reflection; the compiler cannot see that.
#pragma warning disable CS0649, IDE0044

namespace Tumblewick.Bench;

/// <summary>
/// Scene-file load time for the core group: a generated scene of 500 objects (a controller with references and
/// button bindings, 100 nested two-object templates with overrides, 296 plain objects with a component each),
/// read, checked and built by <see cref="SceneManager.LoadSceneNow"/>. Prints the median of loads that read and
/// parse the file each time, of loads from the parsed cache, and the time of the process's first load. Beside it,
/// one object listing 500 and 4,000 components (loaded through the first frame), and the ratio of the two.
/// </summary>
public static class SceneLoadBench
{
    private const int Runs = 20;

    // Tiered compilation needs a few seconds of loads before the loader runs fully optimised. The main figure is a
    // load in a warm process; the first load of the process, mostly the JIT's work, is printed beside it.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(4);

    public static void Report()
    {
        string root = Directory.CreateTempSubdirectory("tumblewick-bench-resources-").FullName;
        string previousRoot = Resources.Root;
        try
        {
            BenchContext.Fresh();
            Resources.Root = root;
            ComponentTypes.Register(typeof(SceneLoadBench).Assembly);
            WriteFiles(root);
            SceneFiles.Install();
            SceneManager.Register("Empty", static _ => { });

            long first = Stopwatch.GetTimestamp();
            SceneManager.LoadSceneNow("Bench500");
            double firstMs = BenchMath.Ms(Stopwatch.GetTimestamp() - first);
            CheckCount();

            var cold = new List<double>();
            var cached = new List<double>();
            long warmUntil = Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
            while (cold.Count < Runs)
            {
                SceneManager.LoadSceneNow("Empty");
                Resources.ClearCache();
                long start = Stopwatch.GetTimestamp();
                SceneManager.LoadSceneNow("Bench500");
                long loaded = Stopwatch.GetTimestamp();
                CheckCount();

                SceneManager.LoadSceneNow("Empty");
                long again = Stopwatch.GetTimestamp();
                SceneManager.LoadSceneNow("Bench500");
                long rebuilt = Stopwatch.GetTimestamp();
                if (start >= warmUntil)
                {
                    cold.Add(BenchMath.Ms(loaded - start));
                    cached.Add(BenchMath.Ms(rebuilt - again));
                }
            }

            BenchMath.Report("core.scene_load_500_objects_ms", BenchMath.Median(cold));
            BenchMath.Report("core.scene_load_500_objects_cached_ms", BenchMath.Median(cached));
            BenchMath.Report("core.scene_load_500_objects_first_ms", firstMs);

            double few = MedianLoad("Components500");
            double many = MedianLoad("Components4000");
            BenchMath.Report("core.scene_load_500_components_ms", few);
            BenchMath.Report("core.scene_load_4000_components_ms", many);
            BenchMath.Report("core.scene_load_components_4000_to_500", many / few);
        }
        finally
        {
            BenchContext.Fresh();
            Resources.Root = previousRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Median of loads, from the file and through the first frame, of a scene of one object with many components.</summary>
    private static double MedianLoad(string scene)
    {
        var samples = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            SceneManager.LoadSceneNow("Empty");
            Resources.ClearCache();
            long start = Stopwatch.GetTimestamp();
            SceneManager.LoadSceneNow(scene);
            Engine.Tick(1f / 60f);
            samples.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - start));
        }

        return BenchMath.Median(samples);
    }

    private static void CheckCount()
    {
        int count = 0;
        foreach (GameObject obj in SceneManager.ActiveScene.RootObjects)
        {
            count += Count(obj.Transform);
        }

        if (count != 500)
        {
            throw new InvalidOperationException($"the bench scene built {count} objects, not 500");
        }

        static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++)
            {
                n += Count(t.GetChild(i));
            }

            return n;
        }
    }

    private static void WriteFiles(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Bench"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Bench", "Pickup.json"), """
            { "objects": [ { "name": "Pickup", "tag": "Pickup",
                "components": [ { "type": "BenchPickup", "_index": -1, "Value": 1.5, "Tint": "#ffd700", "Glow": "@Glow" } ],
                "children": [ { "name": "Glow", "position": [0, 0.5, 0], "scale": [0.5, 0.5, 0.5] } ] } ] }
            """);

        var s = new StringBuilder();
        s.Append("""{ "objects": [ { "name": "GameController", "components": [ { "type": "BenchController", "Pickups": [""");
        for (int i = 0; i < 100; i++)
        {
            s.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"@/Level/Pickups/P{i}\"");
        }

        s.Append("], \"OnClick\": [");
        for (int i = 0; i < 10; i++)
        {
            s.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"{{ \"target\": \"@/GameController\", \"method\": \"OnButton\", \"arg\": \"B{i}\" }}");
        }

        s.Append("] } ] },\n{ \"name\": \"Level\", \"children\": [ { \"name\": \"Pickups\", \"children\": [\n");
        for (int i = 0; i < 100; i++)
        {
            s.Append(i == 0 ? "" : ",\n").Append(CultureInfo.InvariantCulture,
                $"{{ \"template\": \"Bench/Pickup\", \"name\": \"P{i}\", \"position\": [{i % 10}, 1, {i / 10}], \"components\": [ {{ \"type\": \"BenchPickup\", \"_index\": {i} }} ] }}");
        }

        s.Append("] },\n{ \"name\": \"Blocks\", \"children\": [\n");
        for (int i = 0; i < 296; i++)
        {
            s.Append(i == 0 ? "" : ",\n").Append(CultureInfo.InvariantCulture,
                $"{{ \"name\": \"Block{i}\", \"tag\": \"Level\", \"position\": [{i % 17}, {i % 5}, {i / 17}], \"rotation\": [0, {i * 7 % 360}, 0], " +
                $"\"components\": [ {{ \"type\": \"BenchBlock\", \"Size\": [1, 0.5, 2], \"Tint\": [0.8, 0.6, 0.4], \"Kind\": \"Ramp\", \"Friction\": 0.4 }} ] }}");
        }

        s.Append("] } ] } ] }\n");
        File.WriteAllText(Path.Combine(root, "Scenes", "Bench500.json"), s.ToString());
        File.WriteAllText(Path.Combine(root, "Scenes", "Components500.json"), ManyComponents(500));
        File.WriteAllText(Path.Combine(root, "Scenes", "Components4000.json"), ManyComponents(4000));
    }

    /// <summary>One object listing <paramref name="count"/> components: a requirement and its claim, a behaviour, a collider (apart from the others).</summary>
    private static string ManyComponents(int count)
    {
        var s = new StringBuilder("""{ "objects": [ { "name": "Many", "components": [""");
        for (int i = 0; i < count; i++)
        {
            s.Append(i == 0 ? "" : ",\n").Append((i % 4) switch
            {
                0 => """{ "type": "BenchNeedsHolder" }""",
                1 => string.Create(CultureInfo.InvariantCulture, $$"""{ "type": "BenchHolder", "Level": {{i}} }"""),
                2 => """{ "type": "BenchBlock", "Size": [1, 0.5, 2], "Kind": "Ramp" }""",
                _ => string.Create(CultureInfo.InvariantCulture, $$"""{ "type": "BoxCollider", "Center": [{{i * 2}}, 0, 0] }"""),
            });
        }

        return s.Append("] } ] }").ToString();
    }

    private enum BlockKind
    {
        Box,
        Ramp,
    }

    private sealed class BenchPickup : Behaviour
    {
        [SceneField]
        private int _index;

        public float Value;

        public Color Tint;

        public Transform? Glow;

        public int Index => _index;
    }

    private sealed class BenchBlock : Behaviour
    {
        public Vector3 Size;

        public Color Tint;

        public BlockKind Kind;

        public float Friction;
    }

    private sealed class BenchHolder : Component
    {
        public int Level;
    }

    [RequireComponent(typeof(BenchHolder))]
    private sealed class BenchNeedsHolder : Component
    {
    }

    private sealed class BenchController : Behaviour
    {
        public BenchPickup[]? Pickups;

        public List<SceneCall> OnClick = [];

        public string Last = string.Empty;

        public void OnButton(string name) => Last = name;
    }
}
