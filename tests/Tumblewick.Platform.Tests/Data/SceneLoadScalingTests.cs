using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>
/// Loading grows with the components an object lists, not with their square: requirements to claim, behaviours
/// to start, colliders to give a body. Compared as a ratio of the best of a few loads, so a slow machine passes.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class SceneLoadScalingTests
{
    private const int Runs = 5;

    [Fact]
    public void An_object_of_4000_components_loads_in_time_proportional_to_one_of_500()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Scenes/Many500", ManyComponents(500)).Write("Scenes/Many4000", ManyComponents(4000));
        SceneManager.Register("Empty", static _ => { });

        double small = BestLoad(engine, "Many500", 500);
        double large = BestLoad(engine, "Many4000", 4000);

        Assert.True(large < 16 * small,
            string.Create(CultureInfo.InvariantCulture, $"500 components loaded in {small:0.0} ms, 4000 in {large:0.0} ms: {large / small:0.0} times as long for 8 times as many"));
    }

    /// <summary>The shortest of a few loads (read, build, first frame) of the scene, in milliseconds.</summary>
    private static double BestLoad(EngineFixture engine, string scene, int components)
    {
        double best = double.MaxValue;
        for (int i = 0; i < Runs; i++)
        {
            SceneManager.LoadSceneNow("Empty");
            Tumblewick.Platform.Data.Resources.ClearCache();
            long start = Stopwatch.GetTimestamp();
            SceneManager.LoadSceneNow(scene);
            engine.Host.Step();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            GameObject many = Assert.Single(SceneManager.ActiveScene.RootObjects);
            Assert.Equal(components, many.Components.Count);
        }

        return best;
    }

    /// <summary>One object listing <paramref name="count"/> components of four kinds in turn; colliders apart, so none overlap.</summary>
    private static string ManyComponents(int count)
    {
        var s = new StringBuilder("""{ "objects": [ { "name": "Many", "components": [""");
        for (int i = 0; i < count; i++)
        {
            s.Append(i == 0 ? "" : ",\n").Append((i % 4) switch
            {
                0 => """{ "type": "FileNeedsHolder" }""",
                1 => string.Create(CultureInfo.InvariantCulture, $$"""{ "type": "FileHolder", "Level": {{i}} }"""),
                2 => """{ "type": "FileDerived", "_own": "x" }""",
                _ => string.Create(CultureInfo.InvariantCulture, $$"""{ "type": "{{nameof(BoxCollider)}}", "Center": [{{i * 2}}, 0, 0] }"""),
            });
        }

        return s.Append("] } ] }").ToString();
    }
}
