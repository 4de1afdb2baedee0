/*
 * Runs the tools' command line inside the test process through Program.Invoke and checks what it
 * prints and returns. Run gives each call two fresh writers and hands back the exit code with both
 * texts. One theory covers rejected arguments, the other the help; both take the arguments as
 * params, so a row that holds only its first string runs with no command.
 */
using Glyphwarden.Tools;

namespace Glyphwarden.Tests;

/// <summary>The tools' command line as a designer meets it: the game's help layout and exit codes.</summary>
public class CommandLineTests
{
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Invoke(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The rows mix malformed command lines with values just out of range: 3601 is one above the
    /// limit for --seconds, -1 one below that for --from.
    /// </summary>
    [Theory]
    [InlineData("Required command was not provided.")]
    [InlineData("Unrecognized command or argument 'frobnicate'.", "frobnicate")]
    [InlineData("Unrecognized command or argument '--frobnicate'.", "check-levels", "--frobnicate")]
    [InlineData("Required argument missing for option: '--content'.", "check-levels", "--content")]
    [InlineData("--runs needs a whole number above 0, not 'many'.", "random-play", "--runs", "many")]
    [InlineData("--seed needs a whole number, not '1.5'.", "random-play", "--seed", "1.5")]
    [InlineData("--seconds needs seconds above 0 and at most 3600, not '3601'.", "random-play", "--seconds", "3601")]
    [InlineData("--from needs a room number of 0 or more, not '-1'.", "random-play", "--room", "Room1", "--from", "-1")]
    [InlineData("--from needs --room.", "random-play", "--from", "2")]
    [InlineData("Required argument 'OUT_DIR' missing for command: 'room-pictures'.", "room-pictures")]
    [InlineData("Unrecognized command or argument '--bogus'.", "generate-assets", "--bogus")]
    [InlineData("Unrecognized command or argument 'b.png'.", "contact-sheet", "a.png", "b.png")]
    [InlineData("Required argument missing for option: '--rid'.", "release", "out", "--rid")]
    public void Bad_usage_is_one_line_on_stderr_and_exit_2(string message, params string[] args)
    {
        var (code, output, errors) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Comparing the whole text, line end included, proves that nothing such as a usage text or
        // a stack trace follows the message.
        Assert.Equal($"{message} Try --help.{Environment.NewLine}", errors);
    }

    [Theory]
    [InlineData("check-levels;random-play;room-pictures <OUT_DIR>;generate-assets;contact-sheet <OUT.png>;room-overview <ROOM> <OUT.png>;release <OUT_DIR>")]
    [InlineData("--content <DIR>;--scenes <DIR>;-v, --verbose;--routes;--adventure", "check-levels")]
    [InlineData("--room <RoomN>;--from <N>;--runs <N>;--seed <N>;--seconds <S>;--content <DIR>", "random-play")]
    [InlineData("--out <DIR>", "generate-assets")]
    [InlineData("<OUT_DIR>;--sheet <FILE>", "room-pictures")]
    [InlineData("<OUT_DIR>;--rid <RID>;--no-server", "release")]
    public void Help_lists_every_command_and_option_and_exits_0(string listed, params string[] command)
    {
        // With an empty command this is --help alone, which has to list the commands themselves.
        var (code, output, errors) = Run([.. command, "--help"]);

        Assert.Equal((0, ""), (code, errors));
        // Each part between semicolons is looked for by itself, so the order and spacing of the
        // help are free.
        Assert.All(listed.Split(';'), item => Assert.Contains(item, output));
        Assert.Contains("-h, --help", output);
    }
}
