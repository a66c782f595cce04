/*
 * Drives real rounds and hand-raised hits through ComboCounter and checks its sums. Points gather
 * in the current run and move to Banked once no hit has followed for RunSeconds, so Banked plus
 * RunPoints has to equal GameModel.Score after each step of a round. The hand-raised hits go in
 * through RoundEvents.RaiseScored, and the game has to be started first because the Counter and
 * Hit helpers look things up in its scene.
 */
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Feedback;

/// <summary>The combo counter only shows how the score builds: what it banks is the score.</summary>
public sealed class ComboCounterTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 2)]
    public void The_banked_runs_add_up_to_the_score_at_every_frame_and_all_of_it_once_the_round_is_over(int level, int seed)
    {
        using var game = new GameFixture(seed);
        GameBoot.Install();
        game.Store.SetInt("INT_PREFSLevelNumber", level);
        HeadlessHost host = StartGame();
        ComboCounter combo = Counter;
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        int banks = 0, longestRun = 0;
        long banked = 0;
        while (!Controller.IsRoundOver)
        {
            host.Step();
            Assert.Equal(GameModel.Score, combo.Banked + combo.RunPoints);
            banks += combo.Banked != banked ? 1 : 0;
            banked = combo.Banked;
            longestRun = Math.Max(longestRun, combo.RunHits);
            Assert.True(Time.FrameCount < 10_000, "the round never ended");
        }

        // Ending the round must bank the last run; one more step gives the counter its chance to
        // do so.
        host.Step();
        // Guards against a round too quiet to test anything: it needs several banks and a run of
        // at least two hits.
        Assert.True(banks > 1 && longestRun > 1, $"the round banked {banks} runs, the longest of {longestRun} hits");
        Assert.Equal(0, combo.RunHits);
        Assert.Equal(GameModel.Score, combo.Banked);
        Assert.False(combo.IsShowing && combo.RunHits > 0, "a run still shows behind the game-over screen");
    }

    [Fact]
    public void Hits_close_together_build_one_run_that_a_pause_banks()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        ComboCounter combo = Counter;
        var text = combo.GetComponent<Tumblewick.Platform.UI.Text>()!;

        RoundEvents.RaiseScored(Hit(0));
        // A hit worth 0 points opens no run, and the ×2 below shows that it is not counted either.
        Assert.False(combo.IsShowing);
        RoundEvents.RaiseScored(Hit(1000));
        host.RunSeconds(ComboCounter.RunSeconds * 0.6f);
        RoundEvents.RaiseScored(Hit(240));
        // The two waits add up to 1.2 times RunSeconds, so the run survives because the second hit
        // restarted the wait.
        host.RunSeconds(ComboCounter.RunSeconds * 0.6f);
        Assert.Equal(1240, combo.RunPoints);
        Assert.Equal("+1,240 ×2", text.Value);
        Assert.True(text.Color.A > 0.9f, "the run in hand does not show");

        // Now 1.1 times RunSeconds have passed since the last hit, which banks the run.
        host.RunSeconds(ComboCounter.RunSeconds * 0.5f);
        Assert.Equal(1240, combo.Banked);
        Assert.Equal(0, combo.RunHits);
        host.RunSeconds(ComboCounter.FlourishSeconds + 0.05f);
        Assert.False(combo.IsShowing);
        Assert.True(text.Color.A <= 0f, "the banked run still shows after its flourish");

        RoundEvents.RaiseScored(Hit(7));
        Assert.Equal("+7", text.Value);
    }

    private static ComboCounter Counter => SceneManager.FindObjectOfType<ComboCounter>() ?? throw new InvalidOperationException("no combo counter in the Game scene");

    private static ScoredHit Hit(int points) => new(points, Controller.Ragdoll!.Body.Position, Controller.Ragdoll.Body.GameObject);
}
