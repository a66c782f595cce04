/*
 * Runs HeadlessRounds.Play for two rounds with something standing in the player's way and checks
 * its exit code. A damaged resource must still give 0, with an alert recorded in ServiceCallLog,
 * while a modal that never closes must give 1. Each test installs the game inside its own
 * GameFixture and sets up the obstacle before Play starts.
 */
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.CommandLine;

/// <summary>The scripted rounds meet what a player meets: notices over the game, and dialogs nobody can close.</summary>
public sealed class HeadlessRoundsTests
{
    [Theory]
    [InlineData("Levels/Level3", "LevelNumber", 3)]
    [InlineData("Ragdolls/Stickman", "RagdollNumber", 1)]
    public void A_broken_file_falls_back_and_the_runner_closes_the_notice_and_plays_every_round(string resource, string stored, int value)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Resources.Root = CopyResources(game, resource, static text => text[..(text.Length / 2)]);
        // The stored number picks the level or figure whose file was just cut in half, so the
        // rounds really meet the broken file.
        game.Store.SetInt(IntPrefs.INT_PREFS + stored, value);

        int code = HeadlessRounds.Play(2, seed: 1);

        Assert.Equal(0, code);
        Assert.Contains(ServiceCallLog.Of(NativeDialogs.Service), static c => c.Call == nameof(NativeDialogs.ShowAlert) && (string)c.Args[0]! == DeviceNotifications.Title);
    }

    [Fact]
    public void A_dialog_that_cannot_be_closed_fails_the_run_instead_of_aborting()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        ModalLayer.Open(new StuckDialog());

        int code = HeadlessRounds.Play(2, seed: 1);

        Assert.Equal(1, code);
    }

    private sealed class StuckDialog : IModal
    {
        public void Update()
        {
        }

        public void Draw(UiPainter painter)
        {
        }
    }
}
