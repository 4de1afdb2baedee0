using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>Decides the interface language: the one the player chose, else the device's, else English.</summary>
public static class LanguageDetect
{
    public const string Fallback = "en";

    /// <summary>
    /// The stored language code when one is stored; otherwise the device's language as the bridge's
    /// getLanguage gives it (an empty answer included), asked for afresh at every call and never
    /// stored; "en" when the device cannot be asked.
    /// </summary>
    public static string GetLanguage()
    {
        var stored = PlayerPrefsManager.GetLanguageKey();
        if (stored.Length > 0) return stored;
        try
        {
            var locale = Runtime.Current.Platform.Java.FindClass("java.util.Locale").CallStatic<JavaObject>("getDefault");
            // No locale object or no string at all is a failed call; an empty string is an answer.
            return locale?.Call<string>("getLanguage") ?? Fallback;
        }
        catch (Exception)
        {
            // No bridge, no such method, an exception on the Java side: all mean "cannot tell".
            return Fallback;
        }
    }
}
