/*
 * Plays the same two rounds first one after the other, then at once on two threads, and demands
 * identical results. PlayRound builds its own fixture, sets the level, installs the game and plays
 * to the end, then packs what it saw into an Outcome. The sequential outcomes are the reference
 * for the parallel ones.
 */
using System.Numerics;
using Tumblewick.Platform.Host;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>Two games in one process, each in its own engine context, play as if each were alone.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public async Task Two_rounds_on_two_levels_at_once_each_end_exactly_as_alone()
    {
        Outcome firstAlone = PlayRound(level: 0, seed: 3);
        Outcome secondAlone = PlayRound(level: 2, seed: 5);

        // Both on threads of their own, started together so their frames overlap.
        using var start = new Barrier(2);
        Task<Outcome> first = Task.Run(() => PlayRound(level: 0, seed: 3, start));
        Task<Outcome> second = Task.Run(() => PlayRound(level: 2, seed: 5, start));
        Outcome[] together = await Task.WhenAll(first, second);

        Assert.NotEqual(firstAlone.Round.Level, secondAlone.Round.Level);
        Assert.Equal(firstAlone, together[0]);
        Assert.Equal(secondAlone, together[1]);
    }

    private static Outcome PlayRound(int level, int seed, Barrier? start = null)
    {
        using var game = new GameFixture(seed);
        game.Store.SetInt(IntPrefs.INT_PREFS + "LevelNumber", level);
        GameBoot.Install();
        // Holds each parallel game, already installed, until the other gets here too; the
        // sequential calls pass no barrier and go straight on.
        start?.SignalAndWait();
        HeadlessHost host = StartGame();
        HeadlessRounds.RoundResult round = HeadlessRounds.PlayRound(host, 0.3f, 0.8f);
        Assert.True(round.Ended, $"the round on level {level + 1} did not end");
        Assert.Empty(game.Errors);
        return new Outcome(round, MainBody.Transform.Position, GameModel.Coins.GetInt());
    }

    /// <summary>
    /// Compared by value, so the resting position must match exactly, without a tolerance.
    /// </summary>
    private sealed record Outcome(HeadlessRounds.RoundResult Round, Vector3 RestingAt, int CoinsStored);
}
