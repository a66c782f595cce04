using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;

namespace Tumblewick.Tests.Falls;

/// <summary>
/// The ghost of the level's best fall follows it step by step from your launch, is meshes only, and leaves the round
/// it accompanies exactly as it would be without it: its fall verifies in a context that has no ghost.
/// </summary>
public sealed class GhostFigureTests
{
    [Fact]
    public async Task The_ghost_replays_the_best_fall_and_changes_nothing_of_the_round()
    {
        using var game = new GameFixture(seed: 61);
        GameBoot.Install();
        HeadlessHost host = game.Host;
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        HeadlessRounds.PlayRound(host, 0.3f, 0.9f);
        host.Step();
        await SceneManager.FindObjectOfType<FallSaver>()!.Keeping!;

        HeadlessRounds.NextRound(host);
        GhostFigure ghost = SceneManager.FindObjectOfType<GhostFigure>()!;
        for (int i = 0; i < 500 && ghost.ShownStep < 0; i++)
        {
            // The track is simulated on another thread; the aim waits for it as a slow player would.
            await Task.Delay(10);
            host.Step();
        }

        Assert.Equal(0, ghost.ShownStep);
        var ghostParts = SceneManager.ActiveScene.RootObjects.Where(static o => o.Name.StartsWith("Ghost ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ghostParts);
        Assert.All(ghostParts, static p => Assert.Null(p.GetComponentInChildren<Platform.Physics.Collider>()));
        Assert.All(ghostParts, static p => Assert.False(p.GetComponentInChildren<MeshRenderer>()!.CastShadows));

        // Half a second after the launch, the ghost shows the best fall half a second after its own.
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Run(6);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Run(31);
        Assert.InRange(ghost.ShownStep, 24, 26);
        Assert.True(host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>()!.IsRoundOver, 60f));
        host.Step();
        Fall accompanied = SceneManager.FindObjectOfType<FallRecorder>()!.Fall!;
        FallVerdict verdict = FallVerify.Check(accompanied);
        Assert.True(verdict.Verified, verdict.Message);
    }
}
