using System.Globalization;

namespace Glyphwarden.Bench.Report;

/// <summary>Writes one section of the report as Markdown, and keeps each budget's verdict for the summary.</summary>
internal sealed class ReportWriter(TextWriter into)
{
    private bool inTable;

    /// <summary>Every budgeted figure written so far: its name and whether it was met.</summary>
    public List<(string Figure, bool Met)> Verdicts { get; } = new();

    public TextWriter Out => into;

    public void Heading(string title)
    {
        EndTable();
        into.WriteLine($"## {title}");
        into.WriteLine();
    }

    public void Text(string paragraph)
    {
        EndTable();
        into.WriteLine(paragraph);
        into.WriteLine();
    }

    /// <summary>A figure beside its anchor: the ratio, the budget on the ratio and whether it is met.</summary>
    public void Ratio(string figure, double ours, double anchor, string unit, double budget)
    {
        var ratio = anchor > 0 ? ours / anchor : double.NaN;
        var met = ratio <= budget;
        Row(figure, Format(ours, unit), Format(anchor, unit), ratio.ToString("0.00", CultureInfo.InvariantCulture), $"≤ {budget.ToString("0.00", CultureInfo.InvariantCulture)}", met);
    }

    /// <summary>A figure held to an absolute budget.</summary>
    public void Limit(string figure, double ours, string unit, double budget, string anchor = "—")
    {
        var met = ours <= budget;
        Row(figure, Format(ours, unit), anchor, "—", $"≤ {Format(budget, unit)}", met);
    }

    /// <summary>A figure shown for the record, with no budget of its own.</summary>
    public void Figure(string figure, double ours, string unit, string anchor = "—") => Row(figure, Format(ours, unit), anchor, "—", "—", null);

    public void Row(string figure, string ours, string anchor, string ratio, string budget, bool? met)
    {
        if (!inTable)
        {
            into.WriteLine("| Figure | Ours | Anchor | Ratio | Budget | Met |");
            into.WriteLine("|---|---:|---:|---:|---:|---|");
            inTable = true;
        }
        into.WriteLine($"| {figure} | {ours} | {anchor} | {ratio} | {budget} | {(met is { } m ? m ? "yes" : "**no**" : "—")} |");
        if (met is { } verdict) Verdicts.Add((figure, verdict));
    }

    /// <summary>Takes in a section another process wrote, with the verdicts of its tables' "Met" column.</summary>
    public void Include(string markdown)
    {
        EndTable();
        into.Write(markdown);
        if (!markdown.EndsWith('\n')) into.WriteLine();
        into.WriteLine();
        var metColumn = -1;
        var nameColumns = 1;
        foreach (var raw in markdown.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith('|'))
            {
                metColumn = -1;
                continue;
            }
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (metColumn < 0)
            {
                metColumn = Array.IndexOf(cells, "Met");
                // A figure's name is its first cell, or its first two when the second is not a value.
                nameColumns = cells.Length > 1 && cells[1] != "Ours" ? 2 : 1;
                continue;
            }
            if (metColumn >= cells.Length) continue;
            var met = cells[metColumn].Trim('*').ToLowerInvariant();
            if (met is "yes" or "no") Verdicts.Add((string.Join(", ", cells.Take(Math.Min(nameColumns, metColumn)).Where(c => c.Length > 0)), met == "yes"));
        }
    }

    public void EndTable()
    {
        if (!inTable) return;
        into.WriteLine();
        inTable = false;
    }

    public static string Format(double value, string unit) => unit switch
    {
        "ms" => value.ToString(value < 0.1 ? "0.0000" : "0.000", CultureInfo.InvariantCulture) + " ms",
        "µs" => value.ToString("0.0", CultureInfo.InvariantCulture) + " µs",
        "B" => value.ToString("0.#", CultureInfo.InvariantCulture) + " B",
        _ => value.ToString("0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : ""),
    };
}
