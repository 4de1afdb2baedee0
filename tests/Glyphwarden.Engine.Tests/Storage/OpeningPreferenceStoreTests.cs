/*
 * Checks that OpeningPreferenceStore can be used at once after construction: reads return what a
 * SqlitePreferenceStore stored earlier, and sets end up in the same file. Each store is disposed
 * before the next one opens the path.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Storage;

public class OpeningPreferenceStoreTests
{
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    [Fact]
    public void The_first_read_finds_the_stored_value_and_sets_reach_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.db");
        using (var store = new SqlitePreferenceStore(path, QuietLog()))
        {
            store.SetFloat("music", 0.25f);
            store.SetString("lang", "pl");
        }
        using (var opening = new OpeningPreferenceStore(path, QuietLog()))
        {
            // Asked at once, while the file may still be opening.
            Assert.Equal((0.25f, "pl"), (opening.GetFloat("music"), opening.GetString("lang")));
            opening.SetInt("best_score_new", 40);
        }
        // Reading through a separate store after disposal shows that the value reached the file
        // and not just the opening store's memory.
        using var reopened = new SqlitePreferenceStore(path, QuietLog());
        Assert.Equal(40, reopened.GetInt("best_score_new"));
    }
}
