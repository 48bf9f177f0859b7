using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>
/// Reads a GM server's JSON into plain values: objects as dictionaries from text to value,
/// arrays as lists, strings as texts, booleans, null, and numbers by their token: without a
/// decimal point a signed 64-bit integer (an exponent allowed when the result is integral, so
/// 1e3 is 1000; 0 when it is not integral or out of range), with one a double.
/// </summary>
public static class TovGmJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    // what the reader yields is at most 64 deep; writing it back must never fail on depth, and a
    // value that holds itself ends at the writer's limit instead of the stack's
    private static readonly JsonWriterOptions WriteOptions = new() { MaxDepth = 256 };

    /// <summary>The value of the text; null for an empty or absent text and for JSON null.</summary>
    /// <exception cref="JsonException">The text is not JSON (or nested deeper than 64).</exception>
    public static object? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        using var document = JsonDocument.Parse(text, Options);
        return Convert(document.RootElement);
    }

    /// <summary>Reads the text; false, with the reader's message, when it is not JSON.</summary>
    public static bool TryParse(string? text, out object? value, out string error)
    {
        try
        {
            value = Parse(text);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: a text that cannot be encoded (a lone surrogate)
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The text as a JSON object; null when it is not one (or not JSON at all).</summary>
    public static Dictionary<string, object?>? ParseObject(string? text) =>
        TryParse(text, out var value, out _) ? value as Dictionary<string, object?> : null;

    private static object? Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                    map[property.Name] = Convert(property.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                    list.Add(Convert(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return Number(element.GetRawText());
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>A number token's value by the rule above.</summary>
    public static object Number(string token)
    {
        if (token.Contains('.', StringComparison.Ordinal))
            return double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole;
        // an exponent: integral results within range only
        if (decimal.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact)
            && exact == decimal.Truncate(exact) && exact >= long.MinValue && exact <= long.MaxValue)
            return (long)exact;
        return 0L;
    }

    /// <summary>
    /// A value's text form: an integer's digits, a double's shortest form in the device's number
    /// format (an integral one without a decimal part), a boolean "True" or "False", a text itself,
    /// lists and dictionaries as compact JSON, null as empty text.
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        bool flag => flag ? "True" : "False",
        long number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.CurrentCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.CurrentCulture),
        _ => ToJson(value),
    };

    /// <summary>Compact JSON of a value of the kinds above; empty text for anything it cannot write.</summary>
    public static string ToJson(object? value)
    {
        try
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, WriteOptions))
                Write(writer, value);
            return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return string.Empty;
        }
    }

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string text:
                writer.WriteStringValue(text);
                return;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            case char letter:
                writer.WriteStringValue([letter]);
                return;
            case long or int or short or sbyte:
                writer.WriteNumberValue(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong or uint or ushort or byte:
                writer.WriteNumberValue(System.Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                return;
            // a number too large for a double (read as infinity) is written by name
            case double number:
                JsonNumbers.WriteFloating(writer, number);
                return;
            case float number:
                JsonNumbers.WriteFloating(writer, number);
                return;
            case decimal number:
                writer.WriteNumberValue(number);
                return;
        }
        switch (value)
        {
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(entry.Key as string ?? throw new NotSupportedException("Only texts are keys of a JSON object."));
                    Write(writer, entry.Value);
                }
                writer.WriteEndObject();
                return;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                    Write(writer, item);
                writer.WriteEndArray();
                return;
            default:
                throw new NotSupportedException(value.GetType().Name + " is not a JSON value.");
        }
    }
}
