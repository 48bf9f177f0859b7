namespace Bounceline.Window;

/// <summary>
/// Fits the debug view's panel lines to a width: a line too wide for it is broken at its last space that
/// fits (or, with none, where it must), the rest going on an indented line under it, so no line runs past
/// its panel. Titles keep their place, counted in the lines as they come out.
/// </summary>
internal static class PanelLines
{
    private const string Indent = "  ";

    /// <summary>Wraps <paramref name="lines"/> in place to <paramref name="maxWidth"/>; moves the indices in <paramref name="titles"/> along; returns the widest line's width.</summary>
    public static int Fit(List<string> lines, List<int> titles, Func<string, int> measure, int maxWidth)
    {
        var widest = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = measure(line);
            // a continuation's own indent is no place to break it, or the same line would come back for ever
            var start = line.StartsWith(Indent, StringComparison.Ordinal) ? Indent.Length : 0;
            if (width > maxWidth && line.Length > start + 1)
            {
                var cut = Cut(line, start, measure, maxWidth);
                lines[i] = line[..cut].TrimEnd();
                var rest = line[cut..].TrimStart();
                if (rest.Length > 0)
                    lines.Insert(i + 1, Indent + rest);
                for (var t = 0; rest.Length > 0 && t < titles.Count; t++)
                {
                    if (titles[t] > i)
                        titles[t]++;
                }
                width = measure(lines[i]);
            }
            widest = Math.Max(widest, Math.Min(width, maxWidth));
        }
        return widest;
    }

    // the longest start of the line that fits, ending at a space after its indent when one does; at
    // least one character past the indent, so what is left is always shorter than the line
    private static int Cut(string line, int start, Func<string, int> measure, int maxWidth)
    {
        var fits = start + 1;
        while (fits < line.Length - 1 && measure(line[..(fits + 1)]) <= maxWidth)
            fits++;
        var space = line.LastIndexOf(' ', fits);
        return space > start ? space + 1 : fits;
    }
}
