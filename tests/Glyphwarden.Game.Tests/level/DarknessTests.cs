/*
 * Checks that the darkness keeps its clear circle a fixed height above the character, and that it
 * is gone from a room entered with a torch. A single test moves the character about, then reloads
 * the room with the torch in the inventory.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Tests.Player;

namespace Glyphwarden.Tests.Level;

public class DarknessTests
{
    [Fact]
    public void The_clear_circle_follows_the_character_and_the_torch_still_lifts_the_darkness()
    {
        using var game = new TestGame().AddRoom(1, s =>
        {
            // Without gravity the character stays exactly where the test puts it.
            TestRoom.AddCharacter(s, 2, 3, gravityScale: 0f);
            // As the rooms place it: below the camera, which it must not follow.
            var camera = s.CreateObject("Main Camera");
            // Placed away from the character, so a darkness that moved with its parent would show
            // up at the wrong spot.
            camera.Transform.Position = new Vector3(10, 5, -10);
            var darkness = s.CreateObject(GameplayManager.DarknessName, camera);
            darkness.AddComponent(new SpriteRenderer { Color = Color.Black });
            darkness.AddComponent<Darkness>();
        }).Start();
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        var darkness = game.Object(GameplayManager.DarknessName);
        var character = game.Object("Player");
        Assert.Equal(new Vector2(2, 3 + Darkness.LightHeight), Flat(darkness));

        foreach (var to in new[] { new Vector3(-7.5f, 12, 0), new Vector3(30, -4, 0) })
        {
            character.Transform.Position = to;
            game.Frames();
            Assert.Equal(new Vector2(to.X, to.Y + Darkness.LightHeight), Flat(darkness));
        }

        // Only the inventory is filled here, with no pickup touched, so it takes the reload to
        // lift the darkness.
        game.Adventure.itemsCollectedNames.Add(Torch.ItemName);
        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();
        Assert.Null(game.Runtime.FindObject(GameplayManager.DarknessName));
    }

    private static Vector2 Flat(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}
