using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Player;

namespace Glyphwarden.Tests.Adventure;

/// <summary>The fade between rooms, on the game's own character and interface, over frames the room has anyway.</summary>
public class RoomFadeTests
{
    // The character lands at x 0 on a long floor; an exit stands at x 6.
    private static TestRoom Room(bool wallBeforeExit = false) => new(s =>
    {
        TestRoom.AddFloor(s);
        if (wallBeforeExit) TestRoom.AddBox(s, "Wall", 4.5f, 2, 0.5f, 4, GameLayers.Ground);
        var resources = s.Runtime.Resources;
        s.Add(resources.Load<Template>("Prefabs/Player").Build());
        s.Add(resources.Load<Template>("Prefabs/MainCamera").Build());
        s.Add(resources.Load<Template>("Prefabs/RoomInterface").Build());
        var exit = s.CreateObject("Exit to Room2");
        exit.Transform.Position = new Vector3(6, 1.5f, 0);
        exit.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(1, 3) });
        exit.AddComponent(new TeleportEnter { nextRoom = 2 });
    }, install: runtime =>
    {
        GameContent.InstallResources(runtime, GameContent.FindContentRoot());
        runtime.Scenes.Register("Room2", _ => { });
    });

    private static float Fade(TestRoom room) => room.Runtime.FindComponent<RoomFade>()!.Alpha;

    [Fact]
    public void The_room_comes_in_from_black_within_a_quarter_second()
    {
        using var room = Room();
        Assert.Equal(1f, Fade(room));
        room.Step(7);
        Assert.InRange(Fade(room), 0.3f, 0.7f);
        room.Step(9);
        Assert.Equal(0f, Fade(room));
    }

    [Fact]
    public void Running_into_an_exit_fades_out_over_the_last_quarter_second_before_it()
    {
        using var room = Room();
        room.Land();
        room.Step(20);
        var right = room.Runtime.FindObject("Right")!.GetComponent<Button>()!;
        right.Press();
        var last = new List<float>();
        var frames = 0;
        while (room.Runtime.ActiveScene.Name == TestRoom.RoomName && frames++ < 120)
        {
            room.Step();
            if (room.Runtime.ActiveScene.Name == TestRoom.RoomName) last.Add(Fade(room));
        }
        // At 8 tiles a second from x 0, the exit's edge at 5.5 is met after about 0.64 s: dark for its last 15 frames only.
        Assert.True(last.Count > 30, $"{last.Count} frames");
        Assert.All(last.Take(last.Count - 16), a => Assert.Equal(0f, a));
        Assert.True(last[^1] > 0.85f, $"the last frame before the load at {last[^1]}");
        Assert.True(last[^8] is > 0.3f and < 0.8f, $"half way at {last[^8]}");
    }

    [Fact]
    public void Running_at_a_wall_that_stands_before_an_exit_dims_nothing()
    {
        using var room = Room(wallBeforeExit: true);
        room.Land();
        room.Step(20);
        room.Runtime.FindObject("Right")!.GetComponent<Button>()!.Press();
        // Up against the wall the character still runs at the exit behind it, a step away.
        for (var i = 0; i < 90; i++)
        {
            room.Step();
            Assert.Equal(0f, Fade(room));
        }
        Assert.Equal(TestRoom.RoomName, room.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_character_standing_beside_an_exit_dims_nothing()
    {
        using var room = Room();
        room.Land();
        room.Character.Transform.Position = new Vector3(5, room.Position.Y, 0);
        room.Step(30);
        Assert.Equal(TestRoom.RoomName, room.Runtime.ActiveScene.Name);
        Assert.Equal(0f, Fade(room));
    }

    [Fact]
    public void A_death_fades_out_over_the_last_quarter_second_before_the_reload()
    {
        using var room = Room();
        room.Land();
        room.Step(20);
        room.Character.PlayerDie();
        room.Step((int)((Glyphwarden.Player.Player.RespawnDelay - RoomFade.FadeSeconds) * 60) - 2);
        Assert.Equal(0f, Fade(room));
        room.Step(12);
        Assert.True(Fade(room) > 0.6f, $"{Fade(room)}");
    }

    [Theory]
    [InlineData(5, 0, 0, 2, 0, 0.2f)]       // a unit box 1 apart at 5 a second: a fifth of a second away
    [InlineData(8, 0, 0, 2, 0, 0.125f)]
    [InlineData(1, 0, 0, 2, 0, float.PositiveInfinity)] // a second away: beyond the fade
    [InlineData(-8, 0, 0, 2, 0, float.PositiveInfinity)] // moving away
    [InlineData(8, 0, 0, 2, 3, float.PositiveInfinity)]  // passing below it
    [InlineData(0, 0, 0, 0.5f, 0, 0)]         // overlapping now
    // A jump at 19 a second under gravity 54 rises 3.3: an exit whose bottom is 4 above its top is
    // never reached (a straight line would reach it in 0.21 s), one 1.5 above is.
    [InlineData(0, 19, -54, 0, 5, float.PositiveInfinity)]
    [InlineData(0, 19, -54, 0, 2.5f, 0.1f)]
    public void The_time_to_touch_an_exit(float vx, float vy, float gy, float tx, float ty, float expected)
    {
        var unit = new Vector2(0.5f);
        var t = RoomFade.TimeToTouch(new Bounds2(-unit, unit), new Vector2(vx, vy), new Vector2(0, gy), new Bounds2(new Vector2(tx, ty) - unit, new Vector2(tx, ty) + unit));
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(t), $"{t}");
        else Assert.InRange(t, expected - 1f / 60 - 1e-3f, expected + 1f / 60 + 1e-3f);
    }
}
