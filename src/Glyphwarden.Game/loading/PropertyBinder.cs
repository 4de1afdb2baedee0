/*
 * Turns the loosely typed properties of a Tiled object into typed values and writes them by
 * reflection onto components that already exist. Apply drives the work: a plain property goes
 * through FindMember and Convert and is set at once, while indexed ones are gathered first and set
 * afterwards as whole collections. Failures take two roads: a ContentException ends the binding
 * and leaves the members set so far as they are, while an absent or unloadable resource joins the
 * caller's problem list and yields null. The object's components, and the ById entries it refers
 * to, must be in place before Apply runs.
 */
using System.Numerics;
using System.Reflection;
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// Binds an object's Tiled custom properties to its components' public fields and settable
/// properties by their exact names (<c>Type.member</c> picks a component), converting each value to
/// the member's kind: numbers, strings, enums, colours, vectors, object references and resources.
/// A missing resource is a problem that does not stop the build; every other mismatch is an error.
/// </summary>
internal sealed class PropertyBinder(ContentLibrary library, List<ContentProblem> problems)
{
    /// <summary>Properties with a meaning of their own, read by the scene builder and never bound.</summary>
    private static readonly HashSet<string> reserved = new(StringComparer.Ordinal)
    {
        "tag", "layer", "parent", "components", "active", "onClick", "onPress", "onRelease",
    };

