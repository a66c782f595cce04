using System.Numerics;
using System.Text.Json.Nodes;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

/// <summary>
/// Plays the real "Privacy" and "Game" scene files through a headless host at the physics step, the way the
/// scripted rounds do: load "Privacy", accept the start policy, and drive the round's controls.
/// </summary>
internal static class GameSceneDriver
{
    public const string Arrow = "Arrow";
    public const string Score = "Canvas/Score";
    public const string Restart = "Canvas/Restart";
    public const string SelectDirection = "Canvas/SelectDirection";
    public const string SelectForce = "Canvas/SelectForce";
    public const string GameOver = "Canvas/GameOver";
    public const string RoundScore = "Canvas/GameOver/RoundScore";
    public const string OldLevels = "Canvas/GameOver/OldLevels";
    public const string NewLevels = "Canvas/GameOver/NewLevels";
    public const string AddStars = "Canvas/GameOver/AddStars";
    public const string Level2Button = "Canvas/GameOver/OldLevels/Group1/Unlocked/Level2";

    public const string Direction = "ActionSelectDirection";
    public const string Force = "ActionSelectForce";
    public const string Fall = "ActionFall";
    public const string Over = "ActionGameOver";

    /// <summary>A host at the physics step, with "Privacy" loaded and the start policy accepted: the first round is on screen.</summary>
    public static HeadlessHost StartGame()
    {
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load("Privacy");
        HeadlessRounds.AcceptStartPolicy(host);
        WaitForRound(host);
        return host;
    }

    public static GameController Controller =>
        SceneManager.FindObjectOfType<GameController>() ?? throw new InvalidOperationException($"no GameController in \"{SceneManager.ActiveSceneName}\"");

    /// <summary>The name of the level the round built.</summary>
    public static string LevelName => (GameModel.level ?? throw new InvalidOperationException("no level in play")).GameObject.Name;

    /// <summary>The figure's main body (the one the camera follows and the launch pushes).</summary>
    public static Rigidbody MainBody => Controller.Ragdoll!.Body.GameObject.GetComponent<Rigidbody>()!;

    /// <summary>Runs frames until a fresh round waits for its direction (after a load or a restart).</summary>
    public static void WaitForRound(HeadlessHost host)
    {
        // The figure exists once the new controller has started; the level in the model may still be the last scene's.
        Assert.True(host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>() is { Ragdoll: not null, Phase: Direction }, 2f),
            $"no round started in \"{SceneManager.ActiveSceneName}\"");
    }

    /// <summary>Stops the sweep with the done control and turns the arrow straight ahead, so the launch goes along +z.</summary>
    public static void AimStraightAhead(HeadlessHost host)
    {
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        Assert.Equal(Force, Controller.Phase);
        SceneManager.Find(Arrow)!.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Lets the bar fill up to <paramref name="power"/> (the frame it first reaches it), then presses launch.</summary>
    public static void LaunchAt(HeadlessHost host, float power)
    {
        GameController controller = Controller;
        Assert.True(host.RunUntil(() => controller.ForceAmount >= power - 1e-4f, 1f), $"the bar never reached {power}");
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Step();
        Assert.Equal(Fall, controller.Phase);
    }

    /// <summary>Launches the round in play and ends it 30 frames into the fall, on its game-over screen.</summary>
    public static void EndSoonAfterLaunch(HeadlessHost host)
    {
        GameController round = Controller;
        AimStraightAhead(host);
        LaunchAt(host, 0.5f);
        host.Run(30);
        round.OnGameOver();
        host.Step();
    }

    /// <summary>Runs the round in play to its game-over screen.</summary>
    public static void RunToGameOver(HeadlessHost host)
    {
        GameController controller = Controller;
        Assert.True(host.RunUntil(() => controller.IsRoundOver, HeadlessRounds.RoundLimitSeconds), "the round never ended");
    }

    /// <summary>Every live root object named <paramref name="name"/> in the loaded scenes, the keep-alive scene included.</summary>
    public static List<GameObject> Roots(string name) =>
        SceneManager.LoadedScenes().SelectMany(static s => s.RootObjects).Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>
    /// A copy of the game's resources in the test's data folder with one file changed by <paramref name="edit"/>
    /// (its text in, the new text out; null deletes the file). Returns the copy's root for <see cref="Resources.Root"/>.
    /// </summary>
    public static string CopyResources(GameFixture game, string resource, Func<string, string?> edit)
    {
        string root = Path.Combine(game.DataPath, "Resources");
        foreach (string file in Directory.EnumerateFiles(Resources.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(root, Path.GetRelativePath(Resources.DefaultRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        string path = Path.Combine(root, resource + ".json");
        Assert.True(File.Exists(path), $"the game has no resource {resource}");
        string? text = edit(File.ReadAllText(path));
        if (text is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        return root;
    }

    /// <summary>An edit for <see cref="CopyResources"/> that changes the file's parsed JSON.</summary>
    public static Func<string, string?> EditJson(Action<JsonNode> edit) => text =>
    {
        JsonNode node = JsonNode.Parse(text)!;
        edit(node);
        return node.ToJsonString();
    };
}
