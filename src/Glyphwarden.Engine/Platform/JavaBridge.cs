namespace Glyphwarden.Engine;

/// <summary>
/// Calls into Java the way the phone build reaches Android: classes by name, static methods and
/// fields, new objects and their methods. Arguments and results are strings, numbers, booleans,
/// null or other <see cref="JavaObject"/>s. A failing call throws <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The class with the fully qualified name ("java.util.Locale").</summary>
    JavaClass FindClass(string name);

    /// <summary>The activity of the host application.</summary>
    JavaObject CurrentActivity { get; }
}

/// <summary>A Java class: static methods and fields, and construction of new objects.</summary>
public abstract class JavaClass
{
    protected JavaClass(string name) => Name = name;

    public string Name { get; }

    public abstract object? CallStatic(string method, params object?[] args);

    public abstract object? GetStatic(string field);

    public abstract JavaObject New(params object?[] args);

    /// <summary>Calls a static method and casts its result.</summary>
    public T CallStatic<T>(string method, params object?[] args) => JavaCast.To<T>(CallStatic(method, args), $"{Name}.{method}");

    public T GetStatic<T>(string field) => JavaCast.To<T>(GetStatic(field), $"{Name}.{field}");

    public override string ToString() => Name;
}

/// <summary>A Java object: methods called by name.</summary>
public abstract class JavaObject
{
    protected JavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public abstract object? Call(string method, params object?[] args);

    public T Call<T>(string method, params object?[] args) => JavaCast.To<T>(Call(method, args), $"{ClassName}.{method}");

    public override string ToString() => ClassName;
}

/// <summary>A Java call that failed: an unknown class or member, or an exception on the Java side.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

internal static class JavaCast
{
    public static T To<T>(object? value, string what) => value switch
    {
        T t => t,
        null when default(T) == null => default!,
        _ => throw new JavaException($"{what} returned {value?.GetType().Name ?? "null"}, not {typeof(T).Name}."),
    };
}
