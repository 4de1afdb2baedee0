/*
 * Loads the game's own player, camera and room interface templates into a test room and plays one
 * character through a whole life. The steps build on each other: it lands, runs by the on-screen
 * button, jumps, lands again and dies. Later checks therefore depend on earlier movement, such as
 * the camera's glide and the total count of sounds.
 */
using System.Numerics;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>The game's own character, camera and room interface templates, driven on a fixture floor.</summary>
public class CharacterTemplateTests
{
    private static TestRoom GameTemplatesRoom() => new(s =>
    {
        TestRoom.AddFloor(s);
        var resources = s.Runtime.Resources;
        s.Add(resources.Load<Template>("Prefabs/Player").Build());
        var camera = s.Add(resources.Load<Template>("Prefabs/MainCamera").Build());
        // The camera starts away from the character so that its glide can be measured; its depth
        // of -10 must stay as it is.
        camera.Transform.Position = new Vector3(-6, 4, -10);
        s.Add(resources.Load<Template>("Prefabs/RoomInterface").Build());
    }, install: runtime => GameContent.InstallResources(runtime, GameContent.FindContentRoot()));

    [Fact]
    public void The_games_character_runs_by_its_on_screen_controls_jumps_about_three_tiles_and_dies_with_its_effect()
    {
        using var room = GameTemplatesRoom();
        Assert.Empty(room.Runtime.Log.Errors);
        room.Land();
        var character = room.Character;
        Assert.Equal(0f, room.Position.Y, 1);
        Assert.NotNull(character.dieAnimation);
        Assert.NotNull(character.dieSound);

        var left = room.Runtime.FindObject("Left")!.GetComponent<Button>()!;
        left.Press();
        room.Step();
        Assert.Equal(-8f, room.Velocity.X);
        Assert.True(room.Animator.GetBool("Running"));
        left.Release();
        room.Step();
        Assert.Equal(0f, room.Velocity.X);

        var start = room.Position.Y;
        room.Runtime.Input.SetButton(GameControls.JumpButton, true);
        // Press and release come with no step between them, so the jump must come from the press
        // itself and not from a held button.
        room.Runtime.Input.SetButton(GameControls.JumpButton, false);
        var apex = start;
        var fell = false;
        Assert.True(room.Runner.RunUntil(() =>
        {
            apex = MathF.Max(apex, room.Position.Y);
            // The character stands on the ground when the loop begins, so without this flag the
            // wait could end before the jump started.
            fell |= room.Velocity.Y < 0;
            return fell && character.isOnGroundThisUpdate;
        }, 200));
        Assert.InRange(apex - start, 2.7f, 3.3f);

        var camera = room.Runtime.FindObject("MainCamera")!.Transform.Position;
        // Lying strictly between its start at -6 and the character shows that the camera has moved
        // but not jumped straight to its target.
        Assert.True(camera.X > -6 && camera.X < room.Position.X, $"The camera should glide towards the character, at {camera}.");
        Assert.Equal(-10f, camera.Z);

        room.Land();
        character.PlayerDie();
        // One sound in the whole recording also means that running, jumping and landing played no
        // one-shot.
        Assert.Single(room.Audio.OneShots);
        var effects = room.Runtime.ActiveScene.RootObjects.Count(o => o.Name == "DeathEffect");
        Assert.Equal(1, effects);
        room.Runner.RunSeconds(0.85f);
        Assert.DoesNotContain(room.Runtime.ActiveScene.RootObjects, o => o.Name == "DeathEffect");
        Assert.Empty(room.Runtime.Log.Errors);
    }
}
