using System.Globalization;
using Tumblewick.Platform.Storage;
using Xunit.Abstractions;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// The real game started on a damaged saved game — random bytes, a real saved game cut short, a real saved game
/// with flipped bytes — plays its round on a fresh store holding whatever could still be read, keeps the damaged
/// file aside and says so in exactly one error line. A flip SQLite cannot see (inside a stored value, say) leaves a database that is still sound: the game
/// then plays on it without any error and without losing what it held.
/// </summary>
public sealed class CorruptStoreTests(ITestOutputHelper output)
{
    private const string Marker = "robustness.marker";
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private enum Damage
    {
        Garbage,
        Truncated,
        Flipped,
    }

    [Fact]
    public async Task Every_damaged_saved_game_starts_the_game_on_a_fresh_store_of_what_was_readable_with_one_clear_error()
    {
        int count = SuiteSize.Pick(12, 100);
        using var game = new GameFixture();
        byte[] real = RealStore(Path.Combine(game.DataPath, "real"));

        var cases = Enumerable.Range(0, count).Select(i => (Index: i, Kind: (Damage)(i % 3), Bytes: Damaged(real, (Damage)(i % 3), new Random(500 + i)))).ToList();
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        GameProcess[] runs = await Task.WhenAll(cases.Select(async c =>
        {
            string folder = Folder(game, c.Index);
            DataFolder.Ensure(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, KeyValueStore.FileName), c.Bytes);
            await slots.WaitAsync();
            try
            {
                return await Task.Run(() => GameProcess.Run(TimeSpan.FromMinutes(2),
                    "--data-dir", folder, "--headless-rounds", "1", "--seed", c.Index.ToString(CultureInfo.InvariantCulture)));
            }
            finally
            {
                slots.Release();
            }
        }));

        var failures = new List<string>();
        var accepted = new List<string>();
        foreach ((int index, Damage kind, byte[] bytes) in cases)
        {
            using GameProcess run = runs[index];
            string folder = Folder(game, index);
            string what = string.Create(CultureInfo.InvariantCulture, $"case {index} ({kind}, {bytes.Length} bytes)");
            string? problem = Judge(game, folder, kind, bytes, run, out bool movedAside);
            if (problem is not null)
            {
                failures.Add($"{what}: {problem}\n{run.Describe()}");
            }
            else if (!movedAside)
            {
                accepted.Add(what);
            }
        }

        output.WriteLine($"{count} damaged stores: {count - failures.Count - accepted.Count} moved aside, {accepted.Count} still sound databases ({string.Join(", ", accepted)}), {failures.Count} failures");
        Assert.True(failures.Count == 0, $"{failures.Count} of {SuiteSize.Describe(count)} damaged stores went wrong:\n{string.Join("\n\n", failures)}");
    }

    /// <summary>What is wrong with the run on one damaged store, or null.</summary>
    private static string? Judge(GameFixture game, string folder, Damage kind, byte[] bytes, GameProcess run, out bool movedAside)
    {
        movedAside = false;
        if (run.ExitCode != 0)
        {
            return "the game did not play its round";
        }

        List<string> errors = run.Stderr.Split('\n').Where(static l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        string[] aside = Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*")
            .Where(static f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        int errorsBefore = game.Errors.Count();
        bool hasMarker;
        using (KeyValueStore store = KeyValueStore.Open(folder))
        {
            hasMarker = store.HasKey(Marker);
        }

        if (game.Errors.Count() != errorsBefore)
        {
            return "the store the game left behind is unreadable";
        }

        if (aside.Length == 0)
        {
            // A flip inside a stored value, or a cut through zero-filled free space at the end, can leave a
            // database SQLite finds sound; the game may then go on with it, as long as it says nothing and keeps
            // what the file held.
            if (kind == Damage.Garbage)
            {
                return "random bytes were taken as a sound database";
            }

            if (errors.Count != 0)
            {
                return $"the store was kept, yet the game logged {errors.Count} errors: {string.Join(" | ", errors)}";
            }

            return hasMarker ? null : "the store was kept but what it held is gone";
        }

        movedAside = true;
        if (aside.Length != 1)
        {
            return $"{aside.Length} files were moved aside";
        }

        if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes))
        {
            return "the file moved aside is not the damaged file";
        }

        if (errors.Count != 1)
        {
            return $"{errors.Count} error lines instead of one: {string.Join(" | ", errors)}";
        }

        string error = errors[0];
        if (!error.Contains(Path.Combine(folder, KeyValueStore.FileName), StringComparison.Ordinal) || !error.Contains(aside[0], StringComparison.Ordinal)
            || !error.Contains("fresh store", StringComparison.Ordinal))
        {
            return $"the error line does not name the file, where it went and the fresh start: {error}";
        }

        if (!File.ReadAllText(Path.Combine(folder, "player.log")).Contains(error, StringComparison.Ordinal))
        {
            return "the error line is not in player.log";
        }

        // What could still be read is carried over into the fresh store, and the line says how much.
        bool keptAll = error.Contains("; kept all ", StringComparison.Ordinal);
        bool keptNone = error.EndsWith("; nothing could be read from it", StringComparison.Ordinal);
        if (keptAll && !hasMarker)
        {
            return $"every entry was said to be kept, yet the marker is gone: {error}";
        }

        return hasMarker && keptNone ? $"nothing was said to be kept, yet the marker came over: {error}" : null;
    }

    /// <summary>A saved game the game itself wrote (three rounds), plus a marker a fresh store cannot hold.</summary>
    private static byte[] RealStore(string folder)
    {
        using (GameProcess run = GameProcess.Run(TimeSpan.FromMinutes(2), "--data-dir", folder, "--headless-rounds", "3", "--seed", "1"))
        {
            Assert.True(run.ExitCode == 0, $"the game could not make a saved game\n{run.Describe()}");
        }

        using (KeyValueStore store = KeyValueStore.Open(folder))
        {
            store.SetInt(Marker, 7);
        }

        byte[] bytes = File.ReadAllBytes(Path.Combine(folder, KeyValueStore.FileName));
        Assert.True(bytes.Length >= 4096 && !File.Exists(Path.Combine(folder, KeyValueStore.FileName + "-wal")),
            $"the closed store should be one file of whole pages, got {bytes.Length} bytes");
        return bytes;
    }

    private static byte[] Damaged(byte[] real, Damage kind, Random random)
    {
        switch (kind)
        {
            case Damage.Garbage:
                var garbage = new byte[random.Next(1, 20_000)];
                random.NextBytes(garbage);

                // Half of them get past the header check, so SQLite itself has to reject them.
                if (random.Next(2) == 0 && garbage.Length > SqliteHeader.Length)
                {
                    SqliteHeader.CopyTo(garbage, 0);
                }

                return garbage;
            case Damage.Truncated:
                return real[..random.Next(1, real.Length)];
            default:
                // Most of a small store is zero-filled free space, where a flip changes nothing; flip bytes in use.
                byte[] flipped = (byte[])real.Clone();
                int[] used = Enumerable.Range(0, real.Length).Where(i => real[i] != 0).ToArray();
                int flips = random.Next(1, 9);
                for (int i = 0; i < flips; i++)
                {
                    flipped[used[random.Next(used.Length)]] ^= (byte)random.Next(1, 256);
                }

                return flipped;
        }
    }

    private static string Folder(GameFixture game, int index) =>
        Path.Combine(game.DataPath, "case" + index.ToString(CultureInfo.InvariantCulture));
}
