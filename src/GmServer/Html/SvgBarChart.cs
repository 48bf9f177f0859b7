/*
 * Lays out a bar chart in pixels and writes it through the caller's HtmlWriter as a figure with an
 * svg inside. Sizes and the value scale are settled first, then come the axes, the bars group by
 * group with their labels, and the legend on top. Nothing is kept between calls.
 */
using System.Globalization;

namespace Bounceline.GmServer.Html;

/// <summary>
/// A bar chart drawn as inline SVG, so the page needs no script: one group of bars per label,
/// one bar per series, a value in each bar's title for the pointer, and the largest value on the axis.
/// </summary>
public static class SvgBarChart
{
    private const int Height = 220;
    private const int Top = 24;
    private const int Bottom = 56;
    private const int Left = 56;
    private const int Right = 12;

    public static void Write(HtmlWriter html, string title, IReadOnlyList<string> labels, IReadOnlyList<ChartSeries> series, Func<double, string> format)
    {
        // Integer division: 10 labels get the upper limit of 64 px, 30 get 21, and 100 are held at
        // 14, so the chart grows wider instead.
        var groupWidth = Math.Clamp(640 / Math.Max(1, labels.Count), 14, 64);
        // room for the legend, which names one series every 140 px
        var width = Math.Max(Left + Right + groupWidth * Math.Max(1, labels.Count), Left + 140 * series.Count);
        // Max throws on an empty sequence, hence the default; the 1 below keeps the bar height
        // from dividing by zero.
        var max = series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        if (max <= 0)
            max = 1;
        var plotHeight = Height - Top - Bottom;
        // Invariant, because a decimal comma would break SVG coordinates.
        string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        html.Open("figure", ("class", "chart"));
        html.Open("svg", ("xmlns", "http://www.w3.org/2000/svg"), ("width", N(width)), ("height", N(Height)),
            ("viewBox", $"0 0 {N(width)} {N(Height)}"), ("role", "img"), ("aria-label", title));
        html.Element("title", title);
        html.Open("line", ("x1", N(Left)), ("y1", N(Top)), ("x2", N(Left)), ("y2", N(Top + plotHeight)), ("class", "axis")).Close("line");
        html.Open("line", ("x1", N(Left)), ("y1", N(Top + plotHeight)), ("x2", N(width - Right)), ("y2", N(Top + plotHeight)), ("class", "axis")).Close("line");
        html.Element("text", format(max), ("x", N(Left - 4)), ("y", N(Top + 4)), ("text-anchor", "end"), ("class", "tick"));
        html.Element("text", format(0), ("x", N(Left - 4)), ("y", N(Top + plotHeight)), ("text-anchor", "end"), ("class", "tick"));
        // Four pixels of each group stay free as a gap: 64 px and two series give 30 px per bar,
        // of which 29 are drawn.
        var barWidth = (groupWidth - 4.0) / Math.Max(1, series.Count);
        // Shows at most 24 labels: 30 labels give 2, so every second one is written.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(labels.Count / 24.0));
        for (var i = 0; i < labels.Count; i++)
        {
            var x0 = Left + i * groupWidth + 2.0;
            for (var s = 0; s < series.Count; s++)
            {
                // A series shorter than the labels counts as 0 for the rest.
                var value = i < series[s].Values.Count ? series[s].Values[i] : 0;
                // A negative value gets no height, though its title still tells the real figure.
                var h = plotHeight * Math.Max(0, value) / max;
                // SVG's y grows downwards, so a bar starts at the baseline less its height: half
                // the maximum is 70 px high, from y 94 to 164.
                html.Open("rect", ("x", N(x0 + s * barWidth)), ("y", N(Top + plotHeight - h)), ("width", N(Math.Max(1, barWidth - 1))),
                    ("height", N(h)), ("fill", series[s].Color));
                html.Element("title", $"{labels[i]}: {series[s].Name} {format(value)}");
                html.Close("rect");
            }
            if (i % labelEvery == 0)
            {
                var cx = x0 + (groupWidth - 4.0) / 2;
                html.Element("text", labels[i], ("x", N(cx)), ("y", N(Top + plotHeight + 12)), ("text-anchor", "end"),
                    ("transform", $"rotate(-40 {N(cx)} {N(Top + plotHeight + 12)})"), ("class", "tick"));
            }
        }
        for (var s = 0; s < series.Count; s++)
        {
            var lx = Left + s * 140.0;
            html.Open("rect", ("x", N(lx)), ("y", "6"), ("width", "10"), ("height", "10"), ("fill", series[s].Color)).Close("rect");
            html.Element("text", series[s].Name, ("x", N(lx + 14)), ("y", "15"), ("class", "legend"));
        }
        html.Close("svg");
        html.Element("figcaption", title);
        html.Close("figure");
    }
}
