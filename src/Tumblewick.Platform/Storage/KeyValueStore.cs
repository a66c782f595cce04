using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Storage;

/// <summary>
/// The player's preferences: string keys holding either an int or a string, kept in one SQLite
/// table. Every write outside a batch is committed before the call returns, so a crash or a
/// kill loses nothing already written; <see cref="Save"/> only folds the journal into the file.
/// Keys compare exactly (ordinal, case matters). Main thread only; the store owns its connection
/// and <see cref="Dispose"/> is safe to call twice.
/// </summary>
/// <remarks>Write and read failures after opening (disk full, I/O error) throw <see cref="IOException"/>
/// naming the key and the file.</remarks>
public sealed partial class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _getInt;
    private readonly SqliteCommand _getString;
    private readonly SqliteCommand _hasKey;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _setString;
    private readonly SqliteCommand _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _savepoint;
    private readonly SqliteCommand _release;
    private readonly SqliteCommand _rollbackTo;
    private readonly SqliteCommand _checkpoint;
    private readonly SqliteCommand[] _all;

    // Open batches, outermost first. A list rather than a counter so a stale or out-of-order
    // batch is recognised instead of ending somebody else's.
    private readonly List<KeyValueBatch> _batches = [];

    // Keys whose unreadable value was already reported, so a value read every round logs once.
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private bool _disposed;

    private KeyValueStore(SqliteConnection connection, string filePath, bool keepsProgress, string? notice)
    {
        _connection = connection;
        FilePath = filePath;
        KeepsProgress = keepsProgress;
        Notice = notice;
        _getInt = Prepare("SELECT int_value FROM prefs WHERE key = $key", withValue: null);
        _getString = Prepare("SELECT str_value FROM prefs WHERE key = $key", withValue: null);
        _hasKey = Prepare("SELECT 1 FROM prefs WHERE key = $key", withValue: null);
        _setInt = Prepare(
            "INSERT INTO prefs (key, int_value, str_value) VALUES ($key, $value, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, str_value = NULL",
            SqliteType.Integer);
        _setString = Prepare(
            "INSERT INTO prefs (key, int_value, str_value) VALUES ($key, NULL, $value) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, str_value = excluded.str_value",
            SqliteType.Text);
        _deleteKey = Prepare("DELETE FROM prefs WHERE key = $key", withValue: null);
        _deleteAll = PrepareFixed("DELETE FROM prefs");
        _begin = PrepareFixed("BEGIN IMMEDIATE");
        _commit = PrepareFixed("COMMIT");
        _rollback = PrepareFixed("ROLLBACK");
        _savepoint = PrepareFixed("SAVEPOINT batch");
        _release = PrepareFixed("RELEASE batch");
        _rollbackTo = PrepareFixed("ROLLBACK TO batch");
        _checkpoint = PrepareFixed("PRAGMA wal_checkpoint(TRUNCATE)");
        _all =
        [
            _getInt, _getString, _hasKey, _setInt, _setString, _deleteKey, _deleteAll,
            _begin, _commit, _rollback, _savepoint, _release, _rollbackTo, _checkpoint,
        ];
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not take writes and the store plays on a copy in memory.</summary>
    public bool KeepsProgress { get; }

    /// <summary>What the player should be told about the saved game as it was opened (salvaged, not kept), or null.</summary>
    public string? Notice { get; }

    /// <summary>True while a batch is open: writes wait for its <see cref="KeyValueBatch.Commit"/>.</summary>
    public bool InBatch => _batches.Count > 0;

    /// <summary>
    /// The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// missing or holds a string. A stored number that does not fit an int (written by another
    /// tool) also reads as the default, with one warning per key.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _getInt.Parameters[0].Value = key;
        try
        {
            using SqliteDataReader reader = _getInt.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(0))
            {
                return defaultValue;
            }

            Type stored = reader.GetFieldType(0);
            if (stored == typeof(long))
            {
                long number = reader.GetInt64(0);
                if (number is >= int.MinValue and <= int.MaxValue)
                {
                    return (int)number;
                }

                WarnOnce(key, $"holds {number}, which does not fit a 32-bit integer; reading {defaultValue} instead");
                return defaultValue;
            }

            WarnOnce(key, $"holds {KindOf(stored)} where an integer belongs; reading {defaultValue} instead");
            return defaultValue;
        }
        catch (SqliteException e)
        {
            throw Failure("read", key, e);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing a string held there.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _setInt.Parameters[0].Value = key;
        _setInt.Parameters[1].Value = value;
        Write(_setInt, key);
    }

    /// <summary>The string under <paramref name="key"/>; empty when the key is missing or holds an int.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _getString.Parameters[0].Value = key;
        try
        {
            using SqliteDataReader reader = _getString.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(0))
            {
                return string.Empty;
            }

            Type stored = reader.GetFieldType(0);
            if (stored == typeof(string))
            {
                return reader.GetString(0);
            }

            WarnOnce(key, $"holds {KindOf(stored)} where text belongs; reading an empty string instead");
            return string.Empty;
        }
        catch (SqliteException e)
        {
            throw Failure("read", key, e);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing an int held there.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _setString.Parameters[0].Value = key;
        _setString.Parameters[1].Value = value;
        Write(_setString, key);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _hasKey.Parameters[0].Value = key;
        try
        {
            using SqliteDataReader reader = _hasKey.ExecuteReader();
            return reader.Read();
        }
        catch (SqliteException e)
        {
            throw Failure("read", key, e);
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is missing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _deleteKey.Parameters[0].Value = key;
        Write(_deleteKey, key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Write(_deleteAll, key: null);
    }

    /// <summary>
    /// Folds the journal into the database file and syncs it, so the data also survives a power
    /// cut. Writes are already safe from a crash without it. Inside a batch it does nothing:
    /// the batch's writes are not the store's until they are committed.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InBatch)
        {
            return;
        }

        try
        {
            using SqliteDataReader reader = _checkpoint.ExecuteReader();
            while (reader.Read())
            {
            }
        }
        catch (SqliteException e)
        {
            throw Failure("save", key: null, e);
        }
    }

    /// <summary>
    /// Opens a batch: the writes made until its <see cref="KeyValueBatch.Commit"/> become durable
    /// together, and none of them do if it is disposed first (or the process dies). A batch opened
    /// inside another joins it: its commit keeps its writes for the outer batch to commit, its
    /// disposal without commit undoes only its own writes. Reads see the batch's writes at once.
    /// </summary>
    public KeyValueBatch BeginBatch()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Write(InBatch ? _savepoint : _begin, key: null);
        var batch = new KeyValueBatch(this);
        _batches.Add(batch);
        return batch;
    }

    /// <summary>Closes the file. An open batch is rolled back, as if the process had stopped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _batches.Clear();
        foreach (SqliteCommand command in _all)
        {
            command.Dispose();
        }

        // Closing the last connection checkpoints the journal and removes it.
        _connection.Dispose();
    }

    internal void CommitBatch(KeyValueBatch batch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int index = _batches.IndexOf(batch);
        if (index < 0)
        {
            throw new InvalidOperationException("this batch was already rolled back by an enclosing batch");
        }

        if (index != _batches.Count - 1)
        {
            throw new InvalidOperationException("a batch opened inside this one is still open; commit or dispose it first");
        }

        Write(index == 0 ? _commit : _release, key: null);
        _batches.RemoveAt(index);
    }

    internal void AbandonBatch(KeyValueBatch batch)
    {
        int index = _disposed ? -1 : _batches.IndexOf(batch);
        if (index < 0)
        {
            // Already undone with its connection or its enclosing batch.
            return;
        }

        // A commit that failed may already have rolled the whole transaction back (SQLite does on some errors):
        // then there is nothing left to undo, and a ROLLBACK would only fail and leave the batches open.
        if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) != 0)
        {
            _batches.RemoveRange(index, _batches.Count - index);
            return;
        }

        // Disposing an outer batch before its inner ones undoes them all.
        for (int i = _batches.Count - 1; i >= index; i--)
        {
            if (i == 0)
            {
                Write(_rollback, key: null);
            }
            else
            {
                Write(_rollbackTo, key: null);
                Write(_release, key: null);
            }

            _batches.RemoveAt(i);
        }
    }

    private SqliteCommand Prepare(string sql, SqliteType? withValue)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        if (withValue is { } type)
        {
            command.Parameters.Add("$value", type);
        }

        command.Prepare();
        return command;
    }

    private SqliteCommand PrepareFixed(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private void Write(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw Failure("write", key, e);
        }
    }

    private IOException Failure(string action, string? key, SqliteException e)
    {
        string what = key is null ? FilePath : $"key \"{key}\" in {FilePath}";
        string why = e.SqliteErrorCode is SqliteBusy or SqliteLocked
            ? $"another program holds the file (gave up after {BusySeconds} s)" : e.Message;
        return new IOException($"cannot {action} preferences {what}: {why}", e);
    }

    private static string KindOf(Type stored) =>
        stored == typeof(string) ? "text" : stored == typeof(double) ? "a real number" : stored == typeof(byte[]) ? "bytes" : stored.Name;

    private void WarnOnce(string key, string problem)
    {
        if (_warnedKeys.Add(key))
        {
            Log.Warn($"preferences key \"{key}\" in {FilePath} {problem}");
        }
    }
}
