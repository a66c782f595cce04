/*
 * Checks that the game's screens can be worked from the keyboard through the UI focus. Open brings
 * up a screen by name and returns what the main test needs: the host, the root of the screen's
 * controls, whether focus is confined there, a control to press and a check that the press worked.
 * Pressable lists the controls Tab has to reach, and the test walks the focus over them before
 * pressing one with Enter. The remaining tests cover arrow keys, focus after a purchase or level
 * change, and the review prompt. Open needs a GameFixture and GameBoot.Install to have run first.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Round;
using Tumblewick.Tests.Privacy;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Input;

/// <summary>Every screen of the game can be played with the keyboard's focus alone: Tab reaches each button, Enter presses it.</summary>
public sealed class KeyboardFocusTests
{
    /// <summary>The screens <see cref="Open"/> brings up.</summary>
    public static TheoryData<string> Screens => new() { "StartPolicy", "Policy", "OptOutDialog", "Aim", "Force", "GameOver", "Replay" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_reaches_every_button_of_the_screen_and_Enter_presses_the_focused_one(string screen)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        (HeadlessHost host, string? root, bool trapped, string pressed, Func<bool> done) = Open(game, screen);

        // Listed before the first Tab, so the expected set comes from the scene and not from where
        // the focus happens to go.
        List<Selectable> expected = Pressable(root);
        Assert.NotEmpty(expected);
        var visited = new HashSet<Selectable>();
        // Presses Tab two times more than there are controls, for example 5 times for 3. That
        // covers a full round and the wrap past its end, where focus could leave a screen that
        // should hold it.
        for (int i = 0; i <= expected.Count + 1; i++)
        {
            Tap(host, Key.Tab);
            Selectable focused = UiFocus.Focused ?? throw new InvalidOperationException($"{screen}: Tab focused nothing");
            visited.Add(focused);
            Assert.True(UiFocus.RingRect is not null, $"{screen}: the focus ring should show");
        }

        foreach (Selectable control in expected)
        {
            Assert.True(visited.Contains(control), $"{screen}: Tab never reached {control.GameObject.Path}");
        }

        if (trapped)
        {
            // The slash after the root keeps out siblings whose names merely begin with the same
            // text. Root is not null here, because the screens returned without one are not
            // trapped.
            Selectable? outside = visited.FirstOrDefault(c => !c.GameObject.Path.StartsWith(root + "/", StringComparison.Ordinal));
            Assert.True(outside is null, $"{screen}: the focus left the screen for {outside?.GameObject.Path}");
        }

        Selectable target = ConsentScenes.Get<Selectable>(pressed);
        // Goes on from wherever the walk above stopped. It ends at once if the target has focus,
        // and the limit keeps an unreachable target from looping forever.
        for (int i = 0; i <= expected.Count && UiFocus.Focused != target; i++)
        {
            Tap(host, Key.Tab);
        }

        Assert.Same(target, UiFocus.Focused);
        Tap(host, Key.Enter);
        // A second frame after Enter, so that what the press started can show before it is
        // checked.
        host.Step();
        // The check may run the host itself: for the game-over screen it waits for a new round to
        // begin.
        Assert.True(done(), $"{screen}: Enter on {pressed} did not press it");
    }

    [Fact]
    public void Arrows_move_between_the_game_over_buttons_and_step_frames_on_the_replay_screen()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        (HeadlessHost host, _, _, _, _) = Open(game, "GameOver");
        Tap(host, Key.Tab);
        Assert.Equal("PlayAgain", UiFocus.Focused!.GameObject.Name);
        Tap(host, Key.Left);
        Assert.Equal("Replay", UiFocus.Focused!.GameObject.Name);
        Tap(host, Key.Right);
        Assert.Equal("PlayAgain", UiFocus.Focused!.GameObject.Name);

        // Moves back to Replay, since the arrow checks above left the focus on PlayAgain.
        Tap(host, Key.Left);
        Tap(host, Key.Enter);
        Assert.True(ConsentScenes.Shown(ReplayScreen), "Enter on Replay should open the replay");
        host.Step();
        Selectable before = UiFocus.Focused!;
        // On the replay screen the arrows step through frames, so Left must leave the focus where
        // it is, while Tab below still moves it.
        Tap(host, Key.Left);
        Assert.Same(before, UiFocus.Focused);
        Tap(host, Key.Tab);
        Assert.NotSame(before, UiFocus.Focused);
    }

    [Fact]
    public void Up_and_Down_walk_the_game_over_screen_row_by_row_through_the_level_grid()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        (HeadlessHost host, _, _, _, _) = Open(game, "GameOver");
        const string Levels = GameOver + "/OldLevels/Group0/Unlocked/";
        Tap(host, Key.Tab);
        Assert.Equal("PlayAgain", UiFocus.Focused!.GameObject.Name);
        // From the bottom row, Up climbs through Level1 and Level0 into the shop, one row per
        // press.
        Tap(host, Key.Up);
        Assert.Equal(Levels + "Level1", UiFocus.Focused!.GameObject.Path);
        Tap(host, Key.Up);
        Assert.Equal(Levels + "Level0", UiFocus.Focused!.GameObject.Path);
        Tap(host, Key.Up);
        Assert.StartsWith(GameOver + "/Shop/", UiFocus.Focused!.GameObject.Path, StringComparison.Ordinal);
        Tap(host, Key.Down);
        Assert.Equal(Levels + "Level0", UiFocus.Focused!.GameObject.Path);
        // The first Down goes from Level0 to Level1, the second from there to the bottom row.
        Tap(host, Key.Down);
        Tap(host, Key.Down);
        // Back down in the bottom row of buttons.
        Assert.Contains(UiFocus.Focused!.GameObject.Name, new[] { "SaveFall", "Replay", "PlayAgain" });
    }

    [Fact]
    public void A_purchase_keeps_the_focus_on_the_figure_bought_and_a_chosen_level_starts_on_its_main_button()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        (HeadlessHost host, _, _, _, _) = Open(game, "GameOver");
        // The coins are set before Enter, since the purchase has to go through for the focus to be
        // tested.
        Tumblewick.State.GameModel.Coins.SetInt(7);
        const string Card = GameOver + "/Shop/StickmanButton";
        UiFocus.Focus(ConsentScenes.Get<Selectable>(Card + "/Buy"));
        Tap(host, Key.Enter);
        Assert.True(Tumblewick.Store.StoreRegistry.IsRagdollPurchased("Stickman"), "Enter on the focused price did not buy the figure");
        // Buying replaces the price button with the card's Selected control. The focus must move
        // to it, or the player would lose their place in the shop.
        Assert.Equal(Card + "/Selected", UiFocus.Focused?.GameObject.Path);

        // Kept to tell the new round from this one, which the wait below does by comparing
        // controllers.
        GameController round = Controller;
        // Level objects count from 0, so Level1 is the one the failure message calls Level 2.
        UiFocus.Focus(ConsentScenes.Get<Selectable>(GameOver + "/OldLevels/Group0/Unlocked/Level1"));
        Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => Controller != round && Controller.Phase == Direction, 2f), "Enter on Level 2 did not start its round");
        // A few frames let the new scene put the focus on its main button.
        host.Run(10);
        Assert.Equal(HeadlessRounds.DirectionDone, UiFocus.Focused?.GameObject.Path);
    }

    [Fact]
    public void The_review_prompt_keeps_the_focus_and_Enter_presses_the_focused_button()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        GameController round = Controller;
        var prompt = new ReviewPromptModal("Hello!", "Review?").Show();

        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        Assert.True(prompt.IsOpen);
        // The prompt handles the focus itself, so the game's own ring must not show while it is
        // open.
        Assert.Null(UiFocus.RingRect);
        Tap(host, Key.Enter);

        Assert.False(prompt.IsOpen);
        Assert.Equal(ReviewPromptModal.LaterButton, prompt.Choice);
        // Enter can also confirm the direction, so the unchanged phase shows that the prompt kept
        // the key from the round behind it.
        Assert.Equal(Direction, round.Phase);
    }

    private const string ReplayScreen = "Canvas/ReplayScreen";

    /// <summary>
    /// Brings up the screen; returns the object whose controls are the screen's own (null when the whole game
    /// canvas is in play, with the privacy banner), whether the focus must stay inside it (a screen over the whole
    /// window), the control to press, and how to see that it was pressed.
    /// </summary>
    private static (HeadlessHost Host, string? Root, bool Trapped, string Pressed, Func<bool> Done) Open(GameFixture game, string screen)
    {
        switch (screen)
        {
            case "StartPolicy":
                {
                    // This screen comes before the game, so the Privacy scene is loaded on a host
                    // of its own instead of through StartGame.
                    var host = new HeadlessHost(Time.FixedDeltaTime);
                    host.Load("Privacy");
                    host.Step();
                    return (host, ConsentScenes.StartPolicy, true, HeadlessRounds.AcceptToggle, () => ConsentScenes.Get<Toggle>(HeadlessRounds.AcceptToggle).IsOn);
                }

            case "Policy":
                {
                    HeadlessHost host = StartGame();
                    HeadlessHost.Click(ConsentScenes.BannerPrivacyButton);
                    host.Step();
                    Assert.True(ConsentScenes.Shown(ConsentScenes.Policy));
                    return (host, ConsentScenes.Policy, true, ConsentScenes.Policy + "/Panel/Close", () => !ConsentScenes.Shown(ConsentScenes.Policy));
                }

            case "OptOutDialog":
                {
                    HeadlessHost host = StartGame();
                    // Calls the button's handler directly, so the dialog opens without walking
                    // through the policy screen first.
                    PrivacyPolicy.Instance!.OnButtonOptOut2021();
                    host.Step();
                    const string dialog = "Consent/OptOutDialog";
                    return (host, dialog, true, dialog + "/Panel/Cancel", () => !ConsentScenes.Shown(dialog));
                }

            case "Aim":
                {
                    HeadlessHost host = StartGame();
                    // With a null root, Pressable takes the controls of the whole canvas and the
                    // banner, and the focus is not required to stay inside one object.
                    return (host, null, false, HeadlessRounds.DirectionDone, () => Controller.Phase == Force);
                }

            case "Force":
                {
                    HeadlessHost host = StartGame();
                    HeadlessHost.Click(HeadlessRounds.DirectionDone);
                    host.Step();
                    return (host, null, false, HeadlessRounds.LaunchButton, () => Controller.Phase == Fall);
                }

            case "GameOver":
                {
                    HeadlessHost host = StartGame();
                    // Captured before the round ends, because PlayAgain loads a new controller and
                    // the check compares against this one.
                    GameController round = Controller;
                    EndSoonAfterLaunch(host);
                    return (host, GameOver, false, HeadlessRounds.PlayAgain, () => host.RunUntil(() => Controller != round && Controller.Phase == Direction, 2f));
                }

            // Serves "Replay", and also any name without a case above. It reuses the game-over
            // setup, since the replay is opened from there.
            default:
                {
                    (HeadlessHost host, _, _, _, _) = Open(game, "GameOver");
                    HeadlessHost.Click("Canvas/GameOver/Replay");
                    host.Step();
                    Assert.True(ConsentScenes.Shown(ReplayScreen));
                    return (host, null, false, ReplayScreen + "/Back", () => !ConsentScenes.Shown(ReplayScreen));
                }
        }
    }

    /// <summary>The controls a player could press now: shown and pressable, under <paramref name="root"/> when given.</summary>
    private static List<Selectable> Pressable(string? root)
    {
        var all = new List<Selectable>();
        foreach (Scene scene in SceneManager.LoadedScenes())
        {
            foreach (GameObject obj in scene.RootObjects)
            {
                // One list is passed for every root object of every loaded scene, so the controls
                // found are gathered together.
                obj.GetComponentsInChildren(all);
            }
        }

        // Hidden or disabled controls are dropped through CanClick, as Tab is not expected to stop
        // on them. The banner is matched without a trailing slash, so a control on the banner
        // object itself counts too.
        return all.Where(c => c.CanClick && (root is null ? c.GameObject.Path.StartsWith("Canvas/", StringComparison.Ordinal) || c.GameObject.Path.StartsWith(ConsentScenes.Banner, StringComparison.Ordinal)
            : c.GameObject.Path.StartsWith(root + "/", StringComparison.Ordinal))).ToList();
    }

    /// <summary>
    /// Presses the key and runs one frame, so the focus has moved by the time the caller reads it.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        HeadlessHost.PressKey(key);
        host.Step();
    }
}
