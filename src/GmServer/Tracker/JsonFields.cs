using System.Text.Json;

namespace Bounceline.GmServer.Tracker;

/// <summary>Reading the JSON texts that some form fields carry.</summary>
internal static class JsonFields
{
    /// <summary>Parses the text of form field <paramref name="field"/>; a text that is not JSON is a bad request.</summary>
    public static JsonDocument Parse(string text, string field)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw new TrackerFormException($"'{field}' is not JSON");
        }
    }

    /// <summary>
    /// The items of a JSON list that <paramref name="read"/> makes sense of; the others are
    /// counted, so one broken item does not cost the good ones. A list longer than
    /// <paramref name="max"/> is a bad request.
    /// </summary>
    public static (List<T> Items, int Rejected) ReadList<T>(JsonElement list, string field, int max, Func<JsonElement, T?> read)
        where T : class
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new TrackerFormException($"'{field}' holds no list");
        if (list.GetArrayLength() > max)
            throw new TrackerFormException($"'{field}' has more than {max} items");
        var items = new List<T>();
        var rejected = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (read(item) is { } value)
                items.Add(value);
            else
                rejected++;
        }
        return (items, rejected);
    }

    public static bool TryInt(JsonElement item, string name, out int value)
    {
        value = 0;
        return item.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    public static bool TryString(JsonElement item, string name, int maxLength, out string value)
    {
        value = "";
        if (!item.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
            return false;
        try
        {
            value = element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // an unpaired surrogate escape such as \ud800 is valid JSON but no text: the item is broken
            return false;
        }
        return value.Length <= maxLength;
    }
}
