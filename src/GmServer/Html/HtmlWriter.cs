using System.Text;
using System.Text.Encodings.Web;

namespace Bounceline.GmServer.Html;

/// <summary>
/// Writes an HTML page. Every text and attribute value is encoded; tag and attribute names
/// come from this program's code only. <see cref="Markup"/> takes constant markup of ours.
/// </summary>
public sealed class HtmlWriter
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;
    private readonly StringBuilder _html = new(8 * 1024);

    public override string ToString() => _html.ToString();

    public HtmlWriter Text(string? text)
    {
        if (!string.IsNullOrEmpty(text))
            _html.Append(Encoder.Encode(text));
        return this;
    }

    public HtmlWriter Open(string tag, params ReadOnlySpan<(string Name, string? Value)> attributes)
    {
        _html.Append('<').Append(tag);
        foreach (var (name, value) in attributes)
        {
            if (value is null)
                continue;
            _html.Append(' ').Append(name).Append("=\"").Append(Encoder.Encode(value)).Append('"');
        }
        _html.Append('>');
        return this;
    }

    public HtmlWriter Close(string tag)
    {
        _html.Append("</").Append(tag).Append('>');
        return this;
    }

    /// <summary>An element holding only text.</summary>
    public HtmlWriter Element(string tag, string? text, params ReadOnlySpan<(string Name, string? Value)> attributes) =>
        Open(tag, attributes).Text(text).Close(tag);

    /// <summary>Constant markup written by this program (styles, fixed fragments); never outside text.</summary>
    internal HtmlWriter Markup(string constant)
    {
        _html.Append(constant);
        return this;
    }
}
