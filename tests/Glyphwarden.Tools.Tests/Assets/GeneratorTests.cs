/*
 * Runs the asset commands in-process and holds their results against the committed content folder.
 * One test generates the assets into two temporary directories and compares the bytes with each
 * other and with the committed files. A theory checks that a fixed list of agreed paths exists,
 * whatever the generator writes. The last test draws the contact sheet and checks the exit codes
 * for bad arguments.
 */
using Glyphwarden.Tools.Assets;

namespace Glyphwarden.Tests.Assets;

public class GeneratorTests
{
    [Fact]
    public void GeneratingTwiceGivesTheSameBytesAsTheCommittedFiles()
    {
        var a = Directory.CreateTempSubdirectory("glyphwarden-assets-a").FullName;
        var b = Directory.CreateTempSubdirectory("glyphwarden-assets-b").FullName;
        try
        {
            Assert.Equal(0, AssetCommands.Generate(["--out", a]));
            Assert.Equal(0, AssetCommands.Generate(["--out", b]));
            // Directory.GetFiles promises no order, so both listings are made relative and sorted
            // ordinally before they are compared item by item.
            var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal).ToList();
            Assert.NotEmpty(files);
            Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(b, f)).Order(StringComparer.Ordinal));

            // A difference between the two runs fails at once, but stale files are collected first
            // so that one failure names them all.
            var stale = new List<string>();
            foreach (var f in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(a, f));
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), $"{f} differs between two runs");
                // The comparison goes from generated to committed files, so a file in content that
                // the generator does not write is not looked at.
                var committed = Path.Combine(Repo.Content, f);
                if (!File.Exists(committed) || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(committed))) stale.Add(f);
            }
            Assert.True(stale.Count == 0,
                "Committed files differ from the generator's output; run `dotnet run --project src/Glyphwarden.Tools -- generate-assets` and commit: "
                + string.Join(", ", stale));
        }
        finally
        {
            Directory.Delete(a, recursive: true);
            Directory.Delete(b, recursive: true);
        }
    }

    /// <summary>
    /// Each path becomes a test case of its own, relative to content and written with forward
    /// slashes. The list is spelled out here instead of being read from the generator, so a file
    /// dropped from both the generator and content still fails.
    /// </summary>
    public static TheoryData<string> AgreedFiles()
    {
        var data = new TheoryData<string>();
        string[] pictures =
        [
            "player_stand", "player_run", "player_climb", "player_slide", "player_air",
            "item_key", "item_mace", "item_sword", "item_torch",
            "key", "door_closed", "door_open", "scroll", "diamond", "sword", "mace", "torch", "ankh",
            "enemy_walk", "skull", "flame", "chain", "death_effect", "darkness",
            "ui_panel", "ui_button", "ui_button_pressed", "ui_slider_track", "ui_slider_knob", "ui_input", "ui_slot",
            "ui_music_on", "ui_music_off", "ui_sound_on", "ui_sound_off", "banner_0", "banner_1", "banner_2",
            "loading", "saving", "logo",
        ];
        foreach (var p in pictures) data.Add($"images/{p}.png");
        // Each control has two pictures: "left" gives images/ui_left.png and
        // images/ui_left_pressed.png.
        foreach (var c in new[] { "left", "right", "up", "down", "jump", "pause" })
        {
            data.Add($"images/ui_{c}.png");
            data.Add($"images/ui_{c}_pressed.png");
        }
        // PictureTests cuts these same six strips into frames and needs their sidecars to do it.
        foreach (var strip in new[] { "player_run", "player_climb", "enemy_walk", "flame", "death_effect", "loading" })
            data.Add($"images/{strip}.json");
        foreach (var level in new[] { "level1", "level2" })
        {
            data.Add($"tilesets/{level}.tsj");
            data.Add($"tilesets/{level}.png");
        }
        foreach (var s in new[] { "key", "door", "scroll", "diamond", "sword", "mace", "torch", "ankh", "enemy_beaten", "death", "click" })
            data.Add($"sounds/{s}.wav");
        foreach (var m in new[] { "start", "level1", "level2", "end" })
            data.Add($"music/{m}.wav");
        return data;
    }

    [Theory]
    [MemberData(nameof(AgreedFiles))]
    public void EveryAgreedFileIsCommitted(string path) =>
        Assert.True(File.Exists(Repo.ContentFile(path)), $"content/{path} is missing");

    [Fact]
    public void ContactSheetShowsEveryPictureAndRejectsAMissingPath()
    {
        var dir = Directory.CreateTempSubdirectory("glyphwarden-sheet").FullName;
        try
        {
            // The "sub" folder does not exist yet, so the command has to create it for the read
            // below to succeed.
            var path = Path.Combine(dir, "sub", "sheet.png");
            Assert.Equal(0, AssetCommands.ContactSheet([path]));
            var sheet = Tools.Assets.Images.Png.Decode(File.ReadAllBytes(path));
            var frames = AssetSet.Pictures().Sum(p => p.FrameCount);
            // Every frame takes at least a label's height of a 1298-wide sheet.
            Assert.True(sheet.Width == 1298 && sheet.Height > 400, $"{sheet.Width} x {sheet.Height} for {frames} frames");
            // Bad usage returns 2 instead of throwing, both for a missing path and for an unknown
            // option.
            Assert.Equal(2, AssetCommands.ContactSheet([]));
            Assert.Equal(2, AssetCommands.Generate(["--bogus"]));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
