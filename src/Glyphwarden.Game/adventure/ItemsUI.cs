using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Adventure;

/// <summary>One inventory slot of the heads-up display: shows the picture of the item at <see cref="itemIndex"/>.</summary>
public class ItemsUI : Component
{
    public const string KeyPicturePath = "Images/item_key";
    public const string MacePicturePath = "Images/item_mace";
    public const string SwordPicturePath = "Images/item_sword";
    public const string TorchPicturePath = "Images/item_torch";

    // A carried key shows in the tint of the key it was.
    private static readonly Color whiteKey = Level.Key.Tint((int)KeyType.White);
    private static readonly Color redKey = Level.Key.Tint((int)KeyType.Red);
    private static readonly Color blueKey = Level.Key.Tint((int)KeyType.Blue);
    private static readonly Color greenKey = Level.Key.Tint((int)KeyType.Green);

    /// <summary>Position of the inventory list (from 0) this slot shows.</summary>
    public int itemIndex;

    public Picture? itemKey;
    public Picture? itemMace;
    public Picture? itemSword;
    public Picture? itemTorch;

    // Each carried key with its colour's shape too; the plain key picture where a shaped one is missing.
    private readonly Picture?[] shapedKeys = new Picture?[4];

    /// <summary>The image widget on the slot's own object.</summary>
    public Image? myImage;

    /// <summary>The image's first colour, opaque.</summary>
    public Color colorAplhaOne;

    /// <summary>The image's first colour, fully transparent.</summary>
    public Color colorAplhaZero;

    protected override void OnStart()
    {
        myImage = GetComponent<Image>();
        itemKey = LoadPicture(KeyPicturePath);
        itemMace = LoadPicture(MacePicturePath);
        itemSword = LoadPicture(SwordPicturePath);
        itemTorch = LoadPicture(TorchPicturePath);
        for (var c = 0; c < shapedKeys.Length; c++)
            shapedKeys[c] = Runtime.Resources.TryLoad<Picture>(Level.Key.ShapedPicturePath("item_key", c)) ?? itemKey;
        if (myImage == null)
        {
            Log.Error($"The inventory slot '{Name}' has no image to show items in.");
            Enabled = false;
            return;
        }
        colorAplhaOne = myImage.Color.WithAlpha(1f);
        colorAplhaZero = myImage.Color.WithAlpha(0f);
    }

    protected override void OnUpdate()
    {
        var image = myImage!;
        var items = GameManager.Instance?.itemsCollectedNames;
        var n = items?.Count ?? 0;
        if (n < 1 || n < itemIndex + 1)
        {
            image.Picture = null;
            image.Color = colorAplhaZero;
            return;
        }
        switch (items![itemIndex])
        {
            case "Key-White": Show(shapedKeys[(int)KeyType.White], whiteKey); break;
            case "Key-Red": Show(shapedKeys[(int)KeyType.Red], redKey); break;
            case "Key-Blue": Show(shapedKeys[(int)KeyType.Blue], blueKey); break;
            case "Key-Green": Show(shapedKeys[(int)KeyType.Green], greenKey); break;
            case "Mace": Show(itemMace, colorAplhaOne); break;
            case "Sword": Show(itemSword, colorAplhaOne); break;
            case "Torch": Show(itemTorch, colorAplhaOne); break;
        }
    }

    /// <summary>
    /// Sets the colour along with the picture because a blanked slot was left fully transparent.
    /// </summary>
    private void Show(Picture? picture, Color color)
    {
        myImage!.Picture = picture;
        myImage.Color = color;
    }

    /// <summary>
    /// A failed load is logged and yields null, so the remaining pictures still load.
    /// </summary>
    private Picture? LoadPicture(string path)
    {
        try
        {
            return Runtime.Resources.Load<Picture>(path);
        }
        catch (ResourceException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
