using System.Diagnostics;
using System.Globalization;
using Tumblewick.Falls;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick;

/// <summary>
/// Plays rounds without a window the way a player would: accept the start policy, stop the arrow and the bar
/// at random moments, wait for the game-over screen, play again. Alerts and prompts that cover the game are closed
/// the way a player would close them, and said so. Prints one line per round and a summary. A round whose controls
/// cannot be reached ends the run as failed; one that does not end within <see cref="RoundLimitSeconds"/> is
/// stopped and counted as not ended.
/// </summary>
public static class HeadlessRounds
{
    public const string AcceptToggle = "Consent/StartPolicy/Panel/AcceptToggle";
    public const string AcceptButton = "Consent/StartPolicy/Panel/AcceptButton";
    public const string DirectionDone = "Canvas/SelectDirection/Done";
    public const string LaunchButton = "Canvas/SelectForce/Launch";
    public const string PlayAgain = "Canvas/GameOver/PlayAgain";
    public const string AddStars = "Canvas/GameOver/AddStars";

    /// <summary>How often, in shopping mode, the +5 stars control is pressed when it shows (editor mode).</summary>
    public const float AddStarsChance = 0.15f;

    /// <summary>The longest round played before it counts as stuck.</summary>
    public const float RoundLimitSeconds = 60f;

    /// <summary>How long a new round may take to show its aim before the run counts it as failed.</summary>
    public const float AimWaitSeconds = 2f;

    /// <summary>One finished round.</summary>
    public readonly record struct RoundResult(int Level, string Figure, int Score, int Coins, int Stars, float Seconds, bool Ended);

