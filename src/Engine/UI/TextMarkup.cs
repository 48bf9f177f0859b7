/*
 * Turns a label's marked-up text into plain text and a list of coloured runs that index into it.
 * Parse goes through the source from left to right, copying ordinary characters and calling Switch
 * at each colour tag to end the current run and take up the next colour. Opening tags push the
 * surrounding colour on a stack and closing tags pop it. Add puts the runs into an array the
 * caller keeps and can pass in again, so only its first runCount elements belong to the latest
 * parse. The runs cover the plain text in order, without gaps.
 */
using System.Text;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>A stretch of a label's plain text in one colour; no colour means the label's own.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color);

/// <summary>
/// Inline colour markup: <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RGBA, #RRGGBBAA and a few names)
/// up to <c>&lt;/color&gt;</c>. Tags nest; an unclosed tag colours to the end; a stray closing tag is
/// dropped; a tag whose colour cannot be read is dropped and its text keeps the surrounding colour;
/// anything that is not a complete colour tag is plain text.
/// </summary>
public static class TextMarkup
{
    private const string Open = "<color=";
    private const string Close = "</color>";
    private const int MaxDepth = 32;

    /// <summary>Parses <paramref name="source"/>; writes the runs into <paramref name="runs"/> (grown as needed) and returns the plain text.</summary>
    public static string Parse(string source, ref TextRun[] runs, out int runCount, out int badTags)
    {
        runCount = 0;
        badTags = 0;
        if (source.IndexOf('<') < 0)
        {
            // Without a '<' the source itself is returned and no builder is needed; empty text has
            // no runs.
            if (source.Length > 0)
                Add(ref runs, ref runCount, new TextRun(0, source.Length, null));
            return source;
        }
        var plain = new StringBuilder(source.Length);
        Span<Color?> stack = new Color?[MaxDepth];
        var depth = 0;
        // Null stands for the label's own colour, which applies outside any tag.
        Color? current = null;
        var runStart = 0;
        var i = 0;
        // For example, "a<color=#F00>b</color>c" gives "abc" with three runs of length 1: no
        // colour at 0, red at 1 and no colour at 2.
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                if (Matches(source, i, Close))
                {
                    i += Close.Length;
                    if (depth > 0)
                    {
                        Switch(ref runs, ref runCount, plain.Length, ref runStart, ref current, stack[--depth]);
                    }
                    continue;
                }
                if (Matches(source, i, Open))
                {
                    var end = source.IndexOf('>', i + Open.Length);
                    var nextOpen = source.IndexOf('<', i + 1);
                    // The '>' must come before any further '<'. In "<color=<b>" the first '<' is
                    // therefore copied as text and the scan goes on with the next character.
                    if (end > 0 && (nextOpen < 0 || nextOpen > end))
                    {
                        var value = source.AsSpan(i + Open.Length, end - i - Open.Length).Trim().Trim('"').Trim('\'');
                        // An unreadable colour leaves next equal to current, so Switch does
                        // nothing and the surrounding run continues.
                        Color? next = current;
                        if (TryReadColor(value, out var parsed))
                            next = parsed;
                        else
                            badTags++;
                        // The surrounding colour is pushed for an unreadable tag too, so that its
                        // closing tag pops this entry and not that of an outer tag.
                        if (depth < MaxDepth)
                            stack[depth++] = current;
                        Switch(ref runs, ref runCount, plain.Length, ref runStart, ref current, next);
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(c);
            i++;
        }
        // No tag ends the last stretch, so its run is added here, still coloured if a tag was left
        // open.
        if (plain.Length > runStart)
            Add(ref runs, ref runCount, new TextRun(runStart, plain.Length - runStart, current));
        return plain.ToString();
    }

    /// <summary>Reads a tag's colour value.</summary>
    public static bool TryReadColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // The short form doubles each digit: #F80 is read as FF8800.
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (var k = 0; k < hex.Length; k++)
                    wide[2 * k] = wide[2 * k + 1] = hex[k];
                return Color.TryParseHex(wide, out color);
            }
            return Color.TryParseHex(hex, out color);
        }
        // Names match in any case, and invariant lowering keeps that the same under every culture.
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "lime": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "cyan": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
            case "grey" or "gray": color = Color.Grey; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Ignores case, so &lt;COLOR=red&gt; is a tag as well.
    /// </summary>
    private static bool Matches(string source, int at, string tag) =>
        string.Compare(source, at, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0 && source.Length - at >= tag.Length;

    private static void Switch(ref TextRun[] runs, ref int runCount, int plainLength, ref int runStart, ref Color? current, Color? next)
    {
        // A tag that does not change the colour leaves runStart alone, so the text on both sides
        // of it stays in one run.
        if (next == current)
            return;
        if (plainLength > runStart)
            Add(ref runs, ref runCount, new TextRun(runStart, plainLength - runStart, current));
        runStart = plainLength;
        current = next;
    }

    private static void Add(ref TextRun[] runs, ref int runCount, TextRun run)
    {
        // Extends the last run when the new one continues it in the same colour. In
        // "a<color=red></color>b" the empty red stretch adds nothing, and "a" and "b" merge into
        // one run of length 2.
        if (runCount > 0 && runs[runCount - 1].Color == run.Color && runs[runCount - 1].Start + runs[runCount - 1].Length == run.Start)
        {
            var last = runs[runCount - 1];
            runs[runCount - 1] = last with { Length = last.Length + run.Length };
            return;
        }
        // Capacity starts at 4 and then doubles; the ref parameter hands the larger array back to
        // the caller for later parses.
        if (runCount == runs.Length)
            Array.Resize(ref runs, Math.Max(4, runs.Length * 2));
        runs[runCount++] = run;
    }
}
