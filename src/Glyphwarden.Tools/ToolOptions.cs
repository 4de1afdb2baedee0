using System.CommandLine;
using System.Globalization;

namespace Glyphwarden.Tools;

/// <summary>Number options of the tools: a wrong value is told as "NAME needs WHAT, not 'VALUE'."</summary>
internal static class ToolOptions
{
    /// <summary>A whole number that must pass <paramref name="allowed"/>.</summary>
    public static Option<int?> WholeNumber(string name, string description, string need, Func<int, bool> allowed) =>
        Number<int>(name, description, "N", need, text =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && allowed(n) ? n : null);

    /// <summary>A decimal number (a point, never a comma) that must pass <paramref name="allowed"/>.</summary>
    public static Option<float?> Decimal(string name, string description, string need, Func<float, bool> allowed) =>
        Number<float>(name, description, "S", need, text =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && allowed(n) ? n : null);

    private static Option<T?> Number<T>(string name, string description, string helpName, string need, Func<string, T?> parse)
        where T : struct => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (parse(text) is { } value) return value;
                result.AddError($"{name} needs {need}, not '{text}'.");
                return null;
            },
        };
}
