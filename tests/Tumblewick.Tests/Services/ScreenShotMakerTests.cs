/*
 * Checks when ScreenShotMaker takes a picture, how it numbers the files and how one maker lasts
 * across scene loads. Begin registers a scene holding a maker and replaces the static Capture with
 * one that notes each call in _captures and writes a small file, so nothing is rendered. The tests
 * then set Application.IsEditor, load the scene, press keys and step frames, and compare file
 * names.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

public sealed class ScreenShotMakerTests
{
    private const string SceneName = "ShotsTest";

    private readonly List<(string Path, int Factor)> _captures = [];

    [Theory]
    [InlineData(true, new[] { "Screens0.png", "Screens1.png", "Screens2.png" })]
    [InlineData(false, new string[0])]
    public void Three_presses_of_Z_save_three_numbered_files_only_in_the_editor(bool editor, string[] expected)
    {
        using var game = Begin();
        Application.IsEditor = editor;
        game.Host.Load(SceneName);

        for (int i = 0; i < 3; i++)
        {
            HeadlessHost.PressKey(Key.Z);
            game.Host.Run(2);
        }

        // Sorting makes the comparison independent of the order in which the file system lists the
        // files.
        Assert.Equal(expected, Directory.GetFiles(game.DataPath, "Screens*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Assert.All passes on an empty list, so the case outside the editor rests on the file and
        // log comparisons around it.
        Assert.All(_captures, c => Assert.Equal(2, c.Factor));
        Assert.Equal(expected.Select(f => Path.Combine(game.DataPath, f)), game.Lines.Select(l => l.Text).Where(t => t.EndsWith(".png", StringComparison.Ordinal)));
    }

    [Fact]
    public void Other_keys_and_a_held_Z_make_no_extra_files()
    {
        using var game = Begin();
        Application.IsEditor = true;
        game.Host.Load(SceneName);

        HeadlessHost.PressKey(Key.X);
        game.Host.Step();
        // Z stays down until ReleaseKey, so five frames run on a single press and must give a
        // single file.
        InputState.PressKey(Key.Z);
        game.Host.Run(5);
        InputState.ReleaseKey(Key.Z);
        game.Host.Run(2);

        Assert.Equal(["Screens0.png"], _captures.Select(c => Path.GetFileName(c.Path)));
    }

    [Fact]
    public void The_maker_survives_scene_loads_and_a_second_one_removes_itself()
    {
        using var game = Begin();
        Application.IsEditor = true;
        game.Host.Load(SceneName);
        HeadlessHost.PressKey(Key.Z);
        game.Host.Step();

        // Loaded again, the scene brings its own maker; the first one is still there.
        game.Host.Load(SceneName);
        // The press follows the load with no Step between, so a duplicate maker still at work
        // would add a capture and spoil the list checked below.
        HeadlessHost.PressKey(Key.Z);
        game.Host.Step();
        game.Host.Load(SceneName);
        game.Host.Step();
        HeadlessHost.PressKey(Key.Z);
        game.Host.Step();

        Assert.Equal(["Screens0.png", "Screens1.png", "Screens2.png"], _captures.Select(c => Path.GetFileName(c.Path)));
        var makers = new List<ScreenShotMaker>();
        SceneManager.FindObjectsOfType(makers);
        ScreenShotMaker survivor = Assert.Single(makers);
        // Belonging to the persistent scene is what carries the first maker through the loads.
        Assert.Same(SceneManager.PersistentScene, survivor.GameObject.Scene);
    }

    [Fact]
    public void Z_works_while_an_alert_holds_the_games_input()
    {
        using var game = Begin();
        Application.IsEditor = true;
        game.Host.Load(SceneName);
        // An open alert withholds keys from ordinary game code, so a capture here means that the
        // maker's reading of Z is not held back by the modal layer.
        DeviceNotifications.ShowMessage("Not Enough Coins!");
        HeadlessHost.PressKey(Key.Z);
        game.Host.Step();
        Assert.Single(_captures);
    }

    [Fact]
    public void The_numbering_restarts_with_each_run()
    {
        using (var first = Begin())
        {
            Application.IsEditor = true;
            first.Host.Load(SceneName);
            HeadlessHost.PressKey(Key.Z);
            first.Host.Step();
        }

        // The list belongs to the test object and outlasts the first fixture, so it is emptied by
        // hand; the file number has to return to 0 through the new game.
        _captures.Clear();
        using var game = Begin();
        Application.IsEditor = true;
        game.Host.Load(SceneName);
        HeadlessHost.PressKey(Key.Z);
        game.Host.Step();
        Assert.Equal(["Screens0.png"], _captures.Select(c => Path.GetFileName(c.Path)));
    }

    /// <summary>A fresh game with a scene holding a maker, and a capture that writes a stand-in file.</summary>
    private GameFixture Begin()
    {
        var game = new GameFixture();
        SceneManager.Register(SceneName, _ => new GameObject("Shots").AddComponent<ScreenShotMaker>());
        // Capture is static, so it is set anew for each fixture. Writing a file lets the tests
        // that list the data directory see the result.
        ScreenShotMaker.Capture = (path, factor) =>
        {
            _captures.Add((path, factor));
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        };
        return game;
    }
}
