using Tumblewick.Settings;

namespace Tumblewick.Tests.Settings;

/// <summary>The automatic quality against a machine whose frame time depends on the step in use.</summary>
public sealed class AutoQualityTests
{
    private const int Windows = 40;

    [Theory]
    // Step 0 misses 60 a second, step 1 holds it: one step down, then it stays, though step 1 has some room.
    [InlineData(new[] { 25f, 13f, 9f, 7f, 5f }, 1)]
    // Step 1 alone would seem to have room to go back up, but step 0 was measured slower by as much: no flicker.
    [InlineData(new[] { 21f, 11f, 9f, 7f, 5f }, 1)]
    // Only the cheapest steps hold it.
    [InlineData(new[] { 60f, 45f, 30f, 22f, 14f }, 4)]
    // Just under the slow mark: nothing changes.
    [InlineData(new[] { 19.5f, 12f, 9f, 7f, 5f }, 0)]
    public void It_steps_down_to_the_best_step_that_holds_the_frame_rate_and_stays_there(float[] costMs, int settled)
    {
        var auto = new AutoQuality();
        var steps = Run(auto, costMs, Windows);

        Assert.Equal(settled, auto.Step);
        Assert.Equal(Enumerable.Range(1, settled), steps);
    }

    [Fact]
    public void When_the_load_lightens_it_steps_back_up_once_and_does_not_oscillate()
    {
        var auto = new AutoQuality();
        Run(auto, [30f, 22f, 12f, 9f, 6f], Windows);
        Assert.Equal(2, auto.Step);

        // Under half the load: step 0 now takes 12 ms, which holds 60 a second with room.
        List<int> steps = Run(auto, [12f, 9f, 5.5f, 4f, 3f], Windows);

        Assert.Equal(0, auto.Step);
        Assert.Equal([1, 0], steps);
    }

    [Theory]
    // A window with smooth edges: kept if they held the frame rate, dropped for the next start if not.
    [InlineData(true, new[] { 12f, 8f, 6f, 5f, 4f }, 0, true)]
    [InlineData(true, new[] { 25f, 12f, 9f, 7f, 5f }, 1, false)]
    // A window without them cannot gain them: it tries them at the next start only with room for their cost.
    [InlineData(false, new[] { 5f, 5f, 4f, 3f, 3f }, 1, true)]
    [InlineData(false, new[] { 9f, 9f, 7f, 5f, 4f }, 1, false)]
    public void What_it_ends_at_decides_whether_the_next_start_opens_with_smooth_edges(bool smoothEdges, float[] costMs, int settled, bool next)
    {
        var auto = new AutoQuality();
        auto.Reset(smoothEdges);
        Run(auto, costMs, Windows);

        Assert.Equal(settled, auto.Step);
        Assert.Equal(next, auto.SmoothEdgesNextStart);
    }

    [Fact]
    public void Loading_hitches_and_a_partial_window_change_nothing()
    {
        var auto = new AutoQuality();
        for (int i = 0; i < AutoQuality.WindowFrames * 2; i++)
        {
            auto.Frame(i % 2 == 0 ? 0.5f : 0.01f);
        }

        Assert.Equal(0, auto.Step);
        for (int i = 0; i < AutoQuality.WindowFrames - 1; i++)
        {
            auto.Frame(0.05f);
        }

        Assert.Equal(0, auto.Step);
        auto.Frame(0.05f);
        Assert.Equal(1, auto.Step);
    }

    /// <summary>Feeds whole windows of frames, each costing its step's time with a little jitter; returns every step taken.</summary>
    private static List<int> Run(AutoQuality auto, float[] costMs, int windows)
    {
        var taken = new List<int>();
        auto.Changed += Taken;
        for (int i = 0; i < windows * AutoQuality.WindowFrames; i++)
        {
            float jitter = (i % 7 - 3) * 0.4f;
            auto.Frame((costMs[auto.Step] + jitter) / 1000f);
        }

        auto.Changed -= Taken;
        return taken;

        void Taken() => taken.Add(auto.Step);
    }
}
