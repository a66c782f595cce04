using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Storage;

public sealed partial class KeyValueStore
{
    // SQLite result codes that mean the bytes on disk are not a usable database.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="folder"/>, creating the folder
    /// owner-only when missing. A file that is not a readable database is moved aside to
    /// <c>prefs.db.corrupt-&lt;UTC time&gt;</c> with its journal files, one error is logged, and
    /// a fresh store is started in its place.
    /// </summary>
    /// <exception cref="IOException">The folder or file cannot be used at all (permissions, a
    /// folder in the file's place, a corrupt file that cannot be moved); the message names it.</exception>
    public static KeyValueStore Open(string folder)
    {
        string path = Path.Combine(DataFolder.Ensure(folder), FileName);
        SqliteConnection? connection = Connect(path, out string? unreadable);
        if (connection is null)
        {
            string aside = MoveAside(path, unreadable!);
            connection = Connect(path, out string? stillUnreadable);
            if (connection is null)
            {
                throw new IOException($"cannot start a fresh preferences store at {path}: {stillUnreadable}");
            }

            Log.Error($"preferences store {path} could not be read as a database ({unreadable}); " +
                $"moved it to {aside} and started a fresh store");
        }

        try
        {
            return new KeyValueStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A connection to a checked database holding the table, or null with the reason when the
    /// file is not a database we can use. Other failures throw.
    /// </summary>
    private static SqliteConnection? Connect(string path, out string? unreadable)
    {
        unreadable = ForeignHeader(path);
        if (unreadable is not null)
        {
            return null;
        }

        var options = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a corrupt file
            // could not then be moved away cleanly.
            Pooling = false,
        };
        var connection = new SqliteConnection(options.ToString());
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
                unreadable = "integrity check: " + check.ReplaceLineEndings(" ");
                return null;
            }

            // WAL with NORMAL sync: a commit is one append to the journal, and still survives a
            // killed process; only a power cut can take the last commits before a checkpoint.
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warn($"preferences store {path} cannot use a write-ahead journal (got {mode}); writes will be slower");
            }

            Execute(connection, "PRAGMA synchronous=NORMAL");

            stage = "schema";
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, str_value TEXT)");

            // A table of the same name with other columns fails here rather than on first use.
            Execute(connection, "SELECT key, int_value, str_value FROM prefs LIMIT 0");
            keep = true;
            unreadable = null;
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
            || (stage == "schema" && e.SqliteErrorCode == SqliteError))
        {
            unreadable = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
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
            foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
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
}
