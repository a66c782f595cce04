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
}
