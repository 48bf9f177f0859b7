/*
 * Draws a line chart as SVG through the caller's HtmlWriter: the scale first, then axes and
 * labels, then each series with its lines, dots and legend entry. Local functions map a label's
 * index and a value to pixels, so lines and dots land on the same spots.
 */
using System.Globalization;

namespace Bounceline.GmServer.Html;

/// <summary>A line chart drawn as inline SVG: one line per series, a dot with its value in a title at each point, gaps where a value is missing.</summary>
public static class SvgLineChart
{
    private const int Height = 220;
    private const int Top = 24;
    private const int Bottom = 40;
    private const int Left = 56;
    private const int Right = 12;

    public static void Write(HtmlWriter html, string title, IReadOnlyList<string> labels, IReadOnlyList<(string Name, IReadOnlyList<double?> Values, string Color)> series,
        Func<double, string> format, double? maximum = null)
    {
        // Pixels per label: 10 labels get 48, 100 get 8, and the width follows from it.
        var step = Math.Clamp(640.0 / Math.Max(1, labels.Count), 8, 48);
        var width = Left + Right + step * Math.Max(1, labels.Count);
        // A given maximum fixes the scale whatever the data holds; otherwise the largest value
        // present sets it, or 1 when there is none above zero, as Y divides by it.
        var max = maximum ?? series.SelectMany(s => s.Values).Where(v => v is not null).Select(v => v!.Value).DefaultIfEmpty(0).Max();
        if (max <= 0)
            max = 1;
        var plot = Height - Top - Bottom;
        string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // The half step centres a point in its label's slot and keeps the first one off the axis.
        double X(int i) => Left + step * (i + 0.5);
        // Maps 0 to y 180 and the maximum to y 24, so half of it lands at 102. Values outside the
        // range are drawn on the edge, while their titles keep the real figure.
        double Y(double v) => Top + plot - plot * Math.Clamp(v / max, 0, 1);

        html.Open("figure", ("class", "chart"));
        html.Open("svg", ("xmlns", "http://www.w3.org/2000/svg"), ("width", N(width)), ("height", N(Height)),
            ("viewBox", $"0 0 {N(width)} {N(Height)}"), ("role", "img"), ("aria-label", title));
        html.Element("title", title);
        html.Open("line", ("x1", N(Left)), ("y1", N(Top)), ("x2", N(Left)), ("y2", N(Top + plot)), ("class", "axis")).Close("line");
        html.Open("line", ("x1", N(Left)), ("y1", N(Top + plot)), ("x2", N(width - Right)), ("y2", N(Top + plot)), ("class", "axis")).Close("line");
        html.Element("text", format(max), ("x", N(Left - 4)), ("y", N(Top + 4)), ("text-anchor", "end"), ("class", "tick"));
        html.Element("text", format(0), ("x", N(Left - 4)), ("y", N(Top + plot)), ("text-anchor", "end"), ("class", "tick"));
        // Shows at most 16 labels: 30 labels give 2, so every second one is written.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(labels.Count / 16.0));
        for (var i = 0; i < labels.Count; i += labelEvery)
            html.Element("text", labels[i], ("x", N(X(i))), ("y", N(Top + plot + 14)), ("text-anchor", "middle"), ("class", "tick"));
        for (var s = 0; s < series.Count; s++)
        {
            var (name, values, color) = series[s];
            // one polyline per run of values without a gap
            var points = new List<string>();
            void Flush()
            {
                // A lone point between gaps makes no line; only its dot shows it.
                if (points.Count > 1)
                    html.Open("polyline", ("points", string.Join(' ', points)), ("fill", "none"), ("stroke", color), ("stroke-width", "2")).Close("polyline");
                points.Clear();
            }
            // Values beyond the last label are left out, and a shorter series just ends early.
            for (var i = 0; i < values.Count && i < labels.Count; i++)
            {
                if (values[i] is not { } v)
                {
                    Flush();
                    continue;
                }
                points.Add($"{N(X(i))},{N(Y(v))}");
            }
            // The last run has no gap after it to end it, so it is written here.
            Flush();
            // A second pass, because SVG paints in document order and the dots must lie over the
            // lines and take the pointer.
            for (var i = 0; i < values.Count && i < labels.Count; i++)
            {
                if (values[i] is { } v)
                {
                    html.Open("circle", ("cx", N(X(i))), ("cy", N(Y(v))), ("r", "2.5"), ("fill", color));
                    html.Element("title", $"{labels[i]}: {name} {format(v)}");
                    html.Close("circle");
                }
            }
            var lx = Left + s * 150.0;
            html.Open("rect", ("x", N(lx)), ("y", "6"), ("width", "10"), ("height", "10"), ("fill", color)).Close("rect");
            html.Element("text", name, ("x", N(lx + 14)), ("y", "15"), ("class", "legend"));
        }
        html.Close("svg");
        html.Element("figcaption", title);
        html.Close("figure");
    }
}