    /// <summary>
    /// Plays <paramref name="rounds"/> rounds. With <paramref name="shop"/> the game-over screen is used as a player
    /// would between rounds: buy what the coins cover, now and then press +5 stars, and pick an open level.
    /// </summary>
    public static int Play(int rounds, int? seed, bool shop = false, string? recordFalls = null, bool raggedFrames = false)
    {
        var host = new HeadlessHost(Time.FixedDeltaTime);
        if (raggedFrames)
        {
            // Its own source: the game's random sequence stays what the seed makes it.
            var lengths = new Random(seed ?? Environment.TickCount);
            host.FrameLengths = () => MinRaggedFrame + (lengths.NextSingle() * (MaxRaggedFrame - MinRaggedFrame));
        }

        var wall = Stopwatch.StartNew();
        double simulated = 0;
        int ended = 0;
        long totalScore = 0;
        host.Load(GameBoot.FirstScene);
        string? failure = null;
        int played = 0;
        try
        {
            AcceptStartPolicy(host);
        }
        catch (InvalidOperationException e)
        {
            failure = "the start policy could not be accepted: " + e.Message;
            Console.WriteLine("failed: " + failure);
        }

        for (int i = 0; i < rounds && failure is null; i++)
        {
            if (Application.FatalError is not null)
            {
                return 1;
            }

            RoundResult r;
            try
            {
                r = PlayRound(host, Rng.Value, Rng.Value);
            }
            catch (InvalidOperationException e)
            {
                failure = e.Message;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {i + 1}: failed: {e.Message}"));
                break;
            }

            played++;
            simulated += r.Seconds;
            ended += r.Ended ? 1 : 0;
            totalScore += r.Score;
            string levelPlayed = CustomPlay.Level is { } custom ? $"\"{custom.Info.Name}\" (custom)" : r.Level.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {i + 1}: level {levelPlayed}, figure {r.Figure}, score {r.Score}, coins {r.Coins}, stars {r.Stars}, {r.Seconds:0.0} s{(r.Ended ? "" : " (stopped: did not end)")}"));
            if (recordFalls is not null && r.Ended)
            {
                SaveFall(recordFalls, i + 1);
            }

            try
            {
                if (shop && r.Ended)
                {
                    Shop(host);
                }
                else
                {
                    NextRound(host);
                }
            }
            catch (InvalidOperationException e)
            {
                failure = "the next round could not be started: " + e.Message;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after round {i + 1}: failed: {failure}"));
            }
        }

        // A run that failed before its first round has no game model bound.
        double seconds = wall.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} of {rounds} rounds (seed {seed?.ToString(CultureInfo.InvariantCulture) ?? "random"}): {ended} ended, mean score {(rounds > 0 ? totalScore / (double)rounds : 0):0}, coin balance {GameModel.Coins?.GetInt() ?? 0}, stars {GameModel.Stars?.GetInt() ?? 0}, {simulated:0} s played in {seconds:0.0} s ({simulated / Math.Max(seconds, 1e-9):0}x)"));
        return failure is null && ended == rounds ? 0 : 1;
    }

    /// <summary>The shortest and longest frame of --ragged-frames: 240 down to 15 frames a second.</summary>
    public const float MinRaggedFrame = 1f / 240f;

    public const float MaxRaggedFrame = 1f / 15f;

    /// <summary>Writes the round just played as round-N.twfall in <paramref name="folder"/>.</summary>
    private static void SaveFall(string folder, int round)
    {
        Fall? fall = SceneManager.FindObjectOfType<FallRecorder>()?.Fall;
        if (fall is null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: no fall was recorded"));
            return;
        }

        string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"round-{round:000}{FallFiles.Extension}"));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, FallFormat.Write(fall));
            Console.WriteLine($"fall saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"round {round}: the fall could not be saved: {e.Message}");
        }
    }

    /// <summary>Ticks the acceptance box and accepts, if the start policy is showing.</summary>
    public static void AcceptStartPolicy(HeadlessHost host)
    {
        // Once accepted, "Privacy" hands over to "Game" at the end of its first frame; that scene has not started
        // yet and shows its start policy until its consent component hides it.
        host.Step();
        CloseDialogs();
        if (SceneManager.Find(AcceptButton) is null)
        {
            return;
        }

        Click(AcceptToggle);
        host.Step();
        Click(AcceptButton);
        host.Run(3);
    }

    /// <summary>
    /// Closes the alerts, review prompts and advertisement placeholders that cover the game, top first, saying which;
    /// throws <see cref="InvalidOperationException"/> when one cannot be closed.
    /// </summary>
    public static void CloseDialogs()
    {
        while (ModalLayer.Top is { } top)
        {
            switch (top)
            {
                case AlertModal alert:
                    Console.WriteLine($"closed the alert \"{alert.Message}\"");
                    alert.Press();
                    break;
                case ReviewPromptModal prompt:
                    Console.WriteLine($"answered \"{ReviewPromptModal.LaterButton}\" to the review prompt");
                    prompt.Press(ReviewPromptModal.LaterButton);
                    break;
                case PlaceholderInterstitial placeholder when placeholder.Close():
                    break;
                default:
                    throw new InvalidOperationException($"a dialog ({top.GetType().Name}) covers the game and cannot be closed");
            }

            if (ReferenceEquals(ModalLayer.Top, top))
            {
                throw new InvalidOperationException($"a dialog ({top.GetType().Name}) covers the game and did not close");
            }
        }
    }

    /// <summary>
    /// Plays the round now on screen: the arrow is stopped after <paramref name="aim"/> of a full sweep and the
    /// bar after <paramref name="power"/> of a fill (both 0 to 1). Returns when the game-over screen shows.
    /// </summary>
    public static RoundResult PlayRound(HeadlessHost host, float aim, float power)
    {
        if (!host.RunUntil(static () => FindController()?.Phase == "ActionSelectDirection", AimWaitSeconds))
        {
            throw new InvalidOperationException(FindController() is null
                ? $"scene \"{SceneManager.ActiveSceneName}\" has no GameController"
                : $"the round did not show its aim within {AimWaitSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }

        GameController controller = FindController()!;
        float start = Time.TimeSinceLevelLoad;

        // A full sweep from one side to the other takes 0.72 s; the bar fills in 0.2 s.
        host.RunSeconds(aim * 1.44f);
        Click(DirectionDone);
        host.Step();
        host.RunSeconds(power * 0.2f);
        Click(LaunchButton);
        host.Step();
        bool ended = host.RunUntil(() => controller.IsRoundOver, RoundLimitSeconds);
        LevelSettings? level = GameModel.level;
        return new RoundResult(
            GameModel.LevelNumber.GetInt(),
            FigurePlayed(controller),
            GameModel.Score,
            level?.CoinsAmountCollected ?? 0,
            level?.StarsAmountCollected ?? 0,
            Time.TimeSinceLevelLoad - start,
            ended);
    }

    /// <summary>Starts the next round from the game-over screen (or by restarting a round that did not end).</summary>
    public static void NextRound(HeadlessHost host)
    {
        CloseDialogs();
        if (SceneManager.Find(PlayAgain) is not null)
        {
            Click(PlayAgain);
        }
        else
        {
            FindController()?.OnButtonRestart();
        }

        host.Run(2);
    }

    /// <summary>
    /// On the game-over screen: buys the cheapest figure not owned yet that the balance covers (through its store
    /// button), presses +5 stars now and then when it shows, and starts the next round on a random open level.
    /// </summary>
    public static void Shop(HeadlessHost host)
    {
        CloseDialogs();
        RagdollInfo? buy = null;
        int coins = GameModel.Coins.GetInt();
        foreach (RagdollInfo row in StoreRegistry.RagdollsInfo!)
        {
            if (!StoreRegistry.IsRagdollPurchased(row.StoreName) && row.PriceCoins <= coins && (buy is null || row.PriceCoins < buy.PriceCoins))
            {
                buy = row;
            }
        }

        if (buy is not null && SceneManager.Find(StoreButton(buy.StoreName)) is not null)
        {
            Click(StoreButton(buy.StoreName));
            host.Step();
            Console.WriteLine($"bought {buy.StoreName} for {buy.PriceCoins.ToString(CultureInfo.InvariantCulture)} coins");
        }

        if (SceneManager.Find(AddStars) is not null && Rng.Value < AddStarsChance)
        {
            Click(AddStars);
            host.Step();
            Console.WriteLine("pressed +5 stars");
        }

        var open = new List<string>();
        for (int n = 0; n < GameController.LevelCount; n++)
        {
            if (SceneManager.Find(LevelButton(n)) is not null)
            {
                open.Add(LevelButton(n));
            }
        }

        if (open.Count > 0)
        {
            Click(open[Math.Min((int)(Rng.Value * open.Count), open.Count - 1)]);
            host.Run(2);
        }
        else
        {
            NextRound(host);
        }
    }

    /// <summary>The buy control of a figure in the game-over screen's store.</summary>
    public static string StoreButton(string storeName) => $"Canvas/GameOver/Shop/{storeName}Button/Buy";

    /// <summary>A level's button in the game-over screen; it shows only while its group is open.</summary>
    public static string LevelButton(int level) => LevelGrid.ButtonPath(level);

    /// <summary>Clicks the control at <paramref name="path"/> once nothing covers the game.</summary>
    private static void Click(string path)
    {
        CloseDialogs();
        HeadlessHost.Click(path);
    }

    /// <summary>The store name of the figure on screen, which is the first one when the selected one fell back.</summary>
    private static string FigurePlayed(GameController controller)
    {
        string? template = controller.Ragdoll?.GameObject.Name;
        foreach (RagdollInfo row in StoreRegistry.RagdollsInfo!)
        {
            if (row.TemplateName == template)
            {
                return row.StoreName;
            }
        }

        return StoreRegistry.RagdollsInfo[GameModel.RagdollNumber.GetInt()].StoreName;
    }

    private static GameController? FindController() => SceneManager.FindObjectOfType<GameController>();
}
