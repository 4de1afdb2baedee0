using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    [Fact]
    public void Values_of_every_kind_survive_a_reopen_exactly()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue];
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN, 1f / 3f];
        string[] strings = ["", "Player", "Zażółć gęślą jaźń", "Съешь ещё", "it's'; DROP TABLE preferences; --", "tab\tnew\nline\0nul"];
        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            for (var i = 0; i < ints.Length; i++) store.SetInt($"int_{i}", ints[i]);
            for (var i = 0; i < floats.Length; i++) store.SetFloat($"float_{i}", floats[i]);
            for (var i = 0; i < strings.Length; i++) store.SetString($"string_{i}", strings[i]);
            store.SetInt("changed", 1);
            store.SetInt("changed", 2);
        }
        using var reopened = new SqlitePreferenceStore(path, log);
        Assert.Equal(ints, ints.Select((_, i) => reopened.GetInt($"int_{i}")));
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
            store.SetInt("kind_changes", 5);
            store.SetString("kind_changes", "five");
        }
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal((0, "", 1f), (reopened.GetInt("sound"), reopened.GetString("sound"), reopened.GetFloat("sound")));
        Assert.Equal((0, 0f, "pl"), (reopened.GetInt("lang"), reopened.GetFloat("lang"), reopened.GetString("lang")));
        Assert.Equal((0, "five"), (reopened.GetInt("kind_changes"), reopened.GetString("kind_changes")));
    }

    public static TheoryData<string> Damages => new() { "not a database", "cut short", "empty header page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_logged_and_replaced_by_a_fresh_store(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        using (var store = new SqlitePreferenceStore(path, QuietLog()))
            for (var i = 0; i < 40; i++) store.SetString($"saved_item_state_{i}", new string('k', 1500));
        var bytes = File.ReadAllBytes(path);
        bytes = damage switch
        {
            "not a database" => "this is not what the game wrote\n"u8.ToArray(),
            "cut short" => bytes[..(bytes.Length / 2 + 100)],
            _ => [.. new byte[4096], .. bytes[4096..]],
        };
        File.WriteAllBytes(path, bytes);

        var log = QuietLog();
        using (var store = new SqlitePreferenceStore(path, log))
        {
            Assert.NotNull(store.MovedAsidePath);
            Assert.Equal(bytes, File.ReadAllBytes(store.MovedAsidePath!));
            var error = Assert.Single(log.Errors);
            Assert.Contains("damaged", error);
            Assert.Contains(store.MovedAsidePath!, error);
            Assert.Equal("", store.GetString("saved_item_state_0"));
            store.SetInt("initialized", 2);
        }
        using var fresh = new SqlitePreferenceStore(path, QuietLog());
        Assert.Null(fresh.MovedAsidePath);
        Assert.Equal(2, fresh.GetInt("initialized"));
    }

    [Fact]
    public void A_store_whose_directory_cannot_be_made_logs_errors_and_keeps_values_for_the_run()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where the directory should be");
        var log = QuietLog();
        using var store = new SqlitePreferenceStore(Path.Combine(dir.File("blocker"), "glyphwarden", "preferences.db"), log);
        Assert.False(store.IsPersistent);
        Assert.Single(log.Errors, e => e.Contains("cannot be opened"));

        store.SetInt("last_room", 3);
        Assert.Equal(3, store.GetInt("last_room"));
        Assert.Single(log.Errors, e => e.Contains("'last_room'") && e.Contains("not saved"));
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
            store.LimitPages(3);
            var big = new string('x', 64 * 1024);
            store.SetString("user_name", big);
            Assert.Single(log.Errors, e => e.Contains("'user_name'") && e.Contains("not saved"));
            Assert.Equal(big, store.GetString("user_name"));
            store.SetInt("best_score_new", 7);
        }
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal("Ada", reopened.GetString("user_name"));
        Assert.Equal(7, reopened.GetInt("best_score_new"));
    }
}
