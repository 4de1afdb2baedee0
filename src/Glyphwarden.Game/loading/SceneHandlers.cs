/*
 * Turns handler texts from scene data into reflected method calls when a button fires.
 * SceneBuilder runs each text through HandlerCall.TryParse and TryResolve while building, so a bad
 * one stops the build; OnStart then hooks the texts to the button, and Fire parses and resolves
 * again before looking for a target. Keeping only text means that no target is held between
 * presses. HandlerCall.Arguments must be called only with a method that TryResolve accepted.
 */
using System.Globalization;
using System.Reflection;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// A button's handlers as the scene data names them: <c>onClick</c>, <c>onPress</c> and
/// <c>onRelease</c> each hold "Component.Method", "Component.Method(argument)" or
/// "Object/Component.Method". The component is looked for on the button's own object, then its
/// ancestors, then (or, with an object name, only on that object) in the active scene and among the
/// objects kept alive across loads, at the moment the button fires, so that a handler may live on
/// the adventure state that the start scene created.
/// </summary>
public sealed class SceneHandlers : Component
{
    /// <summary>
    /// SceneBuilder fills these three after adding the component; an empty string means that the
    /// event has no handler.
    /// </summary>
    public string onClick = "";
    public string onPress = "";
    public string onRelease = "";

    protected override void OnStart()
    {
        if (GetComponent<Button>() is not { } button)
        {
            Log.Error($"'{Name}' has button handlers but no Button.");
            return;
        }
        // The length is tested once, here, but the lambda reads the field at each press: a text
        // changed later takes effect only if the field was not empty at start.
        if (onClick.Length > 0) button.AddListener(() => Fire(onClick));
        if (onPress.Length > 0) button.Pressed += () => Fire(onPress);
        if (onRelease.Length > 0) button.Released += () => Fire(onRelease);
    }

    /// <summary>Calls a handler now; a missing target or a failing handler is logged.</summary>
    public void Fire(string handler)
    {
        // The || matters: a failed parse leaves call null, so TryResolve must not run after it.
        if (!HandlerCall.TryParse(handler, out var call, out var problem) || !call.TryResolve(out var method, out problem))
        {
            Log.Error($"'{Name}': {problem}");
            return;
        }
        // The search goes by the type that declares the method, so for an inherited method a
        // component of that base type matches too.
        var target = FindTarget(call, method.DeclaringType!);
        if (target == null)
        {
            Log.Error($"'{Name}': no {call.ComponentName} to call {call.MethodName} on.");
            return;
        }
        try
        {
            // Reflection wraps what the handler throws in TargetInvocationException, so the catch
            // below logs the inner message and the game goes on.
            method.Invoke(target, call.Arguments(method));
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{call.ComponentName}.{call.MethodName} on '{target.Name}': {e.InnerException?.Message ?? e.Message}");
        }
    }

    private Component? FindTarget(HandlerCall call, Type type)
    {
        // Nearest first: the button's own object, then its parents upwards. An object name skips
        // this walk entirely.
        if (call.ObjectName == null)
            for (var o = GameObject; o != null; o = o.Parent)
                if (o.Components.FirstOrDefault(type.IsInstanceOfType) is { IsDestroyed: false } near) return near;
        foreach (var scene in new[] { Runtime.ActiveScene, Runtime.KeepAliveScene })
            foreach (var o in scene.AllObjects())
            {
                // Only the first matching component of an object is looked at; if that one is
                // destroyed, the search moves to the next object.
                if (call.ObjectName != null && o.Name != call.ObjectName) continue;
                if (o.Components.FirstOrDefault(type.IsInstanceOfType) is { IsDestroyed: false } found) return found;
            }
        return null;
    }
}

/// <summary>A parsed handler text: "[Object/]Component.Method[(argument)]".</summary>
public sealed record HandlerCall(string? ObjectName, string ComponentName, string MethodName, string? Argument)
{
    /// <summary>
    /// Cuts the text from the outside in. "Hud/Score.Add(5)" first gives the argument "5", then the
    /// object "Hud", then "Score" and "Add". On failure call stays null and problem holds the
    /// message.
    /// </summary>
    public static bool TryParse(string text, out HandlerCall call, out string problem)
    {
        call = null!;
        problem = "";
        var s = text.Trim();
        string? argument = null;
        var open = s.IndexOf('(');
        // The argument goes first so that a dot or slash inside it, as in "Score.Add(1.5)", is not
        // taken for a separator.
        if (open >= 0)
        {
            if (!s.EndsWith(')')) { problem = $"'{text}' has an unclosed argument"; return false; }
            argument = s[(open + 1)..^1].Trim();
            s = s[..open];
        }
        string? objectName = null;
        var slash = s.IndexOf('/');
        if (slash >= 0)
        {
            objectName = s[..slash];
            s = s[(slash + 1)..];
        }
        var dot = s.IndexOf('.');
        // Refuses a missing dot (-1), an empty component name (0) and an empty method name (dot at
        // the end).
        if (dot <= 0 || dot == s.Length - 1)
        {
            problem = $"'{text}' is not of the form Component.Method";
            return false;
        }
        call = new HandlerCall(objectName, s[..dot], s[(dot + 1)..], argument);
        return true;
    }

    /// <summary>Finds the public method the call names and checks that its argument fits.</summary>
    public bool TryResolve(out MethodInfo method, out string problem)
    {
        method = null!;
        problem = "";
        var type = ContentLibrary.ComponentType(ComponentName);
        if (type == null) { problem = $"'{ComponentName}' is not a component type"; return false; }
        var arity = Argument == null ? 0 : 1;
        // Inherited public methods count too. Among overloads with the same number of parameters
        // the first one reflection returns is taken, and the argument is tested against that one
        // alone.
        var found = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == MethodName && m.GetParameters().Length == arity);
        if (found == null)
        {
            problem = $"{ComponentName} has no public method {MethodName} taking {(arity == 0 ? "no argument" : "one argument")}";
            return false;
        }
        if (arity == 1 && !TryConvert(Argument!, found.GetParameters()[0].ParameterType, out _))
        {
            problem = $"'{Argument}' does not fit the {found.GetParameters()[0].ParameterType.Name} argument of {ComponentName}.{MethodName}";
            return false;
        }
        method = found;
        return true;
    }

    public object?[] Arguments(MethodInfo method)
    {
        if (Argument == null) return [];
        // The result is ignored because TryResolve has already made this same conversion succeed.
        TryConvert(Argument, method.GetParameters()[0].ParameterType, out var value);
        return [value];
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        // One pair of surrounding quotes is dropped, so "\"a b\"" and "a b" give the same string;
        // a string parameter accepts every text.
        if (type == typeof(string)) { value = text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        // Checking the names first refuses numbers and wrong case, which Enum.Parse would treat by
        // its own rules.
        if (type.IsEnum && Enum.GetNames(type).Contains(text)) { value = Enum.Parse(type, text); return true; }
        return false;
    }
}
