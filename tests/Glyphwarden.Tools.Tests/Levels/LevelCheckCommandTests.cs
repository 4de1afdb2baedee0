/*
 * Runs the level check command in-process on fixture folders and compares what it prints. Exit
 * code 0 means clean levels, 1 means problems were found, and 2 means the check could not run
 * because of a bad option or a missing folder. Findings and the listing go to standard output,
 * while the summary and usage errors go to standard error. Expected lines are compared in full and
 * in order, so a change to the checker's wording or to the sequence of its rules shows up here.
 */
using Glyphwarden.Tools.Levels;

namespace Glyphwarden.Tests.Levels;

public class LevelCheckCommandTests
{
    /// <summary>
    /// Points the command at a fixture, with any extra options after it. Empty pieces are dropped
    /// when splitting, so the final line break does not add an entry.
    /// </summary>
    private static (int Code, string[] Lines, string Errors) Check(string fixture, params string[] extra)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LevelCheckCommand.Run(["--content", LevelFixtures.Root(fixture), .. extra], output, errors);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    [Fact]
    public void Clean_levels_pass_and_the_listing_carries_the_games_own_texts()
    {
        var (code, lines, errors) = Check("clean", "--verbose");
        Assert.Equal(0, code);
        // Standard output must hold the listing alone; the "no problems found" summary is looked
        // for on standard error.
        Assert.Equal(
        [
            "rooms/Room1.tmj: Dodaję id: 1-key-red (Key Red)",
            "rooms/Room1.tmj: Teleport do: 2",
            "rooms/Room2.tmj: Dodaję id: 2_key_blue (Key Blue)",
            "rooms/Room2.tmj: Teleport do: 1",
            "rooms/Room2.tmj: DARKNESS!",
        ], lines);
        Assert.Contains("no problems found", errors);
    }

    [Fact]
    public void Each_fault_in_the_broken_levels_is_reported_on_a_line_of_its_own()
    {
        var (code, lines, errors) = Check("broken");
        Assert.Equal(1, code);
        // The order is part of the expectation and does not simply go room by room: the Room3
        // property error comes before most of Room1's lines. One object can earn several lines, as
        // object 10 does: its exit to 40 is too far from room 1, and Room40 is not in the scene
        // list. A repeated key is reported at its second use, object 7, and names object 6 as the
        // first. Uncovered cells share one line per room.
        Assert.Equal(
        [
            "templates/: the pause panel 'Prefabs/PausePanel' (templates/PausePanel.tmj or .tj) is missing",
            "rooms/Room1.tmj: object 12 'Sign', property 'Picture': the resource 'Images/nothing' does not exist",
            "rooms/Room3.tmj: object 1 'Typo', property 'nextRom': no component of the object (TeleportEnter) has a public field or settable property 'nextRom'",
            "rooms/Room1.tmj: object 5 'Key From Room 2': ROZNY NR POKOJU - ROZNY NR ITEMU (the unique key '2-key' in room 1)",
            "rooms/Room1.tmj: object 7 'Key Twice B': the unique key '1-dup' is used twice (first at rooms/Room1.tmj object 6 'Key Twice A')",
            "rooms/Room1.tmj: object 8 'Key Without Id': Identifier! Key Without Id",
            "rooms/Room1.tmj: object 9 'Nowhere Exit': NIE MA następnego pokoju",
            "rooms/Room1.tmj: object 10 'Far Exit': ZA DUZA ROZNICA MIEDZY NR POKOJU A TELEPORTEM (room 1, exit to 40)",
            "rooms/Room1.tmj: object 10 'Far Exit': the exit leads to Room40, which is not in the scene list",
            "rooms/Room1.tmj: object 4 'Key Without Marker': the Key has no ReloadedItemState marker, so it comes back after every reload",
            "rooms/Room1.tmj: object 11 'Fake Belt': tagged MovingFloor but has no MovingFloor component",
            "rooms/Room1.tmj: the room has 2 characters (objects with a Player component); it needs exactly one",
            "rooms/Room1.tmj: the room has no camera",
            "rooms/Room2.tmj: object 5 'Lost Entry': the entry point is neither on nor below a room exit",
            "rooms/Room2.tmj: the room has no object named \"Canvas\"",
            "rooms/Room2.tmj: the room has no object named \"Pause Button\"",
            "rooms/Room2.tmj: 2 cells are covered by no opaque tile on any tile layer, so the picture shows emptiness there (column 3, row 0, column 5, row 1); a full Background layer covers them",
            "rooms/Room2.tmj: object 3 'To Room1': Room1 has no entry point for arrivals from room 2 (an exit back to 2 with a TeleportExit on or below it)",
        ], lines);
        // The number comes from the lines just compared, so the summary must agree with them: 18
        // lines, "18 problems found".
        Assert.Contains($"{lines.Length} problems found", errors);
    }

    [Fact]
    public void A_wrong_command_line_or_a_missing_folder_exits_with_2()
    {
        var errors = new StringWriter();
        // An unknown option is refused with the same one-line message that CommandLineTests
        // expects when it goes through Program.Invoke.
        Assert.Equal(2, LevelCheckCommand.Run(["--frobnicate"], TextWriter.Null, errors));
        Assert.Equal($"Unrecognized command or argument '--frobnicate'. Try --help.{Environment.NewLine}", errors.ToString());
        // For missing folders only the exit code is checked, and both streams are discarded. It
        // must be 2 and not 1, so that a mistyped path is not taken for faulty levels.
        Assert.Equal(2, LevelCheckCommand.Run(["--content", "/nonexistent/content"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, LevelCheckCommand.Run(["--scenes", "/nonexistent/scenes"], TextWriter.Null, TextWriter.Null));
    }
}
