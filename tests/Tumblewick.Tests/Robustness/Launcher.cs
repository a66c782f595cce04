using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Launches on the real "Game" scene, timed like the game's scripted rounds: the arrow is stopped after
/// aim × 1.44 s of its sweep (0 and 0.5 straight ahead, 0.25 full right, 0.75 full left) and the bar after
/// power × 0.2 s of its fill. The host runs at the physics step, so one frame is one step.
/// </summary>
internal static class Launcher
{
    public const float SweepSeconds = 1.44f;
    public const float FillSeconds = 0.2f;

    /// <summary>The aim that stops the arrow <paramref name="across"/> of the way from full right (0) to full left (1).</summary>
    public static float AimAcross(float across) => 0.25f + (0.5f * across);

    public static GameController Controller =>
        SceneManager.FindObjectOfType<GameController>() ?? throw new InvalidOperationException($"no GameController in \"{SceneManager.ActiveSceneName}\"");

    /// <summary>Starts the game on <paramref name="level"/> with catalogue row <paramref name="figure"/>: the first round waits for its aim.</summary>
    public static HeadlessHost StartGame(int level, int figure)
    {
        Select(level, figure);
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        WaitForRound(host, previous: null);
        return host;
    }

    /// <summary>Restarts the round (the scene reloads) on <paramref name="level"/> with catalogue row <paramref name="figure"/>.</summary>
    public static void Restart(HeadlessHost host, int level, int figure)
    {
        GameController previous = Controller;
        Select(level, figure);
        previous.OnButtonRestart();
        WaitForRound(host, previous);
    }

    /// <summary>
    /// Aims, launches and runs until the round is over, at most <see cref="HeadlessRounds.RoundLimitSeconds"/> after the
    /// launch; <paramref name="watch"/>, when given, looks at every frame after the launch and can stop the round early.
    /// </summary>
    public static LaunchResult Launch(HeadlessHost host, float aim, float power, RoundWatch? watch = null)
    {
        GameController controller = Controller;
        host.RunSeconds(aim * SweepSeconds);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        host.RunSeconds(power * FillSeconds);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Step();
        if (controller.Phase != "ActionFall" && !controller.IsRoundOver)
        {
            throw new InvalidOperationException($"the launch did not start the fall (phase {controller.Phase})");
        }

        float launched = Time.TimeSinceLevelLoad;
        watch?.Begin(controller);
        bool ended = host.RunUntil(() => controller.IsRoundOver || (watch is not null && !watch.Check()), HeadlessRounds.RoundLimitSeconds);
        ended &= controller.IsRoundOver;
        return new LaunchResult(aim, power, GameModel.Score, ended, Time.TimeSinceLevelLoad - launched);
    }

    private static void Select(int level, int figure)
    {
        GameStore.Current.SetInt(StoredKeys.LevelNumber.Key, level);
        GameStore.Current.SetInt(StoredKeys.RagdollNumber.Key, figure);
    }

    private static void WaitForRound(HeadlessHost host, GameController? previous)
    {
        bool ready = host.RunUntil(
            () => SceneManager.FindObjectOfType<GameController>() is { Ragdoll: not null, Phase: "ActionSelectDirection" } c && c != previous,
            2f);
        if (!ready)
        {
            throw new InvalidOperationException($"no round started in \"{SceneManager.ActiveSceneName}\"");
        }
    }
}
