/*
 * Checks when an interface part in the screen's top left corner turns see-through because
 * something the player needs lies behind it. Room builds a game whose second room holds a camera,
 * the part and whatever the test adds, and enters it, so a test starts with running objects. Each
 * test then runs frames, reads Covering and Alpha through Part, moves an object, the camera or the
 * darkness, and runs frames again, since the fade takes time to follow.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Tests.Adventure;

public class HeadsUpFadeTests
{
    private static readonly Picture Tile = new("images/things.png", 0, 0, 32, 32) { Name = "thing" };

    // The camera at the origin shows x -10..10 and y -5.625..5.625; the part covers the screen's top
    // left 64 x 32 pixels, that is x -10..-8 and y 4.625..5.625.
    private static TestGame Room(Action<Scene> build)
    {
        // The start scene has to run before Room2 loads, because it creates the adventure state.
        // The caller owns the returned game and disposes it.
        var game = new TestGame().AddRoom(2, s =>
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            // AddRoom creates the canvas before it calls this callback, so the lookup finds it.
            var part = s.CreateObject("Slots", s.FindObject("Canvas")!);
            part.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(64, 32) });
            part.AddComponent<HeadsUpFade>();
            build(s);
        }).Start();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        return game;
    }

    private static HeadsUpFade Part(TestGame game) => game.Object("Slots").GetComponent<HeadsUpFade>()!;

    /// <summary>
    /// Places the object at (-9, 5), inside the part's area of x -10..-8 and y 4.625..5.625.
    /// Callers that need it elsewhere move it afterwards.
    /// </summary>
    private static GameObject Thing(Scene s, Component what, bool sprite = true, bool collider = false)
    {
        var o = s.CreateObject("Thing");
        o.Transform.Position = new Vector3(-9, 5, 0);
        if (sprite) o.AddComponent(new SpriteRenderer { Picture = Tile });
        if (collider) o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(1, 1) });
        o.AddComponent(what);
        return o;
    }

    public static TheoryData<string> Needed() => new() { "scroll", "door", "flame", "enemy", "exit", "ankh" };

    /// <summary>
    /// "ankh" has no arm of its own, so a misspelt kind would also give an Ankh.
    /// </summary>
    private static Component Make(string kind) => kind switch
    {
        "scroll" => new Scroll(),
        "door" => new Doors(),
        "flame" => new Flame(),
        "enemy" => new Enemy(),
        "exit" => new TeleportEnter { nextRoom = 3 },
        _ => new Ankh(),
    };

    [Theory]
    [MemberData(nameof(Needed))]
    public void The_part_fades_while_something_needed_is_behind_it_and_comes_back_when_it_is_clear(string kind)
    {
        // An exit has no picture: its collider says where it is.
        using var game = Room(s => Thing(s, Make(kind), sprite: kind != "exit", collider: kind == "exit"));
        // Enough frames for a whole fade at 60 a second, plus one: 0.25 s would give 15 + 1 = 16.
        var frames = (int)MathF.Ceiling(HeadsUpFade.FadeSeconds * 60) + 1;
        game.Frames(frames);
        Assert.True(Part(game).Covering);
        Assert.Equal(HeadsUpFade.FadedAlpha, Part(game).Alpha, 3);

        game.Object("Thing").Transform.Position = new Vector3(0, 0, 0);
        game.Frames(frames);
        Assert.False(Part(game).Covering);
        Assert.Equal(1f, Part(game).Alpha);
    }

    [Fact]
    public void Nothing_hidden_or_merely_decorative_fades_it_and_the_camera_moving_away_clears_it()
    {
        using var game = Room(s =>
        {
            // A taken scroll (sprite and collider off) and a plain sprite of the scenery.
            var taken = Thing(s, new Scroll(), collider: true);
            taken.GetComponent<SpriteRenderer>()!.Enabled = false;
            taken.GetComponent<Collider>()!.Enabled = false;
            var decor = s.CreateObject("Decor");
            decor.Transform.Position = new Vector3(-9, 5, 0);
            decor.AddComponent(new SpriteRenderer { Picture = Tile });
            var scroll = Thing(s, new Scroll());
            scroll.Name = "Scroll";
            // With the view's top at 5.625, y 6.5 is off screen.
            scroll.Transform.Position = new Vector3(-9, 6.5f, 0);
        });
        game.Frames(12);
        Assert.False(Part(game).Covering);
        Assert.Equal(1f, Part(game).Alpha);

        // The camera goes up a tile: the scroll above the screen's edge comes behind the part.
        game.Object("Main Camera").Transform.Position = new Vector3(0, 1.5f, 0);
        game.Frames(12);
        Assert.True(Part(game).Covering);
        Assert.True(Part(game).Alpha < 0.5f);
    }

    [Fact]
    public void In_a_dark_room_only_what_the_light_shows_fades_the_part()
    {
        using var game = Room(s =>
        {
            Thing(s, new Scroll());
            // No character here, so the darkness stays where it is put: far from the scroll.
            var darkness = s.CreateObject(GameplayManager.DarknessName);
            // About 16 units from the scroll: 14 across and 8 down.
            darkness.Transform.Position = new Vector3(5, -3, 0);
            darkness.AddComponent<Darkness>();
        });
        game.Frames(12);
        Assert.False(Part(game).Covering);

        // The scroll's centre is now LightRadius to the left and 2 up, a straight distance
        // slightly over LightRadius, and it must still count as shown.
        game.Object(GameplayManager.DarknessName).Transform.Position = new Vector3(-9 + Darkness.LightRadius, 3, 0);
        game.Frames(12);
        Assert.True(Part(game).Covering);
    }
}
