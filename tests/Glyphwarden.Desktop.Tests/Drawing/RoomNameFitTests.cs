using Glyphwarden.Adventure;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>Room names, measured with the game's real font at the size the entry plate chooses, fit the plate on one line.</summary>
public class RoomNameFitTests
{
    // Names longer than any room's is likely to be, in the four scripts, beside the rooms' own.
    private static readonly string[] Long =
    [
        "The Flooded Cellar of Kings", "Zawalony most nad przepaścią", "Зал затонувших статуй и колонн", "Die überflutete Königsgruft",
    ];

    [Fact]
    public void Every_room_name_fits_the_entry_plate_in_every_language()
    {
        var root = GameContent.FindContentRoot();
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = GameContent.InstallResources(runtime, root);
        using var fonts = new FontBook(root, new Log { Capture = true, WriteToStandardError = false });
        var plate = runtime.Resources.Load<Template>("Prefabs/RoomInterface").Build();
        var label = plate.GetComponentsInChildren<RoomNamePlate>(includeInactive: true).Single().label!;
        var width = UiSystem.BoxOf(label.GameObject).Width;

        var names = RoomNames.Of(library);
        var all = new List<string>(Long);
        foreach (var (scene, _) in GameContent.ReadSceneList(root))
            if (RoomNamePlate.RoomNumber(scene) is > 0 and var room)
                foreach (var language in Constans.Languages)
                    if (names.For(room, language) is { } name) all.Add(name);

        var misfits = new List<string>();
        foreach (var name in all.Distinct())
        {
            var size = RoomNamePlate.SizeFor(name, width);
            var measured = fonts.Get(size)!.MeasureString(name).X;
            if (measured > width) misfits.Add($"\"{name}\" at {size}: {measured:0} of {width:0}");
        }
        Assert.Empty(misfits);
    }
}
