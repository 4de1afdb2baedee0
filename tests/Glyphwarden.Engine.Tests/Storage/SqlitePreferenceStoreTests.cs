/*
 * Drives the preference store against real SQLite files in temporary directories and checks what
 * reaches the disk. Most tests follow one path: prepare or damage the file, open a store on it
 * with a capturing log, assert on values, IsPersistent, MovedAsidePath and the log, then dispose
 * it and open a second store on the same path. Disposing first matters, since only a new store
 * shows what the file holds and not what the old one kept in memory. Tests that must see or change
 * the file behind the store open their own unpooled connection.
 */
using Glyphwarden.Engine;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// Each call gives a new log, so lines from one store are not counted against the next. A test
    /// that hands one log to several stores asserts on all of them together.
    /// </summary>
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    [Fact]
    public void Values_of_every_kind_survive_a_reopen_exactly()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue];
        // Negative zero, the smallest subnormal, an infinity and NaN are the values that a detour
        // through decimal text or a plain equality check would most easily lose.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN, 1f / 3f];
        // The quoted SQL would break a statement built by joining strings, and the last entry has
        // a NUL in its middle, which would cut the text short wherever it was taken as
        // NUL-terminated.
        string[] strings = ["", "Player", "Zażółć gęślą jaźń", "Съешь ещё", "it's'; DROP TABLE preferences; --", "tab\tnew\nline\0nul"];
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            for (var i = 0; i < ints.Length; i++) store.SetInt($"int_{i}", ints[i]);
            for (var i = 0; i < floats.Length; i++) store.SetFloat($"float_{i}", floats[i]);
            for (var i = 0; i < strings.Length; i++) store.SetString($"string_{i}", strings[i]);
            // The second set must replace the first: the reopened store has to give 2, from a
            // single entry for the key.
            store.SetInt("changed", 1);
            store.SetInt("changed", 2);
        }
        using var reopened = new SqlitePreferenceStore(path, log);
        Assert.Equal(ints, ints.Select((_, i) => reopened.GetInt($"int_{i}")));
        // Bits are compared because 0f equals -0f as a float, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(floats.Select(BitConverter.SingleToInt32Bits), floats.Select((_, i) => BitConverter.SingleToInt32Bits(reopened.GetFloat($"float_{i}"))));
        Assert.Equal(strings, strings.Select((_, i) => reopened.GetString($"string_{i}")));
        Assert.Equal(2, reopened.GetInt("changed"));
        Assert.True(reopened.IsPersistent);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Keys_never_written_and_keys_of_another_kind_read_as_the_defaults()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        using (var store = new SqlitePreferenceStore(path, QuietLog()))
        {
            Assert.Equal((0, 0f, ""), (store.GetInt("never"), store.GetFloat("never"), store.GetString("never")));
            store.SetFloat("sound", 1f);
            store.SetString("lang", "pl");
            // The same key is written first as an int, then as a string. The last write decides
            // the kind, so GetInt must give 0 afterwards and not the earlier 5.
            store.SetInt("kind_changes", 5);
            store.SetString("kind_changes", "five");
        }
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        // There is no conversion between kinds: a float of 1 reads as the int 0 and as an empty
        // string, and only GetFloat returns 1.
        Assert.Equal((0, "", 1f), (reopened.GetInt("sound"), reopened.GetString("sound"), reopened.GetFloat("sound")));
        Assert.Equal((0, 0f, "pl"), (reopened.GetInt("lang"), reopened.GetFloat("lang"), reopened.GetString("lang")));
        Assert.Equal((0, "five"), (reopened.GetInt("kind_changes"), reopened.GetString("kind_changes")));
    }

    /// <summary>Files the store cannot use as its own, each made from a store the game wrote.</summary>
    public static TheoryData<string> Unusable => new()
    {
        "not a database", "random bytes", "cut short", "empty header page", "a directory",
        "null key", "no kind column", "no primary key", "unknown kind", "value of the wrong kind",
        "an int out of range", "no preferences table", "a newer format",
    };

    /// <summary>
    /// Every case runs the same sequence: write a good store, damage it, open it, check the copy
    /// moved aside, then open once more to see that the replacement is accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_the_store_cannot_use_is_moved_aside_as_it_was_logged_once_and_replaced_by_a_fresh_store(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        // Forty values of 1500 characters make about 60,000 characters, so the file spans many
        // pages and the cases that cut or blank a part of it still leave real content behind.
        using (var store = new SqlitePreferenceStore(path, QuietLog()))
            for (var i = 0; i < 40; i++) store.SetString($"saved_item_state_{i}", new string('k', 1500));
        // Read after the store is disposed. These bytes are the material for the two cases that
        // keep part of the file.
        var bytes = File.ReadAllBytes(path);
        // Runs all statements in the text over its own connection. With pooling off, disposing
        // closes the file, so no handle of the test is left when the store opens it.
        void Sql(string sql)
        {
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        const string Foreign = "DROP TABLE preferences; ";
        switch (damage)
        {
            case "not a database": File.WriteAllText(path, "this is not what the game wrote\n"); break;
            // The bytes are the same on every run: they begin 0, 138, 25, which is not the header
            // of a SQLite file. The largest product, 8999 * 7919, still fits an int.
            case "random bytes": File.WriteAllBytes(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            // With pages of 4096 bytes, half the file is a multiple of 2048, so the extra 100 make
            // it end inside a page: 65,536 bytes become 32,868.
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]); break;
            // The first 4096 bytes become zero and the rest stays, so the length is unchanged and
            // only the content tells that the file is damaged.
            case "empty header page": File.WriteAllBytes(path, [.. new byte[4096], .. bytes[4096..]]); break;
            case "a directory":
                // The file has to go first, because a directory cannot be created under a name
                // that a file holds. The text inside shows later that the directory moved with its
                // contents.
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            // SQLite lets a NULL into a primary key that is not an integer.
            case "null key": Sql(Foreign + "CREATE TABLE preferences (key TEXT PRIMARY KEY, kind TEXT, value); INSERT INTO preferences VALUES (NULL, 'int', 3);"); break;
            case "no kind column": Sql(Foreign + "CREATE TABLE preferences (key TEXT PRIMARY KEY, value); INSERT INTO preferences VALUES ('sound', 1.0);"); break;
            // The row itself would be readable, as a float stored as text is accepted in the first
            // format; the missing primary key is what makes this table unusable.
            case "no primary key": Sql(Foreign + "CREATE TABLE preferences (key TEXT, kind TEXT, value); INSERT INTO preferences VALUES ('sound', 'float', '1');"); break;
            case "unknown kind": Sql(Foreign + "CREATE TABLE preferences (key TEXT PRIMARY KEY, kind TEXT, value); INSERT INTO preferences VALUES ('sound', 'bool', 1);"); break;
            // The table is the store's own here and forty good rows remain, so one bad row is
            // enough to have the whole file moved aside.
            case "value of the wrong kind": Sql("INSERT INTO preferences VALUES ('last_room', 'int', 'three');"); break;
            // SQLite integers have 64 bits and take 5,000,000,000, but int ends at 2,147,483,647,
            // so the value must be refused and not wrapped.
            case "an int out of range": Sql("INSERT INTO preferences VALUES ('best_score_new', 'int', 5000000000);"); break;
            case "no preferences table": Sql(Foreign + "CREATE TABLE scores (name TEXT, score INT);"); break;
            // All the stored values are still intact; the version number alone must keep the store
            // from using the file.
            case "a newer format": Sql("PRAGMA user_version = 7;"); break;
        }
        // Taken after the damage, since the copy must match the file as the store found it. It is
        // null for the directory case, which selects the other comparison below.
        var before = Directory.Exists(path) ? null : File.ReadAllBytes(path);

        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.MovedAsidePath);
            Assert.StartsWith(path + ".damaged-", store.MovedAsidePath);
            if (before != null) Assert.Equal(before, File.ReadAllBytes(store.MovedAsidePath!));
            else Assert.Equal("kept", File.ReadAllText(Path.Combine(store.MovedAsidePath!, "inside.txt")));
            // One line in all, not merely one error: any further message, at whatever level, fails
            // the test.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(store.MovedAsidePath!, line.Text);
            // Nothing is salvaged into the fresh store, even where most of the old rows were
            // readable.
            Assert.Equal("", store.GetString("saved_item_state_0"));
            store.SetInt("initialized", 2);
        }
        var next = QuietLog();
        // The replacement must itself pass the checks on opening; otherwise every start would move
        // another file aside and lose the values again.
        using var fresh = new SqlitePreferenceStore(path, next);
        Assert.Null(fresh.MovedAsidePath);
        Assert.Equal(2, fresh.GetInt("initialized"));
        Assert.Empty(next.Lines);
    }

    [Fact]
    public void Damaged_files_moved_aside_in_the_same_second_are_all_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        var kept = new List<string>();
        // Each round overwrites the store that the round before left at the path. That store is
        // disposed at the end of its round, before the next write, and the rounds are short enough
        // to share a second as a rule.
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"damaged file {i}\n");
            using var store = new SqlitePreferenceStore(path, QuietLog());
            Assert.NotNull(store.MovedAsidePath);
            kept.Add(store.MovedAsidePath!);
            store.SetInt("last_room", 4);
        }
        Assert.Equal(3, kept.Distinct().Count());
        // Distinct names alone would not show that the contents survived, so each copy is read
        // back against the text of its own round.
        for (var i = 0; i < 3; i++) Assert.Equal($"damaged file {i}\n", File.ReadAllText(kept[i]));
    }

    [Fact]
    public void A_store_in_a_data_directory_not_made_yet_makes_it_and_keeps_what_it_writes()
    {
        using var dir = new TempDir();
        // Neither "first" nor "run" exists, so more than one level of directories has to be made.
        var path = Path.Combine(dir.Path, "first", "run", "preferences.db");
        using (var store = new SqlitePreferenceStore(path, QuietLog()))
        {
            Assert.True(store.IsPersistent);
            store.SetString("name", "Ann");
        }
        using var again = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal("Ann", again.GetString("name"));
    }

    [Fact]
    public void A_file_of_the_first_format_and_an_empty_database_are_used_as_they_are()
    {
        using var dir = new TempDir();
        var old = dir.File("old.db");
        using (var connection = new SqliteConnection($"Data Source={old};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // As the first games wrote it: a rollback journal, user_version 0, floats as text or real.
            command.CommandText =
                "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL CHECK (kind IN ('int', 'float', 'string')), value); " +
                "INSERT INTO preferences VALUES ('last_room', 'int', 3), ('music', 'float', '0.1'), ('sound', 'float', 1.0), ('user_name', 'string', 'Ada');";
            command.ExecuteNonQuery();
        }
        var empty = dir.File("empty.db");
        using (var connection = new SqliteConnection($"Data Source={empty};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 0; VACUUM;";
            command.ExecuteNonQuery();
        }
        // The three stores below share this log, so the last assertion covers the old file, the
        // empty database and its reopening.
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(old, log))
        {
            Assert.Null(store.MovedAsidePath);
            // A float reads alike from the text '0.1' and from the real 1.0, so files holding
            // either form need no conversion first.
            Assert.Equal((3, 0.1f, 1f, "Ada"), (store.GetInt("last_room"), store.GetFloat("music"), store.GetFloat("sound"), store.GetString("user_name")));
        }
        using (var store = new SqlitePreferenceStore(empty, log))
        {
            Assert.Null(store.MovedAsidePath);
            store.SetInt("initialized", 2);
        }
        using (var store = new SqlitePreferenceStore(empty, log))
            Assert.Equal(2, store.GetInt("initialized"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_store_whose_directory_cannot_be_made_logs_errors_and_keeps_values_for_the_run()
    {
        using var dir = new TempDir();
        // A plain file in the place of a parent directory makes the creation fail for any user,
        // whereas withheld permissions would not stop root.
        File.WriteAllText(dir.File("blocker"), "a file where the directory should be");
        var log = QuietLog();
        using var store = new SqlitePreferenceStore(Path.Combine(dir.File("blocker"), "glyphwarden", "preferences.db"), log);
        Assert.False(store.IsPersistent);
        Assert.Single(log.Errors, e => e.Contains("cannot be opened"));

        // Said once, when it opened; the values live for the run.
        store.SetInt("last_room", 3);
        store.SetInt("last_room", 4);
        Assert.Equal(4, store.GetInt("last_room"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_write_to_a_full_disk_logs_an_error_keeps_the_value_for_the_run_and_loses_nothing_stored()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            store.SetString("user_name", "Ada");
            // Set after "Ada" is stored, so that value fits. With pages of 4096 bytes, three pages
            // hold 12,288 bytes, far fewer than the 65,536 characters written next, and the write
            // fails as on a full disk.
            store.LimitPages(3);
            var big = new string('x', 64 * 1024);
            store.SetString("user_name", big);
            store.SetString("continued_score", big);
            Assert.Single(log.Errors, e => e.Contains("'user_name'") && e.Contains("not saved"));
            // Memory and file differ from here on: the running store returns the long value, while
            // the reopened one must still find "Ada".
            Assert.Equal(big, store.GetString("user_name"));
            // A failed write must not stop later ones. This value is small enough for the limit
            // and has to be in the file afterwards.
            store.SetInt("best_score_new", 7);
        }
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal("Ada", reopened.GetString("user_name"));
        Assert.Equal(7, reopened.GetInt("best_score_new"));
    }

    [Fact]
    public void The_sets_of_a_batch_reach_the_file_together_when_the_outermost_batch_ends()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        // Reads through a second connection, which sees only what has been committed. A key
        // without a row gives null, and SQLite integers arrive as long, hence the long values in
        // the assertions.
        long? OnDisk(string key)
        {
            using var reader = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            reader.Open();
            using var command = reader.CreateCommand();
            command.CommandText = "SELECT value FROM preferences WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as long?;
        }
        var log = QuietLog();
        using var store = new SqlitePreferenceStore(path, log);
        using (store.Batch())
        {
            store.SetInt("a", 1);
            // The inner batch ends on this line, yet "b" must stay out of the file: only the end
            // of the outermost batch commits.
            using (store.Batch()) store.SetInt("b", 2);
            // Read back at once, kept from the file until the outer batch ends.
            Assert.Equal((1, 2), (store.GetInt("a"), store.GetInt("b")));
            Assert.Equal((null, null), (OnDisk("a"), OnDisk("b")));
        }
        Assert.Equal((1L, 2L), (OnDisk("a"), OnDisk("b")));
        // With no batch open, a set is in the file as soon as it returns, while the store is still
        // open.
        store.SetInt("c", 3);
        Assert.Equal(3L, OnDisk("c"));
        // Ending a batch when none is open throws, which also shows that the two disposals above
        // left no batch open.
        Assert.Throws<InvalidOperationException>(store.EndBatch);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_batch_that_meets_a_full_disk_is_told_once_and_leaves_the_file_as_before_it()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            store.SetString("user_name", "Ada");
            store.SetInt("score", 1);
            store.LimitPages(3);
            using (store.Batch())
            {
                // This set would fit on its own. It shares the batch with one that does not, so
                // the file must keep 1 although the running store answers 2.
                store.SetInt("score", 2);
                store.SetString("user_name", new string('x', 64 * 1024));
            }
            Assert.Single(log.Errors, e => e.Contains("not saved"));
            Assert.Equal(2, store.GetInt("score"));
        }
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal(("Ada", 1), (reopened.GetString("user_name"), reopened.GetInt("score")));
    }

    [Fact]
    public void An_empty_file_holds_nothing_to_keep_and_is_replaced_without_a_damaged_copy()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        // A file of zero bytes has no content to lose, unlike the damaged files above, so neither
        // a copy nor a log line is expected.
        File.WriteAllBytes(path, []);
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.MovedAsidePath);
            store.SetInt("initialized", 2);
        }
        Assert.Empty(log.Lines);
        // The listing must hold the store file alone, so it also catches side files left behind
        // after the store is disposed.
        Assert.Equal([DataPaths.StoreFileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal(2, reopened.GetInt("initialized"));
    }

    [Theory]
    [InlineData("a link to /dev/null")]
    [InlineData("a FIFO")]
    public void A_store_that_is_no_plain_file_is_moved_aside_untouched(string what)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        if (what == "a FIFO")
        {
            // Needs the mkfifo command, and the exit code is checked so that a failed setup is not
            // taken for a fault of the store. Opening a FIFO to read waits for a writer, so a
            // store that simply opened the path could hang here.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else File.CreateSymbolicLink(path, "/dev/null");
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.MovedAsidePath);
            Assert.Contains(store.MovedAsidePath!, Assert.Single(log.Errors));
            // The link itself must have moved, still pointing at the device. The FIFO is not
            // examined further, as reading it could block.
            if (what != "a FIFO") Assert.Equal("/dev/null", new FileInfo(store.MovedAsidePath!).LinkTarget);
            store.SetInt("initialized", 2);
        }
        using var fresh = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal((2, (string?)null), (fresh.GetInt("initialized"), fresh.MovedAsidePath));
    }

    [Fact]
    public void Only_plain_files_pass_as_files()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("room.tmj"), "{}");
        // Null means a plain file; otherwise the result is a text saying what stands in the way.
        // Reading /dev/zero would never reach an end, so it has to be told apart without reading.
        Assert.Null(RegularFile.Problem(dir.File("room.tmj")));
        Assert.Contains("device", RegularFile.Problem("/dev/zero"));
        Assert.Equal("a directory", RegularFile.Problem(dir.Path));
        Assert.Equal("missing", RegularFile.Problem(dir.File("none")));
    }
}
