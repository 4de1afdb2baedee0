using Glyphwarden.Loading;
using Glyphwarden.Tools.Levels;

namespace Glyphwarden.Tests.Levels;

/// <summary>
/// The route and whole-game rules, on the game's first five rooms as they stood before the
/// adventure was built (tests/fixtures/adventure/today) and on variants of them made by make.py.
/// </summary>
public class RouteCheckTests
{
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "adventure", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"tests/fixtures/adventure/{name} not found");
    }

    private static IReadOnlyList<string> Check(string fixture, bool routes = true, bool adventure = false) =>
        new LevelChecker(GameContent.FindContentRoot()) { ScenesRoot = Fixture(fixture), Routes = routes, Adventure = adventure }.Run().Problems;

    [Fact]
    public void The_two_traps_of_the_first_five_rooms_are_found()
    {
        Assert.Equal(
        [
            "rooms/Room4.tmj: a trap: entering Room4 from Room3 with no key leaves no route to Room5; locked in reach: 'Door Green'",
            "rooms/Room3.tmj: a trap: entering Room3 from Room4 with no key leaves no route to Room5; the ankh floors stay, as not all the ankhs can be reached from there",
        ], Check("today"));
        // Without the route rules the same rooms pass, as they always have.
        Assert.Empty(Check("today", routes: false));
    }

    [Fact]
    public void With_the_green_key_in_front_of_its_door_no_trap_is_left()
    {
        Assert.Empty(Check("mended"));
    }

    [Fact]
    public void A_passage_with_no_way_back_needs_its_exit_marked_one_way()
    {
        const string unmarked = "rooms/Room1.tmj: object 'Exit to Room2': the passage into Room2 has no way back (from the arrival from Room1, Room2's exit to Room1 cannot be reached on any route); if the drop is meant, set the exit's bool property oneWay";
        Assert.Contains(unmarked, Check("unmarked"));
        var marked = Check("oneway");
        Assert.DoesNotContain(unmarked, marked);
        // A drop makes skipping a key fatal: past it, the red door of Room2 cannot be opened.
        Assert.Equal(["rooms/Room2.tmj: a trap: entering Room2 from Room1 with no key leaves no route to Room5; locked in reach: 'Door Red'"], marked);
    }

    [Fact]
    public void The_whole_game_rules_name_each_mechanic_shown_in_fewer_than_two_rooms_and_the_missing_end()
    {
        var problems = Check("mended", adventure: true);
        Assert.Contains("scenes.json: the rope appears in only Room1; every mechanic appears in at least two rooms", problems);
        Assert.Contains("scenes.json: the slide appears in only Room2; every mechanic appears in at least two rooms", problems);
        Assert.Contains("scenes.json: no room has an EndZone, so the adventure never ends", problems);
        // The five rooms' scrolls add up to 213, and they have ladders, keys and doors of all four colours in two rooms or more.
        Assert.DoesNotContain(problems, p => p.Contains("213") || p.Contains("ladder appears") || p.Contains("no door is"));
    }

    [Fact]
    public void Scrolls_that_do_not_add_up_to_213_are_reported()
    {
        var problems = new LevelChecker(LevelFixtures.Root("clean")) { Adventure = true }.Run().Problems;
        Assert.Contains("scenes.json: the scrolls' scoreValue add up to 0, not 213 (the score the heads-up display counts to)", problems);
    }
}
