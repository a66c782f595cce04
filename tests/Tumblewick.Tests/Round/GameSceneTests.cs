/*
 * Plays the game from its first scene through whole rounds and checks what lasts between rounds
 * and runs, which level gets built, where the arrow stands and what the game-over screen shows.
 * Most tests seed the store, call StartGame, then drive the controller or click controls and step
 * the host. After a restart or level change they call WaitForRound before looking at Controller or
 * LevelName again, as the reload replaces both. Nearly all use the driver's helpers, while
 * ScriptedRound loads the first scene itself and plays from a seed.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.State;
using Tumblewick.Tests.Privacy;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>Start-up, full rounds and the game-over screen, played through the real "Privacy" and "Game" scene files.</summary>
public sealed class GameSceneTests
{
    [Fact]
    public void The_first_run_owns_Ragdoll_and_clears_FirstRun_and_later_starts_grant_nothing()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();

        // The default of -1 tells a value that was written from a key that was never set, which
        // matters most for the 0 expected of FIRST_RUN.
        Assert.Equal(1, game.Store.GetInt("Ragdoll", -1));
        Assert.Equal(0, game.Store.GetInt(GameController.FIRST_RUN, -1));

        // Starting the scene again in this run leaves both as they are.
        Controller.OnButtonRestart();
        host.Step();
        WaitForRound(host);
        Assert.Equal(1, game.Store.GetInt("Ragdoll", -1));
        Assert.Equal(0, game.Store.GetInt(GameController.FIRST_RUN, -1));

        // The grant belongs to the first run alone: in the next run a flag taken away is not given back.
        game.Store.SetInt("Ragdoll", 0);
        // The flag is cleared before the new run begins and the same store is read after it, so a
        // repeated grant would show as 1.
        ConsentScenes.NextRun(game);
        StartGame();
        Assert.Equal(0, game.Store.GetInt("Ragdoll", -1));
        Assert.Equal(0, game.Store.GetInt(GameController.FIRST_RUN, -1));
    }

    [Fact]
    public void Later_rounds_in_the_process_start_analytics_once_and_keep_the_one_music_object_alive()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameObject music = Assert.Single(Roots(GameController.MUSIC));

        // A second round from the game-over screen, a third by restarting.
        Controller.OnGameOver();
        host.Step();
        HeadlessHost.Click(HeadlessRounds.PlayAgain);
        host.Step();
        WaitForRound(host);
        Controller.OnButtonRestart();
        host.Step();
        WaitForRound(host);

        Assert.Single(ConsentScenes.CallsOf(AnalyticsIntegration.Service), c => c.Contains("Started App", StringComparison.Ordinal));
        // Single rules out a second music object added by a later round, and Same rules out one
        // that was destroyed and made anew.
        Assert.Same(music, Assert.Single(Roots(GameController.MUSIC)));
        Assert.Same(SceneManager.PersistentScene, music.Scene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_stored_level_is_the_level_built(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // Set before StartGame, because the level is chosen while the round is built. The rows
        // take both ends of the valid range, 0 and 7, and one level between them.
        game.Store.SetInt(IntPrefs.INT_PREFS + "LevelNumber", level);
        StartGame();

        Assert.Equal("Level" + level, LevelName);
    }

    [Fact]
    public void The_level_2_button_of_the_game_over_screen_stores_2_and_the_reloaded_scene_builds_Level2()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        game.Store.SetInt(IntPrefs.INT_PREFS + "Stars", 3);
        HeadlessHost host = StartGame();
        Controller.OnGameOver();
        host.Step();

        HeadlessHost.Click(Level2Button);
        host.Step();
        // The old round is on its game-over screen and so cannot satisfy this wait. When it
        // returns, a new controller has started and LevelName speaks of the new level.
        WaitForRound(host);

        Assert.Equal(2, game.Store.GetInt(IntPrefs.INT_PREFS + "LevelNumber", -1));
        Assert.Equal("Level2", LevelName);
    }

    [Theory]
    [InlineData(0, true, 0.2f)]
    [InlineData(3, true, 0.2f)]
    [InlineData(4, true, 0.3f)]
    [InlineData(4, false, 0.2f)]
    public void The_arrow_stands_above_the_figure_0_3_for_row_4_at_a_start_position_else_0_2(int row, bool startPosition, float height)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        if (!startPosition)
        {
            // Takes StartPos from the first component of the level's first object, in a copy of
            // the resources. The level still loads, but its StartPos is then null.
            Resources.Root = CopyResources(game, "Levels/Level0", EditJson(static level => level["objects"]![0]!["components"]![0]!.AsObject().Remove("StartPos")));
        }

        game.Store.SetInt(IntPrefs.INT_PREFS + "RagdollNumber", row);
        StartGame();

        // Removing a key that is not there does not throw, so this check proves that the edit
        // really changed the level.
        Assert.Equal(startPosition, GameModel.level!.StartPos is not null);
        Transform arrow = SceneManager.Find(Arrow)!.Transform;
        Vector3 offset = arrow.Position - Controller.Ragdoll!.Transform.Position;
        // The dot product measures how far the arrow lies along its own up axis: an offset of (0,
        // 0.3, 0) with up (0, 1, 0) gives 0.3. Taking that part away must leave nothing, so the
        // arrow is not shifted sideways either. Both compare to four decimals.
        Assert.Equal(height, Vector3.Dot(offset, arrow.Up), 4);
        Assert.Equal(0f, (offset - (Vector3.Dot(offset, arrow.Up) * arrow.Up)).Length(), 4);
    }

    [Fact]
    public void A_scripted_round_played_twice_from_the_same_seed_ends_with_the_same_score_above_0()
    {
        HeadlessRounds.RoundResult first = ScriptedRound(seed: 2024);
        HeadlessRounds.RoundResult second = ScriptedRound(seed: 2024);

        Assert.True(first.Ended, "the round never reached its game-over screen");
        Assert.True(first.Score > 0, $"the round scored {first.Score}");
        // Compares the whole results, not only the scores. The checks above keep two rounds that
        // both failed to end, or both scored nothing, from passing as equal.
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_game_over_screen_shows_one_level_panel_hides_the_score_text_and_reads_the_round_score()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        Assert.True(ConsentScenes.Shown(Score));
        AimStraightAhead(host);
        LaunchAt(host, 1f);
        RunToGameOver(host);
        int score = GameModel.Score;

        Assert.True(ConsentScenes.Shown(GameOver));
        Assert.False(ConsentScenes.Shown(Score), "the in-round score text must hide on the game-over screen");

        // The model stores false for the new levels at every start, so the panel shown is the old levels'.
        Assert.True(ConsentScenes.Shown(OldLevels));
        Assert.False(ConsentScenes.Shown(NewLevels));
        Assert.Equal("SCORE: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture), ConsentScenes.Get<Text>(RoundScore).Value);
        // A score of 0 could match a text that was never updated, so the round must have scored
        // for the comparison above to mean anything.
        Assert.True(score > 0);
    }

    /// <summary>
    /// Plays one round from the first scene in a fixture of its own, so two calls share no store.
    /// The seed goes to the fixture, and the two values that steer the round are drawn only after
    /// the policy is accepted. An extra draw anywhere before them would shift both and change the
    /// round.
    /// </summary>
    private static HeadlessRounds.RoundResult ScriptedRound(int seed)
    {
        using var game = new GameFixture(seed);
        GameBoot.Install();
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        HeadlessRounds.RoundResult result = HeadlessRounds.PlayRound(host, Rng.Value, Rng.Value);
        Assert.True(ConsentScenes.Shown(GameOver));
        return result;
    }
}
