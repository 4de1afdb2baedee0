/*
 * Answers Java-style calls, made by class and method name, with small in-memory objects. For the
 * language, FindClass gives the Locale class, getDefault asks the deviceLanguage delegate, and the
 * returned object answers getLanguage. For sharing, an Intent collects an action and extras,
 * createChooser may wrap it, and startActivity on CurrentActivity unwraps it and passes its text
 * to the share delegate. The static locale methods stand apart from the instances: their result
 * reaches a bridge only through the delegate its constructor receives.
 */
using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the phone's Java bridge. It answers the few calls the game makes:
/// the device language ("java.util.Locale", "getDefault", "getLanguage") and the share intent
/// ("android.content.Intent": "ACTION_SEND", "EXTRA_TEXT", "setAction", "putExtra", "setType",
/// "createChooser", and "startActivity" on the current activity). Anything else throws
/// <see cref="JavaException"/>, as an unknown class or method would on the phone.
/// </summary>
internal sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>
    /// GetStatic hands out these two values and startActivity compares against them, so both sides
    /// must keep using the same constants.
    /// </summary>
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>
    /// Called again on each getDefault and not cached here, so a changed answer shows in the next
    /// Locale object.
    /// </summary>
    private readonly Func<string?> deviceLanguage;
    private readonly Action<string> share;

    /// <param name="deviceLanguage">The device's language code, or null when it cannot be read.</param>
    /// <param name="share">What sharing a text does on this machine.</param>
    public DesktopJavaBridge(Func<string?> deviceLanguage, Action<string> share)
    {
        this.deviceLanguage = deviceLanguage;
        this.share = share;
        // The activity receives a bridge still under construction; that works because it reads the
        // share delegate only when startActivity is called.
        CurrentActivity = new Activity(this);
    }

    public JavaObject CurrentActivity { get; }

    /// <summary>
    /// Names match exactly, case included. Each call builds a new class object, which costs nothing
    /// in behaviour because these classes hold no state of their own.
    /// </summary>
    public JavaClass FindClass(string name) => name switch
    {
        "java.util.Locale" => new LocaleClass(this),
        "android.content.Intent" => new IntentClass(),
        _ => throw new JavaException($"java.lang.ClassNotFoundException: {name}"),
    };

    /// <summary>
    /// The language of the operating system's locale as a lowercase code ("pl" from pl_PL.UTF-8);
    /// null for the C or POSIX locale with no language of its own.
    /// </summary>
    public static string? OperatingSystemLanguage(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsWindows())
        {
            // The POSIX order: LC_ALL wins over LC_MESSAGES, which wins over LANG.
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(variable);
                // A blank variable counts as unset: an empty LC_ALL with LANG=pl_PL.UTF-8 still
                // gives "pl".
                if (string.IsNullOrWhiteSpace(value)) continue;
                // The first variable that is not blank decides, even when its answer is null:
                // LC_ALL=C with LANG=pl_PL.UTF-8 gives null, and neither LANG nor the culture
                // below is asked.
                return LanguageOfPosixLocale(value);
            }
        }
        // Reached on Windows, or elsewhere when all three variables are blank. The invariant
        // culture must be caught here because its two-letter name, "iv", would otherwise pass for
        // a language.
        var culture = CultureInfo.CurrentUICulture;
        return culture.Equals(CultureInfo.InvariantCulture) ? null : culture.TwoLetterISOLanguageName.ToLowerInvariant();
    }

    /// <summary>"de_DE.UTF-8@euro" gives "de"; "C" and "POSIX" give null.</summary>
    public static string? LanguageOfPosixLocale(string locale)
    {
        // Cutting at the first separator comes before the test for C, so "C.UTF-8" becomes "c" and
        // gives null, while "pt-BR" gives "pt".
        var language = locale.Split('_', '.', '@', '-')[0].Trim().ToLowerInvariant();
        if (language is "" or "c" or "posix") return null;
        // Only the shape is checked, not whether the language exists: "xx" passes, "english" is
        // too long and gives null.
        return language.All(char.IsAsciiLetterLower) && language.Length is 2 or 3 ? language : null;
    }

    /// <summary>
    /// Runs before any argument is indexed, so a wrong count ends as a JavaException and not as an
    /// index error.
    /// </summary>
    private static void Expect(string what, object?[] args, int count)
    {
        if (args.Length != count) throw new JavaException($"java.lang.NoSuchMethodError: {what} with {args.Length} arguments");
    }

    /// <summary>
    /// Null fails here just like a value of another type.
    /// </summary>
    private static string Text(object? value, string what) =>
        value as string ?? throw new JavaException($"java.lang.IllegalArgumentException: {what} needs a string");

    private sealed class LocaleClass(DesktopJavaBridge bridge) : JavaClass("java.util.Locale")
    {
        public override object? CallStatic(string method, params object?[] args)
        {
            if (method != "getDefault") throw new JavaException($"java.lang.NoSuchMethodError: java.util.Locale.{method}");
            Expect(method, args, 0);
            // A null language, as from the C locale, becomes "en", so the game still gets a usable
            // code from getLanguage.
            return new Locale(bridge.deviceLanguage() ?? "en");
        }

        public override object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: java.util.Locale.{field}");

        public override JavaObject New(params object?[] args)
        {
            Expect("java.util.Locale", args, 1);
            // Lowercased to match the codes from the operating system: new Locale("PL") answers
            // "pl".
            return new Locale(Text(args[0], "new Locale").ToLowerInvariant());
        }
    }

    private sealed class Locale(string language) : JavaObject("java.util.Locale")
    {
        public override object? Call(string method, params object?[] args) => method switch
        {
            "getLanguage" or "toString" => language,
            _ => throw new JavaException($"java.lang.NoSuchMethodError: java.util.Locale.{method}"),
        };
    }

    private sealed class IntentClass() : JavaClass("android.content.Intent")
    {
        public override object? CallStatic(string method, params object?[] args)
        {
            if (method != "createChooser") throw new JavaException($"java.lang.NoSuchMethodError: android.content.Intent.{method}");
            Expect(method, args, 2);
            var target = args[0] as Intent ?? throw new JavaException("java.lang.IllegalArgumentException: createChooser needs an intent");
            // The target is wrapped and left unchanged. The wrapper gets no action or extras of
            // its own, which is why startActivity looks at Chosen first. A title that is not a
            // string becomes null without an error.
            return new Intent { Chosen = target, Title = args[1] as string };
        }

        public override object? GetStatic(string field) => field switch
        {
            "ACTION_SEND" => ActionSend,
            "EXTRA_TEXT" => ExtraText,
            _ => throw new JavaException($"java.lang.NoSuchFieldError: android.content.Intent.{field}"),
        };

        public override JavaObject New(params object?[] args)
        {
            Expect("android.content.Intent", args, 0);
            return new Intent();
        }
    }

    /// <summary>
    /// The setters change this object and return it, so calls can be chained as on the phone.
    /// </summary>
    private sealed class Intent() : JavaObject("android.content.Intent")
    {
        public string? Action;
        public string? Type;
        public readonly Dictionary<string, object?> Extras = new();
        public Intent? Chosen;
        public string? Title;

        public override object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "setAction":
                    Expect(method, args, 1);
                    Action = Text(args[0], method);
                    return this;
                case "setType":
                    Expect(method, args, 1);
                    Type = Text(args[0], method);
                    return this;
                case "putExtra":
                    Expect(method, args, 2);
                    // A repeated key replaces the earlier value. The value may have any type here;
                    // startActivity checks the one it needs.
                    Extras[Text(args[0], method)] = args[1];
                    return this;
                default:
                    throw new JavaException($"java.lang.NoSuchMethodError: android.content.Intent.{method}");
            }
        }
    }

    private sealed class Activity(DesktopJavaBridge bridge) : JavaObject("android.app.Activity")
    {
        public override object? Call(string method, params object?[] args)
        {
            if (method != "startActivity") throw new JavaException($"java.lang.NoSuchMethodError: android.app.Activity.{method}");
            Expect(method, args, 1);
            var intent = args[0] as Intent ?? throw new JavaException("java.lang.IllegalArgumentException: startActivity needs an intent");
            // Only one level is unwrapped; an intent passed without a chooser is used directly.
            var shared = intent.Chosen ?? intent;
            // Both the send action and a string under ExtraText are required. An empty string is
            // accepted and shared, and Type plays no part in the decision.
            if (shared.Action != ActionSend || !shared.Extras.TryGetValue(ExtraText, out var text) || text is not string s)
                throw new JavaException("android.content.ActivityNotFoundException: no activity handles this intent on the desktop");
            bridge.share(s);
            return null;
        }
    }
}
