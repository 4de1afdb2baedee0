/*
 * Checks that the font search settles on a file in the content's own fonts folder, and that this
 * file has a glyph for each of the listed letters. Letters it lacks appear in the failure message,
 * since the result is compared with an empty string.
 */
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;

namespace Glyphwarden.Tests.Desktop.Drawing;

public class FontTests
{
    // Every letter the interface texts in Polish, German and Russian can use.
    private const string Letters =
        "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ" + "äöüÄÖÜß" +
        "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя" +
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!?.,:;-()'\"";

    [Fact]
    public void The_bundled_font_is_used_and_has_every_letter_of_the_translations()
    {
        var root = GameContent.FindContentRoot();
        var font = FontBook.Find(root);
        Assert.NotNull(font);
        Assert.StartsWith(Path.Combine(root, "fonts"), font);
        Assert.Equal("", FontBook.MissingLetters(font, Letters));
    }
}
