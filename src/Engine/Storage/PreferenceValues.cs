/*
 * Holds preference values in memory, one typed entry per key, and converts the whole set to and
 * from JSON. The Set overloads go through Put and, like Remove and Clear, return whether anything
 * changed; MemoryPreferences collects those results in its dirty flag to decide whether a save is
 * due. ToJson writes the entries in key order. FromJson fills a fresh instance by handing each
 * property to TryRead, which stores through the same Set overloads. A bad entry is reported beside
 * the result, while a malformed document throws.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bounceline.Engine.Storage;

/// <summary>The values of a preferences store and their JSON form: {"key":{"i":1},"k2":{"f":0.5},"k3":{"s":"x"}}.</summary>
internal sealed class PreferenceValues
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and independent of culture. A key has one entry
    /// whatever its kind, so setting a float over an int replaces the int.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// This is a live view of the dictionary, not a copy, so adding a key while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool Has(string key) => _entries.ContainsKey(key);

    public bool Remove(string key) => _entries.Remove(key);

    public bool Clear()
    {
        // The count has to be read before clearing; an already empty store returns false and so
        // does not become dirty.
        var any = _entries.Count > 0;
        _entries.Clear();
        return any;
    }

    /// <summary>
    /// Kinds are not converted: after Set("a", 1), GetFloat("a", 0.5f) returns 0.5 although
    /// Has("a") is true.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    /// <summary>Stores a value; false when it was already stored exactly so.</summary>
    public bool Set(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public bool Set(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null becomes empty text here, so a String entry has non-null Text, which GetString relies
    /// on.
    /// </summary>
    public bool Set(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    private bool Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Record equality compares the kind as well as the value, so float 1 over int 1 is a
        // change. Floats compare by Equals, so storing NaN over NaN is not.
        if (_entries.TryGetValue(key, out var old) && old == entry)
            return false;
        _entries[key] = entry;
        return true;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer, before the stream is read
        // below; otherwise the end of the JSON could be missing.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorting makes equal contents give equal text, whatever order the keys were added in.
            foreach (var (key, e) in _entries.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("i", e.Int);
                        break;
                    case Kind.Float:
                        writer.WriteNumber("f", e.Float);
                        break;
                    default:
                        writer.WriteString("s", e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A key as a JSON string, escaped as every earlier copy set aside has it (all but plain ASCII as \uXXXX).</summary>
    public static string Quoted(string key) => "\"" + JsonEncodedText.Encode(key).Value + "\"";

    /// <summary>
    /// Reads the JSON form; throws <see cref="FormatException"/> when the file as a whole is not
    /// that form. An entry that cannot be read is left out and handed back in <paramref name="unreadable"/>.
    /// </summary>
    public static PreferenceValues FromJson(string json, out List<UnreadableEntry> unreadable)
    {
        var values = new PreferenceValues();
        unreadable = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // With a duplicated name the last readable entry wins, because each one is stored
                // over the one before.
                var problem = values.TryRead(property.Name, property.Value);
                // GetRawText returns a string of its own, so the reported entry outlives the
                // document disposed at the end of the block.
                if (problem is not null)
                    unreadable.Add(new UnreadableEntry(property.Name, property.Value.GetRawText(), problem));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            // Callers get one exception type for a bad document; the one thrown above for a wrong
            // top level is also caught and wrapped, with its message kept.
            throw new FormatException(e.Message, e);
        }
        return values;
    }

    /// <summary>Stores one entry of the JSON form; null when it was read, else why not, in a player's words.</summary>
    private string? TryRead(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            return $"'{key}' holds {Described(entry)}, expected a whole number, a number or text marked with its kind";
        // The first marker found in the order i, f, s decides the kind. An entry with an
        // unreadable "i" is refused even if it also has a good "f".
        if (entry.TryGetProperty("i", out var i))
        {
            // Reading as decimal accepts whole numbers written with a fraction part: 3.0 is stored
            // as 3, while 2.5 is refused.
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetDecimal(out var d) || d != decimal.Truncate(d))
                return $"'{key}' holds {Described(i)}, expected a whole number";
            if (d is < int.MinValue or > int.MaxValue)
                return string.Create(CultureInfo.InvariantCulture, $"'{key}' holds {Described(i)}, expected a whole number from {int.MinValue} to {int.MaxValue}");
            // The value is whole and within range by now, so the cast loses nothing; 2147483648
            // was refused just above.
            Set(key, (int)d);
        }
        else if (entry.TryGetProperty("f", out var f))
        {
            // A number too large for a float, such as 1e39, can be read as infinity, so finiteness
            // is checked separately.
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetSingle(out var x) || !float.IsFinite(x))
                return $"'{key}' holds {Described(f)}, expected a number";
            Set(key, x);
        }
        else if (entry.TryGetProperty("s", out var s))
        {
            // JSON null is accepted and stored as empty text, in line with how Set treats null.
            if (s.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                return $"'{key}' holds {Described(s)}, expected text";
            Set(key, s.GetString() ?? string.Empty);
        }
        else
        {
            return $"'{key}' holds a value of no known kind, expected a whole number, a number or text";
        }
        return null;
    }

    /// <summary>
    /// Words the offending value for the messages in TryRead. Only numbers are quoted as written:
    /// {"a":{"i":2.5}} gives "'a' holds 2.5, expected a whole number".
    /// </summary>
    private static string Described(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "yes/no",
        JsonValueKind.Null => "nothing",
        JsonValueKind.Array => "a list",
        _ => "a group of values",
    };

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field matching Kind carries the value. The Set overloads leave the others at 0 or
    /// null, so equality depends on kind and value alone.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        public override string ToString() => Kind switch
        {
            Kind.Int => Int.ToString(CultureInfo.InvariantCulture),
            Kind.Float => Float.ToString(CultureInfo.InvariantCulture),
            _ => Text ?? string.Empty,
        };
    }
}

/// <summary>An entry of a preferences file that could not be read: its key, its JSON as written, and why.</summary>
internal readonly record struct UnreadableEntry(string Key, string Json, string Reason);
