/*
 * Exercises the bridge that answers Java calls by class and method name, and the platform that
 * carries out a share on the desktop. The language tests lead from locale variables to a language
 * code; the share tests build an intent, give it an action and text, and pass it to startActivity.
 * Environment, language, clipboard and clock come in as delegates, so the tests control them.
 */
using Glyphwarden.Desktop.Platform;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Platform;

public class DesktopJavaBridgeTests
{
    /// <summary>
    /// Only the part before the underscore, dot or at sign counts, so "de_DE.UTF-8@euro" gives
    /// "de". C and POSIX name no language and give null, with or without an encoding.
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "pl")]
    [InlineData("de_DE.UTF-8@euro", "de")]
    [InlineData("ru_RU", "ru")]
    [InlineData("en_GB.utf8", "en")]
    [InlineData("fr", "fr")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    public void The_language_comes_from_the_posix_locale(string locale, string? language) =>
        Assert.Equal(language, DesktopJavaBridge.LanguageOfPosixLocale(locale));

    [Fact]
    public void LC_ALL_wins_over_LC_MESSAGES_and_LANG()
    {
        // These variables are not tested on Windows, where the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string> { ["LC_ALL"] = "ru_RU.UTF-8", ["LC_MESSAGES"] = "pl_PL.UTF-8", ["LANG"] = "de_DE.UTF-8" };
        Assert.Equal("ru", DesktopJavaBridge.OperatingSystemLanguage(k => env.GetValueOrDefault(k)));
        // With LC_ALL gone the lookup yields null for it, as for an unset variable, and
        // LC_MESSAGES must win over LANG.
        env.Remove("LC_ALL");
        Assert.Equal("pl", DesktopJavaBridge.OperatingSystemLanguage(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// An unknown device language, null, falls back to "en".
    /// </summary>
    [Theory]
    [InlineData("pl", "pl")]
    [InlineData(null, "en")]
    public void Locale_getDefault_getLanguage_answers_the_device_language(string? device, string expected)
    {
        var bridge = new DesktopJavaBridge(() => device, _ => { });
        var locale = bridge.FindClass("java.util.Locale").CallStatic<JavaObject>("getDefault");
        Assert.Equal(expected, locale.Call<string>("getLanguage"));
    }

    [Fact]
    public void The_share_intent_sequence_shares_its_text()
    {
        var shared = new List<string>();
        var bridge = new DesktopJavaBridge(() => "en", shared.Add);
        var intentClass = bridge.FindClass("android.content.Intent");
        var activity = bridge.CurrentActivity;
        var intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "Glyphwarden - Free Android Game:\nhttps://example.org/store");
        intent.Call("setType", "text/plain");
        // The chooser wraps the intent, so startActivity must reach through it to the text and
        // share it exactly once.
        var chooser = intentClass.CallStatic<JavaObject>("createChooser", intent, "Share");
        activity.Call("startActivity", chooser);
        Assert.Equal(["Glyphwarden - Free Android Game:\nhttps://example.org/store"], shared);
    }

    /// <summary>
    /// Covers four cases: an unknown class, an unknown method, a known method asked for the wrong
    /// return type, and starting an intent that was given no action or text.
    /// </summary>
    [Fact]
    public void Calls_the_stand_in_does_not_know_throw_java_exceptions()
    {
        var bridge = new DesktopJavaBridge(() => "en", _ => { });
        Assert.Throws<JavaException>(() => bridge.FindClass("android.os.Build"));
        Assert.Throws<JavaException>(() => bridge.FindClass("java.util.Locale").CallStatic("getAvailableLocales"));
        Assert.Throws<JavaException>(() => bridge.FindClass("java.util.Locale").CallStatic<JavaObject>("getDefault").Call<int>("getLanguage"));
        Assert.Throws<JavaException>(() => bridge.CurrentActivity.Call("startActivity", bridge.FindClass("android.content.Intent").New()));
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_shows_a_short_notice()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        var clipboard = new List<string>();
        var now = 10.0;
        // The clock reads the captured variable, so raising it later moves the platform's time
        // without waiting.
        var platform = new DesktopPlatform(log, _ => null, setClipboard: t => { clipboard.Add(t); return true; }) { Now = () => now };
        var intentClass = platform.Java.FindClass("android.content.Intent");
        var intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "text to share");
        // The intent is started without a chooser here, which must share just the same.
        platform.Java.CurrentActivity.Call("startActivity", intent);
        Assert.Equal(["text to share"], clipboard);
        Assert.Equal(DesktopPlatform.SharedNotice, platform.CurrentNotice());
        // Steps just past the notice's lifetime, after which it must be gone.
        now += DesktopPlatform.NoticeSeconds + 0.1;
        Assert.Null(platform.CurrentNotice());
    }
}
