/*
 * Checks the on-screen display of an adventure: the item slots, the score, the ankh count and the
 * immortality countdown. Nearly every test builds a room with these parts under its Canvas,
 * changes the inventory, the score or the immortality state, and reads the Image and Text
 * components back. The display follows that state frame by frame, so each change has to be
 * followed by at least one frame before anything is asserted.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

public class HudTests
{
    /// <summary>
    /// Four different channels, none of them 0 or 1, so a test can tell whether a slot replaced its
    /// tint, kept it, or changed only the alpha.
    /// </summary>
    private static readonly Color SlotColour = new(0.2f, 0.4f, 0.6f, 0.5f);

    private static TestGame RoomWithHud()
    {
        var game = new TestGame().AddRoom(2, s =>
        {
            var canvas = s.FindObject("Canvas")!;
            for (var i = 0; i < 3; i++)
            {
                var slot = s.CreateObject("Slot" + i, canvas);
                slot.AddComponent(new Image { Color = SlotColour });
                // The index ties a slot to a position in itemsCollectedNames: Slot0 shows entry 0,
                // Slot2 shows entry 2.
                slot.AddComponent(new ItemsUI { itemIndex = i });
            }
            var score = s.CreateObject("Score", canvas);
            score.AddComponent<Text>();
            score.AddComponent<ScoreDisplayUI>();
            var ankhs = s.CreateObject("Ankhs", canvas);
            ankhs.AddComponent<Text>();
            ankhs.AddComponent<ActiveAnkhCounter>();
        }).Start();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        return game;
    }

    private static Image Slot(TestGame game, int i) => game.Object("Slot" + i).GetComponent<Image>()!;

    [Fact]
    public void Slots_show_the_inventory_in_the_next_frame()
    {
        using var game = RoomWithHud();
        // With nothing collected a slot is hidden through alpha 0 and a null picture, while its
        // red, green and blue stay as the room set them.
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            Assert.Null(Slot(game, i).Picture);
            Assert.Equal(SlotColour.WithAlpha(0), Slot(game, i).Color);
        });

        game.Adventure.itemsCollectedNames.AddRange(["Key-Red", "Sword"]);
        game.Frames();
        Assert.Equal("Images/item_key", Slot(game, 0).Picture!.Name);
        // A coloured key overrides the whole tint, while the sword in the next slot keeps the
        // slot's 0.2, 0.4, 0.6 and only has its alpha raised from 0.5 to 1.
        Assert.Equal(new Color(1, 0, 0, 1), Slot(game, 0).Color);
        Assert.Equal("Images/item_sword", Slot(game, 1).Picture!.Name);
        Assert.Equal(SlotColour.WithAlpha(1), Slot(game, 1).Color);
        Assert.Null(Slot(game, 2).Picture);
        Assert.Equal(0, Slot(game, 2).Color.A);

        // Removing entry 0 moves the sword from index 1 to index 0, so slot 0 has to swap the
        // key's picture for the sword's and slot 1 has to go blank again.
        game.Adventure.itemsCollectedNames.RemoveAt(0);
        game.Frames();
        Assert.Equal("Images/item_sword", Slot(game, 0).Picture!.Name);
        Assert.Null(Slot(game, 1).Picture);
        Assert.Equal(0, Slot(game, 1).Color.A);
    }

    /// <summary>
    /// The keys share one picture and differ by tint; the mace and the torch have their own
    /// pictures and keep the slot's colour. The alpha is 1 in every case.
    /// </summary>
    [Theory]
    [InlineData("Key-White", "Images/item_key", 1, 1, 1)]
    [InlineData("Key-Blue", "Images/item_key", 0, 0, 1)]
    [InlineData("Key-Green", "Images/item_key", 0, 1, 0)]
    [InlineData("Mace", "Images/item_mace", 0.2f, 0.4f, 0.6f)]
    [InlineData("Torch", "Images/item_torch", 0.2f, 0.4f, 0.6f)]
    public void Each_item_has_its_picture_and_tint(string item, string picture, float r, float g, float b)
    {
        using var game = RoomWithHud();
        game.Adventure.itemsCollectedNames.Add(item);
        game.Frames();
        Assert.Equal(picture, Slot(game, 0).Picture!.Name);
        Assert.Equal(new Color(r, g, b, 1), Slot(game, 0).Color);
    }

    [Theory]
    [InlineData(0, "0/213")]
    [InlineData(12, "12/213")]
    public void The_score_is_shown_out_of_213(int score, string shown)
    {
        using var game = RoomWithHud();
        game.Adventure.AddScore(score);
        game.Frames();
        Assert.Equal(shown, game.Object("Score").GetComponent<Text>()!.Value);
        Assert.Equal("0", game.Object("Ankhs").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Missing_pictures_are_reported_and_the_slot_still_shows_the_rest()
    {
        using var game = new TestGame();
        // A template that makes a GameObject occupies the torch's path, so no picture can be
        // loaded from there, while the other paths stay intact.
        game.Runtime.Resources.Register(ItemsUI.TorchPicturePath, new Template("wrong", () => new GameObject()));
        // AddComponent returns the image, and its GameObject leads back to the slot, so both
        // components end up on the same object.
        game.AddRoom(2, s => s.CreateObject("Slot").AddComponent(new Image()).GameObject.AddComponent<ItemsUI>()).Start();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        game.Adventure.itemsCollectedNames.Add("Sword");
        game.Frames();

        Assert.Contains(game.Log.Errors, e => e.Contains("Images/item_torch"));
        Assert.Equal("Images/item_sword", game.Object("Slot").GetComponent<Image>()!.Picture!.Name);
    }

    [Fact]
    public void The_immortality_window_counts_down_beside_the_mace_and_hides_when_it_ends()
    {
        using var game = RoomWithHud();
        var canvas = game.Runtime.FindObject("Canvas")!;
        var icon = game.Runtime.ActiveScene.CreateObject("Mace icon", canvas);
        icon.AddComponent<Image>();
        var count = game.Runtime.ActiveScene.CreateObject("Countdown", canvas);
        var text = count.AddComponent<Text>();
        // The component sits on the countdown text and not on the icon it hides, so switching the
        // icon off does not switch the countdown off with it.
        count.AddComponent(new ImmortalityDisplay { icon = icon });
        game.Frames(2);
        Assert.False(icon.ActiveSelf);
        Assert.Equal("", text.Value);

        GameplayManager.Instance!.SetPlayerImmortal();
        game.Frames(2);
        Assert.True(icon.ActiveSelf);
        Assert.Equal("10", text.Value);
        // The window lasts 10 seconds: after 4 the text reads 6, and another 6.2 make 10.2, just
        // past the end.
        game.Runner.RunSeconds(4);
        Assert.Equal("6", text.Value);
        game.Runner.RunSeconds(6.2f);
        Assert.False(icon.ActiveSelf);
        Assert.Equal("", text.Value);
    }
}
