using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bounceline.Engine.Storage;

/// <summary>The values of a preferences store and their JSON form: {"key":{"i":1},"k2":{"f":0.5},"k3":{"s":"x"}}.</summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool Has(string key) => _entries.ContainsKey(key);

    public bool Remove(string key) => _entries.Remove(key);

    public bool Clear()
    {
        var any = _entries.Count > 0;
        _entries.Clear();
        return any;
    }

    public int GetInt(string key, int fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    /// <summary>Stores a value; false when it was already stored exactly so.</summary>
    public bool Set(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public bool Set(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public bool Set(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    private bool Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == entry)
            return false;
        _entries[key] = entry;
        return true;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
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

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> for anything malformed.</summary>
    public static PreferenceValues FromJson(string json)
    {
        var values = new PreferenceValues();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var v = property.Value;
                if (v.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"value of '{property.Name}' is not an object");
                if (v.TryGetProperty("i", out var i))
                    values.Set(property.Name, i.GetInt32());
                else if (v.TryGetProperty("f", out var f))
                    values.Set(property.Name, f.GetSingle());
                else if (v.TryGetProperty("s", out var s))
                    values.Set(property.Name, s.GetString() ?? string.Empty);
                else
                    throw new FormatException($"value of '{property.Name}' has no type");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new FormatException(e.Message, e);
        }
        return values;
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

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
