/*
 * Pins down how KeyValueStore behaves on an undamaged save: defaults, value kinds, key matching,
 * deletes, Save, nested batches and the layout of the file. Tests of lasting effects write through
 * one store, let its block close it, then open another on the same folder, so the values checked
 * come from disk. Batches nest like a stack, and the tests end them in order, out of order and not
 * at all. Where the file itself matters, a raw SQLite connection or a file length is used instead
 * of the store.
 */
using Microsoft.Data.Sqlite;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Ends a quoted SQL string, drops the table and comments out what follows, so a store that
    /// pasted keys or values into its statements would lose the table.
    /// </summary>
    private const string Injection = "'; DROP TABLE prefs; --";

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with an empty folder
    /// of its own.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private KeyValueStore Open() => KeyValueStore.Open(_folder.Path);

    [Fact]
    public void Missing_keys_read_as_the_default()
    {
        using KeyValueStore store = Open();
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-5, store.GetInt("absent", -5));
        // An absent string reads as empty and not as null, so HasKey is what tells a missing key
        // from a stored empty string.
        Assert.Equal(string.Empty, store.GetString("absent"));
        Assert.False(store.HasKey("absent"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_survive_reopening(int value)
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("n", value);
            // 12345 is not among the tested values, so a lost value cannot pass for a stored one.
            // With a default of 0, the row for 0 would pass even if nothing had been saved.
            Assert.Equal(value, store.GetInt("n", 12345));
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(value, reopened.GetInt("n", 12345));
        Assert.True(reopened.HasKey("n"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("ünïcødé ✓ 🎉")]
    [InlineData("line\nbreak\ttab \"quoted\" 'single'")]
    [InlineData(Injection)]
    public void Strings_survive_reopening(string value)
    {
        using (KeyValueStore store = Open())
        {
            store.SetString("s", value);
            Assert.Equal(value, store.GetString("s"));
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(value, reopened.GetString("s"));
        // For the empty string the line above proves nothing, since GetString returns the same for
        // an absent key; HasKey settles it.
        Assert.True(reopened.HasKey("s"));
    }

    [Fact]
    public void Keys_holding_sql_are_only_keys()
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("other", 9);
            store.SetString(Injection, Injection);
            store.SetInt(Injection + "2", 3);
            Assert.Equal(Injection, store.GetString(Injection));
            // Pasted between quotes, this would make the condition key = 'x' OR '1'='1', which
            // holds for all rows and would empty the table. Taken as a plain key it matches
            // nothing, and "other" stays.
            store.DeleteKey("x' OR '1'='1");
            Assert.True(store.HasKey("other"));
        }

        using (KeyValueStore reopened = Open())
        {
            Assert.Equal(Injection, reopened.GetString(Injection));
            Assert.Equal(3, reopened.GetInt(Injection + "2"));
            Assert.Equal(9, reopened.GetInt("other"));
            reopened.DeleteKey(Injection);
            Assert.False(reopened.HasKey(Injection));
            Assert.Equal(9, reopened.GetInt("other"));
        }

        using SqliteConnection raw = _folder.OpenRaw();
        using SqliteCommand count = raw.CreateCommand();
        // Three keys were written and one was deleted, so two rows must be left. SQLite integers
        // come back as long, hence 2L.
        count.CommandText = "SELECT count(*) FROM prefs";
        Assert.Equal(2L, count.ExecuteScalar());
    }

    [Fact]
    public void Keys_differing_only_in_case_are_different_keys()
    {
        using KeyValueStore store = Open();
        store.SetInt("Score", 1);
        store.SetInt("score", 2);
        store.SetString("SCORE", "three");
        store.SetInt("É", 4);
        // É is stored and é is looked up, so case folding beyond ASCII letters would show here.
        Assert.False(store.HasKey("é"));

        // Deleting one spelling must leave the other two in place.
        store.DeleteKey("score");

        Assert.Equal(1, store.GetInt("Score"));
        Assert.False(store.HasKey("score"));
        Assert.Equal("three", store.GetString("SCORE"));
        Assert.Equal(4, store.GetInt("É"));
    }

    [Fact]
    public void A_key_holds_one_value_and_the_last_write_decides_its_kind()
    {
        using KeyValueStore store = Open();
        store.SetString("k", "text");
        // To GetInt a key holding text looks absent: it returns the caller's default of 7, with no
        // conversion and no exception.
        Assert.Equal(7, store.GetInt("k", 7));

        // The new int has to push out the old text. Were the string kept beside it, GetString
        // would still return "text".
        store.SetInt("k", 5);
        Assert.Equal(string.Empty, store.GetString("k"));
        Assert.Equal(5, store.GetInt("k"));

        store.SetString("k", "again");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("again", store.GetString("k"));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Deletes_remove_keys_for_good()
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.SetInt("c", 3);
            store.DeleteKey("a");
            // Deleting a key that does not exist must do nothing rather than throw.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
            Assert.Equal(0, store.GetInt("a"));
            Assert.True(store.HasKey("b"));
        }

        using (KeyValueStore store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("two", store.GetString("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            // Shows that the store still takes writes straight after DeleteAll, and that the
            // clearing does not swallow later ones.
            store.SetInt("after", 1);
        }

        using KeyValueStore reopened = Open();
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void Save_with_nothing_changed_loses_nothing()
    {
        using (KeyValueStore store = Open())
        {
            // Save runs here before anything has been written, and twice in a row below, so it has
            // to cope with having nothing to do.
            store.Save();
            store.SetInt("n", 11);
            store.SetString("s", "kept");
        }

        using (KeyValueStore store = Open())
        {
            store.Save();
            store.Save();
            Assert.Equal(11, store.GetInt("n"));
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(11, reopened.GetInt("n"));
        Assert.Equal("kept", reopened.GetString("s"));
    }

    [Fact]
    public void Save_folds_the_journal_into_the_file()
    {
        using KeyValueStore store = Open();
        store.SetInt("n", 1);
        // A committed write goes first to SQLite's write-ahead log, prefs.db-wal, so the log has
        // content until it is folded in.
        Assert.True(new FileInfo(_folder.File("prefs.db-wal")).Length > 0);

        store.Save();

        // A FileInfo caches its length, so a new one is needed here. Length throws for a missing
        // file, which means Save has to leave the log in place, cut to zero bytes.
        Assert.Equal(0, new FileInfo(_folder.File("prefs.db-wal")).Length);
        Assert.Equal(1, store.GetInt("n"));
    }

    [Fact]
    public void A_batch_disposed_without_commit_leaves_nothing()
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("kept", 1);
            store.SetString("text", "before");
            using (KeyValueBatch batch = store.BeginBatch())
            {
                store.SetInt("kept", 2);
                store.SetInt("new", 3);
                store.DeleteKey("text");
                // Reads inside a batch see its own uncommitted writes.
                Assert.Equal(2, store.GetInt("kept"));
                Assert.True(store.InBatch);
            }

            // Leaving the block without Commit has undone an overwrite, an insert and a delete
            // together. The earlier state must show at once in the same store, and again after
            // reopening.
            Assert.False(store.InBatch);
            Assert.Equal(1, store.GetInt("kept"));
            Assert.False(store.HasKey("new"));
            Assert.Equal("before", store.GetString("text"));
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.False(reopened.HasKey("new"));
        Assert.Equal("before", reopened.GetString("text"));
    }

    [Fact]
    public void A_committed_batch_keeps_all_its_writes()
    {
        using (KeyValueStore store = Open())
        {
            store.SetString("gone", "x");
            using KeyValueBatch batch = store.BeginBatch();
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.DeleteKey("gone");
            // Using declarations end in reverse order, so the batch is disposed after this commit
            // and before the store. Dispose on a committed batch must therefore undo nothing.
            batch.Commit();
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal("two", reopened.GetString("b"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void An_inner_batch_commits_only_with_the_outer_one()
    {
        using (KeyValueStore store = Open())
        {
            using KeyValueBatch outer = store.BeginBatch();
            // In this first round the inner batch is committed and the outer is not, so both
            // writes are discarded when the block ends, as the next store confirms.
            store.SetInt("outer", 1);
            using (KeyValueBatch inner = store.BeginBatch())
            {
                store.SetInt("inner", 2);
                inner.Commit();
            }

            // Committing the inner batch hands its writes to the outer one, where they can still
            // be read but are not yet permanent.
            Assert.Equal(2, store.GetInt("inner"));
        }

        using (KeyValueStore store = Open())
        {
            Assert.False(store.HasKey("outer"));
            Assert.False(store.HasKey("inner"));

            using KeyValueBatch outer = store.BeginBatch();
            store.SetInt("outer", 1);
            using (KeyValueBatch inner = store.BeginBatch())
            {
                store.SetInt("inner", 2);
                inner.Commit();
            }

            // The writes are the same as in the first round; this call alone makes the difference
            // between losing and keeping both.
            outer.Commit();
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("outer"));
        Assert.Equal(2, reopened.GetInt("inner"));
    }

    [Fact]
    public void An_abandoned_inner_batch_undoes_only_its_own_writes()
    {
        using (KeyValueStore store = Open())
        {
            using KeyValueBatch outer = store.BeginBatch();
            store.SetInt("outer", 1);
            using (KeyValueBatch inner = store.BeginBatch())
            {
                // Overwrites a value the outer batch has not committed. Undoing the inner batch
                // must bring back that 1, not the state before the outer batch, where the key did
                // not exist.
                store.SetInt("outer", 99);
                store.SetInt("inner", 2);
            }

            Assert.True(store.InBatch);
            Assert.Equal(1, store.GetInt("outer"));
            // The outer batch stays open after the inner rollback and must go on taking writes
            // that its own Commit keeps.
            store.SetInt("after", 3);
            outer.Commit();
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("outer"));
        Assert.False(reopened.HasKey("inner"));
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Fact]
    public void Batches_refuse_to_end_out_of_order()
    {
        using KeyValueStore store = Open();
        // Held without using, so that the test can end the batches in the wrong order on purpose.
        KeyValueBatch outer = store.BeginBatch();
        store.SetInt("outer", 1);
        KeyValueBatch inner = store.BeginBatch();
        store.SetInt("inner", 2);

        // A Commit refused because an inner batch is open must make nothing permanent: after the
        // Dispose below, neither key may exist.
        Assert.Throws<InvalidOperationException>(outer.Commit);

        // Disposing the outer batch first takes the inner one with it.
        outer.Dispose();
        Assert.False(store.InBatch);
        Assert.False(store.HasKey("outer"));
        Assert.False(store.HasKey("inner"));
        Assert.Throws<InvalidOperationException>(inner.Commit);
        // Commit on a batch that is already gone throws, but Dispose stays silent, so using blocks
        // can unwind in any state.
        inner.Dispose();

        // The store is usable again and the stale batches touch nothing.
        store.SetInt("plain", 3);
        KeyValueBatch next = store.BeginBatch();
        store.SetInt("next", 4);
        // This second Dispose of the old outer batch comes while a newer batch is open. It must
        // not roll that one back, and the value 4 read below shows that it did not.
        outer.Dispose();
        next.Commit();
        Assert.Throws<InvalidOperationException>(next.Commit);
        Assert.Equal(4, store.GetInt("next"));
        Assert.Equal(3, store.GetInt("plain"));
    }

    [Fact]
    public void Disposing_the_store_rolls_back_an_open_batch()
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("kept", 1);
            // Declared without using, because the store has to be closed while the batch is still
            // open.
            KeyValueBatch batch = store.BeginBatch();
            store.SetInt("kept", 2);
            store.SetInt("lost", 3);
            store.Dispose();
            // A batch disposed after its store must do nothing rather than throw.
            batch.Dispose();
            // Reading from a closed store is an error and does not yield the default. The end of
            // the block then disposes the store a second time.
            Assert.Throws<ObjectDisposedException>(() => store.GetInt("kept"));
        }

        using KeyValueStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.False(reopened.HasKey("lost"));
    }

    [Fact]
    public void Save_inside_a_batch_commits_nothing_early()
    {
        using (KeyValueStore store = Open())
        {
            using KeyValueBatch batch = store.BeginBatch();
            store.SetInt("lost", 1);
            // Save must neither commit nor end the open batch. The batch is then dropped without
            // Commit, so "lost" has to be gone on reopening.
            store.Save();
        }

        using KeyValueStore reopened = Open();
        Assert.False(reopened.HasKey("lost"));
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_a_clear_error()
    {
        Directory.CreateDirectory(_folder.File("prefs.db"));

        // Assert.Throws accepts exactly IOException, so a SqliteException or a derived type such
        // as FileNotFoundException would fail the test.
        var e = Assert.Throws<IOException>(Open);

        Assert.Contains(_folder.File("prefs.db"), e.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(_folder.File("prefs.db")));
    }

    [Fact]
    public void The_store_uses_a_write_ahead_journal_and_one_table()
    {
        using (KeyValueStore store = Open())
        {
            store.SetInt("n", 1);
            Assert.Equal(_folder.File("prefs.db"), store.FilePath);
        }

        using SqliteConnection raw = _folder.OpenRaw();
        using SqliteCommand mode = raw.CreateCommand();
        // Write-ahead mode is recorded in the database file, so a separate connection still
        // reports it after the store has closed.
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
        using SqliteCommand columns = raw.CreateCommand();
        columns.CommandText = "SELECT group_concat(name, ',') FROM pragma_table_info('prefs')";
        // The names should come out in column order, so adding, renaming or reordering a column
        // fails here.
        Assert.Equal("key,int_value,str_value", columns.ExecuteScalar());
    }
}
