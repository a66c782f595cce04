/*
 * Spoils a small saved game in one named way per case and checks which of four outcomes follows.
 * Readable damage is salvaged into a new store and the old file set aside; a file that takes no
 * writes is played on a copy and left unchanged; a table of another shape is rebuilt in place; and
 * a FIFO or link is refused with an exception. The constructor writes and closes the game before
 * each test, Spoil then changes the file through raw bytes or SQL, and AssertEveryEntry compares
 * the result with what the constructor wrote. The notice, the log and the files in the folder tell
 * the outcomes apart.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>
/// A saved game of 74 entries, as a player's might be, spoiled in the ways files get spoiled: what can still be read
/// is kept, what cannot take writes is played on a copy, and what is not a file at all is refused.
/// </summary>
public sealed class KeyValueStoreSalvageTests : IDisposable
{
    /// <summary>
    /// Four named entries plus 70 coins; the loops below run to Entries - 4 for that reason.
    /// </summary>
    private const int Entries = 74;

    private readonly EngineFixture _engine = new();
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit makes a new instance for every test and theory row, so each starts from an unspoiled
    /// game. The store is closed on leaving, before a test edits the file.
    /// </summary>
    public KeyValueStoreSalvageTests()
    {
        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        store.SetInt("INT_PREFSCoins", 13);
        store.SetInt("INT_PREFSStars", 142);
        store.SetInt("AGREED_START_POLICY", 1);
        store.SetString("lastAdShowTime", "638712345678901234");
        // i runs from 0 to 69, giving keys from GAME_COIN0_0 to GAME_COIN7_6 with nine to a group.
        for (int i = 0; i < Entries - 4; i++)
        {
            store.SetInt($"GAME_COIN{i / 9}_{i % 9}", 1);
        }
    }

    public void Dispose()
    {
        _folder.Dispose();
        _engine.Dispose();
    }

    private string DbPath => _folder.File("prefs.db");

    private List<string> Lines(LogLevel level) =>
        _engine.Lines.Where(l => l.Level == level && l.Text.Contains(_folder.Path, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    [Theory]
    [InlineData("one byte cut off the end")]
    [InlineData("one byte flipped in the key index")]
    public void A_damaged_file_that_can_still_be_read_keeps_every_entry(string damage)
    {
        Spoil(damage);
        // Read between the spoiling and the opening, so the file set aside is compared with the
        // damaged state.
        byte[] damaged = File.ReadAllBytes(DbPath);

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);

        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        AssertEveryEntry(store);
        Assert.True(store.KeepsProgress);
        Assert.Equal($"The saved game was damaged. All {Entries} of its entries were read and kept. The damaged file was moved to {aside}.", store.Notice);
        Assert.Contains($"kept all {Entries} readable entries", Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);

        store.SetInt("INT_PREFSCoins", 14);
        // Closed here so the game can be opened again below. The using declaration disposes it a
        // second time at the end of the test.
        store.Dispose();
        using KeyValueStore reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(14, reopened.GetInt("INT_PREFSCoins"));
        // No notice this time: the player hears of the damage once, at the opening that repaired
        // it.
        Assert.Null(reopened.Notice);
    }

    [Theory]
    [InlineData("a header that opens it read-only", "can only be read")]
    [InlineData("a view named prefs", "holds a view named prefs")]
    [InlineData("a trigger refusing writes", "has a trigger \"refuse\"")]
    [InlineData("another program holding it", "is in use by another program")]
    public void A_file_that_cannot_take_writes_is_played_on_a_copy_and_left_as_it_was(string spoil, string problem)
    {
        // For the program holding the file Spoil changes nothing; the lock on the next line is the
        // whole condition, and it must last while the store is open.
        Spoil(spoil);
        using SqliteConnection? holder = spoil == "another program holding it" ? HoldWriteLock() : null;
        byte[] before = File.ReadAllBytes(DbPath);

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            Assert.False(store.KeepsProgress);
            Assert.StartsWith("Progress cannot be saved: the saved game " + DbPath + " " + problem, store.Notice, StringComparison.Ordinal);
            AssertEveryEntry(store);

            // The game goes on as usual for this run.
            store.SetInt("INT_PREFSCoins", 99);
            // GAME_COIN9_9 is not among the constructor's keys, so the batch adds a row, while the
            // write before it changes an existing one. Both kinds must work on the copy.
            using (KeyValueBatch batch = store.BeginBatch())
            {
                store.SetInt("GAME_COIN9_9", 1);
                batch.Commit();
            }

            // Saving must not throw, although none of these changes may reach the player's file.
            store.Save();
            Assert.Equal(99, store.GetInt("INT_PREFSCoins"));
            Assert.Contains(problem, Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);
        }

        // Lets go of the lock before the file is read again. For the other cases holder is null
        // and nothing happens.
        holder?.Dispose();
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
    }

    [Theory]
    [InlineData("a table without its primary key")]
    [InlineData("a CHECK refusing writes")]
    public void A_table_of_another_shape_is_rebuilt_keeping_its_rows(string spoil)
    {
        Spoil(spoil);

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            Assert.True(store.KeepsProgress);
            // No entry was lost and progress is kept, so the player is told nothing; the log gets
            // a warning.
            Assert.Null(store.Notice);
            AssertEveryEntry(store);
            // 20 breaks the CHECK that one of the cases puts on this key, so the write succeeds
            // only if the rebuild dropped it.
            store.SetInt("INT_PREFSCoins", 20);
            Assert.Contains("rebuilt", Assert.Single(Lines(LogLevel.Warning)), StringComparison.Ordinal);
        }

        using KeyValueStore reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(20, reopened.GetInt("INT_PREFSCoins"));
        // Still one warning after the second opening: the rebuilt table is found in order.
        Assert.Single(Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void Of_two_rows_under_one_key_in_a_table_without_its_key_the_later_is_kept()
    {
        Spoil("a table without its primary key");
        // Without a primary key the table accepts this second row beside the constructor's 13.
        Raw("INSERT INTO prefs VALUES ('INT_PREFSCoins', 15, NULL)");

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(15, store.GetInt("INT_PREFSCoins"));
    }

    /// <summary>
    /// Which path is occupied, and by what. The -wal and -journal names are those SQLite uses
    /// beside a database, so they are covered as well as the database itself.
    /// </summary>
    public static TheoryData<string, string> NotAFile => new()
    {
        { "prefs.db", "fifo" },
        { "prefs.db", "symlink to a file" },
        { "prefs.db", "symlink to nothing" },
        { "prefs.db-wal", "symlink to a file" },
        { "prefs.db-journal", "fifo" },
    };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task Anything_but_a_plain_file_in_the_store_s_place_is_refused_untouched(string name, string kind)
    {
        // The cases rest on FIFOs made with mkfifo, a Unix command, so nothing is tried on
        // Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Clears the constructor's game away. In the journal cases this leaves no database at all,
        // which the last assertion relies on.
        File.Delete(DbPath);
        string path = _folder.File(name);
        string target = _folder.File("elsewhere");
        File.WriteAllText(target, "someone else's file");
        switch (kind)
        {
            case "fifo":
                using (Process mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "symlink to a file":
                File.CreateSymbolicLink(path, target);
                break;
            default:
                // The link's target does not exist. Opening through such a link could create it,
                // and the check on that file below would notice.
                File.CreateSymbolicLink(path, _folder.File("nothing"));
                break;
        }

        // Opening a FIFO would wait for a writer for ever; the test would hang there instead of failing.
        Task<Exception> open = Task.Run(() => Record.Exception(() => KeyValueStore.Open(_folder.Path).Dispose()));
        // WhenAny returns whichever task ends first. If that is the 30-second delay, it is not the
        // same object as open and the test fails.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))));

        // IsType wants exactly IOException; a subclass such as FileNotFoundException would not
        // pass.
        var e = Assert.IsType<IOException>(await open);
        Assert.Contains(path + " is a ", e.Message, StringComparison.Ordinal);
        Assert.Contains("not a plain file", e.Message, StringComparison.Ordinal);
        Assert.Equal("someone else's file", File.ReadAllText(target));
        Assert.False(File.Exists(_folder.File("nothing")));
        // Where a journal name was occupied, the refused opening must not have created a database.
        // Where prefs.db itself is the odd entry, it may well exist.
        Assert.False(File.Exists(DbPath) && name != "prefs.db");
    }

    /// <summary>
    /// Mirrors the constructor's writes, so a change to one has to be made in the other.
    /// </summary>
    private void AssertEveryEntry(KeyValueStore store)
    {
        Assert.Equal(13, store.GetInt("INT_PREFSCoins"));
        Assert.Equal(142, store.GetInt("INT_PREFSStars"));
        Assert.Equal(1, store.GetInt("AGREED_START_POLICY"));
        Assert.Equal("638712345678901234", store.GetString("lastAdShowTime"));
        for (int i = 0; i < Entries - 4; i++)
        {
            Assert.Equal(1, store.GetInt($"GAME_COIN{i / 9}_{i % 9}"));
        }
    }

    private void Spoil(string how)
    {
        switch (how)
        {
            case "one byte cut off the end":
                // The key index is written last, and its cells sit at the end of its page.
                Assert.Equal(PageCount(), IndexRootPage());
                using (var file = new FileStream(DbPath, FileMode.Open))
                {
                    // The last page is now a byte short of full size. It belongs to the index, so
                    // the rows in the table are still whole.
                    file.SetLength(file.Length - 1);
                }

                break;
            case "one byte flipped in the key index":
                byte[] bytes = File.ReadAllBytes(DbPath);
                // SQLite counts pages from 1, so page 2, for example, starts at byte 4096.
                int page = (IndexRootPage() - 1) * 4096;
                // The search stays inside the index page, because the same key text is also stored
                // in the table's row. A miss gives -1, which the next line catches.
                int at = bytes.AsSpan(page, 4096).IndexOf("GAME_COIN3_4"u8);
                Assert.True(at >= 0);
                // Offset 11 is the last of the key's twelve characters. Flipping its lowest bit
                // turns 4 (0x34) into 5 (0x35), so the index says GAME_COIN3_5 where the table
                // still says GAME_COIN3_4.
                bytes[page + at + 11] ^= 1;
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "a header that opens it read-only":
                // A write version above 2 tells SQLite the file is of a newer kind it may only read.
                byte[] header = File.ReadAllBytes(DbPath);
                // Byte 18 is the write version. The read version in byte 19 is left alone, so the
                // file can still be read.
                header[18] = 3;
                File.WriteAllBytes(DbPath, header);
                break;
            case "a view named prefs":
                // Reading prefs still gives every row, but SQLite does not let a plain view be
                // written to.
                Raw("ALTER TABLE prefs RENAME TO saved; CREATE VIEW prefs AS SELECT * FROM saved");
                break;
            case "a trigger refusing writes":
                // Refuses updates alone; reading and inserting still work, so the trouble shows
                // when an existing key is changed.
                Raw("CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END");
                break;
            case "another program holding it":
                break;
            case "a table without its primary key":
                Reshape("CREATE TABLE prefs (key TEXT, int_value INTEGER, str_value TEXT)");
                break;
            case "a CHECK refusing writes":
                // The stored 13 satisfies the CHECK, so the rows copy over, but a later write of
                // 14 or more to that key would be refused.
                Reshape("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, str_value TEXT, CHECK (key <> 'INT_PREFSCoins' OR int_value <= 13))");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    /// <summary>
    /// SELECT * copies by position, so the new table must list its columns in the same order as the
    /// old one.
    /// </summary>
    private void Reshape(string createTable) =>
        Raw($"ALTER TABLE prefs RENAME TO old; {createTable}; INSERT INTO prefs SELECT * FROM old; DROP TABLE old");

    /// <summary>
    /// sqlite_autoindex_prefs_1 is the name SQLite itself gives the index behind the primary key of
    /// a table named prefs.
    /// </summary>
    private int IndexRootPage() => int.Parse(RawScalar("SELECT rootpage FROM sqlite_schema WHERE name = 'sqlite_autoindex_prefs_1'"), System.Globalization.CultureInfo.InvariantCulture);

    private int PageCount() => int.Parse(RawScalar("PRAGMA page_count"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// BEGIN IMMEDIATE takes the write lock at once, and it is held until the connection closes.
    /// The caller owns the connection and must dispose of it.
    /// </summary>
    private SqliteConnection HoldWriteLock()
    {
        SqliteConnection connection = _folder.OpenRaw();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        return connection;
    }

    private void Raw(string sql)
    {
        using SqliteConnection raw = _folder.OpenRaw();
        using SqliteCommand command = raw.CreateCommand();
        // Leaving write-ahead mode moves any logged changes into the main file and removes the
        // log, so the bytes read afterwards hold the whole change.
        command.CommandText = sql + "; PRAGMA journal_mode=DELETE";
        command.ExecuteNonQuery();
    }

    private string RawScalar(string sql)
    {
        using SqliteConnection raw = _folder.OpenRaw();
        using SqliteCommand command = raw.CreateCommand();
        command.CommandText = sql;
        // A number arrives as a boxed integer; turning it into invariant text lets both callers
        // parse it in the same way.
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
