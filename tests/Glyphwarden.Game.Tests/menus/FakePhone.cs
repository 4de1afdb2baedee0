using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Menus;

/// <summary>
/// A platform whose Java bridge acts as a phone would for the calls the menus make (the device
/// language, the share intent) and writes every call down; the browser records what it is given.
/// </summary>
internal sealed class FakePhone : IPlatform, IJavaBridge
{
    /// <summary>The device language; null makes the locale calls fail as on a phone without the bridge.</summary>
    public string? DeviceLanguage { get; set; } = "en";

    public List<string> Calls { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    public IJavaBridge Java => this;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public JavaClass FindClass(string name)
    {
        // Written down before the lookup, so a class that turns out to be missing still shows in
        // Calls.
        Calls.Add($"class {name}");
        // The Locale case applies only while DeviceLanguage is set; with null it falls through to
        // the exception.
        return name switch
        {
            "java.util.Locale" when DeviceLanguage != null => new Class(this, name),
            "android.content.Intent" => new Class(this, name),
            _ => throw new JavaException($"java.lang.ClassNotFoundException: {name}"),
        };
    }

    public JavaObject CurrentActivity
    {
        get
        {
            Calls.Add("activity");
            return new Obj(this, "android.app.Activity", "activity");
        }
    }

    /// <summary>
    /// Makes arguments comparable as text: strings get quotes, so "null" differs from null, line
    /// breaks are escaped to keep a call on one line, and objects show their label, as in
    /// startActivity(chooser).
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s.Replace("\n", "\\n")}\"",
        Obj o => o.Label,
        _ => value.ToString()!,
    };

    private sealed class Class(FakePhone phone, string name) : JavaClass(name)
    {
        public override object? CallStatic(string method, params object?[] args)
        {
            phone.Calls.Add($"{Name}.{method}({string.Join(", ", args.Select(Show))})");
            return method switch
            {
                "getDefault" => new Obj(phone, "java.util.Locale", "locale"),
                "createChooser" => new Obj(phone, Name, "chooser"),
                _ => throw new JavaException($"java.lang.NoSuchMethodError: {Name}.{method}"),
            };
        }

        public override object? GetStatic(string field)
        {
            phone.Calls.Add($"{Name}.{field}");
            return field switch
            {
                "ACTION_SEND" => "android.intent.action.SEND",
                "EXTRA_TEXT" => "android.intent.extra.TEXT",
                _ => throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field}"),
            };
        }

        public override JavaObject New(params object?[] args)
        {
            phone.Calls.Add($"new {Name}({string.Join(", ", args.Select(Show))})");
            return new Obj(phone, Name, "intent");
        }
    }

    private sealed class Obj(FakePhone phone, string className, string label) : JavaObject(className)
    {
        public string Label { get; } = label;

        public override object? Call(string method, params object?[] args)
        {
            phone.Calls.Add($"{Label}.{method}({string.Join(", ", args.Select(Show))})");
            // Returning the object itself lets chained calls such as setAction and putExtra go on
            // with the same intent. Any method name is accepted here, unlike the static calls.
            return method == "getLanguage" ? phone.DeviceLanguage : this;
        }
    }
}
