using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Storage;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick;

/// <summary>
/// Records one scripted round on a chosen level and figure as a fall, at ragged frame lengths (each a random
/// 1/240 to 1/15 s) as a window's may be, in a context and scratch data folder of its own.
/// </summary>
public static class HeadlessFalls
{
    /// <summary>The round's fall; the frame lengths, the aim and the power all come from <paramref name="seed"/>.</summary>
    public static Fall Record(int level, int figure, int seed)
    {
        string scratch = Directory.CreateTempSubdirectory("tumblewick-record-").FullName;
        try
        {
            using var context = new EngineContext();
            Log.EchoToConsole = false;
            Application.PersistentDataPath = scratch;
            Rng.Seed(seed);
            using KeyValueStore store = KeyValueStore.Open(scratch);
            GameStore.Current = store;
            try
            {
                GameBoot.Install();
                StoreRegistry.Init();
                store.SetInt(StoredKeys.LevelNumber.Key, level);
                store.SetInt(StoredKeys.RagdollNumber.Key, figure);
                store.SetInt(StoreRegistry.RagdollsInfo![figure].StoreName, 1);
                var lengths = new Random(seed);
                var host = new HeadlessHost(Time.FixedDeltaTime)
                {
                    FrameLengths = () => HeadlessRounds.MinRaggedFrame + (lengths.NextSingle() * (HeadlessRounds.MaxRaggedFrame - HeadlessRounds.MinRaggedFrame)),
                };
                host.Load(GameBoot.FirstScene);
                HeadlessRounds.AcceptStartPolicy(host);
                HeadlessRounds.RoundResult round = HeadlessRounds.PlayRound(host, (float)lengths.NextDouble(), (float)lengths.NextDouble());
                host.Step();
                return round.Ended && SceneManager.FindObjectOfType<FallRecorder>()?.Fall is { } fall
                    ? fall
                    : throw new InvalidOperationException($"the round on level {level} with figure {figure} (seed {seed}) did not end");
            }
            finally
            {
                context.Dispose();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // A leftover scratch folder in the temporary folder harms nothing.
            }
        }
    }
}
