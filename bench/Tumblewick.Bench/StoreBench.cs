/*
 * Times the key-value store on disk and hands the figures to BenchMath.Report. Run makes one
 * temporary folder and gives each of the two measurements its own subfolder, so the keys written
 * by the first are not in the store the second opens. Both work on the same array of 1000 key
 * names. The folder is deleted in a finally block, after the stores opened inside it have been
 * disposed.
 */
using System.Diagnostics;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Bench;

/// <summary>
/// The preferences store on a real file in a temporary folder: a committed write (the cost the
/// game pays every time it records progress), a write inside a batch, a read, and opening a
/// store of 1000 keys and reading them all (part of start-up).
/// </summary>
public sealed class StoreBench : IBenchGroup
{
    private const int Writes = 2000;
    private const int KeyCount = 1000;

    public string Name => "store";

    public void Run()
    {
        string folder = Directory.CreateTempSubdirectory("tumblewick-bench-store-").FullName;
        try
        {
            string[] keys = Enumerable.Range(0, KeyCount).Select(i => "bench.key." + i).ToArray();
            using (KeyValueStore store = KeyValueStore.Open(Path.Combine(folder, "commit")))
            {
                MeasureWrites(store, keys);
            }

            MeasureOpen(Path.Combine(folder, "open"), keys);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void MeasureWrites(KeyValueStore store, string[] keys)
    {
        // Untimed writes keep first-call costs out of the samples. They touch only keys 0 to 199,
        // so the first timed pass also meets keys 200 to 999 for the first time, and the second
        // pass rewrites all 1000.
        for (int i = 0; i < 200; i++)
        {
            store.SetInt(keys[i % keys.Length], i);
        }

        var commits = new List<double>(Writes);
        for (int i = 0; i < Writes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            store.SetInt(keys[i % keys.Length], i);
            commits.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        var reads = new List<double>(Writes);
        int sum = 0;
        for (int i = 0; i < Writes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            sum += store.GetInt(keys[i % keys.Length]);
            reads.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        // Using the sum keeps the reads from being dropped as dead code. Each key k holds 1000 + k
        // by now, so the total is 2,999,000 and fits an int.
        GC.KeepAlive(sum);

        const int batchSize = 100;
        var batched = new List<double>();
        for (int b = 0; b < 20; b++)
        {
            long start = Stopwatch.GetTimestamp();
            using (KeyValueBatch batch = store.BeginBatch())
            {
                for (int i = 0; i < batchSize; i++)
                {
                    store.SetInt(keys[i], b + i);
                }

                batch.Commit();
            }

            // The using block has ended, so the span covers begin, 100 writes, commit and dispose;
            // dividing by 100 makes each sample a per-write average.
            batched.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / batchSize);
        }

        BenchMath.Report("store.commit_us", BenchMath.Median(commits));
        BenchMath.Report("store.commit_us_p99", BenchMath.Percentile(commits, 0.99));
        BenchMath.Report("store.batch_commit_us_per_write", BenchMath.Median(batched));
        BenchMath.Report("store.get_us", BenchMath.Median(reads));
    }

    private static void MeasureOpen(string folder, string[] keys)
    {
        // Batch and store are both disposed, in that order, before the timed opens start.
        using (KeyValueStore store = KeyValueStore.Open(folder))
        using (KeyValueBatch batch = store.BeginBatch())
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (i % 2 == 0)
                {
                    store.SetInt(keys[i], i);
                }
                else
                {
                    store.SetString(keys[i], "value " + i);
                }
            }

            batch.Commit();
        }

        var opens = new List<double>();
        long checksum = 0;
        for (int run = 0; run < 21; run++)
        {
            long start = Stopwatch.GetTimestamp();
            KeyValueStore store = KeyValueStore.Open(folder);
            for (int i = 0; i < keys.Length; i++)
            {
                // The parity test must match the one that filled the store: even keys hold ints,
                // odd keys strings.
                checksum += i % 2 == 0 ? store.GetInt(keys[i]) : store.GetString(keys[i]).Length;
            }

            // The sample is taken before Dispose, so closing is not timed.
            opens.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            store.Dispose();
        }

        GC.KeepAlive(checksum);

        // The first open pays for loading SQLite and JIT; start-up pays it too, so report both.
        BenchMath.Report("store.open_1000_keys_first_ms", opens[0]);
        // Dropping the first sample leaves 20 of the 21 for the median.
        opens.RemoveAt(0);
        BenchMath.Report("store.open_1000_keys_ms", BenchMath.Median(opens));
    }
}