    /// <summary>Sets the object's component members from its custom properties; <c>name[i]</c> properties fill a list or array.</summary>
    public void Apply(MapContext ctx, BuiltObject b)
    {
        var label = SceneBuilder.Label(b.Source);
        // Sorted by index, so that the gap check below can look at the last key alone, whatever
        // order the properties come in.
        var arrays = new Dictionary<string, SortedDictionary<int, TiledProperty>>(StringComparer.Ordinal);
        foreach (var p in b.Properties.All)
        {
            if (reserved.Contains(p.Name)) continue;
            var bracket = p.Name.IndexOf('[');
            // A name such as "x[-1]" or "x[a]" fails this test and goes on as a plain name, which
            // FindMember then refuses because no member is called that.
            if (bracket > 0 && p.Name.EndsWith(']') && int.TryParse(p.Name[(bracket + 1)..^1], out var index) && index >= 0)
            {
                var baseName = p.Name[..bracket];
                if (!arrays.TryGetValue(baseName, out var items)) arrays[baseName] = items = new SortedDictionary<int, TiledProperty>();
                items[index] = p;
                continue;
            }
            var member = FindMember(ctx, b, label, p.Name);
            member.Set(Convert(ctx, label, p.Name, p, member.Type));
            // The name is recorded without its type prefix: "Canvas.SortingOrder" is stored as
            // "SortingOrder".
            b.SetMembers.Add(member.ShortName);
        }
        // Lists are set after the plain members, so a list's setter runs when those already have
        // their values.
        foreach (var (name, items) in arrays)
        {
            // The "[]" ending tells FindMember to look up the bare name but to show "name[0]" in
            // its errors.
            var member = FindMember(ctx, b, label, name + "[]");
            var elementType = ElementType(member.Type)
                ?? throw new ContentException(ctx.File, label, name + "[0]", $"'{name}' is a {TypeName(member.Type)}, not a list; set it without an index");
            // The keys are distinct and not negative, so they run from 0 without gaps exactly when
            // the last one is the count less one. Indexes 0, 1 and 3 give a count of 3 and a last
            // key of 3, not 2, and are refused.
            if (items.Keys.Last() != items.Count - 1)
                throw new ContentException(ctx.File, label, $"{name}[{items.Count}]", $"the indexes of '{name}' must run from 0 without gaps");
            var values = Array.CreateInstance(elementType, items.Count);
            // A missing resource leaves null in its slot, so the later items keep their indexes.
            foreach (var (i, p) in items) values.SetValue(Convert(ctx, label, p.Name, p, elementType), i);
            // A List serves for the interface types that ElementType accepts too. Since values is
            // typed as Array, it is passed as the constructor's one argument and not spread out as
            // an argument list.
            object collection = member.Type.IsArray
                ? values
                : Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), values)!;
            // This replaces the collection the component had; nothing is merged with its earlier
            // items.
            member.Set(collection);
            b.SetMembers.Add(member.ShortName);
        }
    }

    /// <summary>
    /// Gives null for what cannot be filled by index. The generic type must be one of these four
    /// exactly, so a class derived from List is not accepted.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(IEnumerable<>)))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// A member bound to the component it was found on, with the place in the map that an error of
    /// its setter must name.
    /// </summary>
    private sealed record MemberTarget(string ShortName, Type Type, Action<object?> Setter)
    {
        public string File { get; init; } = "";
        public string Label { get; init; } = "";
        public string Property { get; init; } = "";

        /// <summary>Sets the value; a setter that refuses it is an error of this property.</summary>
        public void Set(object? value)
        {
            try
            {
                Setter(value);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps what a property's setter throws, so the inner message is the
                // one that tells the reader what was wrong.
                throw new ContentException(File, Label, Property, $"the value is refused: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Takes the first component, in the object's order, that has a fitting member; a later
    /// component with a member of the same name is left alone unless a type prefix picks it. Within
    /// one component a field is tried before a property.
    /// </summary>
    private static MemberTarget FindMember(MapContext ctx, BuiltObject b, string label, string propertyName)
    {
        var name = propertyName.EndsWith("[]", StringComparison.Ordinal) ? propertyName[..^2] : propertyName;
        var shown = propertyName.EndsWith("[]", StringComparison.Ordinal) ? name + "[0]" : propertyName;
        string? typeName = null;
        // Splits at the last dot: "Canvas.SortingOrder" gives the type "Canvas" and the member
        // "SortingOrder".
        var dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            typeName = name[..dot];
            name = name[(dot + 1)..];
        }
        foreach (var component in b.Object.Components)
        {
            var type = component.GetType();
            // Compares the component's own class name, without namespace; the name of a base class
            // does not match.
            if (typeName != null && type.Name != typeName) continue;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
                return new MemberTarget(name, field.FieldType, v => field.SetValue(component, v)) { File = ctx.File, Label = label, Property = shown };
            // CanWrite is also true for a private setter, so GetSetMethod, which returns only a
            // public one, has to be asked as well.
            if (type.GetProperty(name, flags) is { CanWrite: true } prop && prop.GetSetMethod() != null && prop.GetIndexParameters().Length == 0)
                return new MemberTarget(name, prop.PropertyType, v => prop.SetValue(component, v)) { File = ctx.File, Label = label, Property = shown };
        }
        var where = typeName != null
            ? b.Object.Components.Any(c => c.GetType().Name == typeName) ? $"{typeName} has no public field or settable property '{name}'" : $"the object has no {typeName} component"
            : $"no component of the object ({string.Join(", ", b.Object.Components.Select(c => c.GetType().Name))}) has a public field or settable property '{name}'";
        throw new ContentException(ctx.File, label, shown, where);
    }

    /// <summary>
    /// Returns a boxed value whose type matches the target exactly, since reflection will not
    /// narrow it on setting. Null comes back only for object references and resources.
    /// </summary>
    private object? Convert(MapContext ctx, string label, string property, TiledProperty p, Type target)
    {
        ContentException Wrong(string expected) =>
            new(ctx.File, label, property, $"wants {expected}, but the value is a {p.KindName}");
        // A nullable member is treated as its underlying type, because a boxed int can be set on
        // an int? as it is.
        var nullable = Nullable.GetUnderlyingType(target);
        if (nullable != null) target = nullable;
        if (target == typeof(string))
            return p.Kind == TiledPropertyKind.String ? p.Value : throw Wrong("a string");
        if (target == typeof(bool))
            return p.Kind == TiledPropertyKind.Bool ? p.Value : throw Wrong("a bool");
        if (target == typeof(int) || target == typeof(long) || target == typeof(short) || target == typeof(byte))
        {
            if (p.Kind != TiledPropertyKind.Int) throw Wrong("an int");
            try
            {
                // ChangeType checks the range: 300 for a byte overflows and becomes an error
                // instead of wrapping round to 44.
                return System.Convert.ChangeType(p.Value, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new ContentException(ctx.File, label, property, $"{p.Value} does not fit in a {TypeName(target)}");
            }
        }
        if (target == typeof(float) || target == typeof(double))
        {
            // Whole numbers arrive as a boxed long, which must be unboxed as long before it can
            // widen to double.
            var d = p.Kind switch
            {
                TiledPropertyKind.Int => (double)(long)p.Value,
                TiledPropertyKind.Float => (double)p.Value,
                _ => throw Wrong("a float or an int"),
            };
            // Without the cast to object both branches would become double, and a float field
            // refuses a boxed double.
            return target == typeof(float) ? (object)(float)d : d;
        }
        if (target.IsEnum)
        {
            if (p.Kind != TiledPropertyKind.String) throw Wrong($"one of {string.Join(", ", Enum.GetNames(target))}");
            var text = (string)p.Value;
            // The names are checked first because Enum.Parse would also take numbers and
            // comma-separated lists, such as "7".
            if (!Enum.GetNames(target).Contains(text))
                throw new ContentException(ctx.File, label, property, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(target))}");
            return Enum.Parse(target, text);
        }
        if (target == typeof(Color))
        {
            if (p.Kind == TiledPropertyKind.Color) return p.Value;
            if (p.Kind == TiledPropertyKind.String && Color.TryParseHex((string)p.Value, out var c)) return c;
            throw Wrong("a color");
        }
        if (target == typeof(Vector2) || target == typeof(Vector3))
        {
            var parts = VectorParts(p) ?? throw Wrong("a string \"x,y\" or a class with members x and y");
            // A Vector2 takes exactly two numbers. A Vector3 may leave out the third, so "1,2"
            // becomes (1, 2, 0).
            if (parts.Length < 2 || parts.Length > 3 || (target == typeof(Vector2) && parts.Length != 2))
                throw new ContentException(ctx.File, label, property, $"a {TypeName(target)} needs {(target == typeof(Vector2) ? 2 : 3)} numbers");
            return target == typeof(Vector2) ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts.Length > 2 ? parts[2] : 0);
        }
        if (target == typeof(GameObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target))
        {
            if (p.Kind != TiledPropertyKind.Object) throw Wrong("an object reference");
            var id = (int)p.Value;
            // Id 0 is Tiled's mark for no object, so the member is cleared and nothing is looked
            // up.
            if (id == 0) return null;
            if (!ctx.ById.TryGetValue(id, out var other))
                throw new ContentException(ctx.File, label, property, $"refers to the object {id}, which is not in this map");
            if (target == typeof(GameObject)) return other.Object;
            if (target == typeof(Transform)) return other.Object.Transform;
            // Takes the first component of the wanted class or of one derived from it.
            return other.Object.Components.FirstOrDefault(target.IsInstanceOfType)
                ?? throw new ContentException(ctx.File, label, property, $"the object {other.Source} has no {TypeName(target)} component");
        }
        if (target == typeof(Picture) || target == typeof(AnimationClip) || target == typeof(AudioClip) || target == typeof(Template) || target == typeof(AnimatorController))
        {
            // A file property holds a path on disk and is translated to a resource path; a string
            // is taken as a resource path already.
            var path = p.Kind switch
            {
                TiledPropertyKind.File => library.ResourcePathOf((string)p.Value, target)
                    ?? throw new ContentException(ctx.File, label, property, $"the file '{library.Relative((string)p.Value)}' is not under images/, sounds/, music/, templates/ or animators/"),
                TiledPropertyKind.String => (string)p.Value,
                _ => throw Wrong("a file or a resource path"),
            };
            if (path.Length == 0) return null;
            return LoadResource(ctx, label, property, path, target);
        }
        // A list member named without an index also ends here, as does a list whose elements are
        // lists.
        throw new ContentException(ctx.File, label, property, $"fields of the kind {TypeName(target)} cannot be set from Tiled");
    }

    /// <summary>
    /// An absent or unloadable resource is noted and gives null, which the caller still sets,
    /// replacing the member's default. A resource of the wrong kind throws.
    /// </summary>
    private object? LoadResource(MapContext ctx, string label, string property, string path, Type target)
    {
        if (!library.Resources.Contains(path))
        {
            Problem(ctx.File, label, property, $"the resource '{path}' does not exist");
            return null;
        }
        object resource;
        try
        {
            resource = library.Resources.LoadAny(path);
        }
        catch (ResourceException e)
        {
            Problem(ctx.File, label, property, e.Message);
            return null;
        }
        // A still picture serves where a clip is wanted: it becomes a clip of one frame.
        if (target == typeof(AnimationClip) && resource is Picture still) return new AnimationClip(still.Name, [still], 1f, loop: false);
        // Comes after the still picture case, which would otherwise be refused here as not being a
        // clip.
        if (!target.IsInstanceOfType(resource))
            throw new ContentException(ctx.File, label, property, $"the resource '{path}' is a {resource.GetType().Name}, not a {TypeName(target)}");
        return resource;
    }

    private void Problem(string file, string label, string property, string problem)
    {
        var found = new ContentProblem(file, label, property, problem);
        problems.Add(found);
        library.Log?.Error(found.ToString());
    }

    /// <summary>
    /// Gives the numbers in axis order, or null when the value is no vector at all; whether their
    /// count suits the target is for Convert to judge.
    /// </summary>
    private static float[]? VectorParts(TiledProperty p)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (p.Kind == TiledPropertyKind.String)
        {
            var parts = ((string)p.Value).Split(',', StringSplitOptions.TrimEntries);
            var values = new float[parts.Length];
            // One bad part spoils the whole: "1,,2" has an empty middle part and gives null. The
            // invariant culture keeps the point as decimal sign on any machine.
            for (var i = 0; i < parts.Length; i++)
                if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out values[i])) return null;
            return values;
        }
        if (p.Kind == TiledPropertyKind.Class && p.Value is Dictionary<string, object> members)
        {
            var list = new List<float>();
            // x and y must both be present as doubles; a z that is absent or of another type is
            // skipped, leaving two numbers.
            foreach (var axis in new[] { "x", "y", "z" })
                if (members.TryGetValue(axis, out var v) && v is double d) list.Add((float)d);
                else if (axis != "z") return null;
            return list.ToArray();
        }
        return null;
    }

    /// <summary>
    /// Spells a type much as C# source does, working inwards through arrays and type arguments, so
    /// a list of floats reads "List&lt;float&gt;" and not "List`1".
    /// </summary>
    private static string TypeName(Type t) => t.IsArray ? TypeName(t.GetElementType()!) + "[]"
        : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>"
        : t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;
}
