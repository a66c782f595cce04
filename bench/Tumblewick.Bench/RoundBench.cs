using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>Whole rounds of the real game: headless speed on every level with every figure.</summary>
public sealed class RoundBench : IBenchGroup
{
    private const int Seed = 5;

    public string Name => "round";

    public void Run()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-round-").FullName;
        try
        {
            using (Game game = Game.Start(data))
            {
                HeadlessSpeed(game);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void HeadlessSpeed(Game game)
    {
        game.Select(0, 0);
        game.Rounds(8);
        BenchMath.Report("round.headless_speed_x", game.Speed(20));
    }

    /// <summary>The real game in a headless host with its own store, past the start policy, in the Game scene.</summary>
    private sealed class Game : IDisposable
    {
        private Game(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }

        public static Game Start(string dataPath)
        {
            Engine.Reset();
            Rng.Seed(Seed);
            Application.PersistentDataPath = dataPath;
            GameStore.Current = KeyValueStore.Open(dataPath);
            GameBoot.Install();
            var host = new HeadlessHost(Time.FixedDeltaTime);
            host.Load(GameBoot.FirstScene);
            HeadlessRounds.AcceptStartPolicy(host);
            host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>() is not null, 2f);
            return new Game(host);
        }

        /// <summary>Stores the level and figure row and restarts, so the next round plays them.</summary>
        public void Select(int level, int figureRow)
        {
            GameModel.LevelNumber.SetInt(level);
            GameModel.RagdollNumber.SetInt(figureRow);
            Restart();
        }

        public void Restart()
        {
            SceneManager.FindObjectOfType<GameController>()!.OnButtonRestart();
            Host.Run(2);
        }

        public void Rounds(int count)
        {
            for (int i = 0; i < count; i++)
            {
                HeadlessRounds.PlayRound(Host, Rng.Value, Rng.Value);
                HeadlessRounds.NextRound(Host);
            }
        }

        /// <summary>Simulated seconds per wall second over <paramref name="count"/> full rounds, restarts included.</summary>
        public double Speed(int count)
        {
            double simulated = Time.GameTime;
            long start = Stopwatch.GetTimestamp();
            Rounds(count);
            double wall = BenchMath.Ms(Stopwatch.GetTimestamp() - start) / 1000.0;
            return (Time.GameTime - simulated) / wall;
        }

        public void Dispose()
        {
            Engine.Reset();
            GameStore.Current?.Dispose();
            GameStore.Current = null;
        }
    }
}
