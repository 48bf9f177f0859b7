using System.Globalization;
using System.Text;

namespace Bounceline.Engine.Networking;

/// <summary>
/// A URL-encoded form: text fields kept in the order they were added, encoded as
/// application/x-www-form-urlencoded in UTF-8. Numbers are written with the invariant culture.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new(16);

    /// <summary>The fields in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string? value) => _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The shortest text that reads back as the same number, with a point.</summary>
    public void AddField(string name, double value) => AddField(name, value.ToString("R", CultureInfo.InvariantCulture));

    public void AddField(string name, float value) => AddField(name, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The value of the first field with the name; null when there is none.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var field in _fields)
            {
                if (field.Key == name)
                    return field.Value;
            }
            return null;
        }
    }

    /// <summary>The encoded body text.</summary>
    public string Encode()
    {
        var text = new StringBuilder();
        foreach (var field in _fields)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(Escape(field.Key)).Append('=').Append(Escape(field.Value));
        }
        return text.ToString();
    }

    /// <summary>Reads an encoded body back into its fields, in order; for servers and tests.</summary>
    public static WebForm Decode(string? body)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(body))
            return form;
        foreach (var pair in body.Split('&'))
        {
            if (pair.Length == 0)
                continue;
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            form.AddField(Unescape(name), Unescape(value));
        }
        return form;
    }

    // the same escaping FormUrlEncodedContent does: spaces as '+', the rest as UTF-8 percent escapes
    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);

    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
