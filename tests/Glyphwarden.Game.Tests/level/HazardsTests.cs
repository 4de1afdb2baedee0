/*
 * Checks enemies, flames and chains by playing a one-room game headless and reading what contact
 * with the character does. Adventure registers HazardRoom as room 1, starts or continues an
 * adventure and enters the room, which must happen before a test looks up objects by name. Touch
 * then puts the character on an object and runs frames, so the outcome comes from reported
 * contacts and not from calls into the hazards. Results are read from the character, the objects'
 * renderers and colliders, the item list and the preference store, which can be shared by two
 * games to imitate a restart.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using static Glyphwarden.Tests.Level.LevelRoom;

namespace Glyphwarden.Tests.Level;

public class HazardsTests
{
    /// <summary>
    /// The alpha of 0.5 is deliberately not the 1 that a deadly enemy must show, so a test
    /// expecting 1 proves that the enemy sets it. It also lies inside the flicker range of 0.2 to
    /// 0.6.
    /// </summary>
    private static readonly Color EnemyColour = new(0.8f, 0.3f, 0.1f, 0.5f);

    /// <summary>Room 1: an enemy with a trigger, one with a solid collider, a flame and a chain (shown 2 s, hidden 1 s).</summary>
    private static void HazardRoom(Scene s, float chainDelay)
    {
        AddCharacter(s);
        // The objects' centres stand 4 units apart and their colliders are half a unit wide, so
        // moving the character onto one of them meets that one alone.
        AddObject(s, "Trigger enemy", 0, new Enemy { actionSound = Clip("enemy") }, "1-enemy-a", GameLayers.Enemy, colour: EnemyColour);
        var solid = AddObject(s, "Solid enemy", 4, new Enemy { actionSound = Clip("enemy") }, "1-enemy-b", GameLayers.Enemy, trigger: false, colour: EnemyColour);
        // A static body keeps the solid enemy in place when the character is dropped into it, so
        // the contact arrives as a collision instead of a trigger.
        solid.AddComponent<Rigidbody>().BodyType = BodyType.Static;
        AddObject(s, "Flame", 8, new Flame(), layer: GameLayers.Hazard);
        AddObject(s, "Chain", 12, new Chain { displayTime = 2, hideTime = 1, dalayOnStart = chainDelay }, layer: GameLayers.Hazard);
    }

    /// <summary>
    /// Passing the same store to two calls lets the second game read what the first one saved. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    private static TestGame Adventure(IPreferenceStore? store = null, bool continued = false, float chainDelay = 0)
    {
        var game = new TestGame(store).AddRoom(1, s => HazardRoom(s, chainDelay)).Start();
        if (continued) game.Adventure.ContinueAdventure();
        else game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Holds on to the character that is in the scene now and waits for that very instance to be
    /// destroyed, because the reload builds a new one. Call it while the dead character still
    /// exists; after the reload it would wait on the living one.
    /// </summary>
    private static void AwaitReload(TestGame game)
    {
        var dead = game.Runtime.FindComponent<Glyphwarden.Player.Player>();
        Assert.True(game.Runner.RunUntil(() => dead!.IsDestroyed, 200), "The room was not reloaded.");
        game.Frames();
    }

    private static Color Colour(TestGame game, string name) => game.Object(name).GetComponent<SpriteRenderer>()!.Color;

    [Theory]
    [InlineData("Trigger enemy")]
    [InlineData("Solid enemy")]
    public void An_enemy_met_without_a_sword_kills_vanishes_and_is_back_in_the_reloaded_room(string enemy)
    {
        using var game = Adventure();
        // An item that is not a sword must neither protect the character nor be lost when it dies.
        game.Adventure.itemsCollectedNames.Add("Key-Red");

        Touch(game, enemy);

        Assert.True(Dead(game));
        Assert.True(Hidden(game.Object(enemy)));
        // The enemy hides after killing, but nothing is stored for it. That is why the rebuilt
        // room shows it again, unlike an enemy beaten with a sword.
        Assert.Empty(game.StoredList());
        Assert.Empty(game.Audio.OneShots);
        Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);

        AwaitReload(game);
        Assert.False(Dead(game));
        Assert.False(Hidden(game.Object(enemy)));
    }

    [Fact]
    public void Each_enemy_spends_the_first_sword_and_stays_defeated_after_a_reload_and_a_continue()
    {
        var store = new MemoryPreferenceStore();
        using (var game = Adventure(store))
        {
            // The key between two swords shows which one is spent: removing the first leaves
            // Key-Red, Sword, while removing the last would leave Sword, Key-Red.
            game.Adventure.itemsCollectedNames.AddRange(["Sword", "Key-Red", "Sword"]);

            Touch(game, "Trigger enemy");
            Assert.Equal(["Key-Red", "Sword"], game.Adventure.itemsCollectedNames);
            Touch(game, "Solid enemy");

            Assert.False(Dead(game));
            Assert.True(Hidden(game.Object("Trigger enemy")));
            Assert.True(Hidden(game.Object("Solid enemy")));
            Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
            Assert.Equal(["Key-Red", "", "", "", ""], game.Slots());
            Assert.Equal(["1-enemy-a", "1-enemy-b"], game.StoredList());
            // Only the defeat through a trigger sounds.
            Assert.Equal([("enemy", new Vector3(0, 0, 0))], game.Audio.OneShots.Select(s => (s.Clip, s.Position)));

            game.Runtime.Scenes.ReloadActiveScene();
            game.EnterRequestedRoom();
            Assert.True(Hidden(game.Object("Trigger enemy")));
            Assert.True(Hidden(game.Object("Solid enemy")));
        }

        // The first game is disposed by now, so the defeats and the remaining key can reach this
        // one only through the store.
        using (var game = Adventure(store, continued: true))
        {
            Assert.True(Hidden(game.Object("Trigger enemy")));
            Assert.True(Hidden(game.Object("Solid enemy")));
            Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
        }
    }

    [Fact]
    public void A_character_meeting_an_enemy_with_two_colliders_at_once_spends_one_sword()
    {
        using var game = Adventure();
        // A child tagged as the player gives the character a second collider, so the enemy gets
        // two contacts for one meeting. If both counted, the two swords would be gone instead of
        // one.
        var feet = game.Scene.CreateObject("Feet", Character(game));
        feet.Tag = "Player";
        feet.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.2f) });
        game.Adventure.itemsCollectedNames.AddRange(["Sword", "Sword"]);
        game.Frames();

        Touch(game, "Trigger enemy");

        Assert.Equal(["Sword"], game.Adventure.itemsCollectedNames);
        Assert.Equal(["1-enemy-a"], game.StoredList());
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void While_the_character_is_immortal_enemies_flicker_and_no_hazard_touches_it()
    {
        using var game = Adventure();
        var deadly = EnemyColour.WithAlpha(1f);
        Assert.Equal(deadly, Colour(game, "Trigger enemy"));

        GameplayManager.Instance!.SetPlayerImmortal();
        var alphas = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            game.Frames();
            var c = Colour(game, "Solid enemy");
            Assert.Equal((deadly.R, deadly.G, deadly.B), (c.R, c.G, c.B));
            alphas.Add(c.A);
        }
        Assert.All(alphas, a => Assert.InRange(a, 0.2f, 0.6f));
        // Twenty samples with more than 15 different values leave room for a chance repeat, yet
        // rule out a fixed alpha or a switch between two.
        Assert.True(alphas.Distinct().Count() > 15, "The alpha is not drawn anew every frame.");

        // The flicker goes on while paused; the window itself stands still.
        game.Runtime.Time.TimeScale = 0;
        var before = Colour(game, "Trigger enemy").A;
        game.Frames();
        Assert.NotEqual(before, Colour(game, "Trigger enemy").A);
        game.Runtime.Time.TimeScale = 1;

        // Barely half a second of game time has passed, so the chain is still in its first two
        // shown seconds and is a live hazard like the other three.
        foreach (var hazard in new[] { "Trigger enemy", "Solid enemy", "Flame", "Chain" }) Touch(game, hazard);
        Assert.False(Dead(game));
        Assert.False(Hidden(game.Object("Trigger enemy")));
        // The character was left standing on the chain. It has to go before the immortality ends,
        // or the wait below could end in a death.
        StepAside(game);

        Assert.True(game.Runner.RunUntil(() => !GameplayManager.Instance.isImmortal, 1000));
        game.Frames();
        Assert.Equal(deadly, Colour(game, "Trigger enemy"));
        Assert.Equal(deadly, Colour(game, "Solid enemy"));
    }

    [Fact]
    public void A_flame_kills_the_character_and_nothing_else()
    {
        using var game = Adventure();
        var crate = game.Scene.CreateObject("Crate");
        // Without gravity the crate stays inside the flame for the frames that follow, so the
        // flame really meets a body that is not the character.
        crate.AddComponent<Rigidbody>().GravityScale = 0;
        crate.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        crate.Transform.Position = game.Object("Flame").Transform.Position;
        game.Frames(3);
        Assert.False(Dead(game));

        Touch(game, "Flame");
        Assert.True(Dead(game));
        AwaitReload(game);
        Assert.False(Dead(game));
    }

    [Fact]
    public void A_chain_shows_two_seconds_hides_one_in_game_time_and_kills_only_while_shown()
    {
        using var game = Adventure();
        var chain = game.Object("Chain");
        var start = game.Runtime.Time.GameTime;
        bool Shown() => chain.GetComponent<SpriteRenderer>()!.Enabled && chain.GetComponent<Collider>()!.Enabled;
        // Times are absolute, counted from the moment the room was ready, so the calls must go in
        // rising order. A time already passed returns without waiting for it.
        void At(double t) => game.Runner.RunUntil(() => game.Runtime.Time.GameTime - start >= t);

        At(1.9);
        Assert.True(Shown());
        At(2.05);
        Assert.False(Shown());
        Touch(game, "Chain");
        Assert.False(Dead(game));

        game.Runtime.Time.TimeScale = 0;
        // At 60 frames a second this is two seconds, twice the hide time. The chain staying hidden
        // shows that it counts game time.
        game.Frames(120);
        Assert.False(Shown());
        game.Runtime.Time.TimeScale = 1;

        StepAside(game);
        At(3.05);
        Assert.True(Shown());
        At(4.95);
        Assert.True(Shown());
        At(5.05);
        Assert.False(Shown());

        // Shown again at 6 s around the waiting character: that contact kills.
        Touch(game, "Chain");
        At(5.95);
        Assert.False(Dead(game));
        At(6.05);
        Assert.True(Shown());
        // The collider has just been enabled, and the physics needs a step to report the character
        // already standing in it.
        game.Frames(2);
        Assert.True(Dead(game));
    }

    [Fact]
    public void A_chain_delayed_on_start_stays_shown_that_much_longer_first()
    {
        using var game = Adventure(chainDelay: 1.5f);
        var chain = game.Object("Chain");
        var start = game.Runtime.Time.GameTime;
        void At(double t) => game.Runner.RunUntil(() => game.Runtime.Time.GameTime - start >= t);

        // The delay adds to the first display only: 1.5 + 2 puts the first hiding at 3.5 s, and
        // one hidden second brings the chain back at 4.5 s.
        At(3.4);
        Assert.True(chain.GetComponent<Collider>()!.Enabled);
        At(3.55);
        Assert.False(chain.GetComponent<Collider>()!.Enabled);
        At(4.55);
        Assert.True(chain.GetComponent<Collider>()!.Enabled);
    }
}
