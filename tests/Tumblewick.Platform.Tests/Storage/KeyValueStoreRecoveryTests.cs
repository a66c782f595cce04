/*
 * Puts files in the store's place that it did not write, or that were spoiled afterwards, and
 * checks what opening it does with them. A damaged or foreign database must be moved aside byte
 * for byte under a prefs.db.corrupt- name, with one error logged and a working store opened in its
 * place. Single odd values in a sound table must read as defaults, with one warning. Tests prepare
 * the file with no store open, snapshot its bytes where they matter, open the store, and then
 * inspect the folder and the captured log.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>Files the store did not write itself: damaged ones, and values put there by other tools.</summary>
public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    // A fresh engine per test: it captures the log and quiets the console.
    private readonly EngineFixture _engine = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The file the store opens inside its folder; the tests add -wal and -shm to this path to
    /// reach its journal files.
    /// </summary>
    private string DbPath => _folder.File("prefs.db");

    // Only lines about this test's folder count, whatever else logs meanwhile.
    private List<string> LinesAboutThisFolder(LogLevel level) =>
        _engine.Lines.Where(l => l.Level == level && l.Text.Contains(_folder.Path, StringComparison.Ordinal))
            .Select(l => l.Text).ToList();

    // Whether the first and the last of the 2,000 rows can still be read, and so are kept in the fresh store:
    // a page lost in the middle leaves both; a file cut in half loses pages the table's upper levels lead through.
    public static TheoryData<string, bool, bool> Damage => new()
    {
        { "random garbage", false, false },
        { "truncated database", false, false },
        { "header cut short", false, false },
        { "page overwritten", true, true },
        { "text file", false, false },
    };

    [Fact]
    public void A_store_whose_table_has_other_columns_is_moved_aside_exactly_as_the_player_left_it()
    {
        // Another tool's file, in the default rollback journal: switching it to a write-ahead log rewrites its header.
        using (SqliteConnection raw = _folder.OpenRaw())
        {
            using SqliteCommand command = raw.CreateCommand();
            command.CommandText = "CREATE TABLE prefs (name TEXT, value INTEGER); INSERT INTO prefs VALUES ('INT_PREFSCoins', 13)";
            command.ExecuteNonQuery();
        }

        // Taken before the store opens, so anything it wrote into the file before moving it would
        // show in the comparison at the end.
        byte[] original = File.ReadAllBytes(DbPath);

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            Assert.Contains("The saved game was damaged", store.Notice, StringComparison.Ordinal);
        }

        // The pattern would also match a moved -wal or -shm file, so a single hit means the
        // database moved alone.
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_opens_with_what_could_be_read(string damage, bool readable, bool lastReadable)
    {
        WriteDamagedFile(damage);
        // The damaged state is the reference: the file set aside must be the one found, not a
        // repaired one.
        byte[] original = File.ReadAllBytes(DbPath);

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            Assert.Equal(readable, store.HasKey("key.0"));
            Assert.Equal(lastReadable, store.HasKey("key.1999"));
            Assert.True(store.KeepsProgress);
            // The wording depends on whether anything was rescued. The overwritten page loses some
            // rows in the middle, and still counts as read and kept.
            Assert.Contains(readable ? "were read and kept" : "Nothing in it could be read", store.Notice, StringComparison.Ordinal);
            // Read back after reopening, to show that the replacement store really saves to disk.
            store.SetInt("fresh", 1);
        }

        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
        // The stamp is eight digits, T, six digits and Z; the closing $ rules out a journal file's
        // suffix.
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));

        string error = Assert.Single(LinesAboutThisFolder(LogLevel.Error));
        // The moved file's path begins with DbPath as well, so the space makes sure the line names
        // the original path on its own.
        Assert.Contains(DbPath + " ", error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);

        using KeyValueStore reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the one line from the first opening: the fresh store must not be taken for damaged
        // again.
        Assert.Single(LinesAboutThisFolder(LogLevel.Error));
    }

    [Fact]
    public void The_journal_files_of_a_damaged_store_move_with_it()
    {
        // Different seeds give the three files different contents, so a mix-up while moving them
        // would be noticed.
        File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 1));
        File.WriteAllBytes(DbPath + "-wal", RandomBytes(8192, seed: 2));
        File.WriteAllBytes(DbPath + "-shm", RandomBytes(32768, seed: 3));

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("fresh", 1);
        }

        // Ending the pattern in Z picks the database and passes over the names ending in -wal and
        // -shm.
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*Z"));
        Assert.Equal(RandomBytes(8192, seed: 2), File.ReadAllBytes(aside + "-wal"));
        Assert.Equal(RandomBytes(32768, seed: 3), File.ReadAllBytes(aside + "-shm"));
        Assert.Single(LinesAboutThisFolder(LogLevel.Error));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        // The name's stamp is no finer than a second, so two quick rounds can ask for the same
        // name. The second round overwrites the fresh store that the first one left behind.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(DbPath, "not a database " + i);
            KeyValueStore.Open(_folder.Path).Dispose();
        }

        string[] aside = Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*");
        Assert.Equal(2, aside.Length);
        // Files are listed in no promised order, so the contents are sorted before they are
        // compared.
        Assert.Equal(["not a database 0", "not a database 1"], aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void An_intact_store_is_left_alone()
    {
        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("n", 1);
        }

        using KeyValueStore reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("n"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
        Assert.Empty(LinesAboutThisFolder(LogLevel.Error));
        Assert.Empty(LinesAboutThisFolder(LogLevel.Warning));
    }

    /// <summary>
    /// An int ends at 2147483647 and -2147483648: the first literal is far above, the second one
    /// below. The other two are text and a fraction, which SQLite keeps as they are even in an
    /// integer column.
    /// </summary>
    [Theory]
    [InlineData("5000000000")]
    [InlineData("-2147483649")]
    [InlineData("'not a number'")]
    [InlineData("2.5")]
    public void A_stored_number_that_is_not_an_int_reads_as_the_default_with_one_warning(string sqlLiteral)
    {
        // Opening and closing a store creates the table that the raw insert needs.
        KeyValueStore.Open(_folder.Path).Dispose();
        using (SqliteConnection raw = _folder.OpenRaw())
        using (SqliteCommand insert = raw.CreateCommand())
        {
            // Another tool's write; the literal is fixed test data.
            insert.CommandText = $"INSERT INTO prefs (key, int_value) VALUES ('odd', {sqlLiteral}), ('fine', 3)";
            insert.ExecuteNonQuery();
        }

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        // The same key is read with two defaults: both must come back, 7 and then 0, while the log
        // gets one warning for the two reads. The sound row beside it is unaffected.
        Assert.Equal(7, store.GetInt("odd", 7));
        Assert.Equal(0, store.GetInt("odd"));
        Assert.Equal(3, store.GetInt("fine"));

        string warning = Assert.Single(LinesAboutThisFolder(LogLevel.Warning));
        Assert.Contains("\"odd\"", warning, StringComparison.Ordinal);

        // A proper write replaces the odd value, so the key is usable again.
        store.SetInt("odd", 4);
        Assert.Equal(4, store.GetInt("odd"));
    }

    [Fact]
    public void Stored_bytes_where_text_belongs_read_as_empty_with_one_warning()
    {
        KeyValueStore.Open(_folder.Path).Dispose();
        using (SqliteConnection raw = _folder.OpenRaw())
        using (SqliteCommand insert = raw.CreateCommand())
        {
            // x'00ff10' is SQLite's notation for a blob of three bytes, put where the store
            // expects text.
            insert.CommandText = "INSERT INTO prefs (key, str_value) VALUES ('blob', x'00ff10')";
            insert.ExecuteNonQuery();
        }

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(string.Empty, store.GetString("blob"));
        // Reading again is deliberate: the second read must not add a second warning.
        Assert.Equal(string.Empty, store.GetString("blob"));
        Assert.Contains("\"blob\"", Assert.Single(LinesAboutThisFolder(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_foreign_table_of_the_same_name_is_moved_aside()
    {
        using (SqliteConnection raw = _folder.OpenRaw())
        using (SqliteCommand create = raw.CreateCommand())
        {
            create.CommandText = "CREATE TABLE prefs (name TEXT, setting BLOB)";
            create.ExecuteNonQuery();
        }

        using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
        {
            // The new store needs a prefs table of its own shape, so a write and a read show that
            // the foreign one is gone.
            store.SetInt("n", 1);
            Assert.Equal(1, store.GetInt("n"));
        }

        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*Z"));
        Assert.Single(LinesAboutThisFolder(LogLevel.Error));
    }

    /// <summary>
    /// Leaves a file of the named kind at DbPath with no store open. The names must match those in
    /// Damage; an unknown one throws.
    /// </summary>
    private void WriteDamagedFile(string damage)
    {
        switch (damage)
        {
            case "random garbage":
                File.WriteAllBytes(DbPath, RandomBytes(64 * 1024, seed: 7));
                break;
            case "truncated database":
            case "header cut short":
            case "page overwritten":
                // These three start from a real store of 2,000 rows with 100 characters each, at
                // least 200,000 bytes, so the table covers many pages. It is closed before the
                // file is touched.
                using (KeyValueStore store = KeyValueStore.Open(_folder.Path))
                {
                    for (int i = 0; i < 2000; i++)
                    {
                        store.SetString("key." + i, new string('v', 100));
                    }
                }

                using (var file = new FileStream(DbPath, FileMode.Open))
                {
                    if (damage == "page overwritten")
                    {
                        // The header and schema stay intact; only a full read of the table finds this.
                        file.Position = file.Length / 2 / 4096 * 4096;
                        // Overwrites exactly one page, as the division rounds the middle down to a
                        // page start. With 101 pages, half of 413,696 is 206,848, which is 50
                        // whole pages, so writing begins at 204,800.
                        file.Write(RandomBytes(4096, seed: 8));
                    }
                    else
                    {
                        // A SQLite header is 100 bytes long, so 60 cuts into the header itself,
                        // while half the length keeps it and loses the later pages.
                        file.SetLength(damage == "header cut short" ? 60 : file.Length / 2);
                    }
                }

                break;
            case "text file":
                File.WriteAllText(DbPath, "volume=0.8\nname=player\n");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        // With no write-ahead log left over, the damaged file is all there is, and no journal can
        // restore the lost pages.
        Assert.False(File.Exists(DbPath + "-wal"));
    }

    /// <summary>
    /// The same seed gives the same bytes, so a test can produce the expected content again instead
    /// of keeping it.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        byte[] bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
