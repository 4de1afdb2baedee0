/*
 * Checks how the camera follows the character, in a room that holds little else. CameraRoom places
 * the camera at the origin, ten units back, and the character at (10, 5). Each test steps frames
 * and compares camera positions, covering the glide, large speeds, a pause and a character that
 * appears late.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

public class CameraControllerTests
{
    private static TestRoom CameraRoom(float cameraSpeed, bool withCharacter = true) => new(s =>
    {
        // Zero gravity keeps the character in place, so the camera has a fixed target.
        if (withCharacter) TestRoom.AddCharacter(s, 10, 5, gravityScale: 0);
        var camera = s.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>().cameraSpeed = cameraSpeed;
    });

    private static Transform CameraOf(TestRoom room) => room.Runtime.FindObject("Main Camera")!.Transform;

    [Fact]
    public void The_camera_glides_from_where_the_room_put_it_and_never_overshoots()
    {
        using var room = CameraRoom(cameraSpeed: 3);
        var camera = CameraOf(room);
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
        room.Step();
        // The share of the remaining way covered in one frame: 3 / 60 = 0.05, which takes the
        // camera to X = 0.5 and Y = 0.25.
        var t = 3f / 60f;
        Assert.Equal(10 * t, camera.Position.X, 5);
        Assert.Equal(5 * t, camera.Position.Y, 5);
        Assert.Equal(-10f, camera.Position.Z);

        var last = camera.Position;
        for (var i = 0; i < 300; i++)
        {
            room.Step();
            var p = camera.Position;
            // The lower bound is the previous position, so moving back fails as well as passing
            // the target.
            Assert.InRange(p.X, last.X, 10f);
            Assert.InRange(p.Y, last.Y, 5f);
            Assert.Equal(-10f, p.Z);
            last = p;
        }
        Assert.Equal(10f, last.X, 2);
    }

    /// <summary>
    /// At 60 the share is exactly 1; at 1000 it would be about 16.7 and must be capped, or the
    /// camera would shoot past the character.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(1000f)]
    public void A_share_of_one_or_more_lands_exactly_on_the_character(float cameraSpeed)
    {
        using var room = CameraRoom(cameraSpeed);
        room.Step();
        Assert.Equal(new Vector3(10, 5, -10), CameraOf(room).Position);
        room.Character.Transform.Position = new Vector3(0.1f, 0.3f, 0);
        room.Step();
        Assert.Equal(new Vector3(0.1f, 0.3f, -10), CameraOf(room).Position);
    }

    [Fact]
    public void The_camera_stands_still_while_the_game_is_paused()
    {
        using var room = CameraRoom(cameraSpeed: 3);
        room.Step();
        room.Runtime.Time.TimeScale = 0;
        var before = CameraOf(room).Position;
        room.Step(30);
        Assert.Equal(before, CameraOf(room).Position);
        room.Runtime.Time.TimeScale = 1;
        room.Step();
        Assert.True(CameraOf(room).Position.X > before.X);
    }

    [Fact]
    public void Without_a_character_the_camera_waits_and_finds_one_that_appears_later()
    {
        // Speed 60 means a share of 1, so the camera reaches the late character as soon as it
        // finds it.
        using var room = CameraRoom(cameraSpeed: 60, withCharacter: false);
        room.Step(3);
        Assert.Equal(new Vector3(0, 0, -10), CameraOf(room).Position);
        Assert.Empty(room.Runtime.Log.Errors);

        TestRoom.AddCharacter(room.Runtime.ActiveScene, 4, 2, gravityScale: 0);
        room.Step(2);
        Assert.Equal(new Vector3(4, 2, -10), CameraOf(room).Position);
    }
}
