/*
 * Tests when the review prompt appears, what it offers and where its launch count is kept. Launch
 * plays one start of the game: it stores the policy acceptance, by default simulates a new
 * process, adds the AskForReveiw component, steps a frame and returns the prompt on top, or null.
 * Tests move the shared clock first and call Launch after, since the count file and the clock
 * together decide whether a prompt is due.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

public sealed class AskForReveiwTests
{
    private const string Message = "If you enjoyed this game please review in Google Play- I will make more levels :)";

    /// <summary>
    /// Lies half an hour before clocks go forward in the European Union, so an hour counted in
    /// local time there would differ from an hour of UTC.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 30, 0, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with the
    /// clock back at Start.
    /// </summary>
    private readonly ManualClock _clock = new() { Now = Start };

    [Fact]
    public void It_asks_the_plugin_once_at_start_with_the_six_arguments_in_order()
    {
        using var game = new GameFixture();
        Launch(game);
        game.Host.Run(10);

        ServiceCall call = Assert.Single(ServiceCallLog.Of(NativeDialogs.Service));
        Assert.Equal("RequestReview", call.Call);
        Assert.Equal([2, 1, 1, "Hello!", Message, false], call.Args);
    }

    /// <summary>
    /// One character per launch, P for a prompt. In 0, 60, 61, 119, 120 the first launch never
    /// asks, 60 is exactly an hour later and does, 61 and 119 fall within an hour of that prompt,
    /// and 120 completes the next hour. A lone launch at 60 is still a first launch.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 60 }, "-P")]
    [InlineData(new[] { 0, 59 }, "--")]
    [InlineData(new[] { 0, 30, 61 }, "--P")]
    [InlineData(new[] { 60 }, "-")]
    [InlineData(new[] { 0, 60, 61, 119, 120 }, "-P--P")]
    [InlineData(new[] { 0, 600, 601, 1000 }, "-P-P")]
    public void The_prompt_shows_from_the_second_launch_an_hour_after_the_first_and_then_hourly(int[] minutes, string expected)
    {
        using var game = new GameFixture();
        // Select is lazy, but Concat walks it once and in order, so the launches happen in the
        // sequence of the minutes.
        string shown = string.Concat(minutes.Select(m =>
        {
            _clock.Now = Start.AddMinutes(m);
            ReviewPromptModal? box = Launch(game);
            box?.Press(ReviewPromptModal.LaterButton);
            return box is null ? '-' : 'P';
        }));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_prompt_has_the_title_the_message_and_a_review_or_later_choice()
    {
        using var game = new GameFixture();
        Launch(game);
        _clock.Now = Start.AddHours(1);
        ReviewPromptModal box = Assert.IsType<ReviewPromptModal>(Launch(game));
        Assert.Equal("Hello!", box.Title);
        Assert.Equal(Message, box.Message);
        Assert.Equal(["Review", "Later"], box.Buttons);
    }

    [Fact]
    public void Choosing_review_closes_the_prompt_opens_nothing_and_ends_the_asking()
    {
        using var game = new GameFixture();
        Launch(game);
        _clock.Now = Start.AddHours(1);
        Launch(game)!.Press(ReviewPromptModal.ReviewButton);
        Assert.Equal(0, ModalLayer.Count);
        Assert.Empty(game.OpenedUrls);

        // Four hours after the prompt the hourly wait is long over, so only the earlier choice of
        // Review can keep it away.
        _clock.Now = Start.AddHours(5);
        Assert.Null(Launch(game));
    }

    [Fact]
    public void Starting_the_scene_again_in_one_run_counts_no_launch_and_shows_no_second_prompt()
    {
        using var game = new GameFixture();
        Launch(game);
        // Three more scene starts in the same process leave the count at one.
        Launch(game, sceneStarts: 3, newProcess: false);
        Assert.Equal(1, NativeDialogs.ReviewPrompt.Launches);

        _clock.Now = Start.AddHours(2);
        Assert.NotNull(Launch(game));
        Assert.IsType<ReviewPromptModal>(ModalLayer.Top).Press(ReviewPromptModal.LaterButton);
        _clock.Now = Start.AddHours(4);
        // Two hours after the last prompt another would be due, but this is still the same
        // process, so none shows and the count stays at two.
        Assert.Null(Launch(game, newProcess: false));
        Assert.Equal(2, NativeDialogs.ReviewPrompt.Launches);
    }

    [Fact]
    public void The_count_lives_in_its_own_file_in_the_data_folder_not_in_the_games_store()
    {
        using var game = new GameFixture();
        Assert.Equal(Path.Combine(game.DataPath, "review-prompt.json"), NativeDialogs.ReviewPrompt.FilePath);

        Launch(game);
        Assert.True(File.Exists(Path.Combine(game.DataPath, "review-prompt.json")));
        // Reads the store's file over a separate connection, unpooled so that disposing it really
        // closes the file. The one key expected is the acceptance Launch itself writes.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = game.Store.FilePath, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT key FROM prefs";
        using SqliteDataReader keys = query.ExecuteReader();
        Assert.True(keys.Read());
        Assert.Equal(PrivacyPolicy.AGREED_START_POLICY, keys.GetString(0));
        Assert.False(keys.Read(), "the store holds more than the acceptance");
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void An_unreadable_count_file_is_reported_and_counting_starts_again(string content)
    {
        using var game = new GameFixture();
        File.WriteAllText(Path.Combine(game.DataPath, ReviewPrompt.FileName), content);
        // The bad file counts as no history, so this is launch one and shows nothing; the launch
        // an hour later is the second and prompts, which proves the count was written anew.
        Assert.Null(Launch(game));
        Assert.Single(game.Warnings, w => w.Contains(ReviewPrompt.FileName, StringComparison.Ordinal));
        Assert.Equal(1, NativeDialogs.ReviewPrompt.Launches);

        _clock.Now = Start.AddHours(1);
        Assert.NotNull(Launch(game));
    }

    [Fact]
    public void The_prompt_answers_the_pointer_and_the_keys_in_a_frame()
    {
        using var game = new GameFixture();
        Launch(game);
        _clock.Now = Start.AddHours(1);
        ReviewPromptModal later = Launch(game)!;
        // Button 1 is Later, the second in the list. Press and release get a frame each, so the
        // prompt sees both as separate changes.
        InputState.MovePointer(later.ButtonRect(1).Center);
        InputState.PressPointer();
        game.Host.Step();
        InputState.ReleasePointer();
        game.Host.Step();
        Assert.Equal(ReviewPromptModal.LaterButton, later.Choice);
        Assert.False(later.IsOpen);

        // An hour after the first prompt, so the next one is due; Enter then picks Review.
        _clock.Now = Start.AddHours(2);
        ReviewPromptModal review = Launch(game)!;
        InputState.TapKey(Key.Enter);
        game.Host.Step();
        Assert.Equal(ReviewPromptModal.ReviewButton, review.Choice);
        // Input is released a frame after the prompt closes, so the check has to wait for one more
        // step.
        game.Host.Step();
        Assert.False(InputState.Blocked, "input stays blocked after the prompt closed");
    }

    [Fact]
    public void Pressing_a_button_the_prompt_does_not_have_names_its_buttons()
    {
        using var game = new GameFixture();
        var prompt = new ReviewPromptModal("Hello!", Message).Show();
        var e = Assert.Throws<ArgumentException>(() => prompt.Press("Never"));
        Assert.Contains("\"Never\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"Later\"", e.Message, StringComparison.Ordinal);
        // A wrong label must not count as a choice, so the prompt stays open.
        Assert.True(prompt.IsOpen);
    }

    /// <summary>
    /// Starts the game scene's review component, by default as the first scene of a new process, with the start
    /// policy accepted in an earlier run.
    /// </summary>
    private ReviewPromptModal? Launch(GameFixture game, int sceneStarts = 1, bool newProcess = true)
    {
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        if (newProcess)
        {
            // Open modals are dropped and a new ReviewPrompt reads the same path, so only what was
            // saved to disk carries over, as between real runs.
            ModalLayer.CloseAll();
            NativeDialogs.ReviewPrompt = new ReviewPrompt(Path.Combine(game.DataPath, ReviewPrompt.FileName), _clock);
        }

        for (int i = 0; i < sceneStarts; i++)
        {
            new GameObject("Review").AddComponent<AskForReveiw>();
            // The component needs a frame to start and ask; without it no prompt could be on top
            // yet.
            game.Host.Step();
        }

        // Null when the layer is empty, and also when something other than a review prompt is on
        // top.
        return ModalLayer.Top as ReviewPromptModal;
    }
}
