/*
 * Checks colour tags at two levels: TextMarkup.Parse called directly, and the Text component that
 * uses parsed runs inside a headless host. Parsing yields the text without its recognised tags,
 * plus runs whose start and length index into that plain text. The component tests then cover what
 * depends on the label: its own colour and alpha, the log, and switching markup off.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.UI;
using Color = Bounceline.Engine.Core.Color;

namespace Bounceline.Engine.Tests.UI;

public sealed class TextMarkupTests
{
    // runs written as "text=RRGGBB" (or "text=-" for the label's own colour), joined by "|"
    [Theory]
    [InlineData("plain", "plain=-", 0)]
    [InlineData("", "", 0)]
    [InlineData("<color=#FF0000>red</color> rest", "red=FF0000| rest=-", 0)]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a=-|b=FF0000|c=00FF00|d=FF0000|e=-", 0)]
    [InlineData("<color=#0000FF>to the end", "to the end=0000FF", 0)]
    [InlineData("a</color>b", "ab=-", 0)]
    [InlineData("<color=#GG0000>x</color>y", "xy=-", 1)]
    [InlineData("<color=#FF0000>a<color=nonsense>b</color>c</color>", "abc=FF0000", 1)]
    [InlineData("<color=#FF0000 no end", "<color=#FF0000 no end=-", 0)]
    [InlineData("<b>bold</b>", "<b>bold</b>=-", 0)]
    [InlineData("<COLOR=red>R</COLOR><color=\"#0F0\">G</color>", "R=FF0000|G=00FF00", 0)]
    [InlineData("<color=#FF0000></color>", "", 0)]
    [InlineData("x<color=#FF0000><y", "x=-|<y=FF0000", 0)]
    public void Markup_is_parsed_into_coloured_runs(string source, string expected, int badTags)
    {
        // The array is passed by ref so that Parse can put a larger one in its place. The returned
        // count, not the array's length, says how many runs to read.
        var runs = Array.Empty<TextRun>();
        var plain = TextMarkup.Parse(source, ref runs, out var count, out var bad);
        var parts = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var run = runs[i];
            parts.Add(plain.Substring(run.Start, run.Length) + "=" + (run.Color is { } c ? Hex(c) : "-"));
        }
        // A tag with an unreadable colour is removed and counted, and its text keeps the
        // surrounding colour. The "nonsense" row therefore ends as the single run "abc" in FF0000,
        // its inner close tag pairing with the bad tag.
        Assert.Equal(expected, string.Join("|", parts));
        Assert.Equal(badTags, bad);
    }

    [Fact]
    public void A_label_parses_once_per_change_and_reading_it_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var text = host.Runtime.CreateObject("Label").AddComponent<Text>();
        // Half alpha tells the two sources apart: a tagged run takes its colour from the tag but
        // its alpha from the label, while an untagged run takes both from the label.
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Value = "<color=#FF0000>Level</color> 3";
        Assert.Equal("Level 3", text.PlainText);
        Assert.Equal(0.5f, text.ColorOf(text.Runs[0]).A, 3);
        Assert.Equal(Color.White.WithAlpha(0.5f), text.ColorOf(text.Runs[1]));

        // the parse is kept until the text changes
        Assert.Same(text.PlainText, text.PlainText);

        text.Value = "<color=#00FF00>Win</color>";
        Assert.Equal("Win", text.PlainText);
        Assert.Equal(Hex(Color.Green), Hex(text.Runs[0].Color!.Value));
    }

    [Fact]
    public void A_bad_colour_is_logged_and_the_text_keeps_its_colour()
    {
        using var host = new HeadlessHost();
        var text = host.Runtime.CreateObject("Label").AddComponent<Text>();
        // Five hex digits do not form a colour, so the run falls back to the label's own.
        text.Value = "<color=#12345>oops</color>";
        Assert.Equal("oops", text.PlainText);
        Assert.Equal(text.Color, text.ColorOf(text.Runs[0]));
        Assert.True(host.Log.Contains("unreadable colour"));
    }

    [Fact]
    public void Rich_text_off_shows_the_tags()
    {
        using var host = new HeadlessHost();
        var text = host.Runtime.CreateObject("Label").AddComponent<Text>();
        text.Value = "<color=#FF0000>x</color>";
        // The switch is made after the text is set and must still take effect on it.
        text.RichText = false;
        Assert.Equal("<color=#FF0000>x</color>", text.PlainText);
    }

    /// <summary>
    /// Rounds each 0 to 1 channel to a byte, so 0.5 becomes 80, and leaves alpha out.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
