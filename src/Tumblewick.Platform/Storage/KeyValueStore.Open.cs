using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Storage;

public sealed partial class KeyValueStore
{
    // SQLite result codes that mean the bytes on disk are not a usable database.
    private const int SqliteError = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Another program holding the file gets this long before a read or write gives up, not the 30 s default.
    private const int BusySeconds = 2;

    private const string CreateTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, str_value TEXT)";

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    private enum Verdict
    {
        Usable,

        // Not a database we can read as a whole: salvage its rows into a fresh file.
        Damaged,

        // Readable, but our writes would not land: play on a copy in memory.
        CannotKeep,
    }

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="folder"/>, creating the folder owner-only when
    /// missing. A file that is not a sound database is moved aside to <c>prefs.db.corrupt-&lt;UTC time&gt;</c>
    /// with its journal files, every row that can still be read is copied into a fresh store in its place,
    /// and one error is logged. A file that can be read but not written (read-only, held by another program,
    /// rules of its own that refuse writes) is left alone and played on a copy in memory, with one error.
    /// Either way <see cref="Notice"/> says what happened, for the player.
    /// </summary>
    /// <exception cref="IOException">The folder or file cannot be used at all (permissions, something other
    /// than a plain file in its place, a damaged file that cannot be moved); the message names it.</exception>
    public static KeyValueStore Open(string folder)
    {
        string full = DataFolder.Ensure(folder);
        string path = Path.Combine(full, FileName);
        RefuseAnythingButAFile(path);
        if (!FileStatus.CanWriteIn(full))
        {
            // SQLite would need the folder for its journal even to read; what the file holds is read as it is.
            List<Row> rows = FileStatus.Of(path).Kind == FileKind.Missing ? [] : ReadWhatCanBeRead(path).Rows;
            return InMemory(path, rows, "is in a folder that cannot be written");
        }

        FileStatus before = FileStatus.Of(path);
        SqliteConnection? connection = Connect(path, out Verdict verdict, out string? problem);
        try
        {
            RefuseASwappedFile(path, before);
            switch (verdict)
            {
                case Verdict.Usable:
                    KeyValueStore store = new(connection!, path, keepsProgress: true, notice: null);
                    connection = null;
                    return store;
                case Verdict.CannotKeep:
                    return OpenCopyInMemory(path, connection!, problem!);
                default:
                    return Salvage(path, problem!);
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private static KeyValueStore Salvage(string path, string problem)
    {
        (List<Row> rows, bool complete) = ReadWhatCanBeRead(path);
        string aside = MoveAside(path, problem);
        SqliteConnection? fresh = Connect(path, out Verdict verdict, out string? stillWrong);
        if (verdict != Verdict.Usable)
        {
            fresh?.Dispose();
            throw new IOException($"cannot start a fresh preferences store at {path}: {stillWrong}");
        }

        try
        {
            Insert(fresh!, rows);
        }
        catch (SqliteException e)
        {
            fresh!.Dispose();
            throw new IOException($"cannot copy the readable rows of {aside} into a fresh preferences store at {path}: {e.Message}", e);
        }

        string kept = rows.Count == 0 ? "nothing could be read from it"
            : complete ? string.Create(CultureInfo.InvariantCulture, $"kept all {rows.Count} readable entries")
            : string.Create(CultureInfo.InvariantCulture, $"kept {rows.Count} entries; the rest could not be read");
        Log.Error($"preferences store {path} could not be read as a database ({problem}); " +
            $"moved it to {aside} and started a fresh store; {kept}");
        string told = rows.Count == 0 ? "Nothing in it could be read, so the game starts afresh."
            : complete ? string.Create(CultureInfo.InvariantCulture, $"All {rows.Count} of its entries were read and kept.")
            : string.Create(CultureInfo.InvariantCulture, $"{rows.Count} of its entries were read and kept; the rest could not be read.");
        return new KeyValueStore(fresh!, path, keepsProgress: true,
            notice: $"The saved game was damaged. {told} The damaged file was moved to {aside}.");
    }

    private static KeyValueStore OpenCopyInMemory(string path, SqliteConnection file, string problem)
    {
        (List<Row> rows, _) = ReadRows(file);
        file.Dispose();
        return InMemory(path, rows, problem);
    }

    private static KeyValueStore InMemory(string path, List<Row> rows, string problem)
    {
        var memory = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        try
        {
            memory.Open();
            Execute(memory, CreateTable);
            Insert(memory, rows);
        }
        catch
        {
            memory.Dispose();
            throw;
        }

        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"preferences store {path} cannot keep progress ({problem}); playing on a copy in memory of its {rows.Count} readable entries, and nothing of this run will be saved"));
        string play = rows.Count == 0 ? "Nothing in it could be read either, so this session starts afresh"
            : "You can play with what it holds, but nothing of this session will be kept";
        return new KeyValueStore(memory, path, keepsProgress: false, notice:
            $"Progress cannot be saved: the saved game {path} {problem}. {play}. Close whatever holds that file, or fix or move it away, then start the game again.");
    }

    /// <summary>
    /// A connection to a checked database holding the table, with the verdict. A connection comes back for
    /// <see cref="Verdict.CannotKeep"/> too, to read from; none for <see cref="Verdict.Damaged"/>. Other failures throw.
    /// </summary>
    private static SqliteConnection? Connect(string path, out Verdict verdict, out string? problem)
    {
        verdict = Verdict.Damaged;
        problem = ForeignHeader(path);
        if (problem is not null)
        {
            return null;
        }

        SqliteConnection connection = NewConnection(path, SqliteOpenMode.ReadWriteCreate);
        bool keep = false;
        string stage = "open";
        try
        {
            connection.Open();

            // Reads every page, so a truncated or damaged file shows up here and not mid-game. The full
            // check also compares the key index with the table: a flipped byte in a stored key passes the
            // quick check and then fails lookups mid-game. The store is small; this costs about a millisecond.
            string check = Scalar(connection, "PRAGMA integrity_check(1)");
            if (check != "ok")
            {
                // SQLite reports over several lines; the log gets one.
                problem = "integrity check: " + check.ReplaceLineEndings(" ");
                return null;
            }

            keep = true;
            verdict = Verdict.CannotKeep;
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                problem = "can only be read (its permissions or its header forbid writing)";
                return connection;
            }

            stage = "schema";
            problem = ForeignRules(connection);
            if (problem is not null)
            {
                return connection;
            }

            // Before anything writes: a table we cannot use is damage, and the file moved aside must be the
            // player's as it was (the journal switch below rewrites its header).
            EnsureTable(connection, path);

            // WAL with NORMAL sync: a commit is one append to the journal, and still survives a
            // killed process; only a power cut can take the last commits before a checkpoint.
            string journal = Scalar(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warn($"preferences store {path} cannot use a write-ahead journal (got {journal}); writes will be slower");
            }

            Execute(connection, "PRAGMA synchronous=NORMAL");

            // Our writes must get the file: another program holding it would otherwise stall every write.
            Execute(connection, "BEGIN IMMEDIATE");
            Execute(connection, "ROLLBACK");
            verdict = Verdict.Usable;
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            keep = true;
            verdict = Verdict.CannotKeep;
            problem = "is in use by another program";
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
            || (stage == "schema" && e.SqliteErrorCode == SqliteError))
        {
            keep = false;
            verdict = Verdict.Damaged;
            problem = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            keep = false;
            throw new IOException($"cannot open preferences store {path}: {e.Message}", e);
        }
        finally
        {
            if (!keep)
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>
    /// Why the file's own logic would stand between the store and its table (a view in the table's place, a
    /// trigger on it), or null. Such logic is somebody's choice, so it is not removed; the file is not written.
    /// </summary>
    private static string? ForeignRules(SqliteConnection connection)
    {
        string kind = Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE");
        if (kind.Length > 0 && kind != "table")
        {
            return $"holds a {kind} named prefs where its table belongs";
        }

        string trigger = Scalar(connection, "SELECT name FROM sqlite_schema WHERE type = 'trigger' AND tbl_name = 'prefs' COLLATE NOCASE");
        return trigger.Length > 0 ? $"has a trigger \"{trigger}\" that can refuse its writes" : null;
    }

    /// <summary>
    /// Makes sure <c>prefs</c> is our table. One of another shape that still has our three columns is rebuilt in
    /// our shape, keeping its rows: without its key the upsert fails, and rules of its own (CHECK, NOT NULL,
    /// another unique index) can refuse writes, while the rows are all that matters.
    /// </summary>
    private static void EnsureTable(SqliteConnection connection, string path)
    {
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE") == "0")
        {
            Execute(connection, CreateTable);
            return;
        }

        // A table of the same name with other columns fails here and is treated as damage.
        Execute(connection, "SELECT key, int_value, str_value FROM prefs LIMIT 0");
        if (Scalar(connection, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'prefs' COLLATE NOCASE") == CreateTable
            && Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'prefs' COLLATE NOCASE AND sql IS NOT NULL") == "0")
        {
            return;
        }

        // The later of two rows under one key wins.
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            // Copied out and back rather than renamed, so the table's schema text is exactly ours again.
            Execute(connection, "CREATE TEMP TABLE prefs_rows AS SELECT key, int_value, str_value FROM prefs ORDER BY rowid");
            string lost = Scalar(connection, "SELECT count(*) FROM prefs_rows WHERE key IS NULL");
            Execute(connection, "DROP TABLE prefs");
            Execute(connection, CreateTable);
            Execute(connection, "INSERT OR REPLACE INTO prefs (key, int_value, str_value) " +
                "SELECT CAST(key AS TEXT), int_value, str_value FROM prefs_rows WHERE key IS NOT NULL ORDER BY rowid");
            Execute(connection, "DROP TABLE prefs_rows");
            Execute(connection, "COMMIT");
            Log.Warn($"preferences store {path} had a prefs table of another shape; rebuilt it in the store's own shape, keeping its rows" +
                (lost == "0" ? string.Empty : $" ({lost} rows without a key dropped)"));
        }
        catch
        {
            Execute(connection, "ROLLBACK");
            throw;
        }
    }

    /// <summary>
    /// Every row of <c>prefs</c> in <paramref name="path"/> that can still be read, and whether the whole table
    /// was. Read without writing to the file, which is kept as it is for the player.
    /// </summary>
    private static (List<Row> Rows, bool Complete) ReadWhatCanBeRead(string path)
    {
        if (ForeignHeader(path) is not null)
        {
            return ([], false);
        }

        try
        {
            // Without a journal beside it the file is opened as unchanging, so SQLite makes no journal files
            // for it either; with one, the journal's commits are part of what can be read.
            bool hasJournal = File.Exists(path + JournalSuffixes[0]) || File.Exists(path + JournalSuffixes[2]);
            using SqliteConnection connection = NewConnection(hasJournal ? path : new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
            connection.Open();
            return ReadRows(connection);
        }
        catch (SqliteException)
        {
            return ([], false);
        }
    }

    /// <summary>
    /// The rows of <c>prefs</c>, reading past damage from both ends: a scan stops at the first bad page, so the
    /// rows beyond it are read again backwards.
    /// </summary>
    private static (List<Row> Rows, bool Complete) ReadRows(SqliteConnection connection)
    {
        var rows = new List<Row>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int failure = ReadInto(connection, "SELECT key, int_value, str_value FROM prefs", rows, seen);
        if (failure == SqliteCorrupt)
        {
            // A view has no rowid to turn round on; then what the first scan read is all there is.
            ReadInto(connection, "SELECT key, int_value, str_value FROM prefs ORDER BY rowid DESC", rows, seen);
        }

        return (rows, failure == 0);
    }

    /// <summary>Adds the rows <paramref name="sql"/> reads; returns 0, or the SQLite error that stopped it.</summary>
    private static int ReadInto(SqliteConnection connection, string sql, List<Row> rows, HashSet<string> seen)
    {
        try
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                string? key = reader.IsDBNull(0) ? null : Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture);
                if (key is not null && seen.Add(key))
                {
                    rows.Add(new Row(key, reader.GetValue(1), reader.GetValue(2)));
                }
            }

            return 0;
        }
        catch (SqliteException e)
        {
            return e.SqliteErrorCode;
        }
    }

    private static void Insert(SqliteConnection connection, List<Row> rows)
    {
        using SqliteCommand insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO prefs (key, int_value, str_value) VALUES ($key, $int, $str) ON CONFLICT (key) DO NOTHING";
        SqliteParameter key = insert.Parameters.Add("$key", SqliteType.Text);

        // No declared type: whatever another tool stored is copied as it was, and the reads judge it.
        SqliteParameter number = insert.Parameters.Add(new SqliteParameter { ParameterName = "$int" });
        SqliteParameter text = insert.Parameters.Add(new SqliteParameter { ParameterName = "$str" });
        Execute(connection, "BEGIN IMMEDIATE");
        foreach (Row row in rows)
        {
            key.Value = row.Key;
            number.Value = row.IntValue;
            text.Value = row.StrValue;
            insert.ExecuteNonQuery();
        }

        Execute(connection, "COMMIT");
    }

    private static SqliteConnection NewConnection(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,

        // A pooled connection would keep the file open after Dispose, and a corrupt file
        // could not then be moved away cleanly.
        Pooling = false,
        DefaultTimeout = BusySeconds,
    }.ToString());

    /// <summary>
    /// A symbolic link, FIFO, device or folder in the place of the store or its journals is refused before
    /// anything opens it: opening a FIFO waits for ever, and writing through a link changes another file.
    /// </summary>
    private static void RefuseAnythingButAFile(string path)
    {
        foreach (string file in (ReadOnlySpan<string>)[path, path + JournalSuffixes[0], path + JournalSuffixes[1], path + JournalSuffixes[2]])
        {
            FileKind kind = FileStatus.Of(file).Kind;
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                throw new IOException($"preferences store {file} is a {Describe(kind)}, not a plain file; move it away and start the game again");
            }
        }
    }

    /// <summary>What SQLite opened must be what was checked: a plain file, the same one when it was there before.</summary>
    private static void RefuseASwappedFile(string path, FileStatus before)
    {
        FileStatus after = FileStatus.Of(path);
        bool same = before.Kind == FileKind.Missing || (after.Device == before.Device && after.Inode == before.Inode);
        if (after.Kind != FileKind.Regular || !same)
        {
            throw new IOException($"preferences store {path} was replaced while it was being opened; start the game again");
        }
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.SymbolicLink => "symbolic link",
        FileKind.Fifo => "named pipe (FIFO)",
        FileKind.CharacterDevice => "character device",
        FileKind.BlockDevice => "block device",
        FileKind.Directory => "folder",
        _ => "socket",
    };

    /// <summary>
    /// Why a file that does not start like a database is not one, or null. This is judged before
    /// SQLite sees the file: opening it would discard the journal files beside it, which should be
    /// kept with it.
    /// </summary>
    private static string? ForeignHeader(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> header = stackalloc byte[16];
            int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);

            // An empty file is a valid empty database.
            return read == 0 || header[..read].SequenceEqual("SQLite format 3\0"u8) ? null
                : "it does not start with the SQLite file header";
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot open preferences store {path}: {e.Message}", e);
        }
    }

    /// <summary>Renames the file and its journal files to one free <c>.corrupt-</c> name; returns it.</summary>
    private static string MoveAside(string path, string unreadable)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, aside);

            // A journal left beside a fresh file would be replayed into it.
            foreach (string suffix in JournalSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                $"preferences store {path} could not be read as a database ({unreadable}) and cannot be moved aside to {aside}: {e.Message}",
                e);
        }

        return aside;
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>One row of the table as stored, values of whatever kind they hold.</summary>
    private readonly record struct Row(string Key, object IntValue, object StrValue);
}
