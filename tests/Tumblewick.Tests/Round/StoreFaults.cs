using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Tests.Round;

/// <summary>
/// Makes writes of one key fail inside SQLite while the game's store stays open, as a failing disk would in the middle
/// of a group of writes: the store reports an I/O error for that write and the others go through.
/// </summary>
internal static class StoreFaults
{
    private static int s_triggers;

    public static void FailWritesOf(KeyValueStore store, string key)
    {
        string literal = "'" + key.Replace("'", "''", StringComparison.Ordinal) + "'";
        int id = Interlocked.Increment(ref s_triggers);
        var options = new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false };
        using var connection = new SqliteConnection(options.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText =
            $"CREATE TRIGGER fail_insert_{id} BEFORE INSERT ON prefs WHEN NEW.key = {literal} BEGIN SELECT RAISE(ABORT, 'simulated disk failure'); END;" +
            $"CREATE TRIGGER fail_update_{id} BEFORE UPDATE ON prefs WHEN NEW.key = {literal} BEGIN SELECT RAISE(ABORT, 'simulated disk failure'); END;";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Makes every commit of <paramref name="store"/> fail until the result is disposed, as a disk that refuses the
    /// journal's last write would: SQLite rolls the transaction back and the commit throws.
    /// </summary>
    public static IDisposable FailCommits(KeyValueStore store)
    {
        // The store keeps its connection to itself; a commit hook is the one way to fail a commit from outside.
        var connection = (SqliteConnection?)typeof(KeyValueStore)
            .GetField("_connection", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?
            .GetValue(store) ?? throw new InvalidOperationException("KeyValueStore no longer keeps its connection in _connection");
        SQLitePCL.raw.sqlite3_commit_hook(connection.Handle, static _ => 1, null);
        return new CommitHookRemoval(connection);
    }

    private sealed class CommitHookRemoval(SqliteConnection connection) : IDisposable
    {
        public void Dispose() => SQLitePCL.raw.sqlite3_commit_hook(connection.Handle, null, null);
    }
}
